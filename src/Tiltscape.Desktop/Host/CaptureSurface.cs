using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Host;

/// <summary>An offscreen picture of a view (<c>tiltscape render</c>), read back as PNG files.</summary>
internal sealed class CaptureSurface : IOutputSurface
{
    private readonly FrameCapture capture;

    public CaptureSurface(int width, int height)
    {
        capture = new FrameCapture(width, height);
    }

    public string Label => "the capture";

    public int Width => capture.Width;

    public int Height => capture.Height;

    public void Present(OutputView view, TextOverlay? overlay) => capture.Compose(view.Renderer!, view.World, overlay);

    /// <summary>Writes the picture last presented; false when the file could not be written.</summary>
    public bool WritePng(string path) => capture.WritePng(path);

    public void Release(SceneRenderer? renderer)
    {
        renderer?.Dispose();
        capture.Dispose();
    }
}
