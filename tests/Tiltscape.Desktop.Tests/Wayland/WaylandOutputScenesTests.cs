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
        for (int k = 0; k < 7; k++)
        {
            string name = k % 2 == 0 ? "HEADLESS-1" : "HEADLESS-2";
            shots.Add(new BlockPicture(sway.Screenshot(name, folder.File($"{k}.png"))));
            Assert.True(shots[k].Spread() > 8, $"{name} shows no scene");
        }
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
        double Nearest(BlockPicture shot, string[] renders) => renders.Select(p => shot.Distance(new BlockPicture(p))).Min();
        (double one3, double one8, double two3, double two8) = (Nearest(one, renders3.Result), Nearest(one, renders8.Result), Nearest(two, renders3.Result), Nearest(two, renders8.Result));
        output.WriteLine($"HEADLESS-1: {one3:F1} from Scene 3, {one8:F1} from Scene 8; HEADLESS-2: {two3:F1} from Scene 3, {two8:F1} from Scene 8");
        Assert.True(one3 < 8 && one3 < one8, $"HEADLESS-1 is not \"Scene 3\" ({one3:F1} vs {one8:F1})");
        Assert.True(two8 < 8 && two8 < two3, $"HEADLESS-2 is not \"Scene 8\" ({two8:F1} vs {two3:F1})");
        Assert.Equal(0, wallpaper.Stop());
    }

    private static string[] Render(TempFolder folder, string prefs, string scene)
    {
        string dir = folder.File($"render-{scene}");
        (int status, _, string error) = BuiltProgram.Run("render", "--out", dir, "--prefs", prefs, "--scene", scene, "--seed", "7", "--frames", "240", "--every", "20", "--size", $"{W}x{H}");
        Assert.True(status == 0, error);
        return Directory.GetFiles(dir, "*.png");
    }
}
