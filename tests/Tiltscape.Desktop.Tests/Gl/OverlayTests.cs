/*
 * Draws a short white label over an otherwise empty black scene and checks, from the picture's
 * pixels, that the text stays inside its rectangle and sits where its alignment puts it. The
 * theory builds the world and makes its assertions inside the fixture's Run, and Bounds reduces
 * the picture to the extents they compare. Where GL is unavailable the cases are skipped, not
 * failed.
 */
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Gl;

[Collection(GlCollection.Name)]
public sealed class OverlayTests
{
    private readonly GlFixture gl;

    public OverlayTests(GlFixture gl)
    {
        this.gl = gl;
    }

    [SkippableTheory]
    [InlineData(TextAlignment.UpperLeft)]
    [InlineData(TextAlignment.MiddleCenter)]
    [InlineData(TextAlignment.LowerRight)]
    public void Labels_sit_in_their_rectangle_as_aligned(TextAlignment alignment)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld();
            var scene = new Scene("Overlay");
            var camera = new GameObject("Main Camera");
            camera.AddComponent(new PerspectiveCamera { Background = Color.Black });
            var label = new GameObject("Label");
            var rect = new RectInt(20, 30, 200, 100);
            label.AddComponent(new OverlayProbe { Text = "60 fps", Rect = rect, Alignment = alignment });
            scene.Add(camera);
            scene.Add(label);
            w.World.Open(scene);
            Picture p = w.Frames(2);

            (int left, int top, int right, int bottom) = Bounds(p);
            Assert.True(left >= rect.X && right < rect.X + rect.Width && top >= rect.Y && bottom < rect.Y + rect.Height, $"text at {left},{top}..{right},{bottom}");
            // Free pixels between the text and each side. Right and bottom are inclusive, hence
            // the minus one: the last column inside is 20 + 200 - 1 = 219, so text ending there
            // has a slack of 0.
            int slackLeft = left - rect.X;
            int slackRight = rect.X + rect.Width - 1 - right;
            int slackTop = top - rect.Y;
            int slackBottom = rect.Y + rect.Height - 1 - bottom;
            switch (alignment)
            {
                case TextAlignment.UpperLeft:
                    Assert.True(slackLeft < 6 && slackTop < 12, $"{slackLeft}, {slackTop}");
                    break;
                case TextAlignment.LowerRight:
                    Assert.True(slackRight < 6 && slackBottom < 12, $"{slackRight}, {slackBottom}");
                    break;
                default:
                    // Centred text leaves nearly equal slack on opposite sides: 70 and 66 differ
                    // by 4 and pass.
                    Assert.InRange(slackLeft - slackRight, -6, 6);
                    Assert.InRange(slackTop - slackBottom, -12, 12);
                    break;
            }
            Assert.Equal(TextOverlay.FindSystemFont() is not null, w.Overlay.UsesSystemFont);
        });
    }

    private static (int Left, int Top, int Right, int Bottom) Bounds(Picture p)
    {
        // The first lit pixel replaces all four start values; right stays -1 only when there is
        // none.
        int left = int.MaxValue;
        int top = int.MaxValue;
        int right = -1;
        int bottom = -1;
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                // White on black makes red alone enough, and faint fringe pixels of 100 or less do
                // not widen the box.
                if (p[x, y].R > 100)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }
        Assert.True(right >= 0, "no text drawn");
        return (left, top, right, bottom);
    }
}
