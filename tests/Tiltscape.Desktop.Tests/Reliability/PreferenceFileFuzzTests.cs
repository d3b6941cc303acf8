/*
 * Rewrites one preference file many times while a FilePreferences and a World built on its store
 * stay open, so each round starts from what the last one left. Write chooses the content, CheckNow
 * has the store look at the file without a watcher, the world steps a few frames, and ReadAll
 * tries the typed reads. Warn collects the store's messages in a list shared by the tests' checks.
 * The remaining tests cover files too large to read: through an explicit check, a running watcher
 * and a direct read.
 */
using System.Text;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Tests.Support;
using Tiltscape.Engine;
using Tiltscape.Tests.Reliability;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>
/// The preference file as a broken disk, a bad editor or a hostile hand leaves it: random bytes,
/// JSON of every shape, huge files, writes cut short. The store never throws, every typed read
/// returns a value, and a world running on it keeps running.
/// </summary>
public sealed class PreferenceFileFuzzTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// With a watcher running, Warn can be called from another thread, so readers must take the
    /// lock on this list.
    /// </summary>
    private readonly List<string> warnings = [];

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Any_file_content_leaves_the_store_and_the_world_working()
    {
        int cases = RunLength.Pick(150, 10_000);
        string path = folder.File("preferences.json");
        File.WriteAllText(path, "{}");
        var json = new RandomJson(5);
        // The choice of content and the JSON generator draw on this one Random, so an extra draw
        // changes the cases that come after it.
        Random random = json.Random;
        using FilePreferences prefs = FilePreferences.Open(path, Warn, watch: false);
        World world = WorldOn(prefs.Store);
        // The cast holds because WorldOn sets up this type.
        var tilt = (FixedAccelerometer)world.Accelerometer;

        for (int i = 0; i < cases; i++)
        {
            string what = Write(path, random, json);
            // Must follow the write and come before the steps, so that the frames run on the new
            // content.
            prefs.CheckNow();
            for (int f = 0; f < 10; f++)
            {
                // Keeps the tilt moving between frames, so the world has fresh input to work on;
                // case 0, frame 0 gives (0, 0.5, -1).
                tilt.Acceleration = new System.Numerics.Vector3(MathF.Sin(i + (f * 0.1f)) * 0.5f, MathF.Cos(i) * 0.5f, -1f);
                world.Step(1f / 60f);
            }
            // These keys are read whether or not the file has them, which covers missing values;
            // the loop after it covers whatever names the file brought.
            foreach (string key in RandomJson.WallpaperKeys)
            {
                ReadAll(prefs.Store, key, what);
            }
            foreach (string key in prefs.Store.Values.Keys)
            {
                ReadAll(prefs.Store, key, what);
            }
        }

        // Catches failures that were reported as a message and did not throw out of Step.
        Assert.DoesNotContain(world.Diagnostics.Messages, m => m.Contains(" failed: ", StringComparison.Ordinal));
        lock (warnings)
        {
            // Random file text may end up in a warning, so each must stay on one line and below
            // 400 characters.
            Assert.All(warnings, w => Assert.True(!w.Contains('\n', StringComparison.Ordinal) && w.Length < 400, w));
        }
    }

    [Fact]
    public void A_file_past_the_size_limit_is_refused_and_the_old_values_stay()
    {
        string path = folder.Write("preferences.json", """{ "cameraMode": 2 }""");
        using FilePreferences prefs = FilePreferences.Open(path, Warn, watch: false);

        // Valid JSON, only too large: one long text value.
        using (var writer = new StreamWriter(path, append: false))
        {
            writer.Write("{ \"cameraMode\": 1, \"pad\": \"");
            // The padding alone fills the limit, and the 30 characters around it put the file 30
            // bytes over.
            writer.Write(new string('x', PreferenceFile.MaxBytes));
            writer.Write("\" }");
        }
        prefs.CheckNow();
        prefs.Store.DispatchPendingChanges();

        // The oversized file says 1 near its start, so 1 here would mean that part of it was used.
        Assert.Equal(2, prefs.Store.GetInt("cameraMode", 0));
        Assert.Contains(warnings, w => w.Contains("larger than 16 MiB, not read", StringComparison.Ordinal));
        Assert.Equal(PreferenceFileState.Invalid, PreferenceFile.Read(path).State);
    }

    [Fact]
    public void A_running_watcher_refuses_a_file_grown_to_gigabytes()
    {
        string path = folder.Write("preferences.json", """{ "cameraMode": 2 }""");
        using FilePreferences prefs = FilePreferences.Open(path, Warn, watch: true, TimeSpan.FromMilliseconds(50));

        // Read whole, a file this size ends the program: the watcher's thread runs out of memory.
        using (var stream = new FileStream(path, FileMode.Create))
        {
            // Sets the length without writing any content. 3 GiB is 3,221,225,472 bytes, more than
            // an int can hold, so a length cut to 32 bits would go wrong here.
            stream.SetLength(3L * 1024 * 1024 * 1024);
        }

        // The watcher works on its own thread, so the test polls for the warning and dispatches
        // pending changes as it waits.
        Assert.True(Eventually.Holds(() =>
        {
            lock (warnings)
            {
                return warnings.Exists(w => w.Contains("larger than 16 MiB", StringComparison.Ordinal));
            }
        }, () => prefs.Store.DispatchPendingChanges(), timeoutSeconds: 10));
        Assert.Equal(2, prefs.Store.GetInt("cameraMode", 0));
    }

    [SkippableFact]
    public void An_endless_file_is_refused_at_start()
    {
        Skip.IfNot(File.Exists("/dev/zero"), "no /dev/zero here");
        // The device never reaches an end, so a reader that waited for one would not return.
        PreferenceFileRead read = PreferenceFile.Read("/dev/zero");

        Assert.Equal(PreferenceFileState.Invalid, read.State);
        Assert.Empty(read.Values);
    }

    /// <summary>One new content for the file; what it was, for messages.</summary>
    private static string Write(string path, Random random, RandomJson json)
    {
        // The rare large file takes one case in 60, about 2 or 3 of 150. A 3 that fails its extra
        // draw falls to the default with 4 and 5, so random JSON makes up nearly half.
        switch (random.Next(6))
        {
            case 0:
                byte[] bytes = new byte[random.Next(0, 4096)];
                random.NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                return $"{bytes.Length} random bytes";
            case 1:
                // A good file cut short, as a writer that does not write atomically leaves it.
                byte[] whole = PreferenceFile.Format(json.Snapshot());
                // The cut is below the full length, so at least the last byte is missing; 0 leaves
                // an empty file.
                int cut = random.Next(whole.Length);
                File.WriteAllBytes(path, whole[..cut]);
                return $"a file cut at {cut} of {whole.Length} bytes";
            case 2:
                // Bytes that are not UTF-8, a byte order mark, a NUL inside a text.
                byte[] odd = [0xEF, 0xBB, 0xBF, .. "{\"scenes_selection\": \"Sc\0ene\", \"colorKey1\": \""u8, 0xC3, 0x28, 0xFF, .. "\"}"u8];
                // Written as bytes because 0xC3 followed by 0x28 is not valid UTF-8, and no text
                // encoder would produce it.
                File.WriteAllBytes(path, odd);
                return "odd bytes";
            case 3 when random.Next(10) == 0:
                // Each element "1," takes two bytes, hence size / 2 of them. The 2 MiB file is
                // within the 16 MiB limit and must be parsed; the 24 MiB one must be refused.
                int size = RunLength.Pick(2, 24) * 1024 * 1024;
                File.WriteAllText(path, "{\"cameraMode\": 1, \"k\": [" + string.Join(',', Enumerable.Repeat("1", size / 2)) + "]}");
                return $"a file of about {size / (1024 * 1024)} MiB";
            default:
                string text = json.Document();
                File.WriteAllText(path, text, new UTF8Encoding(false));
                return "random JSON";
        }
    }

    /// <summary>
    /// For bool and int any answer will do as long as nothing throws. A float must also be finite
    /// and a string not null, whatever type the file holds under the key.
    /// </summary>
    private static void ReadAll(IPreferences store, string key, string what)
    {
        _ = store.GetBool(key, true);
        _ = store.GetInt(key, 7);
        Assert.True(float.IsFinite(store.GetFloat(key, 0.5f)), $"{what}: {key}");
        Assert.NotNull(store.GetString(key, "d"));
    }

    private static World WorldOn(IPreferences store)
    {
        var world = new World(new WorldSetup
        {
            Preferences = store,
            Registry = WallpaperComponents.CreateRegistry(),
            Catalogue = SceneCatalogue.FromDirectory(Path.Combine(AppContext.BaseDirectory, "scenes")),
            Accelerometer = new FixedAccelerometer(),
        });
        // Without a loaded scene the steps would exercise little, so a failed load stops the test
        // at once.
        Assert.True(world.LoadSceneNow("Scene 3"));
        return world;
    }

    private void Warn(string message)
    {
        lock (warnings)
        {
            warnings.Add(message);
        }
    }
}
