using Tiltscape.Engine;
using Xunit.Abstractions;

namespace Tiltscape.Tests.Reliability;

/// <summary>Runs alone, so that the process's managed memory is the world's alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    public const string Name = "Soak";
}

/// <summary>A log that keeps nothing, so that the soak measures the wallpaper and not the test's memory.</summary>
internal sealed class CountingLogSink : IDebugLogSink
{
    public long Lines { get; private set; }

    public void WriteLine(string line) => Lines++;
}

/// <summary>
/// A long day of the headless world: a scene switch every ten seconds through the whole catalogue,
/// a preference change every second, managed memory flat from one tour of the scenes to the next.
/// </summary>
[Collection(SoakCollection.Name)]
public sealed class SoakTests
{
    private const int FramesPerSecond = 60;
    private const int SecondsPerScene = 10;
    private const long MemoryBound = 256 * 1024;

    private readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output)
    {
        this.output = output;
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
    public void Memory_stays_flat_over_scene_switches_and_preference_changes(string scene)
    {
        int seconds = RunLength.Pick(5 * 60, 60 * 60);
        IReadOnlyList<string> names = SceneCatalogue.FromDirectory(Harness.ScenesDirectory).Names;
        int tour = names.Count * SecondsPerScene * FramesPerSecond;
        var prefs = new MemoryPreferences().With("scenes_selection", scene);
        var diagnostics = new Diagnostics();
        var tilt = new FixedAccelerometer();
        var world = new World(new WorldSetup
        {
            Registry = Harness.Registry,
            Catalogue = SceneCatalogue.FromDirectory(Harness.ScenesDirectory),
            Preferences = prefs,
            Diagnostics = diagnostics,
            Accelerometer = tilt,
            Log = new CountingLogSink(),
            Screen = new ScreenState(1080, 1920),
        });
        Assert.True(world.LoadSceneNow(scene));
        var changes = new PreferenceChanges(scene.Length);
        int first = IndexOf(names, scene);
        var checkpoints = new List<long>();

        int frames = seconds * FramesPerSecond;
        for (int f = 1; f <= frames; f++)
        {
            tilt.Acceleration = Performance.FrameAllocations.TiltAt(f);
            world.Step(Harness.Dt);
            if (f % FramesPerSecond == 0)
            {
                changes.Next(prefs);
            }
            if (f % tour == 0)
            {
                // Back at the first scene after a whole tour: the same state as the last checkpoint.
                checkpoints.Add(GC.GetTotalMemory(forceFullCollection: true));
            }
            if (f % (SecondsPerScene * FramesPerSecond) == 0)
            {
                string next = names[(first + (f / (SecondsPerScene * FramesPerSecond))) % names.Count];
                prefs.Set("scenes_selection", next);
                world.LoadScene(next);
            }
        }

        Assert.DoesNotContain(diagnostics.Messages, m => m.Contains(" failed: ", StringComparison.Ordinal));
        Assert.True(checkpoints.Count >= 2, "the run is shorter than two tours");
        // One-time caches can still fill during the second tour (about 300 KB once in "Scene 1"'s
        // hour): growth counts from the end of the second tour where the run has a third.
        long growth = checkpoints[^1] - checkpoints[checkpoints.Count >= 3 ? 1 : 0];
        output.WriteLine($"{scene}: {seconds} s simulated, {world.SceneLoads} scene loads, {seconds} preference changes; managed memory at each tour: {string.Join(", ", checkpoints)}; growth {growth} bytes");
        Assert.True(growth <= MemoryBound, $"{scene}: managed memory grew by {growth} bytes over {checkpoints.Count - 1} tours of the scenes (checkpoints: {string.Join(", ", checkpoints)}; scene loads {world.SceneLoads}, diagnostics {diagnostics.Messages.Count})");
    }

    private static int IndexOf(IReadOnlyList<string> names, string scene)
    {
        for (int i = 0; i < names.Count; i++)
        {
            if (names[i] == scene)
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>The changes a person makes in the settings panel: one key at a time, to a value the panel offers.</summary>
    private sealed class PreferenceChanges
    {
        private static readonly string[] IntegerKeys = ["cameraMode", "blurPower", "downRes", "camera_delay", "xmin", "xmax", "ymin", "ymax", "free3DAngle", "resolution", "anti_aliasing", "colorFilter", "color_filter_strength"];

        private readonly Random random;
        private int counter;

        public PreferenceChanges(int seed)
        {
            random = new Random(seed);
        }

        public void Next(MemoryPreferences prefs)
        {
            counter++;
            switch (random.Next(6))
            {
                case 0:
                    prefs.Set($"colorKey{random.Next(1, 11)}", unchecked((int)0xFF000000u | random.Next(0x1000000)));
                    break;
                case 1:
                    prefs.Set("color_filter", unchecked((int)0xFF000000u | random.Next(0x1000000)));
                    break;
                case 2:
                    prefs.Set(random.Next(2) == 0 ? "theme_switcher" : "quality_settings", counter);
                    break;
                case 3:
                    prefs.Set("2D", random.Next(2) == 0);
                    break;
                default:
                    prefs.Set(IntegerKeys[random.Next(IntegerKeys.Length)], random.Next(-5, 10));
                    break;
            }
        }
    }
}
