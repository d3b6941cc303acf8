/*
 * Runs the real `render` command on the documentation's lanterns.json and checks that its lit
 * spheres show up in the picture written. The test builds a temporary scene folder, points a Cli
 * at it, renders one small image and has Count sort its pixels by colour. The command runs through
 * GlFixture.RunWithoutWindow, because it opens a window of its own and the shared one has to be
 * closed first.
 */
using Raylib_cs;
using Tiltscape.Desktop.Shell.Install;
using Tiltscape.Engine;
using Color = Raylib_cs.Color;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>The hand-written example scene of the documentation, drawn by <c>tiltscape render</c>.</summary>
[Collection(GlCollection.Name)]
public sealed class ExampleSceneRenderTests
{
    private readonly GlFixture gl;

    public ExampleSceneRenderTests(GlFixture gl)
    {
        this.gl = gl;
    }

    [SkippableFact]
    public void The_example_scene_renders_its_lit_spheres_before_its_gradient()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        using var scenes = new Support.TempFolder();
        // The example stands in for "Scene 1" in a scene folder of its own, beside the installed shared assets.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "docs", "examples", "lanterns.json"), scenes.File("scene1.json"));
        File.Copy(Path.Combine(ProgramData.ScenesDirectory, SceneCatalogue.SharedFile), scenes.File(SceneCatalogue.SharedFile));
        // Looking up "Scene 1" in this folder finds the copied example instead of the installed
        // scene.
        using var cli = new Support.Cli { ScenesDirectory = scenes.Path };
        string folder = cli.File("shots");
        (int code, _, string error) = gl.RunWithoutWindow(() => cli.Run("render", "--scene", "Scene 1", "--size", "108x192", "--out", folder, "--log", cli.File("log.txt")));
        Assert.True(code == 0, error);
        string picture = Assert.Single(Directory.GetFiles(folder));
        (int amber, int teal) = Count(picture);
        // The picture has 108 x 192 = 20736 pixels, so each colour needs only about half a percent
        // of it.
        Assert.True(amber > 100 && teal > 100, $"amber {amber}, teal {teal} pixels: the spheres are not drawn");
    }

    /// <summary>
    /// Counts pixels by rough colour, which leaves room for shading: (230, 160, 50) is amber and
    /// (40, 180, 170) is teal. No pixel is both, as amber needs blue below 90 and red above 180,
    /// while teal needs more blue than red.
    /// </summary>
    private static unsafe (int Amber, int Teal) Count(string file)
    {
        Image image = Raylib.LoadImage(file);
        Color* pixels = Raylib.LoadImageColors(image);
        // Image and colours are native memory that the garbage collector does not free, hence the
        // finally.
        try
        {
            int amber = 0;
            int teal = 0;
            for (int i = 0; i < image.Width * image.Height; i++)
            {
                Color c = pixels[i];
                amber += c.R > 180 && c.G > 120 && c.B < 90 ? 1 : 0;
                teal += c.B > c.R + 60 && c.G > c.R + 40 ? 1 : 0;
            }
            return (amber, teal);
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }
}
