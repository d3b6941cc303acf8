/*
 * Runs the shipped Scene 3 without a screen and checks what its cube wall and clip choice do over
 * more than a minute. One test turns the whole world into text with State and compares runs by
 * seed; another follows the controller's count frame by frame and logs each clip as it is left.
 * The last reads the scene before any frame has run, to confirm that the data holds what the
 * controller and cubes rely on.
 */
using System.Globalization;
using System.Text;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Colour;
using Tiltscape.Wallpaper.Scene3;

namespace Tiltscape.Tests.Scene3;

/// <summary>The cube wall of the real "Scene 3" data, run headless.</summary>
public class Scene3RunTests
{
    /// <summary>
    /// At 60 frames a second this is 4200 frames. It outlasts the controller's sixty-second cycle,
    /// so a run includes a second draw of cubes.
    /// </summary>
    private const int SeventySeconds = 70 * 60;

    [Fact]
    public void With_a_seed_two_runs_of_seventy_seconds_end_in_the_same_state()
    {
        string first = State(Harness.ForScene("Scene 3", seed: 11).Run(SeventySeconds).World);
        string second = State(Harness.ForScene("Scene 3", seed: 11).Run(SeventySeconds).World);
        string other = State(Harness.ForScene("Scene 3", seed: 12).Run(SeventySeconds).World);

        Assert.Equal(first, second);
        // The differing seed guards the comparison above: a State that left out what the draws
        // affect would make all three texts equal.
        Assert.NotEqual(first, other);
    }

    // Every clip left is recorded as (family, clip); the families alternate and no family repeats its last clip.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_families_alternate_and_never_repeat_a_clip_while_the_cubes_move_only_without_blur(int blurPower)
    {
        Harness h = Harness.ForScene("Scene 3", new MemoryPreferences().With("blurPower", blurPower), seed: 5);
        Scene3Controller controller = h.Get<Scene3Controller>("CTRL");
        Animator animator = h.Get<Animator>("CTRL");
        GameObject[] cubes = h.World.FindObjectsWithTag("Cubes");
        var played = new List<(int Family, int Clip)>();
        float furthestOut = 0f;
        int previous = 0;
        for (int frame = 0; frame < SeventySeconds; frame++)
        {
            h.Run(1);
            int count = controller.Count;
            Assert.InRange(count, 0, 6);
            // An odd count can last several frames, so only the change to it is logged. In that
            // step the controller records instead of choosing, so clipIndexT1 or clipIndexT2 still
            // names the clip being left.
            if (count != previous && count % 2 == 1)
            {
                int family = animator.GetInteger("AnimationTree");
                played.Add((family, family == 1 ? controller.clipIndexT1 : controller.clipIndexT2));
            }
            previous = count;
            foreach (GameObject cube in cubes)
            {
                // Cubes leave the wall towards smaller Z, so this is the distance moved out from
                // depth 5. The maximum over all frames is kept because a cube may be back in place
                // when the run ends.
                furthestOut = MathF.Max(furthestOut, 5f - cube.Transform.Position.Z);
            }
        }

        // A minimum is needed because the loop below would pass on an empty list, and entries are
        // compared with a predecessor only from the third one on.
        Assert.True(played.Count >= 6, $"only {played.Count} clips in seventy seconds");
        for (int i = 0; i < played.Count; i++)
        {
            Assert.Equal(i % 2 == 0 ? 1 : 2, played[i].Family);
            Assert.InRange(played[i].Clip, 1, 8);
            if (i >= 2)
            {
                // Families alternate 1, 2, 1, 2, so the previous clip of the same family lies two
                // entries back. Two neighbours may share a clip number, since they belong to
                // different families.
                Assert.NotEqual(played[i - 2].Clip, played[i].Clip);
            }
        }
        // Without blur the furthest cube must reach depth 4.5 and go no further; with blur no cube
        // may come forward at all.
        Assert.Equal(blurPower == 0 ? 0.5f : 0f, furthestOut, 1e-4f);
        Assert.Empty(h.Diagnostics.Messages);
    }

    [Fact]
    public void The_wall_has_forty_cubes_or_more_at_depth_five_each_with_its_colour_and_renderer()
    {
        Harness h = Harness.ForScene("Scene 3");
        GameObject[] cubes = h.World.FindObjectsWithTag("Cubes");
        Assert.True(cubes.Length >= 40, $"{cubes.Length} cubes");
        Assert.All(cubes, cube =>
        {
            Assert.Equal(5f, cube.Transform.Position.Z, 1e-5f);
            Assert.NotNull(cube.GetComponent<Scene3Animation>());
            Assert.NotNull(cube.GetComponent<MeshRenderer>());
        });
        GameObject ctrl = h.Object("CTRL");
        Assert.NotNull(ctrl.GetComponent<Scene3Controller>());
        Assert.True(ctrl.GetComponent<Animator>()!.HasParameter("AnimationClipT2"));
        // Counts components by their base type ColorSlot, so it covers the slots of colours 5 to
        // 10 whatever their concrete types.
        Assert.Equal(6, ctrl.Components.OfType<ColorSlot>().Count());
    }

    /// <summary>Positions, rotations, material colours and floats, and animator parameters of every object.</summary>
    private static string State(World world)
    {
        // Two runs are compared as plain text, so the text must depend on the state alone.
        // Dictionary entries are sorted by ordinal key, numbers use the invariant culture, and the
        // R format keeps enough digits for any difference in a float to show.
        var text = new StringBuilder();
        foreach (GameObject o in world.ActiveScene!.Objects)
        {
            text.Append(CultureInfo.InvariantCulture, $"{o.Name} {o.ActiveSelf} {o.Transform.Position:R} {o.Transform.Rotation:R}\n");
            foreach (Component c in o.Components)
            {
                // The pattern also tests for null, so a renderer that draws no material adds no
                // line; the animator below is skipped in the same way when it has no controller.
                if (c is Renderer { DrawnMaterial: Material m })
                {
                    text.Append(CultureInfo.InvariantCulture, $"  {m.Shader.Name} {Exact(m.Color)}");
                    foreach (KeyValuePair<string, Color> p in m.Colors.OrderBy(p => p.Key, StringComparer.Ordinal))
                    {
                        text.Append(CultureInfo.InvariantCulture, $" {p.Key}={Exact(p.Value)}");
                    }
                    foreach (KeyValuePair<string, float> p in m.Floats.OrderBy(p => p.Key, StringComparer.Ordinal))
                    {
                        text.Append(CultureInfo.InvariantCulture, $" {p.Key}={p.Value:R}");
                    }
                    text.Append('\n');
                }
                if (c is Animator { Controller: AnimatorController controller } animator)
                {
                    text.Append(CultureInfo.InvariantCulture, $"  {animator.CurrentStateName} {animator.StateTime:R}");
                    foreach (string parameter in controller.Parameters.Keys.Order(StringComparer.Ordinal))
                    {
                        text.Append(CultureInfo.InvariantCulture, $" {parameter}={animator.GetInteger(parameter)}");
                    }
                    text.Append('\n');
                }
            }
        }
        return text.ToString();
    }

    private static string Exact(Color c) => string.Create(CultureInfo.InvariantCulture, $"({c.r:R}, {c.g:R}, {c.b:R}, {c.a:R})");
}
