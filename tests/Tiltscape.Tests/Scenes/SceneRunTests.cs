/*
 * Steps the numbered scenes in headless worlds and checks that they run without diagnostics, that
 * the cube wall of "Scene 3" reaches its slot colours, and that no wallpaper class goes unused.
 * The long runs are driven by a table of scene and setup pairs, where each setup is a short text
 * that is parsed into preferences before the world is built. Every case makes its own harness, so
 * no state passes from one to the next.
 */
using System.Numerics;
using System.Text.Json;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Colour;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Tests.Scenes;

/// <summary>The ten scenes of the real data, each run headless for two minutes under every setting that changes what runs.</summary>
public class SceneRunTests
{
    /// <summary>
    /// The 30 is repeated in the frame count below and in the zone index of the two-minute run; the
    /// three have to change together.
    /// </summary>
    private const float Dt = 1f / 30f;
    private const int TwoMinutes = 120 * 30;

    // Readings that put the tilt in each of the nine zones in turn (centre, the four sides, the four corners).
    private static readonly Vector3[] TiltPath =
    [
        new(0f, 0f, -1f),
        new(0.8f, 0f, -0.6f),
        new(0.8f, 0.6f, -0.2f),
        new(0f, 0.6f, -0.8f),
        new(-0.8f, 0.6f, -0.2f),
        new(-0.8f, 0f, -0.6f),
        new(-0.8f, -0.9f, 0f),
        new(0f, -0.95f, -0.3f),
        new(0.8f, -0.9f, 0f),
    ];

    /// <summary>
    /// Pairs each of the 10 scenes with each of the 10 setups, 100 cases in all. A new setup must
    /// have a form that Preferences can parse.
    /// </summary>
    public static TheoryData<int, string> Cases()
    {
        string[] setups = ["cameraMode 0", "cameraMode 1", "cameraMode 2", "cameraMode 3", "blur 3 downRes 2", "blur 3 downRes 3", "colorFilter 2", "colorFilter 3", "colorFilter 4", "colorFilter 5"];
        var data = new TheoryData<int, string>();
        for (int scene = 1; scene <= 10; scene++)
        {
            foreach (string setup in setups)
            {
                data.Add(scene, setup);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_scene_runs_two_minutes_with_no_failure_and_no_missing_companion(int scene, string setup)
    {
        string name = $"Scene {scene}";
        // The scene is also the selected one, so that the loader has no reason to switch away from
        // it. The seed is the scene number, which gives each scene the same random sequence under
        // every setup.
        Harness h = Harness.ForScene(name, Preferences(setup).With("scenes_selection", name), seed: scene);

        for (int frame = 0; frame < TwoMinutes; frame++)
        {
            // Eight seconds in each zone: long enough for the filtered tilt and the camera to get there.
            h.Tilt.Acceleration = TiltPath[frame / (8 * 30) % TiltPath.Length];
            h.World.Step(Dt);
        }

        Assert.Equal(name, h.World.ActiveSceneName);
        // One load means the scene stayed from start to end; a switch away and back would leave
        // the name right but raise this count.
        Assert.Equal(1, h.World.SceneLoads);
        // 3600 steps of 1/30 second; the tolerance takes up the rounding of the step.
        Assert.Equal(120.0, h.World.Time.TimeAsDouble, 0.01);
        Assert.Empty(h.Diagnostics.Messages);
    }

    [Theory]
    [InlineData("Cube (0)")]
    [InlineData("Cube (60)")]
    [InlineData("Cube (111)")]
    public void Every_cube_of_the_wall_glides_through_colours_5_to_10_within_a_minute(string cube)
    {
        Harness h = Harness.ForScene("Scene 3", seed: 3);
        GameObject ctrl = h.Object("CTRL");
        // Read once, before the first step: the distances below are measured against the slot
        // colours as loaded.
        Color[] slots = [.. ctrl.Components.OfType<ColorSlot>().Select(s => s.Color)];
        Renderer renderer = h.Get<MeshRenderer>(cube);
        // Starts at the largest float, so the first frame always replaces it.
        float[] nearest = [.. slots.Select(_ => float.MaxValue)];

        for (int frame = 0; frame < 60 * 60; frame++)
        {
            h.World.Step(Harness.Dt);
            Color shown = renderer.Material.Color;
            for (int i = 0; i < slots.Length; i++)
            {
                // Keeps the closest approach over the whole minute, because the cube passes the
                // colours at different times and no single frame could show them all.
                nearest[i] = MathF.Min(nearest[i], Color.SqrDistance(shown, slots[i]));
            }
        }

        // Without this count a wall with no slots would pass, since the check below has nothing to
        // fail on in an empty array.
        Assert.Equal(6, slots.Length);
        // The distances are squared: 1e-3 is a distance of about 0.032. The message takes the
        // root, so it shows plain distances.
        Assert.All(nearest, d => Assert.True(d < 1e-3f, $"{cube} came no nearer than {MathF.Sqrt(d):F3} to a colour: [{string.Join(", ", nearest.Select(n => MathF.Sqrt(n).ToString("F3", System.Globalization.CultureInfo.InvariantCulture)))}]"));
        Assert.Empty(h.Diagnostics.Messages);
    }

    [Fact]
    public void Every_component_and_state_behaviour_of_the_wallpaper_is_used_by_a_scene()
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        for (int scene = 1; scene <= 10; scene++)
        {
            // Components are taken from the loaded world, by their runtime type; state behaviours
            // are read from the scene's JSON further down, since they belong to animator states
            // and not to objects.
            Harness h = Harness.ForScene($"Scene {scene}", new MemoryPreferences().With("scenes_selection", $"Scene {scene}"));
            foreach (GameObject o in h.World.ActiveScene!.Objects)
            {
                foreach (Component c in o.Components)
                {
                    used.Add(c.GetType().Name);
                }
            }
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Harness.ScenesDirectory, $"scene{scene}.json")));
            // A scene may have no controllers and a state no behaviours, but a controller without
            // "states" throws here and fails the test.
            if (doc.RootElement.TryGetProperty("controllers", out JsonElement controllers))
            {
                foreach (JsonProperty controller in controllers.EnumerateObject())
                {
                    foreach (JsonElement state in controller.Value.GetProperty("states").EnumerateArray())
                    {
                        if (state.TryGetProperty("behaviours", out JsonElement behaviours))
                        {
                            foreach (JsonElement b in behaviours.EnumerateArray())
                            {
                                used.Add(b.GetProperty("type").GetString()!);
                            }
                        }
                    }
                }
            }
        }

        // The components of the scenes `scenes new` makes, as its example shows them.
        using (JsonDocument made = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "docs", "examples", "dusk", "scene.json"))))
        {
            foreach (JsonElement o in made.RootElement.GetProperty("objects").EnumerateArray())
            {
                if (o.TryGetProperty("components", out JsonElement components))
                {
                    foreach (JsonElement c in components.EnumerateArray())
                    {
                        used.Add(c.GetProperty("type").GetString()!);
                    }
                }
            }
        }

        // Only classes from the wallpaper's own assembly need a use; types registered from other
        // assemblies are left out.
        string[] wallpaper = [.. Harness.Registry.ComponentTypes.Concat(Harness.Registry.StateBehaviourTypes)
            .Where(t => t.Assembly == WallpaperComponents.Assembly)
            .Select(t => t.Name)];
        // An empty list would make the next check pass without testing anything.
        Assert.NotEmpty(wallpaper);
        Assert.Empty(wallpaper.Where(n => !used.Contains(n)).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Turns a setup text into preferences: "cameraMode 2" sets the key cameraMode to 2, while
    /// "blur 3 downRes 2" sets blurPower to 3 and downRes to 2. In the blur form the third word is
    /// only a label and is not read.
    /// </summary>
    private static MemoryPreferences Preferences(string setup)
    {
        string[] words = setup.Split(' ');
        var prefs = new MemoryPreferences();
        return words[0] switch
        {
            "blur" => prefs.With("blurPower", int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture)).With("downRes", int.Parse(words[3], System.Globalization.CultureInfo.InvariantCulture)),
            _ => prefs.With(words[0], int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture)),
        };
    }
}
