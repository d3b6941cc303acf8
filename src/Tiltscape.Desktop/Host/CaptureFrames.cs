/*
 * Drives one view through a capture, one fixed step per Tick. Ticks first settle the world without
 * drawing, then draw frames and save some of them, and finally report the end.
 */
using Raylib_cs;
using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Host;

/// <summary>A view drawn into a capture at a fixed time step, every K-th frame written as a PNG file.</summary>
internal sealed class CaptureFrames : ISwapGroup
{
    private readonly OutputView view;
    private readonly CaptureSurface surface;
    private readonly RenderOptions options;
    private readonly TextOverlay overlay;
    private int settled;
    private int frame;

    public CaptureFrames(OutputView view, CaptureSurface surface, RenderOptions options, TextOverlay overlay)
    {
        this.view = view;
        this.surface = surface;
        this.options = options;
        this.overlay = overlay;
    }

    public OutputView? Lead => view;

    public bool Paused => false;

    public int Written { get; private set; }

    /// <summary>
    /// World time advances by options.Dt on every step, not by now, so the pictures do not depend
    /// on how fast ticks arrive.
    /// </summary>
    public FrameTick Tick(double now)
    {
        Raylib.PollInputEvents();
        if (settled < options.Settle)
        {
            settled++;
            view.World.Update(options.Dt);
            view.World.EndFrame();
            return new FrameTick(0);
        }
        // Tested before counting up, so zero frames ends the run without drawing.
        if (frame >= options.Frames)
        {
            return FrameTick.Ended();
        }
        frame++;
        view.World.Update(options.Dt);
        view.Renderer!.Render(options.Width, options.Height);
        surface.Present(view, overlay);
        // With Every 3 and Frames 10, frames 3, 6 and 9 are saved. File names count the settling
        // steps too: after 60 of them, frame 3 is numbered 63. Every must not be zero.
        if (frame % options.Every == 0)
        {
            string path = Path.Combine(options.OutputDirectory, FrameRenderer.FileName(view.World.ActiveSceneName, options.Settle + frame));
            // A failed write ends the run with status 1 instead of leaving a gap in the sequence.
            if (!surface.WritePng(path))
            {
                Console.Error.WriteLine($"tiltscape: cannot write {path}");
                return FrameTick.Ended(1);
            }
            Written++;
        }
        view.World.EndFrame();
        return new FrameTick(0);
    }

    public void Report()
    {
    }

    // The view is the caller's; its renderer and surface go with FrameRenderer's window.
    public void Dispose()
    {
    }
}
