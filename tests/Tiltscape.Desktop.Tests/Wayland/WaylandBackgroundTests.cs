/*
 * Checks what the wallpaper shows and reports when it runs in a real compositor. Most tests follow
 * one path: skip if a tool is missing, write preferences to a temporary folder, start a headless
 * sway, launch the program and wait for the line on standard error that announces an output's
 * background. They then judge screenshots, frame counts from that same stream, or a camera dump
 * written by the program. Helpers at the end render reference pictures, pick the nearest one, read
 * the dump and open a covering window. The fallback test starts the program directly, without
 * sway.
 */
using System.Diagnostics;
using System.Globalization;
using Tiltscape.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Tiltscape.Desktop.Tests.Wayland;

/// <summary>--wallpaper in a real Wayland compositor: a headless sway, screenshots by grim.</summary>
public sealed class WaylandBackgroundTests
{
    /// <summary>
    /// The live wallpaper and the reference renders share this name; the picture comparison holds
    /// only while both draw the same scene.
    /// </summary>
    private const string Scene = "Scene 8";
    private readonly ITestOutputHelper output;

    public WaylandBackgroundTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [SkippableFact]
    public void Each_output_shows_the_scene_at_its_own_size_and_shape()
    {
        string? why = HeadlessSway.WhyNot();
        Skip.If(why is not null, why);
        // Only the reference renders need X. The wallpaper itself has DISPLAY removed from its
        // environment.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the pictures to compare with are rendered on an X display (DISPLAY is unset; run the tests under xvfb-run)");
        using var folder = new TempFolder();
        // Half the render width and no anti-aliasing: the same picture for less drawing. A still
        // camera: a moving one settles by frames, which a loaded machine draws fewer of.
        string prefs = folder.Write("prefs.json", """{ "resolution": 3, "anti_aliasing": 0, "cameraMode": 2 }""");
        using HeadlessSway sway = HeadlessSway.Start([(320, 180), (180, 320)]);
        using var wallpaper = new WallpaperProcess(sway, "--wallpaper", "--prefs", prefs, "--scene", Scene, "--seed", "7");
        wallpaper.WaitFor(@"HEADLESS-1: the background, 320x180 pixels");
        wallpaper.WaitFor(@"HEADLESS-2: the background, 180x320 pixels");
        // Let the camera settle as the rendered frames have.
        Thread.Sleep(2500);
        string[] shots = [sway.Screenshot("HEADLESS-1", folder.File("landscape.png")), sway.Screenshot("HEADLESS-2", folder.File("portrait.png"))];
        Assert.False(wallpaper.HasExited, wallpaper.Error);

        // The hills roll: the live picture is matched against the scene's frames over its first
        // eight seconds, at the output's own size and at the other output's shape.
        Task<string[]>[] renders = [Task.Run(() => Render(folder, prefs, 320, 180)), Task.Run(() => Render(folder, prefs, 180, 320))];
        // Index i is the output and its own renders, 1 - i the renders of the other shape: the
        // landscape shot is matched with renders[0], then with renders[1]. Reading Result waits
        // for the render to finish.
        for (int i = 0; i < 2; i++)
        {
            var shot = new BlockPicture(shots[i]);
            Assert.True(shot.Spread() > 8, $"{shots[i]} shows no scene");
            (double near, BlockPicture nearest) = BestMatch(shot, renders[i].Result, sameSize: true);
            (double far, _) = BestMatch(shot, renders[1 - i].Result, sameSize: false);
            // A ratio of 1 means as much fine detail as the nearest render. The check below allows
            // less than 0.15 either way, so 0.9 passes and 0.8 fails.
            double detail = shot.FineDetail() / nearest.FineDetail();
            output.WriteLine($"{Path.GetFileName(shots[i])}: {near:F1} from the nearest render of its size, {far:F1} from the other shape's; {detail:P0} of its fine detail");
            Assert.True(near < 6, $"{Path.GetFileName(shots[i])} differs from every render of its size by {near:F1} per channel or more");
            // The limit of 6 alone could be met by a picture that resembles both shapes; this asks
            // that the output's own shape fit better.
            Assert.True(near < far, $"{Path.GetFileName(shots[i])} looks more like the other output's shape ({near:F1} vs {far:F1})");
            // Drawn at other pixels than the output's share and scaled, the edges blur or step.
            Assert.True(Math.Abs(detail - 1) < 0.15, $"{Path.GetFileName(shots[i])} has {detail:P0} of the render's fine detail: not drawn at the output's pixels");
        }
        Assert.Equal(0, wallpaper.Stop());
    }

    [SkippableFact]
    public void A_window_stays_above_the_background_and_a_covered_background_draws_nothing()
    {
        string? why = HeadlessSway.WhyNot();
        Skip.If(why is not null, why);
        Skip.If(HeadlessSway.Find("foot") is null, "foot (a Wayland terminal, the window opened over the background) is not installed");
        using var folder = new TempFolder();
        string prefs = folder.Write("prefs.json", "{}");
        using HeadlessSway sway = HeadlessSway.Start([(320, 180)]);
        using var wallpaper = new WallpaperProcess(sway, "--wallpaper", "--prefs", prefs, "--scene", Scene);
        wallpaper.WaitFor(@"HEADLESS-1: the background, 320x180 pixels");

        using Process window = OpenWindow(sway);
        try
        {
            // The window's app id appears in sway's tree once it is mapped. The commands below
            // select the window by that id, so they have to wait for it.
            Assert.True(
                Eventually.Holds(() => sway.Tree().Contains("tiltscape-cover", StringComparison.Ordinal), timeoutSeconds: 20),
                "the window did not appear");
            // The window then spans x 20 to 180 and y 20 to 110, which puts the probe at (100, 70)
            // inside it and the one at (260, 150) outside.
            sway.Message("[app_id=tiltscape-cover] floating enable, resize set 160 90, move position 20 20");
            bool WindowOverBackground(string name)
            {
                var shot = new BlockPicture(sway.Screenshot("HEADLESS-1", folder.File(name)));
                (int R, int G, int B) outside = shot.Pixel(260, 150);
                // Magenta is the window's own colour. Outside it, black is refused as well, since
                // that would be an output with no background drawn.
                return shot.Pixel(100, 70) == (255, 0, 255) && outside != (255, 0, 255) && outside != (0, 0, 0);
            }

            // Numbers the screenshots, over0.png, over1.png and so on, so that each look has a
            // file of its own.
            int looks = 0;
            Assert.True(
                Eventually.Holds(() => WindowOverBackground($"over{looks++}.png"), timeoutSeconds: 15),
                "the window was not seen over the background");
            // The background goes on drawing below; the window stays on top of it.
            Thread.Sleep(1000);
            Assert.True(WindowOverBackground("still-over.png"), "the window did not stay over the background");

            // Length of the error text so far. Waiting from here keeps lines printed before the
            // window went fullscreen from matching.
            int mark = wallpaper.Error.Length;
            sway.Message("[app_id=tiltscape-cover] fullscreen enable");
            long covered = Frames(wallpaper.WaitFor(@"HEADLESS-1: the background is not shown .*\((\d+) frames drawn\)", from: mark));
            Thread.Sleep(2000);
            sway.Message("[app_id=tiltscape-cover] fullscreen disable");
            long uncovered = Frames(wallpaper.WaitFor(@"HEADLESS-1: the background is shown again \((\d+) frames drawn\)", from: mark));
            // The count is reported on hiding and again on return, two seconds or more apart;
            // equal numbers mean no frame was drawn in between.
            Assert.Equal(covered, uncovered);

            // Gives the uncovered background time to draw, so that the final total can exceed the
            // count at its return.
            Thread.Sleep(500);
            Assert.Equal(0, wallpaper.Stop());
            // The digits must follow the colon directly, so the earlier shown and not shown lines,
            // which carry their count in brackets, do not match. The program has ended by now, so
            // its whole output is searched.
            long total = Frames(wallpaper.WaitFor(@"HEADLESS-1: (\d+) frames drawn$"));
            Assert.True(total > uncovered, $"no frame was drawn once the background was shown again ({total} in all)");
        }
        finally
        {
            // Runs before the using variables are disposed, so the window is gone while sway is
            // still up. Left alone, it would stay open for the 60 seconds of its sleep command.
            if (!window.HasExited)
            {
                window.Kill();
            }
            window.WaitForExit();
        }
    }

    [SkippableFact]
    public void An_output_that_comes_while_it_runs_gains_its_background()
    {
        string? why = HeadlessSway.WhyNot();
        Skip.If(why is not null, why);
        using var folder = new TempFolder();
        string prefs = folder.Write("prefs.json", "{}");
        using HeadlessSway sway = HeadlessSway.Start([(320, 180)], later: (200, 120));
        using var wallpaper = new WallpaperProcess(sway, "--wallpaper", "--prefs", prefs, "--scene", Scene);
        wallpaper.WaitFor(@"HEADLESS-1: the background, 320x180 pixels");

        int mark = wallpaper.Error.Length;
        var clock = Stopwatch.StartNew();
        sway.Message("create_output");
        // Accepts any size, as the screenshot below checks that it is 200 by 120.
        wallpaper.WaitFor(@"HEADLESS-2: the background, \d+x\d+ pixels", from: mark);
        output.WriteLine($"a new output had its background after {clock.Elapsed.TotalMilliseconds:F0} ms");
        Thread.Sleep(1000);
        var added = new BlockPicture(sway.Screenshot("HEADLESS-2", folder.File("new.png")));
        Assert.Equal((200, 120), (added.Width, added.Height));
        Assert.True(added.Spread() > 8, "the new output shows no scene");

        // sway 1.7 keeps a headless output once made (neither "disable" nor "dpms off" take it
        // away), so the loss of an output is not shown here.
        Assert.False(wallpaper.HasExited, wallpaper.Error);
        Assert.Equal(0, wallpaper.Stop());
        // The pattern wants a first digit from 1 to 9, so a count of 0 frames fails.
        Assert.Matches(@"HEADLESS-1: [1-9]\d* frames drawn", wallpaper.Error);
        Assert.Matches(@"HEADLESS-2: [1-9]\d* frames drawn", wallpaper.Error);
    }

    [SkippableFact]
    public void The_pointer_over_the_background_tilts_the_scene_and_reduce_motion_holds_it_still()
    {
        string? why = HeadlessSway.WhyNot();
        Skip.If(why is not null, why);
        using var folder = new TempFolder();
        string prefs = folder.Write("prefs.json", """{ "resolution": 3, "anti_aliasing": 0 }""");
        using HeadlessSway sway = HeadlessSway.Start([(320, 180)]);
        // One pointer serves the three runs below, while each run starts a wallpaper of its own.
        using var pointer = new VirtualPointer(sway);

        (float[] Position, float[] Rotation) CameraWithPointerAt(int x, int y, params string[] extra)
        {
            // The number of extra arguments is part of the name because two runs use the same
            // point: they write dump-315-5-0.json and dump-315-5-2.json.
            string dump = folder.File($"dump-{x}-{y}-{extra.Length}.json");
            using var wallpaper = new WallpaperProcess(sway, ["--wallpaper", "--prefs", prefs, "--dump", dump, .. extra]);
            wallpaper.WaitFor(@"HEADLESS-1: the background, 320x180 pixels");
            Thread.Sleep(300);
            // A small step first: the compositor tells a surface of the pointer when it moves.
            pointer.MoveTo(x + 1, y + 1, 320, 180);
            pointer.MoveTo(x, y, 320, 180);
            // The camera follows the pointer over time, so it gets three seconds to come near its
            // new pose.
            Thread.Sleep(3000);
            // The dump is read only after the program has ended with status 0.
            Assert.Equal(0, wallpaper.Stop());
            return MainCamera(dump);
        }

        // The middle of the 320x180 output, taken as the rest pose. The other two runs share a
        // point near the top right corner and differ only in the reduce motion preference.
        var rest = CameraWithPointerAt(160, 90);
        var corner = CameraWithPointerAt(315, 5);
        var held = CameraWithPointerAt(315, 5, "--pref", "desktop.reduce_motion=true");
        output.WriteLine($"camera rotation at rest {string.Join(", ", rest.Rotation)}, pointer in the corner {string.Join(", ", corner.Rotation)}, held {string.Join(", ", held.Rotation)}");
        // Between the two limits, 5 for a clear move and 1 for standing still, lies a gap that
        // keeps small leftover motion from deciding either check.
        Assert.True(Apart(rest, corner) > 5f, "the pointer in the corner of the background did not move the camera");
        Assert.True(Apart(rest, held) < 1f, "reduce motion did not hold the camera at rest");
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_background_layer_the_wallpaper_says_so_once_and_opens_a_normal_window(bool compositor)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the normal window needs an X display (DISPLAY is unset; run the tests under xvfb-run)");
        // weston is needed only in the case with a compositor; the other case runs without it.
        string? why = compositor ? HeadlessWeston.WhyNot() : null;
        Skip.If(why is not null, why);
        using var folder = new TempFolder();
        string prefs = folder.Write("prefs.json", "{}");
        using HeadlessWeston? weston = compositor ? HeadlessWeston.Start() : null;
        var start = new ProcessStartInfo(BuiltProgram.Path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // weston offers no layer shell, as GNOME does not; without it, a socket nobody listens on.
        start.Environment["WAYLAND_DISPLAY"] = weston is null ? folder.File("no-compositor-here") : Path.Combine(weston.RuntimeFolder, "wayland-1");
        foreach (string a in (string[])["--wallpaper", "--prefs", prefs, "--frames", "3"])
        {
            start.ArgumentList.Add(a);
        }
        using Process program = Process.Start(start)!;
        // Standard output is read in the background while standard error is read to its end, so
        // the program cannot block on a full pipe.
        Task<string> log = program.StandardOutput.ReadToEndAsync();
        string error = program.StandardError.ReadToEnd();
        Assert.True(program.WaitForExit(60_000), "the program did not end");
        _ = log.Result;
        Assert.Equal(0, program.ExitCode);
        string[] lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Fails on no such line as well as on two, which is how "says so once" is checked.
        string line = Assert.Single(lines, l => l.Contains("--wallpaper", StringComparison.Ordinal));
        Assert.EndsWith("running as a normal window", line.TrimEnd());
        // The missing layer is a reason only where a compositor answered; without one, just the
        // ending of the line is checked.
        if (compositor)
        {
            Assert.Contains("no background layer", line);
        }
    }

    /// <summary>
    /// Returns the pose of the first object named "Main Camera" in the dump's "objects" array, each
    /// vector in the order the JSON gives it.
    /// </summary>
    private static (float[] Position, float[] Rotation) MainCamera(string dump)
    {
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        foreach (System.Text.Json.JsonElement o in json.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("name").GetString() == "Main Camera")
            {
                static float[] Vector(System.Text.Json.JsonElement v) => [.. v.EnumerateArray().Select(e => e.GetSingle())];
                return (Vector(o.GetProperty("position")), Vector(o.GetProperty("rotation")));
            }
        }
        Assert.Fail("the dump has no \"Main Camera\"");
        // Not reached, as Assert.Fail throws; the compiler still asks for a return value.
        return default;
    }

    /// <summary>
    /// How far two camera poses lie apart sideways (position units plus degrees of turn about the
    /// vertical): the pointer's sideways place moves them, while the camera's pitch is still
    /// settling from its start for some seconds.
    /// </summary>
    private static float Apart((float[] Position, float[] Rotation) a, (float[] Position, float[] Rotation) b)
    {
        // Takes the shorter way round the circle: headings of 350 and 10 degrees differ by 340,
        // and the smaller of 340 and 20 counts.
        float turn = Math.Abs(a.Rotation[1] - b.Rotation[1]) % 360f;
        return Math.Abs(a.Position[0] - b.Position[0]) + Math.Min(turn, 360f - turn);
    }

    /// <summary>
    /// Needs a match whose first group is the frame count, so each pattern passed through here
    /// captures just the digits.
    /// </summary>
    private static long Frames(System.Text.RegularExpressions.Match m) => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Uses the same scene, seed and preferences as the live wallpaper. The 480 frames cover the
    /// caller's eight seconds at 60 a second. The size is part of the folder name because two
    /// renders run at the same time.
    /// </summary>
    private static string[] Render(TempFolder folder, string prefs, int width, int height)
    {
        string dir = folder.File($"render-{width}x{height}");
        (int status, _, string error) = BuiltProgram.Run("render", "--out", dir, "--prefs", prefs, "--scene", Scene, "--seed", "7", "--frames", "480", "--every", "10", "--size", $"{width}x{height}");
        Assert.True(status == 0, error);
        return Directory.GetFiles(dir, "*.png");
    }

    private static (double Distance, BlockPicture Nearest) BestMatch(BlockPicture shot, string[] renders, bool sameSize)
    {
        double best = double.MaxValue;
        BlockPicture? nearest = null;
        foreach (string path in renders)
        {
            var render = new BlockPicture(path);
            // Only renders of the output's own size must agree in width and height; the other
            // shape is compared in spite of its different dimensions.
            if (sameSize)
            {
                Assert.Equal((render.Width, render.Height), (shot.Width, shot.Height));
            }
            double distance = shot.Distance(render);
            // A strict comparison, so the earlier render is kept when two are equally near.
            if (distance < best)
            {
                (best, nearest) = (distance, render);
            }
        }
        return (best, nearest!);
    }

    private static Process OpenWindow(HeadlessSway sway)
    {
        var start = new ProcessStartInfo(HeadlessSway.Find("foot")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        sway.ClientEnvironment(start);
        // Text and background are both magenta, so the terminal's area shows one plain colour to
        // probe, and sleep keeps it open without printing.
        foreach (string a in (string[])["--app-id", "tiltscape-cover", "-o", "colors.background=ff00ff", "-o", "colors.foreground=ff00ff", "--", "sleep", "60"])
        {
            start.ArgumentList.Add(a);
        }
        Process p = Process.Start(start)!;
        // The output is thrown away, but it has to be read so that the terminal cannot block on a
        // full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
