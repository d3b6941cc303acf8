/*
 * Feeds random and very large preference values to a bare PreferenceStore and to running worlds.
 * In the store tests a change goes in through Publish or SetOverride and reaches subscribers at
 * DispatchPendingChanges, so the checks come after that call. RandomJson supplies the random
 * values from fixed seeds, which makes a failing round repeatable at the same run length.
 * RunLength chooses between short and long loops and puts a time limit on the heavier tests.
 */
using System.Text.Json;
using Tiltscape.Engine;

namespace Tiltscape.Tests.Reliability;

/// <summary>
/// The engine's preference store under values of every shape: it never throws, every typed read
/// returns a value, and a world running on it keeps running.
/// </summary>
public sealed class PreferenceFuzzTests
{
    [Fact]
    public void Every_typed_read_of_any_value_returns_a_value()
    {
        int rounds = RunLength.Pick(300, 30_000);
        var json = new RandomJson(11);
        var warnings = new List<string>();
        var store = new PreferenceStore(warn: warnings.Add);
        int notified = 0;
        // A reader on every change, as the scene loader is, and one that leaves while being told.
        store.Subscribe(key => notified += ReadAll(store, key));
        // Declared first and assigned after, because the lambda has to name the variable that
        // holds it in order to unsubscribe itself.
        Action<string>? leaving = null;
        leaving = _ => store.Unsubscribe(leaving!);
        store.Subscribe(leaving);

        for (int round = 0; round < rounds; round++)
        {
            Dictionary<string, JsonElement> snapshot = json.Snapshot();
            store.Publish(snapshot);
            // About one round in eight also sets an override, so reads meet published and
            // overridden values together.
            if (json.Random.Next(8) == 0)
            {
                store.SetOverride(RandomJson.WallpaperKeys[json.Random.Next(RandomJson.WallpaperKeys.Length)], json.Value());
            }
            store.DispatchPendingChanges();
            foreach (string key in snapshot.Keys)
            {
                ReadAll(store, key);
            }
            // The snapshot leaves out about a third of these keys, so this loop also reads keys
            // the latest store does not hold.
            foreach (string key in RandomJson.WallpaperKeys)
            {
                ReadAll(store, key);
            }
        }

        // Without a single notification the reads inside the handler would never have been
        // exercised.
        Assert.True(notified > 0);
        // The second handler removed itself at its first notification, so only the reading one is
        // left.
        Assert.Equal(1, store.HandlerCount);
        // Keys come from the file: every warning stays one short line.
        Assert.All(warnings, w => Assert.True(w.Length < 200 && !w.Contains('\n', StringComparison.Ordinal), w));
    }

    [Fact]
    public void A_huge_store_is_taken_in_and_read()
    {
        var store = new PreferenceStore();
        var keys = new List<string>();
        store.Subscribe(keys.Add);
        var huge = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        int count = RunLength.Pick(100_000, 1_000_000);
        for (int i = 0; i < count; i++)
        {
            huge[$"key{i}"] = MemoryPreferences.ToElement(i);
        }
        huge["scenes_selection"] = MemoryPreferences.ToElement(new string('S', 5_000_000));

        bool finished = RunLength.Within(TimeSpan.FromSeconds(30), () =>
        {
            store.Publish(huge);
            store.DispatchPendingChanges();
            // An empty store takes the keys away again, and each removal has to be announced like
            // an addition.
            store.Publish(new Dictionary<string, JsonElement>());
            store.DispatchPendingChanges();
        }, out Exception? failure);

        Assert.True(finished, "a huge store took longer than 30 s");
        // The work runs on its own thread, so an exception there arrives through this variable
        // instead of failing the test directly.
        Assert.Null(failure);
        // Each key is announced once when added and once when removed: 100,000 numbered keys plus
        // the scene selection give 200,002 notifications in a short run.
        Assert.Equal((count + 1) * 2, keys.Count);
        Assert.Equal("d", store.GetString("scenes_selection", "d"));
    }

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (KeyValuePair<string, string> scene in SceneCatalogue.Standard)
        {
            data.Add(scene.Key);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_world_keeps_running_on_any_preference_values(string scene)
    {
        int frames = RunLength.Pick(600, 60_000);
        // The seed depends only on the length of the name: a seven-character name gives 7 * 7919 =
        // 55433.
        var json = new RandomJson(scene.Length * 7919);
        var prefs = new MemoryPreferences().With("scenes_selection", scene);
        // The snapshot may hold scenes_selection too and then replaces the selection made above,
        // so the final check asks for some active scene, not for this one.
        foreach (KeyValuePair<string, JsonElement> pair in json.Snapshot())
        {
            prefs.With(pair.Key, pair.Value);
        }
        Harness h = Harness.ForScene(scene, prefs);

        bool finished = RunLength.Within(TimeSpan.FromSeconds(RunLength.Pick(60, 1800)), () =>
        {
            for (int f = 0; f < frames; f++)
            {
                // A new store every half second: every key the wallpaper reads, any shape.
                if (f % 30 == 0)
                {
                    // Published before the step of the same frame, starting at frame 0; a short
                    // run of 600 frames goes through 20 stores.
                    prefs.Publish(json.Snapshot());
                }
                h.Tilt.Acceleration = Performance.FrameAllocations.TiltAt(f);
                h.World.Step(Harness.Dt);
            }
        }, out Exception? failure);

        Assert.True(finished, $"{scene}: {frames} frames took too long");
        Assert.Null(failure);
        // A failing step shows up as a diagnostics message, not as an exception, so the null
        // failure above does not cover it.
        Assert.DoesNotContain(h.Diagnostics.Messages, m => m.Contains(" failed: ", StringComparison.Ordinal));
        Assert.NotNull(h.World.ActiveScene);
    }

    /// <summary>
    /// Reads one key as each type, with both defaults for bool; the constant 1 lets the subscriber
    /// add up its notifications.
    /// </summary>
    private static int ReadAll(PreferenceStore store, string key)
    {
        _ = store.GetBool(key, true);
        _ = store.GetBool(key, false);
        _ = store.GetInt(key, 7);
        Assert.True(float.IsFinite(store.GetFloat(key, 0.5f)), key);
        Assert.NotNull(store.GetString(key, "d"));
        return 1;
    }
}
