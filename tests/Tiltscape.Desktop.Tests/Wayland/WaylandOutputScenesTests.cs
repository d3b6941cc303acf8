/*
 * Starts the built wallpaper in a headless sway, waits until its messages name the background of
 * each output, then compares screenshots by BlockPicture distance. The first test holds two
 * outputs against each other; the other two also need pictures made by the render command, which
 * runs in tasks beside the wallpaper. Those pictures only match while scene, seed and size agree
 * between the two commands. A distance below 8 counts as the same scene.
 */
using Tiltscape.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Tiltscape.Desktop.Tests.Wayland;

/// <summary>The scene of each output in a headless sway: one scene looks the same on both outputs, and an output's own key gives it another.</summary>
public sealed class WaylandOutputScenesTests
{
    private const int W = 240, H = 180;
    private readonly ITestOutputHelper output;

    public WaylandOutputScenesTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [SkippableFact]
    public void Two_outputs_of_one_scene_show_the_same_colours()
    {
        string? why = HeadlessSway.WhyNot();
        Skip.If(why is not null, why);
        using var folder = new TempFolder();
        // A still camera; no seed: each output's world used to draw its cube colours from a seed of its own.
        string prefs = folder.Write("prefs.json", """{ "cameraMode": 2, "anti_aliasing": 0 }""");
        using HeadlessSway sway = HeadlessSway.Start([(W, H), (W, H)]);
        using var wallpaper = new WallpaperProcess(sway, "--wallpaper", "--prefs", prefs, "--scene", "Scene 3", "--tilt", "const:0,0,-1");
        wallpaper.WaitFor($"HEADLESS-1: the background, {W}x{H} pixels");
        wallpaper.WaitFor($"HEADLESS-2: the background, {W}x{H} pixels");
        // The colours two seeds draw part after some 14 s; before that, every world shows the same.
        Thread.Sleep(16000);
        // The colours change by the second, and grim takes one output after the other: each shot of
        // the second is held against the first's shots just before and after it, and the median kept.
        var shots = new List<BlockPicture>();
        // Even k shoots HEADLESS-1 and odd k HEADLESS-2, so seven shots give the second output
        // three (1, 3 and 5), each with a shot of the first on both sides.
        for (int k = 0; k < 7; k++)
        {
            string name = k % 2 == 0 ? "HEADLESS-1" : "HEADLESS-2";
            shots.Add(new BlockPicture(sway.Screenshot(name, folder.File($"{k}.png"))));
            // Two blank outputs would match each other, so a shot too uniform to be a scene fails
            // before distances are taken.
            Assert.True(shots[k].Spread() > 8, $"{name} shows no scene");
        }
        // i = 0, 1, 2 become k = 1, 3, 5; each keeps the smaller distance to its two neighbours,
        // and the three are sorted. With 2.1, 12.4 and 3.0 the middle value is 3.0 and passes: one
        // shot that fell on a colour change is forgiven, two are not.
        double[] nearest = [.. Enumerable.Range(0, 3).Select(i => 2 * i + 1).Select(k => Math.Min(shots[k].Distance(shots[k - 1]), shots[k].Distance(shots[k + 1]))).Order()];
        double distance = nearest[1];
        output.WriteLine($"{distance:F1} per channel between the outputs");
        Assert.True(distance < 8, $"the two outputs of one scene differ by {distance:F1} per channel");
        Assert.Equal(0, wallpaper.Stop());
    }

    [SkippableFact]
    public void Each_output_shows_the_scene_its_own_key_names_like_a_render_of_it()
    {
        string? why = HeadlessSway.WhyNot();
        Skip.If(why is not null, why);
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the pictures to compare with are rendered on an X display (DISPLAY is unset; run the tests under xvfb-run)");
        using var folder = new TempFolder();
        // No --scene is given below, so the scenes come from here: HEADLESS-2 has a key of its
        // own, while HEADLESS-1 has none and takes scenes_selection.
        string prefs = folder.Write("prefs.json", """{ "cameraMode": 2, "anti_aliasing": 0, "scenes_selection": "Scene 3", "desktop.scene.HEADLESS-2": "Scene 8" }""");
        Task<string[]> renders3 = Task.Run(() => Render(folder, prefs, "Scene 3"));
        Task<string[]> renders8 = Task.Run(() => Render(folder, prefs, "Scene 8"));
        using HeadlessSway sway = HeadlessSway.Start([(W, H), (W, H)]);
        using var wallpaper = new WallpaperProcess(sway, "--wallpaper", "--prefs", prefs, "--seed", "7", "--tilt", "const:0,0,-1");
        wallpaper.WaitFor($"HEADLESS-1: the background, {W}x{H} pixels");
        wallpaper.WaitFor($"HEADLESS-2: the background, {W}x{H} pixels");
        Thread.Sleep(2500);
        var one = new BlockPicture(sway.Screenshot("HEADLESS-1", folder.File("one.png")));
        var two = new BlockPicture(sway.Screenshot("HEADLESS-2", folder.File("two.png")));
        // The moment of a screenshot is not known to the frame, so it is held against each picture
        // of the render and the smallest distance counts.
        double Nearest(BlockPicture shot, string[] renders) => renders.Select(p => shot.Distance(new BlockPicture(p))).Min();
        (double one3, double one8, double two3, double two8) = (Nearest(one, renders3.Result), Nearest(one, renders8.Result), Nearest(two, renders3.Result), Nearest(two, renders8.Result));
        output.WriteLine($"HEADLESS-1: {one3:F1} from Scene 3, {one8:F1} from Scene 8; HEADLESS-2: {two3:F1} from Scene 3, {two8:F1} from Scene 8");
        // Closeness alone is not enough: 5 from Scene 3 and 20 from Scene 8 passes, 5 and 4 fails
        // because the wrong scene is nearer, 9 and 30 fails because neither is close.
        Assert.True(one3 < 8 && one3 < one8, $"HEADLESS-1 is not \"Scene 3\" ({one3:F1} vs {one8:F1})");
        Assert.True(two8 < 8 && two8 < two3, $"HEADLESS-2 is not \"Scene 8\" ({two8:F1} vs {two3:F1})");
        Assert.Equal(0, wallpaper.Stop());
    }

    [SkippableFact]
    public void An_output_plugged_in_joins_its_scene_in_step_and_leaves_the_first_outputs_world_running()
    {
        string? why = HeadlessSway.WhyNot();
        Skip.If(why is not null, why);
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the pictures to compare with are rendered on an X display (DISPLAY is unset; run the tests under xvfb-run)");
        using var folder = new TempFolder();
        string prefs = folder.Write("prefs.json", """{ "cameraMode": 2, "anti_aliasing": 0 }""");
        // "Scene 3" a picture each second over its first twelve, as the run below is seeded: its colours change by the second.
        Task<string[]> seconds = Task.Run(() =>
        {
            string dir = folder.File("render-seconds");
            (int status, _, string error) = BuiltProgram.Run("render", "--out", dir, "--prefs", prefs, "--scene", "Scene 3", "--seed", "1", "--frames", "720", "--every", "60", "--size", $"{W}x{H}", "--tilt", "const:0,0,-1");
            Assert.True(status == 0, error);
            // GetFiles promises no order, and an index in this array is read as a second below, so
            // the names are sorted.
            return Directory.GetFiles(dir, "*.png").Order(StringComparer.Ordinal).ToArray();
        });
        using HeadlessSway sway = HeadlessSway.Start([(W, H)], later: (W, H));
        using var wallpaper = new WallpaperProcess(sway, "--wallpaper", "--prefs", prefs, "--scene", "Scene 3", "--seed", "1", "--tilt", "const:0,0,-1");
        wallpaper.WaitFor($"HEADLESS-1: the background, {W}x{H} pixels");
        Thread.Sleep(6000);
        // Taken before the message, so that the wait below looks only at text written after it.
        int mark = wallpaper.Error.Length;
        sway.Message("create_output");
        wallpaper.WaitFor($"HEADLESS-2: the background, {W}x{H} pixels", from: mark);
        Thread.Sleep(1000);
        // grim takes one output after the other: each shot of the newcomer is held against the first's just before and after it.
        var shots = new List<BlockPicture>();
        for (int k = 0; k < 5; k++)
        {
            string name = k % 2 == 0 ? "HEADLESS-1" : "HEADLESS-2";
            shots.Add(new BlockPicture(sway.Screenshot(name, folder.File($"{k}.png"))));
            Assert.True(shots[k].Spread() > 8, $"{name} shows no scene");
        }
        string[] renders = seconds.Result;
        // The index of the render closest to the first shot is the age of that world in seconds.
        // Without pictures MinBy gives null and IndexOf -1, which the check below refuses.
        int second = Array.IndexOf(renders, renders.MinBy(path => shots[0].Distance(new BlockPicture(path))));
        output.WriteLine($"HEADLESS-1 looks like second {second} of its scene after the other output came");
        // After 6 s alone and at least 1 s with the newcomer, a world left running looks some 7 s
        // old; one started again with the new output would look about 1 s old.
        Assert.True(second >= 4, $"HEADLESS-1 looks like second {second} of its scene: its world started again");
        // The worse of the newcomer's two shots decides here, with no median to forgive one: 3 and
        // 9 give 9 and fail.
        double apart = Math.Max(
            Math.Min(shots[1].Distance(shots[0]), shots[1].Distance(shots[2])),
            Math.Min(shots[3].Distance(shots[2]), shots[3].Distance(shots[4])));
        output.WriteLine($"the new output is {apart:F1} per channel from the first");
        Assert.True(apart < 8, $"the output plugged in differs from the one of its scene by {apart:F1} per channel");
        Assert.Equal(0, wallpaper.Stop());
    }

    /// <summary>
    /// Keeps one frame in twenty of 240. At 60 frames a second, as the third test counts them, that
    /// spans 4 s, around the shots taken some 2.5 s after the backgrounds appear. The seed must
    /// equal the wallpaper's 7.
    /// </summary>
    private static string[] Render(TempFolder folder, string prefs, string scene)
    {
        string dir = folder.File($"render-{scene}");
        (int status, _, string error) = BuiltProgram.Run("render", "--out", dir, "--prefs", prefs, "--scene", scene, "--seed", "7", "--frames", "240", "--every", "20", "--size", $"{W}x{H}");
        Assert.True(status == 0, error);
        return Directory.GetFiles(dir, "*.png");
    }
}
