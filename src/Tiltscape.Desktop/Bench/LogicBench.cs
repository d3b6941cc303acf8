using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Tiltscape.Desktop.Host;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Desktop.Bench;

/// <summary>What one scene's headless frames cost: time per frame and bytes allocated per frame.</summary>
public sealed record LogicFigures(string Scene, int Frames, double MedianMicroseconds, double P99Microseconds, double BytesPerFrame, int Collections, int Diagnostics);

/// <summary>
/// Steps a headless world of each scene at a fixed 1/60 s with a tilt that keeps moving. After the
/// first second (first-time work) and the JIT's warm-up, it times every frame and counts what the
/// frames allocate.
/// </summary>
public static class LogicBench
{
    public const float Dt = 1f / 60f;
    public const int WarmUpFrames = 60;

    public static LogicFigures Measure(BenchWorlds worlds, string scene, int frames)
    {
        var tilt = new FixedAccelerometer();
        World world = worlds.Create(scene, tilt);
        long frame = 0;
        for (; frame < WarmUpFrames; frame++)
        {
            tilt.Acceleration = TiltAt(frame);
            world.Step(Dt);
        }
        frame = WarmUpUntilCompiled(world, tilt, frame);
        // The warm-up's garbage is collected now, not in the middle of the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int measured = Math.Max(1, frames - WarmUpFrames);
        long[] ticks = new long[measured];
        int collections = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < measured; f++)
        {
            tilt.Acceleration = TiltAt(frame + f);
            long start = Stopwatch.GetTimestamp();
            world.Step(Dt);
            ticks[f] = Stopwatch.GetTimestamp() - start;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        collections = GC.CollectionCount(0) - collections;
        Array.Sort(ticks);
        return new LogicFigures(
            scene,
            measured,
            Microseconds(Percentile(ticks, 0.5)),
            Microseconds(Percentile(ticks, 0.99)),
            bytes / (double)measured,
            collections,
            world.Diagnostics.Messages.Count);
    }

    /// <summary>
    /// Frames until the JIT has finished with the frame's code: a wallpaper runs for hours on its
    /// optimised code, and the first second would time the quick first compilations instead.
    /// </summary>
    private static long WarmUpUntilCompiled(World world, FixedAccelerometer tilt, long frame)
    {
        var clock = Stopwatch.StartNew();
        long compiled = -1;
        while (clock.Elapsed < MaxJitWarmUp)
        {
            for (int i = 0; i < 300; i++, frame++)
            {
                tilt.Acceleration = TiltAt(frame);
                world.Step(Dt);
            }
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == compiled && clock.Elapsed >= MinJitWarmUp)
            {
                break;
            }
            compiled = now;
            // Optimised versions are compiled in the background after a pause in new compilations.
            Thread.Sleep(20);
        }
        return frame;
    }

    private static readonly TimeSpan MinJitWarmUp = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan MaxJitWarmUp = TimeSpan.FromSeconds(5);

    /// <summary>A hand or a mouse that keeps moving: the camera crosses its zones and never settles.</summary>
    public static Vector3 TiltAt(long frame)
    {
        float t = frame * Dt;
        return Vector3.Normalize(new Vector3(0.6f * MathF.Sin(t * 1.3f), 0.5f * MathF.Sin(t * 0.7f), -1f));
    }

    /// <summary>The value below which the fraction <paramref name="q"/> of the sorted samples lie (nearest rank).</summary>
    public static long Percentile(long[] sorted, double q)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }
        int rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    private static double Microseconds(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}

/// <summary>
/// Worlds for the bench: the scene files beside the program, the defaults of every preference
/// (plus this run's overrides), a fixed seed, and a log that keeps nothing.
/// </summary>
public sealed class BenchWorlds
{
    private readonly ComponentRegistry registry = WallpaperComponents.CreateRegistry();
    private readonly string scenesDirectory;
    private readonly string? userScenes;
    private readonly IReadOnlyList<KeyValuePair<string, JsonElement>> overrides;

    /// <summary>Worlds of the built-in scenes, and of the user's own in <paramref name="userScenes"/> where given.</summary>
    public BenchWorlds(string scenesDirectory, IReadOnlyList<KeyValuePair<string, JsonElement>> overrides, string? userScenes = null)
    {
        this.scenesDirectory = scenesDirectory;
        this.userScenes = userScenes;
        this.overrides = overrides;
        Catalogue = Shell.Install.SceneFiles.Catalogue(scenesDirectory, userScenes);
    }

    public SceneCatalogue Catalogue { get; }

    /// <summary>
    /// A world with <paramref name="scene"/> loaded, on a screen of the given size. On a store of its
    /// own (<paramref name="store"/>) the selection is the store's; else it is held on the scene.
    /// </summary>
    public World Create(string scene, IAccelerometer tilt, int width = 1080, int height = 1920, IReadOnlyList<KeyValuePair<string, JsonElement>>? more = null, PreferenceStore? store = null)
    {
        PreferenceStore prefs = store ?? new PreferenceStore();
        foreach (KeyValuePair<string, JsonElement> o in overrides)
        {
            prefs.SetOverride(o.Key, o.Value);
        }
        foreach (KeyValuePair<string, JsonElement> o in more ?? [])
        {
            prefs.SetOverride(o.Key, o.Value);
        }
        if (store is null)
        {
            // The scene loader follows the selection: it must name the scene measured.
            prefs.SetOverride(HostOptions.SelectedSceneKey, JsonSerializer.SerializeToElement(scene));
        }
        var world = new World(new WorldSetup
        {
            Preferences = prefs,
            Screen = new ScreenState(width, height),
            Log = new DiscardingLog(),
            Random = new SeededRandom(1),
            Registry = registry,
            Catalogue = Shell.Install.SceneFiles.Catalogue(scenesDirectory, userScenes),
            Accelerometer = tilt,
        });
        if (!world.LoadSceneNow(scene))
        {
            throw new SessionException($"\"{scene}\" cannot be loaded: {string.Join("; ", world.Diagnostics.Messages)}");
        }
        return world;
    }

    private sealed class DiscardingLog : IDebugLogSink
    {
        public void WriteLine(string line)
        {
        }
    }
}
