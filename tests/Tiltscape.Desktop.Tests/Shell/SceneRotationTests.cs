/*
 * Feeds a SceneRotation invented wallpaper seconds and looks at the scenes it picks, so minutes of
 * rotation pass without waiting. Each test writes its settings with Set, creates the rotation with
 * Rotation, and moves time on with Run. The rotation's callback adds the scene to chosen and
 * stores it in active, which the next Update receives, so the rotation sees its own choice as the
 * scene now showing. Messages for the user collect in said.
 */
using System.Text.Json;
using Tiltscape.Desktop.Shell;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Shell;

/// <summary>Scene rotation driven by a fake wallpaper clock: the scenes it writes, in which order, and when.</summary>
public sealed class SceneRotationTests
{
    private static readonly string[] All = Enumerable.Range(1, 10).Select(n => $"Scene {n}").ToArray();

    private readonly PreferenceStore preferences = new();
    private readonly StringWriter said = new();
    private readonly List<string> chosen = [];
    /// <summary>
    /// The scene showing at the start: with no playlist, the first turn therefore goes to Scene 4.
    /// Setting it directly stands for a choice by hand, which is not added to chosen.
    /// </summary>
    private string active = "Scene 3";

    /// <summary>
    /// The cases also show that names match whatever their case, that a bare number will do, that
    /// an unknown name is passed over, and that the list starts again after its end.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Scene 4,Scene 5,Scene 6,Scene 7")]
    [InlineData("Scene 2, Scene 5,Scene 9", "in order", "Scene 2,Scene 5,Scene 9,Scene 2")]
    [InlineData("scene 8, 1", null, "Scene 8,Scene 1,Scene 8,Scene 1")]
    [InlineData("Scene 2, Scene 11, Scene 4", null, "Scene 2,Scene 4,Scene 2,Scene 4")]
    public void Every_n_minutes_the_next_scene_of_the_playlist_is_written(string? playlist, string? order, string expected)
    {
        Set(SceneRotation.MinutesKey, 2);
        if (playlist is not null)
        {
            Set(SceneRotation.PlaylistKey, playlist);
        }
        if (order is not null)
        {
            Set(SceneRotation.OrderKey, order);
        }
        SceneRotation rotation = Rotation();

        // Two minutes are 120 s, so 481 s give four turns, with a second to spare after the last.
        Run(rotation, from: 0, to: 4 * 120 + 1);

        Assert.Equal(expected.Split(','), chosen);
    }

    [Fact]
    public void Shuffled_each_scene_comes_once_a_round_and_never_twice_in_a_row()
    {
        Set(SceneRotation.MinutesKey, 1);
        Set(SceneRotation.OrderKey, "shuffled");
        SceneRotation rotation = Rotation(seed: 7);

        // Thirty turns of a minute make three full rounds of the ten scenes.
        Run(rotation, from: 0, to: 30 * 60 + 1);

        Assert.Equal(30, chosen.Count);
        foreach (string[] round in chosen.Chunk(10))
        {
            Assert.Equal(All.Order(), round.Order());
        }
        // Pairs each scene with the next one, so the step from one round into the following round
        // is checked too.
        Assert.DoesNotContain(chosen.Zip(chosen.Skip(1)), pair => pair.First == pair.Second);
        // Scene 4 to 10 and then 1 to 3 is what plain order would give from Scene 3. The fixed
        // seed makes the shuffled order the same on each run.
        Assert.NotEqual(All.Skip(3).Concat(All.Take(3)), chosen.Take(10));
    }

    [Fact]
    public void A_name_that_is_no_scene_is_said_once_and_skipped()
    {
        Set(SceneRotation.MinutesKey, 1);
        Set(SceneRotation.PlaylistKey, "Scene 11, Scene 6, Beach");
        SceneRotation rotation = Rotation();

        Run(rotation, from: 0, to: 5 * 60 + 1);

        // The one scene left is chosen, and then stays.
        Assert.Equal(["Scene 6"], chosen);
        string[] lines = said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Five turns pass but only two lines appear, one for each unknown name.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("tiltscape: desktop.playlist: \"Scene 11\" is not a scene", lines[0]);
        Assert.StartsWith("tiltscape: desktop.playlist: \"Beach\" is not a scene", lines[1]);
    }

    [Fact]
    public void While_wallpaper_time_holds_the_turn_waits_and_a_scene_chosen_by_hand_gets_a_full_turn()
    {
        Set(SceneRotation.MinutesKey, 1);
        SceneRotation rotation = Rotation();

        // Paused (or covered) after 40 s: wallpaper time holds however often the frame comes.
        Run(rotation, from: 0, to: 40);
        for (int frame = 0; frame < 10_000; frame++)
        {
            // The time stays at 40 s over 10,000 calls, so a rotation that counted frames instead
            // of time would change the scene here.
            rotation.Update(40, preferences, active);
        }
        Assert.Empty(chosen);
        Run(rotation, from: 40, to: 61);
        Assert.Equal(["Scene 4"], chosen);

        // Chosen by hand at 90 s: the next turn is a minute after that.
        Run(rotation, from: 61, to: 90);
        // The rotation sees the new scene at 90 s and starts a fresh minute, due at 150 s: nothing
        // yet at 149, and Scene 10, the one after Scene 9, by 151.
        active = "Scene 9";
        Run(rotation, from: 90, to: 149);
        Assert.Equal(["Scene 4"], chosen);
        Run(rotation, from: 149, to: 151);
        Assert.Equal(["Scene 4", "Scene 10"], chosen);
    }

    [Fact]
    public void Zero_minutes_never_changes_the_scene()
    {
        Set(SceneRotation.MinutesKey, 0);
        SceneRotation rotation = Rotation();
        Run(rotation, from: 0, to: 3 * 3600);
        Assert.Empty(chosen);
        Assert.Empty(said.ToString());
    }

    /// <summary>
    /// The fixed seed keeps shuffled runs repeatable; tests that play in order can leave it at its
    /// default.
    /// </summary>
    private SceneRotation Rotation(int seed = 1) => new(All, scene => { chosen.Add(scene); active = scene; }, said, new Random(seed));

    /// <summary>Frames a second apart, as the wallpaper's clock gives them.</summary>
    private void Run(SceneRotation rotation, double from, double to)
    {
        // Both ends are included, so runs that follow one another repeat the second they share,
        // which adds no time.
        for (double t = from; t <= to; t += 1)
        {
            rotation.Update(t, preferences, active);
        }
    }

    private void Set(string key, object value) => preferences.SetOverride(key, JsonSerializer.SerializeToElement(value));
}
