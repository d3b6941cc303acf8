using Raylib_cs;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>
/// One output's background layer surface drawn with GL through EGL: its own framebuffer, set up
/// the way raylib sets up a window's, committed by its own swap when the compositor asks for a frame.
/// </summary>
internal sealed class LayerOutputSurface : IOutputSurface
{
    private readonly WaylandGl gl;

    private LayerOutputSurface(BackgroundSurface layer, WaylandGl gl, GlSurface target)
    {
        Layer = layer;
        this.gl = gl;
        Target = target;
    }

    public BackgroundSurface Layer { get; }

    public GlSurface Target { get; }

    public string Label => Layer.Output.Label;

    public int Width => Layer.PixelWidth;

    public int Height => Layer.PixelHeight;

    /// <summary>The GL surface of a configured layer surface; null when EGL cannot draw on it.</summary>
    public static LayerOutputSurface? Create(BackgroundSurface layer, WaylandGl gl)
    {
        GlSurface? target = gl.CreateSurface(layer.Surface, layer.PixelWidth, layer.PixelHeight);
        return target is null ? null : new LayerOutputSurface(layer, gl, target);
    }

    /// <summary>The surface's GL is the one drawn with from here.</summary>
    public bool MakeCurrent() => gl.MakeCurrent(Target);

    public void Present(OutputView view, TextOverlay? overlay)
    {
        int width = Target.Width;
        int height = Target.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        view.Renderer!.Present(new PixelRect(0, 0, width, height));
        if (overlay is not null)
        {
            overlay.Begin(new PixelRect(0, 0, width, height), view.World.Screen.Width, view.World.Screen.Height);
            view.World.RunOverlay(overlay);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Asks for the next frame callback and commits the picture; false when EGL could not.</summary>
    public bool Swap()
    {
        Layer.AskForFrame();
        return gl.Swap(Target);
    }

    public void Release(SceneRenderer? renderer)
    {
        gl.MakeCurrent(Target);
        renderer?.Dispose();
        gl.MakeCurrentWithout();
        Target.Dispose();
    }
}
