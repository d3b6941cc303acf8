/*
 * Draws the settings panel over a rendered scene into an off-screen texture and judges the result
 * by counting pixels. All graphics work happens inside gl.Run, which hands back a Picture; the
 * counting afterwards works on that copy and needs no graphics context. The test is skipped when
 * the fixture reports that OpenGL is unavailable.
 */
using System.Numerics;
using Raylib_cs;
using Tiltscape.Desktop.Panel;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Tests.Gl;

namespace Tiltscape.Desktop.Tests.Panel;

[Collection(GlCollection.Name)]
public sealed class PanelDrawingTests
{
    private const int Width = 600;
    private const int Height = 900;

    private readonly GlFixture gl;

    public PanelDrawingTests(GlFixture gl)
    {
        this.gl = gl;
    }

    [SkippableFact]
    public void The_panel_draws_over_the_running_scene_with_each_colour_slot_in_its_colour()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        // Covers both stored forms of a colour, each in the order alpha, red, green, blue. The
        // text #FF00FF00 is opaque green; the number -65281 is 0xFFFF00FF as a signed integer,
        // opaque magenta.
        using var prefs = new PanelFixture("""{ "colorKey1": "#FF00FF00", "colorKey2": -65281 }""");
        Picture picture = gl.Run(() =>
        {
            using var w = new GlWorld(Width, Height);
            using var imgui = new ImGuiRenderer();
            var panel = new SettingsPanel(prefs.Model);
            RenderTexture2D target = Raylib.LoadRenderTexture(Width, Height);
            try
            {
                // A few frames: ImGui lays a window out in its first frame and shows it from the next.
                for (int i = 0; i < 3; i++)
                {
                    w.Frames();
                    Raylib.BeginTextureMode(target);
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    // The scene goes into the target first and the panel after it, so the panel
                    // lies on top.
                    w.Renderer.Present(new PixelRect(0, 0, Width, Height));
                    imgui.BeginFrame(1f / 60f, new Vector2(Width, Height));
                    panel.Draw(imgui.Scale);
                    imgui.EndFrame();
                    Raylib.EndTextureMode();
                }
                // The pixels are copied out here, before the finally block unloads the texture.
                return Read(target);
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
        });

        // The panel on the left: text (near-white pixels) and the two swatches in their stored colours.
        int panelRight = (int)(Width * 0.7f);
        Assert.True(Count(picture, 0, panelRight, p => p.R > 200 && p.G > 200 && p.B > 200) > 2000, "no text on the panel");
        // Swatches are compared exactly, without a tolerance, so any blending with the scene or a
        // swapped channel would make the count fall short.
        Assert.True(Count(picture, 0, panelRight, p => p == (0, 255, 0)) > 50, "colour 1's swatch is not green");
        Assert.True(Count(picture, 0, panelRight, p => p == (255, 0, 255)) > 50, "colour 2's swatch is not magenta");
        // The scene still shows to the right of the panel: it is not a black or flat field.
        var right = new HashSet<(int, int, int)>();
        // Samples every 7th row and 5th column from 430 on, 129 by 34 points, which is enough to
        // tell a picture from a flat field.
        for (int y = 0; y < Height; y += 7)
        {
            for (int x = panelRight + 10; x < Width; x += 5)
            {
                right.Add(picture[x, y]);
            }
        }
        // A black or flat field would leave a single colour in the set.
        Assert.True(right.Count > 3, "the scene does not show beside the panel");
    }

    /// <summary>
    /// Counts matching pixels over the full height, from column fromX up to but not including toX.
    /// </summary>
    private static int Count(Picture p, int fromX, int toX, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = fromX; x < toX; x++)
            {
                if (match(p[x, y]))
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>
    /// Copies the texture into managed memory at four bytes a pixel, 600 * 900 * 4 = 2,160,000
    /// here, so the Picture stays valid after the image is unloaded.
    /// </summary>
    private static unsafe Picture Read(RenderTexture2D target)
    {
        Image image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Render textures are stored bottom row first.
            Raylib.ImageFlipVertical(ref image);
            // Data is read after the flip, which takes the image by reference and may change its
            // buffer.
            return new Picture(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
