/*
 * Makes a scene called "Mine" from generated test pictures through the command line, renders it
 * through the same command line and judges the PNG by counting pixels. One test looks for
 * background showing through at various output shapes and tilts, the other compares the balance of
 * warm and cool pixels under two colour filter settings. Making the scene has to succeed before
 * rendering, so its exit code is asserted first. The pixel counters load the written file again
 * with raylib and free both the image and its colour array.
 */
using Raylib_cs;
using Tiltscape.Desktop.Tests.Support;
using Color = Raylib_cs.Color;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>Scenes made by <c>scenes new</c>, drawn by <c>tiltscape render</c> at the shapes and poses the camera reaches: the pictures fill every pixel.</summary>
[Collection(GlCollection.Name)]
public sealed class MadeSceneRenderTests
{
    private readonly GlFixture gl;

    public MadeSceneRenderTests(GlFixture gl)
    {
        this.gl = gl;
    }

    public static TheoryData<int, string, string> Cases()
    {
        var data = new TheoryData<int, string, string>();
        string[] shapes = ["108x192", "192x108", "256x72"];
        // The resting pose and full tilt sideways, diagonally and forwards; the long run takes every pair.
        string[] tilts = ["const:0,-0.4,-0.917", "const:1,0,0", "const:-0.7,0.7,0", "const:0,1,0"];
        // Setting TILTSCAPE_LONG to 1 runs the full 2 x 3 x 4 = 24 cases; otherwise 8 are chosen.
        bool all = Environment.GetEnvironmentVariable("TILTSCAPE_LONG") == "1";
        int k = 0;
        foreach (int pictures in (int[])[1, 2])
        {
            foreach (string shape in shapes)
            {
                foreach (string tilt in tilts)
                {
                    // The counter runs on across both picture counts. One picture takes k = 0, 3,
                    // 6, 9 and two pictures take k = 13, 16, 19, 22, so each count meets each of
                    // the four tilts once and the two never share a shape and tilt pair. Changing
                    // the number of shapes or tilts shifts this spread.
                    if (all || k++ % 3 == pictures - 1)
                    {
                        data.Add(pictures, shape, tilt);
                    }
                }
            }
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_made_scene_fills_the_picture_at_every_shape_and_edge_pose(int pictures, string size, string tilt)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        using var cli = new Support.Cli();
        string back = cli.File("back.jpg");
        File.WriteAllBytes(back, TestPictures.Back(format: SkiaSharp.SKEncodedImageFormat.Jpeg));
        string front = cli.File("front.png");
        File.WriteAllBytes(front, TestPictures.Front());
        string[] layers = pictures == 1 ? ["--layer", back] : ["--layer", back, "--layer", front];
        (int made, _, string madeError) = cli.Run(["scenes", "new", "Mine", .. layers]);
        Assert.True(made == 0, madeError);
        string folder = cli.File("shots");
        (int code, _, string error) = gl.RunWithoutWindow(() => cli.Run("render", "--scene", "Mine", "--size", size, "--tilt", tilt, "--out", folder, "--log", cli.File("log.txt")));
        Assert.True(code == 0, error);
        (int dark, int total) = DarkPixels(Assert.Single(Directory.GetFiles(folder)));
        // A single dark pixel fails the case, since even a thin gap at one border means the layers
        // do not cover the view.
        Assert.True(dark == 0, $"{dark} of {total} pixels show the background at {size}, tilt {tilt}");
    }

    [SkippableFact]
    public void The_colour_filter_turns_the_pictures_hue()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        using var cli = new Support.Cli();
        string back = cli.File("back.png");
        File.WriteAllBytes(back, TestPictures.Warm());
        // Both shots below render this one scene, so the colorFilter preference is the only thing
        // that differs between them.
        Assert.Equal(0, cli.Run("scenes", "new", "Mine", "--layer", back).ExitCode);
        (int WarmShare, int CoolShare) Shot(string filter)
        {
            // A folder for each filter value leaves exactly one file in it, which Assert.Single
            // relies on.
            string folder = cli.File("shots-" + filter);
            (int code, _, string error) = gl.RunWithoutWindow(() => cli.Run("render", "--scene", "Mine", "--size", "96x96", "--pref", $"colorFilter={filter}", "--out", folder, "--log", cli.File("log.txt")));
            Assert.True(code == 0, error);
            return WarmAndCool(Assert.Single(Directory.GetFiles(folder)));
        }
        (int warm, int cool) = Shot("1");
        (int turnedWarm, int turnedCool) = Shot("4");
        // The unfiltered picture must start out warm, or the cool majority checked next would
        // prove nothing about the filter.
        Assert.True(warm > cool, $"unfiltered: {warm} warm, {cool} cool pixels");
        Assert.True(turnedCool > turnedWarm, $"hue turned half a turn: {turnedWarm} warm, {turnedCool} cool pixels");
    }

    private static unsafe (int Warm, int Cool) WarmAndCool(string file)
    {
        Image image = Raylib.LoadImage(file);
        Color* pixels = Raylib.LoadImageColors(image);
        try
        {
            int warm = 0;
            int cool = 0;
            for (int i = 0; i < image.Width * image.Height; i++)
            {
                // Red must lead blue by more than 20 to count as warm, and the reverse for cool.
                // (200, 100, 50) is warm, while (100, 90, 90) counts as neither, so greys and
                // near-greys do not sway the comparison.
                warm += pixels[i].R > pixels[i].B + 20 ? 1 : 0;
                cool += pixels[i].B > pixels[i].R + 20 ? 1 : 0;
            }
            return (warm, cool);
        }
        finally
        {
            // LoadImageColors allocates an array separate from the image, so each needs its own
            // unload.
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Pixels near the camera's background (0.04, 0.04, 0.05): the test pictures are nowhere that dark.</summary>
    private static unsafe (int Dark, int Total) DarkPixels(string file)
    {
        Image image = Raylib.LoadImage(file);
        Color* pixels = Raylib.LoadImageColors(image);
        try
        {
            int dark = 0;
            int total = image.Width * image.Height;
            for (int i = 0; i < total; i++)
            {
                Color c = pixels[i];
                // The background comes to about (10, 10, 13) in bytes, well under 40. Testing the
                // largest channel keeps a strong single colour such as (0, 0, 200) from counting
                // as dark.
                dark += Math.Max(c.R, Math.Max(c.G, c.B)) < 40 ? 1 : 0;
            }
            return (dark, total);
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }
}
