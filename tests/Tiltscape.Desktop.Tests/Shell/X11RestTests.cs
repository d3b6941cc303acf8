/*
 * Runs the wallpaper program against a private X server and checks from outside whether it draws
 * or rests. A test first calls ServerWithWindowManager, which sets the field x that Window, Begin
 * and Start read, then Start, and waits until Moving sees the picture change before it opens
 * covering windows. Evidence comes from screenshots, from the frame counts in the program's
 * standard error (FramesAt), or from the program ending by itself when its --seconds of wallpaper
 * time have passed. Processes are recorded in two lists as they start, so Dispose can end them
 * even after a failed assertion.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tiltscape.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Tiltscape.Desktop.Tests.Shell;

/// <summary>
/// The X11 background rests while the windows above it leave nothing of the monitor to be seen,
/// under a real window manager (openbox) on an X server of the test's own, with and without a
/// compositor (xcompmgr; under one the server never calls the window obscured, so the stacking
/// order decides): nothing is drawn, and wallpaper time holds, until it is seen again. Another program's desktop window that appears
/// over it is named once, with how to free the desktop.
/// </summary>
public sealed partial class X11RestTests : IDisposable
{
    /// <summary>
    /// Size of the server's screen and the base of the window layouts. 1280 halves exactly to 640,
    /// so two half-width windows meet without a gap.
    /// </summary>
    private const int W = 1280;
    private const int H = 720;

    private readonly ITestOutputHelper log;
    private readonly TempFolder folder = new();
    private readonly List<Process> started = [];
    private readonly List<StartedProgram> programs = [];
    /// <summary>
    /// Null until ServerWithWindowManager has run, and still null when the test is skipped because
    /// the server cannot start.
    /// </summary>
    private OwnXServer? x;

    public X11RestTests(ITestOutputHelper log)
    {
        this.log = log;
    }

    public static TheoryData<string, bool> Covers => new()
    {
        { "maximised", false },
        { "tiled", false },
        { "several overlapping", false },
        { "maximised", true },
        { "tiled", true },
        { "several overlapping", true },
    };

    [SkippableTheory]
    [MemberData(nameof(Covers))]
    public void A_monitor_covered_by_other_windows_rests_until_they_go(string how, bool compositor)
    {
        OwnXServer server = ServerWithWindowManager(compositor);
        StartedProgram wallpaper = Start();
        Assert.True(Eventually.Holds(() => Moving(server), timeoutSeconds: 40), "the background is not drawing: " + wallpaper.Errors);

        // The last layout needs its four windows together: the first two fill rows 0 to 400, the
        // first and fourth fill 400 to 500, and the third and fourth fill 500 to 720. None of them
        // covers the monitor alone.
        List<OtherClientWindow> windows = how switch
        {
            "maximised" => [Window(0, 0, 300, 200, maximised: true)],
            "tiled" => [Window(0, 0, W / 2, H), Window(W / 2, 0, W / 2, H)],
            _ => [Window(0, 0, 800, 500), Window(600, 0, 680, 400), Window(0, 400, 700, 320), Window(500, 300, 780, 420)],
        };
        long covered = FramesAt(wallpaper, @"the background is not shown \(covered\); drawing nothing until it is \((\d+) frames drawn\)");
        // The figure is logged, not asserted. The three seconds it takes also give a background
        // that is not resting time to draw frames, which the comparison below would reveal.
        double cores = Cores(wallpaper, seconds: 3);
        log.WriteLine($"{how}{(compositor ? ", composited" : string.Empty)}: {cores:F3} cores while covered");
        foreach (OtherClientWindow w in windows)
        {
            w.Dispose();
        }
        long shown = FramesAt(wallpaper, @"the background is shown again \((\d+) frames drawn\)");
        // Equal counts on going to rest and on waking mean no frame was drawn between: 412 then
        // 412 passes, 412 then 413 fails. The test for more than zero rules out a program that had
        // not drawn at all.
        Assert.True(covered > 0 && shown == covered, $"frames were drawn while covered: {covered} then {shown}");
        // The log line alone does not prove that drawing resumed, so the screen is checked again.
        Assert.True(Eventually.Holds(() => Moving(server), timeoutSeconds: 10), "the background did not come back: " + wallpaper.Errors);
        Assert.False(wallpaper.HasExited, wallpaper.Errors);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_window_over_half_the_monitor_leaves_it_drawing(bool compositor)
    {
        OwnXServer server = ServerWithWindowManager(compositor);
        // Four seconds of wallpaper time end the run. If the half-covered background rested, that
        // time would stand still and the wait for exit below would run out.
        StartedProgram wallpaper = Start("--seconds", "4");
        Assert.True(Eventually.Holds(() => Moving(server), timeoutSeconds: 40), "the background is not drawing: " + wallpaper.Errors);
        using OtherClientWindow half = Window(0, 0, W / 2, H);
        Assert.True(wallpaper.Process.WaitForExit(TimeSpan.FromSeconds(30)), "wallpaper time stood still under a window over half of the monitor: " + wallpaper.Errors);
        // The overload with a timeout can return before asynchronously read output has been
        // handled; this one also waits for the end of those streams, so the text searched next is
        // complete.
        wallpaper.Process.WaitForExit();
        Assert.DoesNotContain("not shown", wallpaper.Errors, StringComparison.Ordinal);
        Assert.Equal(0, wallpaper.Process.ExitCode);
    }

    [SkippableFact]
    public void A_desktop_window_of_another_program_that_appears_over_it_is_named_once_and_rests_it()
    {
        OwnXServer server = ServerWithWindowManager(compositor: true);
        StartedProgram wallpaper = Start();
        Assert.True(Eventually.Holds(() => Moving(server), timeoutSeconds: 40), "the background is not drawing: " + wallpaper.Errors);

        long covered;
        using (new OtherClientWindow(server.Display, "xfdesktop", "Xfdesktop", W, H))
        {
            covered = FramesAt(wallpaper, @"the background is not shown \(covered\); drawing nothing until it is \((\d+) frames drawn\)");
            log.WriteLine($"under xfdesktop: {Cores(wallpaper, seconds: 3):F3} cores");
        }
        long shown = FramesAt(wallpaper, @"the background is shown again \((\d+) frames drawn\)");
        Assert.Equal(covered, shown);

        // It comes back: said once, not again.
        using (new OtherClientWindow(server.Display, "xfdesktop", "Xfdesktop", W, H))
        {
            // FramesAt would match the line left from the first covering at once, because the
            // error text accumulates. Waiting for a second occurrence shows that the program has
            // noticed the new window before the naming lines are counted.
            Assert.True(Eventually.Holds(() => Count(wallpaper.Errors, "not shown") == 2, timeoutSeconds: 15), wallpaper.Errors);
        }
        string[] named = wallpaper.Errors.Split('\n').Where(l => l.Contains("xfdesktop draws", StringComparison.Ordinal)).ToArray();
        Assert.Single(named);
        Assert.StartsWith("tiltscape: xfdesktop draws the desktop and its icons over the wallpaper", named[0]);
        Assert.Contains("`xfdesktop --quit`", named[0]);
        Assert.Contains("at login", named[0]);
    }

    [SkippableFact]
    public void Of_two_monitors_the_covered_one_rests_and_the_other_draws_on()
    {
        OwnXServer server = ServerWithWindowManager(compositor: true);
        // Splits the screen into two 640x720 monitors before the wallpaper starts. Tool returns
        // null when xrandr fails, so the assertion stops the test there.
        Assert.NotNull(server.Tool("xrandr", "--setmonitor", "L", $"{W / 2}/100x{H}/100+0+0", "screen"));
        Assert.NotNull(server.Tool("xrandr", "--setmonitor", "R", $"{W / 2}/100x{H}/100+{W / 2}+0", "none"));
        // Wallpaper time is the first monitor's: it ends the run only while L draws on.
        StartedProgram wallpaper = Start("--seconds", "8");
        // Moving samples the edges of the whole screen, so with one half still black it stays
        // false: both monitors must be filled to pass.
        Assert.True(Eventually.Holds(() => Moving(server), timeoutSeconds: 40), "the background is not drawing: " + wallpaper.Errors);

        using OtherClientWindow right = Window(W / 2, 0, W / 2, H);
        Assert.True(Eventually.Holds(() => wallpaper.Errors.Contains("tiltscape: monitor R is covered; it rests until it is shown", StringComparison.Ordinal), timeoutSeconds: 15), wallpaper.Errors);
        Assert.True(wallpaper.Process.WaitForExit(TimeSpan.FromSeconds(30)), "the uncovered monitor stopped: " + wallpaper.Errors);
        wallpaper.Process.WaitForExit();
        Assert.DoesNotContain("monitor L", wallpaper.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("the background is not shown", wallpaper.Errors, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Pause_when_never_keeps_a_covered_background_drawing()
    {
        OwnXServer server = ServerWithWindowManager(compositor: false);
        StartedProgram wallpaper = Start("--pref", "desktop.pause_when=never", "--seconds", "4");
        Assert.True(Eventually.Holds(() => Moving(server), timeoutSeconds: 40), "the background is not drawing: " + wallpaper.Errors);
        using OtherClientWindow cover = Window(0, 0, W, H);
        // Exit within the limit is the proof: wallpaper time ran its four seconds although the
        // window covers the full 1280x720.
        Assert.True(wallpaper.Process.WaitForExit(TimeSpan.FromSeconds(30)), "the covered background rested: " + wallpaper.Errors);
        wallpaper.Process.WaitForExit();
        Assert.DoesNotContain("not shown", wallpaper.Errors, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // Clients go before the server they are connected to, and the folder goes last because the
        // processes use it for their home, settings and runtime files.
        foreach (StartedProgram p in programs)
        {
            p.Stop();
        }
        foreach (Process p in started)
        {
            if (!p.HasExited)
            {
                p.Kill();
            }
            p.WaitForExit();
            p.Dispose();
        }
        x?.Dispose();
        folder.Dispose();
    }

    /// <summary>Whether the picture is there and changing: two grabs a moment apart differ (the cube wall slides).</summary>
    private static bool Moving(OwnXServer server)
    {
        RootPicture first = server.Screenshot();
        // A picture that is not yet up counts as not moving: at least 90% of the edge samples must
        // be brighter than near black. Callers poll, so false just means another try.
        if (first.FilledEdges(0, 0, W, H) < 0.9)
        {
            return false;
        }
        Thread.Sleep(250);
        RootPicture second = server.Screenshot();
        long difference = 0;
        // Compares every 16th pixel both ways, 80 by 45 points; a change of one level in one
        // channel is enough.
        for (int y = 4; y < H; y += 16)
        {
            for (int x = 4; x < W; x += 16)
            {
                (int r1, int g1, int b1) = first[x, y];
                (int r2, int g2, int b2) = second[x, y];
                difference += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
            }
        }
        return difference > 0;
    }

    private static int Count(string text, string part) => Regex.Matches(text, Regex.Escape(part)).Count;

    private OtherClientWindow Window(int left, int top, int width, int height, bool maximised = false) =>
        new(x!.Display, "editor", "Editor", width, height, desktop: false, x: left, y: top, maximised: maximised);

    /// <summary>The share of one core the program used over the next few seconds.</summary>
    private static double Cores(StartedProgram program, double seconds)
    {
        // Process keeps the values it has read, so without a refresh before both readings the
        // difference could come out as zero.
        program.Process.Refresh();
        TimeSpan before = program.Process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        program.Process.Refresh();
        // Processor time is summed over threads, so the result can exceed 1. Dividing by the
        // measured time allows for a sleep that overruns: 0.3 s used in 3 s gives 0.1.
        return (program.Process.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;
    }

    private OwnXServer ServerWithWindowManager(bool compositor)
    {
        x = OwnXServer.Start(W, H, out string? missing);
        Skip.If(x is null, missing);
        Begin("openbox", "--sm-disable");
        // A running window manager sets this property on the root window. Until then xprop's
        // answer lacks "window id", and windows opened that early would not be managed.
        Assert.True(Eventually.Holds(() => x.Tool("xprop", "-root", "_NET_SUPPORTING_WM_CHECK") is { } p && p.Contains("window id", StringComparison.Ordinal), timeoutSeconds: 20), "openbox did not start");
        if (compositor)
        {
            Begin("xcompmgr");
            // It redirects the windows once it runs; nothing on the display says when.
            Thread.Sleep(500);
        }
        return x;
    }

    private void Begin(string tool, params string[] args)
    {
        string? path = Find(tool);
        Skip.If(path is null, $"{tool} is not installed (.ci/run installs it)");
        var start = new ProcessStartInfo(path!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = x!.Display;
        start.Environment["HOME"] = folder.Path;
        start.Environment["XDG_CONFIG_HOME"] = folder.File("config");
        start.Environment["XDG_CACHE_HOME"] = folder.File("cache");
        Process process = Process.Start(start)!;
        // The output is discarded but must be read: a tool whose pipe fills up would block on its
        // next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        started.Add(process);
    }

    private static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Select(d => System.IO.Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>The frames drawn, read from the line of standard error that <paramref name="pattern"/> matches once it comes.</summary>
    private static long FramesAt(StartedProgram program, string pattern)
    {
        // Each poll searches the whole error text from its start, so a repeated line yields its
        // first occurrence. The pattern's first group must capture the digits.
        Match found = Match.Empty;
        Assert.True(Eventually.Holds(() => (found = Regex.Match(program.Errors, pattern)).Success, timeoutSeconds: 15), $"no line like {pattern}: {program.Errors}");
        return long.Parse(found.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private StartedProgram Start(params string[] args)
    {
        var start = new ProcessStartInfo(BuiltProgram.Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Without a length from the caller the run is limited to 120 seconds of wallpaper time,
        // long enough for the test to stop it first.
        string[] all = args.Contains("--seconds") ? [.. args] : [.. args, "--seconds", "120"];
        foreach (string a in (string[])["--wallpaper", .. all, "--prefs", folder.File("prefs.json"), "--seed", "1"])
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = x!.Display;
        start.Environment["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(folder.File("runtime")).FullName;
        // The child inherits this process's environment; removing the variable keeps a Wayland
        // session on the developer's machine from being picked up instead of the test's X server.
        start.Environment.Remove("WAYLAND_DISPLAY");
        var program = new StartedProgram(Process.Start(start)!);
        programs.Add(program);
        return program;
    }
}
