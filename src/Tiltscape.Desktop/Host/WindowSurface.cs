using Raylib_cs;
using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Host;

/// <summary>The whole of a plain raylib window: resizable, its picture edge to edge.</summary>
internal sealed class WindowSurface : IOutputSurface
{
    public string Label => "the window";

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public void Present(OutputView view, TextOverlay? overlay)
    {
        var area = new PixelRect(0, 0, Width, Height);
        view.Renderer!.Present(area);
        if (overlay is not null)
        {
            overlay.Begin(area, view.World.Screen.Width, view.World.Screen.Height);
            view.World.RunOverlay(overlay);
        }
    }

    public void Release(SceneRenderer? renderer) => renderer?.Dispose();
}
