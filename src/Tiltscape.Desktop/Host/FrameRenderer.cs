/*
 * Checks the options, opens the hidden window, makes the output folder and builds the renderer, in
 * that order, so that a failure in any of them ends the call before a frame runs. The view is then
 * shown on a capture surface, and a frame driver with a single capture group steps and draws it.
 * The group decides when the run ends and counts the files written. A window that does not open
 * gives status 2, the other setup failures 1, and otherwise the group's own status is returned.
 */
using System.Text;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>Renders frames of the view's world in a hidden window and writes them as PNG files.</summary>
public static class FrameRenderer
{
    /// <summary>Writes the frames; returns the process exit status (2 without a display).</summary>
    public static int Render(OutputView view, RenderOptions options)
    {
        string? invalid = Check(options);
        if (invalid is not null)
        {
            Console.Error.WriteLine($"tiltscape: {invalid}");
            return 1;
        }
        World world = view.World;
        using GlWindow? window = GlWindow.Open(options.Width, options.Height, WindowRunner.TitleOf(world.ActiveSceneName), hidden: true, resizable: false, out string? problem);
        if (window is null)
        {
            Console.Error.WriteLine($"tiltscape: {problem}");
            return 2;
        }
        try
        {
            Directory.CreateDirectory(options.OutputDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"tiltscape: cannot make the folder {options.OutputDirectory}: {e.Message}");
            return 1;
        }

        SceneRenderer renderer;
        try
        {
            renderer = new SceneRenderer(world);
        }
        catch (ShaderLoadException e)
        {
            Console.Error.WriteLine($"tiltscape: {e.Message}");
            return 1;
        }
        // Kept so that the finally block can hand the caller's world back with the accelerometer
        // it came with, even when a frame throws.
        IAccelerometer before = world.Accelerometer;
        if (view.Tilt.NeedsWindow)
        {
            // No one moves a mouse over a hidden window: the scene rests.
            world.Accelerometer = new FixedAccelerometer(TiltPad.Rest);
        }
        int status;
        int written;
        try
        {
            var surface = new CaptureSurface(options.Width, options.Height);
            // From here the view owns the renderer and the surface, and Hide releases both. The
            // window is declared outside this try, so its GL context is still open when that
            // happens.
            view.Show(renderer, surface);
            using var overlay = new TextOverlay(TextOverlay.FindSystemFont());
            // With no host there are no services to poll and no scene rotation, so the scene stays
            // the one the view came with unless the world itself changes it.
            using var driver = new FrameDriver(null);
            var frames = new CaptureFrames(view, surface, options, overlay);
            driver.Add(frames);
            // Neither a frame or time limit nor a cancellable token is given to the driver: only a
            // tick that reports its end stops this loop.
            status = driver.Run(CancellationToken.None);
            written = frames.Written;
        }
        finally
        {
            view.Hide();
            world.Accelerometer = before;
        }
        if (status != 0)
        {
            return status;
        }
        Console.Error.WriteLine($"tiltscape: wrote {written} frame{(written == 1 ? string.Empty : "s")} to {options.OutputDirectory}");
        return 0;
    }

    /// <summary>"scene3-00060.png" for frame 60 of "Scene 3": letters and digits of the name only.</summary>
    internal static string FileName(string sceneName, int frame)
    {
        var slug = new StringBuilder();
        foreach (char c in sceneName)
        {
            // Spaces, punctuation and non-ASCII letters are skipped, so a name made only of these
            // leaves the slug empty and frame 60 becomes "frame-00060.png".
            if (char.IsAsciiLetterOrDigit(c))
            {
                slug.Append(char.ToLowerInvariant(c));
            }
        }
        return $"{(slug.Length == 0 ? "frame" : slug.ToString())}-{frame:D5}.png";
    }

    private static string? Check(RenderOptions o)
    {
        if (o.Width < 1 || o.Height < 1 || o.Width > QualityLevels.MaxTargetSide || o.Height > QualityLevels.MaxTargetSide)
        {
            return $"the size {o.Width}x{o.Height} is outside 1x1..{QualityLevels.MaxTargetSide}x{QualityLevels.MaxTargetSide}";
        }
        if (o.Frames < 0)
        {
            return "the number of frames cannot be negative";
        }
        if (o.Settle < 0)
        {
            return "the number of frames to settle cannot be negative";
        }
        if (o.Every < 1)
        {
            return "--every must be 1 or more";
        }
        // NaN compares false with everything, so the range test alone would let it through; zero
        // is accepted.
        if (!float.IsFinite(o.Dt) || o.Dt < 0f)
        {
            return "the time step must be a number of seconds, 0 or more";
        }
        return string.IsNullOrWhiteSpace(o.OutputDirectory) ? "--out needs a folder" : null;
    }
}
