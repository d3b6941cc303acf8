/*
 * Runs the built program as a desktop background on a private X server and checks it from outside:
 * by screenshots, by what xwininfo and xprop say of its window, and by its standard error and exit
 * code. A test calls Server first, because it sets the field x that SetMonitor, Start and the
 * window queries use. Monitors and prefs.json come next where a test needs them, and then Start
 * launches a run and notes it in programs. The run is a separate process, so its effects are
 * polled for with Eventually.Holds rather than expected at once. Dispose clears up whatever the
 * test left running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tiltscape.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Tiltscape.Desktop.Tests.Shell;

/// <summary>
/// The desktop background on an X server of its own with a virtual monitor layout: a landscape
/// and a portrait monitor side by side, monitors taken away and added while it runs, one
/// background per display, and another program's desktop window.
/// </summary>
public sealed partial class X11BackgroundTests : IDisposable
{
    // A landscape monitor and a portrait one beside it, its top aligned; below the landscape one lies no monitor.
    private const int ScreenWidth = 1500;
    /// <summary>
    /// The screen just holds both monitors: 960 + 540 = 1500 wide, and as high as the portrait one.
    /// That leaves 960 - 540 = 420 rows under the landscape monitor that belong to no monitor.
    /// </summary>
    private const int ScreenHeight = 960;
    private static readonly (int X, int Y, int W, int H) Left = (0, 0, 960, 540);
    private static readonly (int X, int Y, int W, int H) Right = (960, 0, 540, 960);

    // Hills and trees against the sky: edges over most of the picture.
    private const string SharpScene = "Scene 8";

    private readonly ITestOutputHelper log;
    /// <summary>
    /// Holds the preferences, dumps, renders and runtime folder of one test. xunit makes a new
    /// instance for each test, so nothing here carries over to the next.
    /// </summary>
    private readonly TempFolder folder = new();
    /// <summary>
    /// Runs started by Start, kept so that Dispose can stop them even when an assertion ends the
    /// test early.
    /// </summary>
    private readonly List<StartedProgram> programs = [];
    /// <summary>
    /// Null until Server is called; the helpers that write x! rely on that call having come first.
    /// </summary>
    private OwnXServer? x;

    // Runs take a seed from the clock, as a user's do.
    private bool unseeded;

    public X11BackgroundTests(ITestOutputHelper log)
    {
        this.log = log;
    }

    [SkippableFact]
    public void Every_monitor_is_filled_at_its_own_shape_and_follows_monitors_coming_and_going()
    {
        OwnXServer server = Server();
        SetMonitor("L", Left, "screen");
        SetMonitor("R", Right, "none");

        StartedProgram wallpaper = Start("--wallpaper");
        // Until the window exists Geometry gives all zeros, which cannot equal the expected size,
        // so the poll simply goes on.
        Assert.True(Eventually.Holds(() => Geometry(wallpaper) == (ScreenWidth, ScreenHeight, 0, 0), timeoutSeconds: 40), $"the window does not span both monitors: {Geometry(wallpaper)}; {wallpaper.Errors}");
        Assert.True(Eventually.Holds(() => Filled(server.Screenshot(), Left) && Filled(server.Screenshot(), Right), timeoutSeconds: 40), "both monitors are not filled: " + wallpaper.Errors);
        RootPicture both = server.Screenshot();
        // Looks at the strip from row 548 to 960, 412 rows high; the 8 rows next to the monitor's
        // edge are left out. Under 2 % of it may be lit.
        Assert.True(both.Lit(0, Left.H + 8, Left.W, ScreenHeight - Left.H - 8) < 0.02, "the picture spills below the landscape monitor, where there is none");

        // Unplugged: the portrait monitor loses its picture and the window shrinks to the one left.
        var clock = Stopwatch.StartNew();
        Assert.NotNull(server.Tool("xrandr", "--delmonitor", "R"));
        // Window size and picture are checked in one poll, so the clock stops only when both have
        // followed. The poll may last 10 s though 3 s is the limit, so that a slow run still logs
        // its real time before it fails.
        Assert.True(Eventually.Holds(() => Geometry(wallpaper) == (Left.W, Left.H, 0, 0) && server.Screenshot().Lit(Right.X, Right.Y, Right.W, Right.H) < 0.02, timeoutSeconds: 10), $"the removed monitor kept its picture: {Geometry(wallpaper)}");
        log.WriteLine($"monitor removed: picture gone after {clock.Elapsed.TotalSeconds:F2} s");
        Assert.True(clock.Elapsed.TotalSeconds < 3, $"{clock.Elapsed.TotalSeconds:F2} s to follow a monitor taken away");

        // Plugged in again: it gains its picture.
        clock.Restart();
        // The monitor returns under another name, so the background has to follow the layout and
        // not a name it knew before.
        SetMonitor("R2", Right, "none");
        Assert.True(Eventually.Holds(() => Filled(server.Screenshot(), Right), timeoutSeconds: 10), "the new monitor did not gain a picture");
        log.WriteLine($"monitor added: picture shown after {clock.Elapsed.TotalSeconds:F2} s");
        Assert.True(clock.Elapsed.TotalSeconds < 3, $"{clock.Elapsed.TotalSeconds:F2} s to fill a monitor plugged in");
        Assert.True(Filled(server.Screenshot(), Left));
        Assert.False(wallpaper.HasExited, wallpaper.Errors);
    }

    [SkippableFact]
    public void Monitor_n_covers_one_monitor_and_a_second_background_ends_or_replaces_the_first()
    {
        OwnXServer server = Server();
        SetMonitor("L", Left, "screen");
        SetMonitor("R", Right, "none");

        StartedProgram first = Start("--wallpaper", "--monitor", "1");
        // Monitors count from 0, so 1 is the portrait one and the window should be 540x960 at
        // 960,0.
        Assert.True(Eventually.Holds(() => Geometry(first) == (Right.W, Right.H, Right.X, Right.Y), timeoutSeconds: 40), $"--monitor 1 is not the portrait monitor: {Geometry(first)}; {first.Errors}");
        Assert.True(Eventually.Holds(() => Filled(server.Screenshot(), Right), timeoutSeconds: 40), first.Errors);

        // Its monitor unplugged, the window leaves the screen; plugged in again, it comes back there.
        Assert.NotNull(server.Tool("xrandr", "--delmonitor", "R"));
        // The window is only unmapped, not destroyed: it is still found among the root's children,
        // and the same process maps it again below.
        Assert.True(Eventually.Holds(() => MapState(first) == "IsUnMapped", timeoutSeconds: 10), $"the window stayed: {MapState(first)}");
        SetMonitor("R", Right, "none");
        Assert.True(Eventually.Holds(() => MapState(first) == "IsViewable" && Filled(server.Screenshot(), Right), timeoutSeconds: 10), $"the window did not come back: {MapState(first)}");
        Assert.Equal((Right.W, Right.H, Right.X, Right.Y), Geometry(first));

        StartedProgram second = Start("--wallpaper");
        // This overload returns false when time runs out, so a second background that keeps
        // running fails the test here instead of hanging it.
        Assert.True(second.Process.WaitForExit(TimeSpan.FromSeconds(30)), "the second background did not end");
        // Without a timeout it also waits for the last lines of standard error to be read.
        second.Process.WaitForExit();
        Assert.Equal(0, second.Process.ExitCode);
        // The pattern is anchored at both ends, so this one line must be all that the second run
        // wrote. The process id in it shows that it found the first run.
        Assert.Matches($"^tiltscape: a desktop background already runs on this display \\(process {first.Process.Id}\\); this one ends \\(--replace takes its place\\)$", second.Errors.Trim());
        Assert.False(first.HasExited);

        StartedProgram third = Start("--wallpaper", "--replace");
        Assert.True(first.Process.WaitForExit(TimeSpan.FromSeconds(15)), "the first background did not make way");
        // The first run covered only the portrait monitor, so a window over the whole screen also
        // shows that the new one uses its own options.
        Assert.True(Eventually.Holds(() => Geometry(third) == (ScreenWidth, ScreenHeight, 0, 0), timeoutSeconds: 40), $"the replacing background did not take over: {third.Errors}");
        Assert.Contains($"replacing the desktop background already running (process {first.Process.Id})", third.Errors);
        // Being replaced counts as a regular end, so the status is 0.
        Assert.Equal(0, first.Process.ExitCode);
    }

    [SkippableFact]
    public void Another_programs_opaque_desktop_there_at_start_is_named_and_the_background_rests_below_it()
    {
        OwnXServer server = Server();
        // Opened before the wallpaper starts, since the case is a desktop that is already there.
        // It is closed when the test method ends, before Dispose shuts down the server.
        using var xfdesktop = new OtherClientWindow(server.Display, "xfdesktop", "Xfdesktop", ScreenWidth, ScreenHeight);

        StartedProgram wallpaper = Start("--wallpaper");
        Assert.True(Eventually.Holds(() => wallpaper.Errors.Contains("xfdesktop draws", StringComparison.Ordinal) && Geometry(wallpaper).W == ScreenWidth, timeoutSeconds: 40), "nothing was said of xfdesktop: " + wallpaper.Errors);

        // Single throws on a second match, so this also checks that the notice is written just
        // once.
        string line = wallpaper.Errors.Split('\n').Single(l => l.Contains("xfdesktop draws", StringComparison.Ordinal));
        Assert.StartsWith("tiltscape: xfdesktop draws the desktop and its icons over the wallpaper", line);
        Assert.Contains("xfdesktop --quit", line);
        // WindowOf gives the id as text such as 0x400001; with base 16, Convert accepts the 0x
        // prefix.
        nuint own = Convert.ToUInt32(WindowOf(wallpaper)!, 16);
        nuint[] order = xfdesktop.Stacking();
        // Stacking lists windows from the bottom up, so the lower index is the window further
        // down.
        Assert.True(Array.IndexOf(order, own) < Array.IndexOf(order, xfdesktop.Window), "the background went over the other desktop and its icons");
        // The opaque desktop covers the background from the start, so not a single frame should
        // have been drawn.
        Assert.Equal(0, FramesAt(wallpaper, @"the background is not shown \(covered\); drawing nothing until it is \((\d+) frames drawn\)"));
    }

    [SkippableFact]
    public void Below_a_transparent_desktop_of_another_program_the_icons_stay_on_top()
    {
        OwnXServer server = Server();
        using var nemo = new OtherClientWindow(server.Display, "nemo-desktop", "Nemo-desktop", ScreenWidth, ScreenHeight, transparent: true);

        StartedProgram wallpaper = Start("--wallpaper");
        // Waits for the window as well as the notice, because its id is read right after and must
        // not be null.
        Assert.True(Eventually.Holds(() => wallpaper.Errors.Contains("nemo-desktop", StringComparison.Ordinal) && WindowOf(wallpaper) is not null, timeoutSeconds: 40), "nothing was said of nemo-desktop: " + wallpaper.Errors);

        Assert.Contains("tiltscape: nemo-desktop draws the desktop icons here; the wallpaper goes below them, so the icons stay", wallpaper.Errors);
        nuint own = Convert.ToUInt32(WindowOf(wallpaper)!, 16);
        nuint[] order = nemo.Stacking();
        Assert.True(Array.IndexOf(order, own) < Array.IndexOf(order, nemo.Window), "the background is over the other desktop's icons");
    }

    [SkippableFact]
    public void The_pointer_tilts_the_scene_over_any_window_and_reduce_motion_holds_it_still()
    {
        OwnXServer server = Server();
        SetMonitor("L", Left, "screen");
        SetMonitor("R", Right, "none");
        // Another program's window over the landscape monitor's top left, with the pointer on it.
        using var editor = new OtherClientWindow(server.Display, "editor", "Editor", 400, 300, desktop: false);

        // The centre of the landscape monitor, 480,270, serves as the resting position. The
        // pointer is placed before the run starts, and CameraTurn waits for the run to end, so the
        // runs never overlap.
        editor.WarpPointer(Left.X + (Left.W / 2), Left.Y + (Left.H / 2));
        (float X, float Y) resting = CameraTurn(Start("--wallpaper", "--dump", folder.File("centre.json")), "centre.json");
        // Near the top left corner, inside the editor's 400x300 window. The pointer stays here for
        // the last run too, so that only the reduce_motion preference sets it apart from the
        // leaning one.
        editor.WarpPointer(10, 10);
        editor.Raise();
        (float X, float Y) leaning = CameraTurn(Start("--wallpaper", "--dump", folder.File("corner.json")), "corner.json");
        (float X, float Y) held = CameraTurn(Start("--wallpaper", "--pref", "desktop.reduce_motion=true", "--dump", folder.File("held.json")), "held.json");

        // The turn left or right shows the pointer; the camera's pitch still settles during the short runs.
        Assert.True(AngleBetween(resting.Y, leaning.Y) > 10, $"the camera did not follow the pointer: {resting} and {leaning}");
        // The turn about y must stay within half a degree. The turn about x gets 4 degrees,
        // because it has not settled when a short run ends.
        Assert.True(AngleBetween(resting.Y, held.Y) < 0.5 && AngleBetween(resting.X, held.X) < 4, $"reduce motion did not hold the camera: {resting} and {held}");
    }

    [SkippableFact]
    public void A_monitor_is_drawn_at_its_own_pixels_like_a_render_of_its_size()
    {
        // Wider than the logic's 1080: a picture drawn at that width and scaled up shows soft edges.
        const int W = 1920, H = 1080;
        OwnXServer server = Server(W, H);
        SetMonitor("L", (0, 0, W, H), "screen");
        // The default anti-aliasing, which draws into a target of its own; a still camera.
        folder.Write("prefs.json", """{ "resolution": 1, "cameraMode": 2 }""");
        // Started after prefs.json is written, as the render reads it; it works on while the
        // wallpaper starts up.
        Task<string[]> renders = Task.Run(() => RenderFrames(W, H));

        StartedProgram wallpaper = Start("--wallpaper", "--scene", SharpScene);
        Assert.True(Eventually.Holds(() => Filled(server.Screenshot(), (0, 0, W, H)), timeoutSeconds: 40), "the monitor is not filled: " + wallpaper.Errors);
        // Lets the scene move past its start but stay within the stretch that the renders cover.
        Thread.Sleep(2500);
        BlockPicture shot = BlockPicture.Of(server.Screenshot(), 0, 0, W, H);
        Assert.False(wallpaper.HasExited, wallpaper.Errors);

        // The moment of the screenshot is not known exactly, so the closest rendered frame stands
        // for it, both for the distance and for the fine detail.
        BlockPicture nearest = renders.Result.Select(path => new BlockPicture(path)).MinBy(shot.Distance)!;
        double distance = shot.Distance(nearest);
        double sharp = shot.FineDetail() / nearest.FineDetail();
        log.WriteLine($"{distance:F1} per channel from the nearest render; {sharp:P0} of its fine detail");
        Assert.True(distance < 6, $"the background differs from every render of its size by {distance:F1} per channel");
        // Scaled up, a smaller picture's edges either blur (less detail) or step in blocks (more).
        Assert.True(Math.Abs(sharp - 1) < 0.1, $"the background has {sharp:P0} of the render's fine detail: drawn at other pixels and scaled");
    }

    [SkippableFact]
    public void A_covered_background_draws_nothing_and_holds_its_time_until_shown_again()
    {
        OwnXServer server = Server();
        StartedProgram wallpaper = Start("--wallpaper");
        // No monitor is set up in this test, so the picture has to fill the whole screen.
        Assert.True(Eventually.Holds(() => Filled(server.Screenshot(), (0, 0, ScreenWidth, ScreenHeight)), timeoutSeconds: 40), "the background is not shown: " + wallpaper.Errors);

        long covered, shown;
        using (var cover = new OtherClientWindow(server.Display, "editor", "Editor", ScreenWidth, ScreenHeight, desktop: false))
        {
            cover.Raise();
            // Waits until the program itself says it is covered. The sleep that follows gives a
            // program that went on drawing time to add frames to its count.
            covered = FramesAt(wallpaper, @"the background is not shown \(covered\); drawing nothing until it is \((\d+) frames drawn\)");
            Thread.Sleep(1500);
        }
        // The cover closed with the block above, so the background is visible again. If 200 frames
        // were drawn when covered, this line must say 200 too; a higher number means drawing went
        // on unseen.
        shown = FramesAt(wallpaper, @"the background is shown again \((\d+) frames drawn\)");
        log.WriteLine($"{covered} frames drawn when covered, {shown} when shown again");
        Assert.True(covered > 0 && shown == covered, $"frames were drawn while covered: {covered} then {shown}");
        Assert.True(Eventually.Holds(() => Filled(server.Screenshot(), (0, 0, ScreenWidth, ScreenHeight)), timeoutSeconds: 10), "the background did not come back: " + wallpaper.Errors);
        Assert.False(wallpaper.HasExited, wallpaper.Errors);
    }

    /// <summary>
    /// Called by xunit after each test, passed or failed. The runs stop first, while their display
    /// still exists, then the server, and last the folder they read and write.
    /// </summary>
    public void Dispose()
    {
        foreach (StartedProgram p in programs)
        {
            p.Stop();
        }
        x?.Dispose();
        folder.Dispose();
    }

    /// <summary>The camera's world turn about x and y at the end of a short run.</summary>
    private (float X, float Y) CameraTurn(StartedProgram run, string dump)
    {
        // The dump is read only after the run has ended with status 0, so it is complete and a
        // failed run is reported with its own error text.
        Assert.True(run.Process.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end");
        Assert.True(run.Process.ExitCode == 0, run.Errors);
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(folder.File(dump)));
        System.Text.Json.JsonElement camera = document.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Main Camera");
        System.Text.Json.JsonElement rotation = camera.GetProperty("rotation");
        // The first two entries of the rotation are the turns about x and y. First, above, throws
        // if the dump holds no "Main Camera".
        return (rotation[0].GetSingle(), rotation[1].GetSingle());
    }

    private static float AngleBetween(float a, float b)
    {
        // Takes the shorter way round the circle: 350 and 10 differ by 340, and 360 - 340 = 20 is
        // the answer.
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    private OwnXServer Server(int width = ScreenWidth, int height = ScreenHeight)
    {
        // Keeps the server in x for the helpers and for Dispose. Call it once in a test: Dispose
        // ends only the server kept last.
        x = OwnXServer.Start(width, height, out string? missing);
        // Skip.If throws when no server could be started, so the test counts as skipped and the
        // return below is never null. It needs a test marked SkippableFact or SkippableTheory.
        Skip.If(x is null, missing);
        return x!;
    }

    /// <summary>The frames drawn, read from the line of standard error that <paramref name="pattern"/> matches once it comes.</summary>
    private static long FramesAt(StartedProgram program, string pattern)
    {
        // Set inside the polled condition, so the match that ended the wait is the one read below.
        // Group 1 of the pattern must be the digits of the count.
        Match found = Match.Empty;
        Assert.True(Eventually.Holds(() => (found = Regex.Match(program.Errors, pattern)).Success, timeoutSeconds: 15), $"no line like {pattern}: {program.Errors}");
        return long.Parse(found.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>The scene's first four seconds rendered at <paramref name="width"/> x <paramref name="height"/>, a frame each two thirds of a second.</summary>
    private string[] RenderFrames(int width, int height, string scene = SharpScene)
    {
        // Scene and size are part of the name, so renders running side by side do not mix their
        // pictures.
        string dir = folder.File($"render-{scene}-{width}x{height}");
        // On a display of its own: the test's own needs no other, and the run's may be absent.
        using OwnXServer display = OwnXServer.Start(width, height, out string? missing) ?? throw new InvalidOperationException(missing);
        (int status, _, string error) = BuiltProgram.Run(new Dictionary<string, string> { ["DISPLAY"] = display.Display }, "render", "--out", dir, "--prefs", folder.File("prefs.json"), "--scene", scene, "--seed", "1", "--frames", "240", "--every", "10", "--size", $"{width}x{height}");
        // Checked before the folder is listed, so a failed render gives its own message and not an
        // empty or partial set.
        Assert.True(status == 0, error);
        // The pictures, one for each ten of the 240 frames, come in no set order. That suits
        // callers that look for the nearest; one that needs the time must sort them.
        return Directory.GetFiles(dir, "*.png");
    }

    /// <summary>
    /// Builds the geometry xrandr expects, with the size in pixels and millimetres and then the
    /// offset. Left becomes 960/240x540/135+0+0, the millimetres being a quarter of the pixels. An
    /// output of "none" ties the monitor to no output.
    /// </summary>
    private void SetMonitor(string name, (int X, int Y, int W, int H) area, string output) =>
        Assert.NotNull(x!.Tool("xrandr", "--setmonitor", name, $"{area.W}/{area.W / 4}x{area.H}/{area.H / 4}+{area.X}+{area.Y}", output));

    private static bool Filled(RootPicture picture, (int X, int Y, int W, int H) area) => picture.FilledEdges(area.X, area.Y, area.W, area.H) > 0.97;

    /// <summary>
    /// Server must have been called before, as the run is pointed at its display. The run is
    /// returned at once, with no wait for its window.
    /// </summary>
    private StartedProgram Start(params string[] args)
    {
        var start = new ProcessStartInfo(BuiltProgram.Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A run that dumps has to end by itself soon, as CameraTurn waits for it; other runs get
        // 120 s, longer than the waits of a test, and end even if nobody stops them.
        string seconds = args.Contains("--dump") ? "3" : "120";
        // A fixed seed makes a run comparable with the renders, which use seed 1 too.
        string[] seed = unseeded ? [] : ["--seed", "1"];
        foreach (string a in (string[])[.. args, "--prefs", folder.File("prefs.json"), .. seed, "--seconds", seconds])
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = x!.Display;
        // Shared by the runs of one test but apart from the user's own runtime folder.
        // CreateDirectory also returns the folder when an earlier run has made it.
        start.Environment["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(folder.File("runtime")).FullName;
        // The environment is inherited from the test process, so on a Wayland desktop this
        // variable would be passed on; without it the run has only the X display.
        start.Environment.Remove("WAYLAND_DISPLAY");
        var program = new StartedProgram(Process.Start(start)!);
        programs.Add(program);
        return program;
    }

    /// <summary>
    /// Gives size first and position second, unlike the monitor tuples, which start with X and Y:
    /// Right, (960, 0, 540, 960), is matched by (540, 960, 960, 0). With no window found it gives
    /// all zeros, so callers can poll it.
    /// </summary>
    private (int W, int H, int X, int Y) Geometry(StartedProgram program)
    {
        if (WindowOf(program) is not { } id || x!.Tool("xwininfo", "-id", id) is not { } info)
        {
            return default;
        }
        // A line missing from the output leaves the group empty, and int.Parse then throws instead
        // of passing off a wrong number.
        int Read(Regex r) => int.Parse(r.Match(info).Groups[1].Value, CultureInfo.InvariantCulture);
        return (Read(WidthLine()), Read(HeightLine()), Read(LeftLine()), Read(TopLine()));
    }

    /// <summary>
    /// Null while the run has no window, otherwise the word xwininfo gives, such as IsViewable or
    /// IsUnMapped.
    /// </summary>
    private string? MapState(StartedProgram program) =>
        WindowOf(program) is { } id && x!.Tool("xwininfo", "-id", id) is { } info ? MapStateLine().Match(info).Groups[1].Value : null;

    [GeneratedRegex(@"Map State: (\w+)")]
    private static partial Regex MapStateLine();

    /// <summary>
    /// Goes through the direct children of the root window and returns the first whose _NET_WM_PID
    /// is the run's process id, or null. The search is made anew at each call, so a window that
    /// appears late is found by polling.
    /// </summary>
    private string? WindowOf(StartedProgram program)
    {
        string? tree = x!.Tool("xwininfo", "-root", "-children");
        if (tree is null)
        {
            return null;
        }
        foreach (Match m in WindowId().Matches(tree))
        {
            // xprop prints the property as "_NET_WM_PID(CARDINAL) = 1234". Matching "= " along
            // with the number keeps process 234 from being taken for 1234.
            if (x.Tool("xprop", "-id", m.Groups[1].Value, "_NET_WM_PID") is { } owner && owner.Trim().EndsWith("= " + program.Process.Id, StringComparison.Ordinal))
            {
                return m.Groups[1].Value;
            }
        }
        return null;
    }

    /// <summary>
    /// Multiline lets ^ match at the start of each line. Only an indented line that begins with an
    /// id counts, so the headings, where words come before the id, are passed over.
    /// </summary>
    [GeneratedRegex(@"^\s+(0x[0-9a-f]+)", RegexOptions.Multiline)]
    private static partial Regex WindowId();

    /// <summary>
    /// Case matters here: xwininfo also prints "Border width", which must not match.
    /// </summary>
    [GeneratedRegex(@"Width: (\d+)")]
    private static partial Regex WidthLine();

    [GeneratedRegex(@"Height: (\d+)")]
    private static partial Regex HeightLine();

    /// <summary>
    /// Absolute means measured from the root window's corner; xwininfo prints a relative position
    /// as well. The sign is allowed because a window may start left of the screen.
    /// </summary>
    [GeneratedRegex(@"Absolute upper-left X:\s+(-?\d+)")]
    private static partial Regex LeftLine();

    [GeneratedRegex(@"Absolute upper-left Y:\s+(-?\d+)")]
    private static partial Regex TopLine();
}
