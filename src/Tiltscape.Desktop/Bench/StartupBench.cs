using System.Diagnostics;
using System.Text.Json;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Bench;

/// <summary>
/// Start-up as a person sees it: from starting the program to its first frame on screen (a child
/// process of the same build, with a preference file of its own), and from a scene chosen (the
/// preference written, as the keys and the panel write it) to the new scene's first frame.
/// </summary>
public static class StartupBench
{
    /// <summary>Set to "1", a window run reports its first frame on standard error.</summary>
    public const string MarkVariable = "TILTSCAPE_MARK_FIRST_FRAME";

    public const string Mark = "tiltscape: first frame shown";

    private static readonly TimeSpan ChildLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan SwitchLimit = TimeSpan.FromSeconds(10);

    /// <summary>Seconds from starting the program to its first frame, the best of <paramref name="runs"/> after one untimed run; null with the reason on failure.</summary>
    public static double? FirstFrame(string scene, IReadOnlyList<KeyValuePair<string, JsonElement>> overrides, int runs, out string? problem)
    {
        problem = null;
        string folder = Path.Combine(Path.GetTempPath(), "tiltscape-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var times = new List<double>();
            for (int run = 0; run <= runs; run++)
            {
                double? seconds = StartOnce(scene, overrides, Path.Combine(folder, "preferences.json"), out problem);
                if (seconds is null)
                {
                    return null;
                }
                // The first run fills the disk cache; a wallpaper starts at login from a warm one as often as not.
                if (run > 0)
                {
                    times.Add(seconds.Value);
                }
            }
            times.Sort();
            return times[times.Count / 2];
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double? StartOnce(string scene, IReadOnlyList<KeyValuePair<string, JsonElement>> overrides, string prefs, out string? problem)
    {
        problem = null;
        ProcessStartInfo start = ProgramStart();
        foreach (string a in (string[])["--prefs", prefs, "run", "--scene", scene, "--frames", "1", "--tilt", "const:0,0,-1", "--log", "-"])
        {
            start.ArgumentList.Add(a);
        }
        foreach (KeyValuePair<string, JsonElement> o in overrides)
        {
            start.ArgumentList.Add("--pref");
            start.ArgumentList.Add($"{o.Key}={PreferenceFile.ToJson(o.Value)}");
        }
        start.Environment[MarkVariable] = "1";
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;

        long begin = Stopwatch.GetTimestamp();
        using Process process = Process.Start(start) ?? throw new SessionException("the program could not be started");
        _ = process.StandardOutput.ReadToEndAsync();
        double? shown = null;
        var errors = new List<string>();
        Task reader = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardError.ReadLine()) is not null)
            {
                if (shown is null && line == Mark)
                {
                    shown = Stopwatch.GetElapsedTime(begin).TotalSeconds;
                }
                else
                {
                    errors.Add(line);
                }
            }
        });
        if (!process.WaitForExit(ChildLimit))
        {
            process.Kill(entireProcessTree: true);
            problem = $"the program did not show a frame within {ChildLimit.TotalSeconds} s";
            return null;
        }
        reader.Wait(ChildLimit);
        if (shown is null)
        {
            problem = $"the program showed no frame (exit status {process.ExitCode}{(errors.Count > 0 ? ": " + errors[^1] : string.Empty)})";
        }
        return shown;
    }

    /// <summary>The program as this process was started: the app host, or dotnet with the program's assembly.</summary>
    internal static ProcessStartInfo ProgramStart()
    {
        string path = Environment.ProcessPath ?? throw new SessionException("the program's path is unknown");
        var start = new ProcessStartInfo(path);
        if (string.Equals(Path.GetFileNameWithoutExtension(path), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            // Only a framework-dependent build runs under dotnet, and its assembly lies beside it.
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(StartupBench).Assembly.GetName().Name + ".dll"));
        }
        return start;
    }

    /// <summary>
    /// Milliseconds from writing a new selection to the preference file to the end of the new scene's
    /// first frame (<paramref name="Total"/>), and of those, from the start of the frame that received
    /// the change (<paramref name="InWorld"/>): the rest is the file's road through the watcher.
    /// </summary>
    public readonly record struct SwitchTime(double Total, double InWorld);

    /// <summary>
    /// Milliseconds from writing a new selection to the preference file to the end of the new
    /// scene's first frame, for each scene after the first in turn (the last back to the first),
    /// in a hidden window at the size given, uncapped.
    /// </summary>
    public static List<KeyValuePair<string, SwitchTime>>? Switches(BenchWorlds worlds, IReadOnlyList<string> scenes, int width, int height, out string? problem)
    {
        using GlWindow? window = GlWindow.Open(width, height, "Tiltscape bench", hidden: true, resizable: false, out problem);
        if (window is null)
        {
            return null;
        }
        string folder = Path.Combine(Path.GetTempPath(), "tiltscape-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "preferences.json");
        try
        {
            var writer = new PreferenceWriter(path);
            writer.Set(HostOptions.SelectedSceneKey, JsonSerializer.SerializeToElement(scenes[0]));
            using FilePreferences prefs = FilePreferences.Open(path, _ => { }, watch: true);
            World world = worlds.Create(scenes[0], new FixedAccelerometer(), width, height, RenderBench.ResolutionFor(width, height, blur: false), prefs.Store);
            using var renderer = new SceneRenderer(world);
            using var overlay = new TextOverlay(TextOverlay.FindSystemFont());
            var tilt = (FixedAccelerometer)world.Accelerometer;
            long frame = 0;
            void Frames(int n)
            {
                for (int i = 0; i < n; i++, frame++)
                {
                    tilt.Acceleration = LogicBench.TiltAt(frame);
                    RenderBench.Frame(world, renderer, overlay);
                }
            }
            Frames(RenderBench.WarmUpFrames);
            var times = new List<KeyValuePair<string, SwitchTime>>();
            for (int i = 1; i <= scenes.Count; i++)
            {
                string next = scenes[i % scenes.Count];
                if (next == world.ActiveSceneName)
                {
                    continue;
                }
                long begin = Stopwatch.GetTimestamp();
                writer.Set(HostOptions.SelectedSceneKey, JsonSerializer.SerializeToElement(next));
                bool arrived = false;
                long reached = 0;
                while (Stopwatch.GetElapsedTime(begin) < SwitchLimit)
                {
                    object before = prefs.Store.Values;
                    long frameStart = Stopwatch.GetTimestamp();
                    tilt.Acceleration = LogicBench.TiltAt(frame++);
                    RenderBench.Frame(world, renderer, overlay);
                    if (reached == 0 && !ReferenceEquals(before, prefs.Store.Values))
                    {
                        // The watcher's snapshot reached the world in this frame.
                        reached = frameStart;
                    }
                    if (arrived)
                    {
                        break;
                    }
                    // The load takes effect at the end of a frame: the next one is the new scene's first.
                    arrived = world.ActiveSceneName == next;
                }
                if (world.ActiveSceneName != next)
                {
                    problem = $"the switch to {next} did not happen within {SwitchLimit.TotalSeconds} s";
                    return null;
                }
                long end = Stopwatch.GetTimestamp();
                times.Add(new(next, new SwitchTime(
                    Stopwatch.GetElapsedTime(begin, end).TotalMilliseconds,
                    reached == 0 ? double.NaN : Stopwatch.GetElapsedTime(reached, end).TotalMilliseconds)));
                Frames(RenderBench.WarmUpFrames);
            }
            return times;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
