using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// Where one view's picture goes: a plain window, a monitor's part of the spanning X11 window, a
/// Wayland output's layer surface, or an offscreen capture. A platform folder implements it.
/// </summary>
internal interface IOutputSurface
{
    /// <summary>How lines on standard error name it (a monitor's or output's name).</summary>
    string Label { get; }

    /// <summary>The pixels the view draws at now.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Puts the view's last picture on the surface edge to edge, with its world's overlay, inside its swap.</summary>
    void Present(OutputView view, TextOverlay? overlay);

    /// <summary>The view goes: frees the renderer in the surface's GL context, then the surface.</summary>
    void Release(SceneRenderer? renderer);
}
