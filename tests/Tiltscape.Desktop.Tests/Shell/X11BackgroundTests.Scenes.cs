/*
 * Starts the built program as a wallpaper over two equal monitors side by side and judges the
 * scenes by cutting each monitor's area out of a screenshot and measuring how far the pictures lie
 * apart. Two areas are compared with each other where the monitors should agree, and with frames
 * rendered by the same program where a given scene is expected. The order of set-up matters:
 * Server makes the display that SetMonitor and Start use, and prefs.json and the unseeded flag
 * must be in place before Start or a render reads them. Renders run as background tasks on
 * displays of their own, and reading Result waits for them.
 */
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Shell;

/// <summary>The scene of each monitor: one scene looks the same on every monitor, and a monitor's own scene key gives it another.</summary>
public sealed partial class X11BackgroundTests
{
    /// <summary>
    /// Twin1 and Twin2 fill the 1280x480 screen from edge to edge, x 0 to 640 and 640 to 1280. They
    /// are of one size so that the picture of one can be measured straight against that of the
    /// other.
    /// </summary>
    private static readonly (int X, int Y, int W, int H) Twin1 = (0, 0, 640, 480);
    private static readonly (int X, int Y, int W, int H) Twin2 = (640, 0, 640, 480);

    [SkippableFact]
    public void Two_monitors_of_one_scene_show_the_same_colours_at_the_same_time()
    {
        OwnXServer server = Server(1280, 480);
        SetMonitor("A", Twin1, "screen");
        SetMonitor("B", Twin2, "none");
        // Colours drawn from the random numbers, a still camera, no seed given: each world picked its own once.
        folder.Write("prefs.json", """{ "cameraMode": 2 }""");
        // Start reads this flag while it builds the arguments, so it must be set before the call;
        // otherwise "--seed 1" is passed.
        unseeded = true;

        StartedProgram wallpaper = Start("--wallpaper", "--scene", "Scene 3", "--tilt", "const:0,0,-1");
        Assert.True(Eventually.Holds(() => Filled(server.Screenshot(), Twin1) && Filled(server.Screenshot(), Twin2), timeoutSeconds: 40), "both monitors are not filled: " + wallpaper.Errors);
        // The colours two seeds draw part after some 14 s; before that, every world shows the same.
        Thread.Sleep(13000);
        // With the 13 s above, the looks fall at about 14.5, 16 and 17.5 s after both monitors
        // were filled, past the point where two seeds would part.
        for (int look = 0; look < 3; look++)
        {
            Thread.Sleep(1500);
            // Both areas come from one screenshot, so no time passes between them and a difference
            // cannot come from the scene moving on.
            RootPicture shot = server.Screenshot();
            double distance = BlockPicture.Of(shot, Twin1.X, Twin1.Y, Twin1.W, Twin1.H).Distance(BlockPicture.Of(shot, Twin2.X, Twin2.Y, Twin2.W, Twin2.H));
            log.WriteLine($"look {look}: {distance:F1} per channel between the monitors");
            Assert.True(distance < 4, $"the two monitors of one scene differ by {distance:F1} per channel");
        }
        Assert.False(wallpaper.HasExited, wallpaper.Errors);
    }

    [SkippableFact]
    public void Each_monitor_shows_the_scene_its_own_key_names_like_a_render_of_it()
    {
        OwnXServer server = Server(1280, 480);
        SetMonitor("A", Twin1, "screen");
        SetMonitor("B", Twin2, "none");
        folder.Write("prefs.json", """{ "cameraMode": 2, "scenes_selection": "Scene 3", "desktop.scene.B": "Scene 8" }""");
        // The renders read prefs.json, so it is written first. An assertion that fails inside a
        // task shows only when its Result is read.
        Task<string[]> renders3 = Task.Run(() => RenderFrames(Twin1.W, Twin1.H, "Scene 3"));
        Task<string[]> renders8 = Task.Run(() => RenderFrames(Twin2.W, Twin2.H, "Scene 8"));

        StartedProgram wallpaper = Start("--wallpaper", "--tilt", "const:0,0,-1");
        Assert.True(Eventually.Holds(() => Filled(server.Screenshot(), Twin1) && Filled(server.Screenshot(), Twin2), timeoutSeconds: 40), "both monitors are not filled: " + wallpaper.Errors);
        Thread.Sleep(2500);
        RootPicture shot = server.Screenshot();
        BlockPicture a = BlockPicture.Of(shot, Twin1.X, Twin1.Y, Twin1.W, Twin1.H);
        BlockPicture b = BlockPicture.Of(shot, Twin2.X, Twin2.Y, Twin2.W, Twin2.H);
        // The wallpaper's exact moment is unknown, so the distance to the closest of the rendered
        // frames counts.
        double Nearest(BlockPicture shown, string[] renders) => renders.Select(path => shown.Distance(new BlockPicture(path))).Min();
        (double a3, double a8, double b3, double b8) = (Nearest(a, renders3.Result), Nearest(a, renders8.Result), Nearest(b, renders3.Result), Nearest(b, renders8.Result));
        log.WriteLine($"A: {a3:F1} from Scene 3, {a8:F1} from Scene 8; B: {b3:F1} from Scene 3, {b8:F1} from Scene 8");
        // Being near is not enough: at 7 from Scene 3 and 6 from Scene 8 the monitor would pass
        // the limit of 8 and still fail, as the other scene is nearer.
        Assert.True(a3 < 8 && a3 < a8, $"monitor A is not \"Scene 3\": {a3:F1} from it, {a8:F1} from \"Scene 8\"");
        Assert.True(b8 < 8 && b8 < b3, $"monitor B is not \"Scene 8\": {b8:F1} from it, {b3:F1} from \"Scene 3\"");

        // Its key unset, the monitor shows the scene of every monitor again.
        folder.Write("prefs.json", """{ "cameraMode": 2, "scenes_selection": "Scene 3" }""");
        // The running wallpaper must take up the new preferences without a restart. Both renders
        // were awaited above, so rewriting prefs.json could not disturb them.
        Assert.True(Eventually.Holds(() =>
        {
            RootPicture now = server.Screenshot();
            return Nearest(BlockPicture.Of(now, Twin2.X, Twin2.Y, Twin2.W, Twin2.H), renders3.Result) < 8;
        }, timeoutSeconds: 15), "monitor B did not go back to \"Scene 3\": " + wallpaper.Errors);
        Assert.False(wallpaper.HasExited, wallpaper.Errors);
    }

    [SkippableFact]
    public void Monitors_lists_each_monitor_with_the_scene_it_shows_and_the_key_it_comes_from()
    {
        OwnXServer server = Server(1280, 480);
        SetMonitor("A", Twin1, "screen");
        SetMonitor("B", Twin2, "none");
        // A has no key of its own and falls back to scenes_selection. The key for GONE names no
        // monitor here and must add no line to the list.
        folder.Write("prefs.json", """{ "scenes_selection": "Scene 5", "desktop.scene.B": "Scene 8", "desktop.scene.GONE": "Scene 2" }""");
        (int status, string output, string error) = BuiltProgram.Run(new Dictionary<string, string> { ["DISPLAY"] = server.Display, ["WAYLAND_DISPLAY"] = string.Empty }, "monitors", "--prefs", folder.File("prefs.json"));
        Assert.True(status == 0, error);
        Assert.Equal(
            "0  A  640x480+0+0  Scene 5  (scenes_selection)\n1  B  640x480+640+0  Scene 8  (desktop.scene.B)\n",
            output.ReplaceLineEndings("\n"));

        (status, _, error) = BuiltProgram.Run(new Dictionary<string, string> { ["DISPLAY"] = ":9999" }, "monitors");
        // No server answers on display :9999, so the command must fail with status 2 and say why
        // on standard error.
        Assert.Equal(2, status);
        Assert.Contains("no X11 display", error, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_monitor_unplugged_leaves_the_others_running_and_one_plugged_in_joins_its_scene_in_step()
    {
        OwnXServer server = Server(1280, 480);
        // A on no output: taken away, it leaves nothing behind (the screen's output would come back as a monitor of its own).
        SetMonitor("A", Twin1, "none");
        SetMonitor("B", Twin2, "screen");
        // The window's own world shows A's scene; B's shows "Scene 3", whose colours change by the second.
        folder.Write("prefs.json", """{ "cameraMode": 2, "scenes_selection": "Scene 3", "desktop.scene.A": "Scene 8" }""");
        Task<string[]> renders = Task.Run(() => RenderScene3(Twin2.W, Twin2.H));

        StartedProgram wallpaper = Start("--wallpaper", "--tilt", "const:0,0,-1");
        Assert.True(Eventually.Holds(() => Filled(server.Screenshot(), Twin1) && Filled(server.Screenshot(), Twin2), timeoutSeconds: 40), "both monitors are not filled: " + wallpaper.Errors);
        // Counts from the moment both monitors were seen filled, so B's world is at least slightly
        // older than this clock says.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(5000);

        // The window's monitor goes: B keeps its world, not a new one in the window's.
        Assert.NotNull(server.Tool("xrandr", "--delmonitor", "A"));
        Assert.True(Eventually.Holds(() => server.Screenshot().Lit(Twin1.X, Twin1.Y, Twin1.W, Twin1.H) < 0.02, timeoutSeconds: 10), "the unplugged monitor kept its picture");
        Thread.Sleep(1000);
        BlockPicture b = BlockPicture.Of(server.Screenshot(), Twin2.X, Twin2.Y, Twin2.W, Twin2.H);
        double seconds = clock.Elapsed.TotalSeconds;
        // The renders are one second apart and sorted, so the index of the closest one is B's age
        // in seconds.
        int nearest = Array.IndexOf(renders.Result, renders.Result.MinBy(path => b.Distance(new BlockPicture(path))));
        log.WriteLine($"after {seconds:F1} s, B looks like second {nearest} of its scene");
        // At least 6 s have passed by now, 5 before the removal and 1 after it. A world started
        // anew at the removal would look far younger than second 4.
        Assert.True(nearest >= 4, $"B looks like second {nearest} of its scene after {seconds:F1} s: it started again");

        // A monitor plugged in shows the same scene: it catches up and shows what B shows.
        SetMonitor("C", Twin1, "none");
        // C takes the place A had but not its name, so the key desktop.scene.A does not apply and
        // C gets "Scene 3", as B does.
        Assert.True(Eventually.Holds(() => Filled(server.Screenshot(), Twin1), timeoutSeconds: 10), "the new monitor did not gain a picture: " + wallpaper.Errors);
        Thread.Sleep(1000);
        RootPicture shot = server.Screenshot();
        double apart = BlockPicture.Of(shot, Twin1.X, Twin1.Y, Twin1.W, Twin1.H).Distance(BlockPicture.Of(shot, Twin2.X, Twin2.Y, Twin2.W, Twin2.H));
        log.WriteLine($"the new monitor is {apart:F1} per channel from B");
        Assert.True(apart < 4, $"the monitor plugged in differs from the one of its scene by {apart:F1} per channel");
        Assert.False(wallpaper.HasExited, wallpaper.Errors);
    }

    /// <summary>"Scene 3" a frame each second over its first twelve, as the runs here are seeded.</summary>
    private string[] RenderScene3(int width, int height)
    {
        // Of 720 frames each 60th is kept, which gives 12 pictures. Seed 1 is also what Start
        // passes unless unseeded is set, so the colours can be compared.
        string dir = folder.File("render-scene3-seconds");
        using OwnXServer display = OwnXServer.Start(width, height, out string? missing) ?? throw new InvalidOperationException(missing);
        (int status, _, string error) = BuiltProgram.Run(new Dictionary<string, string> { ["DISPLAY"] = display.Display }, "render", "--out", dir, "--prefs", folder.File("prefs.json"), "--scene", "Scene 3", "--seed", "1", "--frames", "720", "--every", "60", "--size", $"{width}x{height}", "--tilt", "const:0,0,-1");
        Assert.True(status == 0, error);
        // GetFiles promises no order, and the caller takes the index for the second, so the names
        // are sorted; this relies on their sorting in frame order.
        return [.. Directory.GetFiles(dir, "*.png").Order(StringComparer.Ordinal)];
    }
}
