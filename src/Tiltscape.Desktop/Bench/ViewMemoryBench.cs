/*
 * Measures how much memory the desktop background takes for one monitor and what a second one
 * adds, and reports it as text, JSON or missed budgets. Measure calls Run twice, for one and then
 * two monitors, and gives figures only when both succeed. Each Run starts its own Xvfb, lays out
 * the monitors with xrandr, launches this same program as the wallpaper and samples /proc while it
 * lives. The per-view GPU figures come from what the child writes to standard error, so they can
 * be read only after it has ended. Failures travel back as null with a reason in the out
 * parameter.
 */
using System.Diagnostics;
using System.Globalization;
using Tiltscape.Desktop.Host;

namespace Tiltscape.Desktop.Bench;

/// <summary>One run of the desktop background: the process's memory and each view's GPU memory.</summary>
public sealed record ViewMemoryRun(int Monitors, double RssMegabytes, double PeakRssMegabytes, IReadOnlyList<(string View, double Targets, double Textures, double Meshes)> Views);

/// <summary>The memory of the X11 desktop background with one 1920x1080 monitor and with two of the same scene.</summary>
public sealed record ViewMemoryFigures(string Scene, ViewMemoryRun One, ViewMemoryRun Two)
{
    /// <summary>
    /// Both budgets are compared with resident memory (RSS), not with the peak, and a figure
    /// exactly at the budget still passes.
    /// </summary>
    public const double OneBudgetMegabytes = 150;
    public const double FurtherBudgetMegabytes = 40;

    /// <summary>
    /// The cost of the second monitor alone: with 120 MB for one and 165 MB for two it is 45 MB,
    /// which is over the 40 MB budget. It can be negative, since the two figures come from separate
    /// processes.
    /// </summary>
    public double FurtherMegabytes => Two.RssMegabytes - One.RssMegabytes;

    /// <summary>
    /// Yields one line per exceeded budget, so an empty sequence means both were kept. The two
    /// checks are independent: a heavy first background does not hide a heavy second monitor.
    /// </summary>
    public IEnumerable<string> Misses()
    {
        if (One.RssMegabytes > OneBudgetMegabytes)
        {
            yield return $"memory: one 1920x1080 background holds {One.RssMegabytes:F0} MB (at most {OneBudgetMegabytes:F0})";
        }
        if (FurtherMegabytes > FurtherBudgetMegabytes)
        {
            yield return $"memory: a second monitor of {Scene} adds {FurtherMegabytes:F0} MB (at most {FurtherBudgetMegabytes:F0})";
        }
    }

    /// <summary>
    /// Every line is formatted with the invariant culture, so decimal points do not change with the
    /// user's locale.
    /// </summary>
    public void WriteText(TextWriter o)
    {
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory per view ({Scene}, X11 background, monitors of 1920x1080; RSS after {ViewMemoryBench.SettleSeconds} s, peak in brackets):"));
        foreach (ViewMemoryRun run in (ViewMemoryRun[])[One, Two])
        {
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {run.Monitors} monitor{(run.Monitors == 1 ? string.Empty : "s")}: {run.RssMegabytes:F0} MB RSS ({run.PeakRssMegabytes:F0} MB)"));
            foreach ((string view, double targets, double textures, double meshes) in run.Views)
            {
                o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {view}: render targets {targets:F1} MB, textures {textures:F1} MB, meshes {meshes:F1} MB"));
            }
        }
        // The format +0;-0 always shows a sign: 38.4 is written as +38 and -3 as -3.
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  a further monitor: {FurtherMegabytes:+0;-0} MB RSS (budget: {OneBudgetMegabytes:F0} MB for one, {FurtherBudgetMegabytes:F0} MB more per further monitor)"));
    }

    /// <summary>
    /// The anonymous members' names become the JSON keys, so renaming one changes the output. The
    /// difference is rounded from the unrounded figures and may be 0.1 off the difference of the
    /// rounded ones: 100.04 and 140.06 give 100.0, 140.1 and 40.0.
    /// </summary>
    public object ToJson() => new
    {
        scene = Scene,
        runs = new[] { One, Two }.Select(r => new
        {
            monitors = r.Monitors,
            rssMb = Math.Round(r.RssMegabytes, 1),
            peakRssMb = Math.Round(r.PeakRssMegabytes, 1),
            views = r.Views.Select(v => new { view = v.View, targetsMb = v.Targets, texturesMb = v.Textures, meshesMb = v.Meshes }),
        }),
        furtherMonitorMb = Math.Round(FurtherMegabytes, 1),
    };
}

/// <summary>
/// Runs the program as the desktop background on an X server of its own (Xvfb, monitors made
/// with xrandr), once with one monitor and once with two, and reads its memory from /proc.
/// </summary>
public static class ViewMemoryBench
{
    /// <summary>
    /// Resident memory is read up to this many seconds after the child's start. The child's own run
    /// time and the sampling deadline are both derived from it, so they move along when it changes.
    /// </summary>
    public const int SettleSeconds = 8;
    private const int Width = 1920, Height = 1080;

    public static ViewMemoryFigures? Measure(string scene, Action<string> progress, out string? problem)
    {
        // Checked first, so that a missing tool is reported by name before any folder or process
        // is made.
        foreach (string tool in (string[])["Xvfb", "xrandr"])
        {
            if (FindOnPath(tool) is null)
            {
                problem = $"{tool} is not installed";
                return null;
            }
        }
        // One folder serves both runs: they share the preference file and log paths, while each
        // has its own runtime folder.
        string folder = Directory.CreateTempSubdirectory("tiltscape-memory-").FullName;
        try
        {
            progress($"memory: {scene} on one monitor");
            ViewMemoryRun? one = Run(scene, 1, folder, out problem);
            if (one is null)
            {
                return null;
            }
            progress($"memory: {scene} on two monitors");
            ViewMemoryRun? two = Run(scene, 2, folder, out problem);
            return two is null ? null : new ViewMemoryFigures(scene, one, two);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// One measurement from server start to server stop. Null comes with a problem; on success the
    /// problem is null and the result holds at least one view.
    /// </summary>
    private static ViewMemoryRun? Run(string scene, int monitors, string folder, out string? problem)
    {
        using Process? server = StartServer(monitors * Width, Height, out string display, out problem);
        if (server is null)
        {
            return null;
        }
        try
        {
            for (int i = 0; i < monitors; i++)
            {
                // Monitors stand side by side without a gap, sized in pixels/millimetres: for two,
                // M0 is 1920/508x1080/286+0+0 and M1 is the same at +1920+0, filling the 3840x1080
                // screen. The first takes the output named screen; further ones have no output of
                // their own.
                if (!Tool(display, "xrandr", "--setmonitor", $"M{i}", $"{Width}/508x{Height}/286+{i * Width}+0", i == 0 ? "screen" : "none"))
                {
                    problem = "xrandr --setmonitor failed";
                    return null;
                }
            }
            ProcessStartInfo start = StartupBench.ProgramStart();
            string prefs = Path.Combine(folder, "preferences.json");
            foreach (string a in (string[])["--prefs", prefs, "run", "--wallpaper", "--scene", scene, "--seconds", (SettleSeconds + 2).ToString(CultureInfo.InvariantCulture), "--tilt", "const:0,0,-1", "--log", Path.Combine(folder, "log.txt")])
            {
                start.ArgumentList.Add(a);
            }
            // The child must land on the private server: DISPLAY points to it, and without
            // WAYLAND_DISPLAY it is not led to the user's Wayland session.
            start.Environment["DISPLAY"] = display;
            start.Environment["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(Path.Combine(folder, $"runtime{monitors}")).FullName;
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.RedirectStandardError = true;
            start.RedirectStandardOutput = true;
            start.UseShellExecute = false;
            using Process program = Process.Start(start) ?? throw new SessionException("the program could not be started");
            // Both pipes are drained while the child runs; a full pipe would block it. Standard
            // output is thrown away, standard error is kept for the figures.
            _ = program.StandardOutput.ReadToEndAsync();
            Task<string> errors = program.StandardError.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            double rss = 0, peak = 0;
            // The child is told to run 10 s (8 + 2) and normally ends this loop by exiting; at 28
            // s the loop gives up on it.
            while (!program.HasExited && clock.Elapsed.TotalSeconds < SettleSeconds + 20)
            {
                (double now, double high) = Memory(program.Id);
                peak = Math.Max(peak, high);
                // Keeps the last nonzero reading of the first 8 s, so memory use while the child
                // winds down does not count. Later readings are taken only if there has been none
                // yet. The peak, by contrast, covers the whole run.
                if (clock.Elapsed.TotalSeconds <= SettleSeconds || rss == 0)
                {
                    rss = now > 0 ? now : rss;
                }
                Thread.Sleep(200);
            }
            if (!program.HasExited)
            {
                // A killed child exits with a nonzero status, so a hang ends in the failure branch
                // below.
                program.Kill(entireProcessTree: true);
            }
            program.WaitForExit();
            string text = errors.Result;
            List<(string, double, double, double)> views = ViewMemory.Parse(text);
            // A zero exit status is not enough: without any view figures the run counts as failed.
            // The last line of standard error goes into the message as the likeliest reason.
            if (program.ExitCode != 0 || views.Count == 0)
            {
                string last = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? string.Empty;
                problem = $"the background did not run (exit status {program.ExitCode}: {last})";
                return null;
            }
            problem = null;
            return new ViewMemoryRun(monitors, rss, peak, views);
        }
        finally
        {
            // Runs on every way out once the server is up, including the early returns and
            // exceptions, so no Xvfb is left behind.
            server.Kill();
            server.WaitForExit();
        }
    }

    /// <summary>VmRSS and VmHWM of a process in megabytes; zeros once it is gone.</summary>
    private static (double Rss, double Peak) Memory(int pid)
    {
        try
        {
            double rss = 0, peak = 0;
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = Kilobytes(line) / 1024.0;
                }
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    peak = Kilobytes(line) / 1024.0;
                }
            }
            return (rss, peak);
        }
        catch (IOException)
        {
            // The process may end between the caller's HasExited check and this read. The caller
            // ignores a zero RSS, and a zero peak cannot lower its maximum.
            return (0, 0);
        }
    }

    /// <summary>
    /// Takes the second space-separated field: a line with 153600 kB gives 153600, which Memory
    /// turns into 150 MB.
    /// </summary>
    private static double Kilobytes(string line) =>
        double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    /// <summary>
    /// On success the caller owns the running server and must kill and dispose it; on failure that
    /// has been done here.
    /// </summary>
    private static Process? StartServer(int width, int height, out string display, out string? problem)
    {
        // With -displayfd 1 the server picks a free display number itself and writes it to
        // standard output once it is ready. The -noreset option matters because each xrandr call
        // disconnects again: a server that reset after its last client would forget the monitors.
        var start = new ProcessStartInfo("Xvfb")
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-noreset", "-nolisten", "tcp" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process server = Process.Start(start)!;
        _ = server.StandardError.ReadToEndAsync();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        // No line within 20 s, a closed pipe (null) and an empty line all count as a failed start.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { Length: > 0 } number)
        {
            server.Kill();
            server.WaitForExit();
            server.Dispose();
            display = string.Empty;
            problem = "Xvfb did not start";
            return null;
        }
        // The server writes the bare number: 99 becomes the display name :99.
        display = ":" + number.Trim();
        problem = null;
        return server;
    }

    /// <summary>
    /// Runs a tool against the given display and waits for it to end. Its output is drained and
    /// dropped; only a zero exit status counts as success.
    /// </summary>
    private static bool Tool(string display, string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    /// <summary>
    /// Returns the first PATH folder's file of that name, or null; nothing is started to find out.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
