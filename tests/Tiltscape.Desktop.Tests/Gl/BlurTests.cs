/*
 * Checks the blur on the main camera by what it does to rendered frames: how much fine detail is
 * left, how large the shown picture is and how often the scene is drawn again. Detail is measured
 * as the mean absolute Laplacian, which falls as edges soften. The work goes through gl.Run to the
 * thread that owns the GL context, and a failed assertion there is thrown again on the test's
 * thread.
 */
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Gl;

[Collection(GlCollection.Name)]
public sealed class BlurTests
{
    private readonly GlFixture gl;

    public BlurTests(GlFixture gl)
    {
        this.gl = gl;
    }

    [SkippableFact]
    public void The_blur_removes_fine_detail_and_more_passes_remove_more()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld();
            // The picture before the blur is enabled is the baseline for the comparisons below.
            double sharp = w.Frames().MeanAbsLaplacian();
            BlurEffect blur = w.Get<BlurEffect>("Main Camera");
            blur.Enabled = true;
            blur.Downsample = 1;
            blur.Iterations = 2;
            double two = w.Frames().MeanAbsLaplacian();
            Assert.True(w.Renderer.ShowingBlur);
            // The blur works at half the size; the picture shown is the blurred one.
            Assert.Equal((135, 240), (w.Renderer.Image.Width, w.Renderer.Image.Height));
            blur.Iterations = 4;
            double four = w.Frames().MeanAbsLaplacian();
            // Iterations stays at 4 here, so this result is held against the sharp picture only.
            blur.Downsample = 3;
            double coarse = w.Frames().MeanAbsLaplacian();
            Assert.True(two <= sharp * 0.5, $"sharp {sharp:F3}, 2 passes {two:F3}");
            Assert.True(four < two, $"2 passes {two:F3}, 4 passes {four:F3}");
            Assert.True(coarse <= sharp * 0.5, $"sharp {sharp:F3}, downsample 3 {coarse:F3}");
            // A coarse blur comes back to half the size, not as a stretched grid of an eighth.
            Assert.Equal((135, 240), (w.Renderer.Image.Width, w.Renderer.Image.Height));

            blur.Enabled = false;
            // Switching the blur off must bring back the first value to three decimals, so nothing
            // of the blur may linger.
            Assert.Equal(sharp, w.Frames().MeanAbsLaplacian(), 3);
        });
    }

    /// <summary>
    /// An interval of 0.001 s is shorter than a frame, so each of the 60 frames is due; 0.25 s is
    /// 15 frames, and 60 / 15 gives 4.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, 0f, 1)]
    [InlineData(true, 0.001f, 60)]
    [InlineData(true, 0.25f, 4)]
    public void The_blurred_picture_is_made_again_at_the_update_interval(bool continuous, float interval, int expected)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld(96, 160);
            BlurEffect blur = w.Get<BlurEffect>("Main Camera");
            blur.Enabled = true;
            blur.ContinuousUpdate = continuous;
            blur.UpdateInterval = interval;
            // The counter runs on over the renderer's life, so only the difference counts.
            long before = w.Renderer.ScenesDrawn;
            w.Frames(60);
            long drawn = w.Renderer.ScenesDrawn - before;
            // Sixty frames of 1/60 s: every frame, four times a second (the first frame included), or once.
            Assert.InRange(drawn, expected, expected + 1);
        });
    }
}
