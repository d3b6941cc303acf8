using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// One picture the process shows: a world of its own (so the scene takes the output's shape),
/// reading the host's store through the output's own preferences, the clock of its scene, its
/// pacing, and, once it is on screen, its renderer and surface. Headless, it has neither.
/// </summary>
public sealed class OutputView : IDisposable
{
    private readonly IDisposable? preferences;

    /// <summary>A view of a world made elsewhere (a test's); nothing of the world is owned.</summary>
    public OutputView(World world, TiltSelection? tilt = null)
        : this(world, tilt ?? new TiltSelection(TiltKind.Mouse), null, null)
    {
    }

    internal OutputView(World world, TiltSelection tilt, string? outputName, IDisposable? preferences)
    {
        World = world;
        Tilt = tilt;
        OutputName = outputName;
        this.preferences = preferences;
        Clock = new SceneClock(world);
    }

    public World World { get; }

    /// <summary>The tilt as asked for; sources that need no window are already the world's accelerometer.</summary>
    public TiltSelection Tilt { get; }

    /// <summary>The monitor or output shown, whose own scene key the world follows; null for a window.</summary>
    public string? OutputName { get; }

    /// <summary>How long the scene has run, for a view that joins later to catch up with.</summary>
    internal SceneClock Clock { get; }

    /// <summary>When the view draws and how far its world steps; views that share one swap go by the lead's.</summary>
    internal ViewPacing Pacing { get; } = new();

    /// <summary>Draws the world; null until the view is on screen.</summary>
    internal SceneRenderer? Renderer { get; private set; }

    /// <summary>Where the picture goes; null headless.</summary>
    internal IOutputSurface? Surface { get; private set; }

    /// <summary>Frames put on the surface so far.</summary>
    public long FramesDrawn { get; internal set; }

    /// <summary>Puts the view on screen: the renderer and surface are the view's from here and go with it.</summary>
    internal void Show(SceneRenderer renderer, IOutputSurface surface)
    {
        Renderer = renderer;
        Surface = surface;
    }

    /// <summary>The line it leaves at exit with the GPU memory it held.</summary>
    internal string MemoryLine() => Renderer is null || Surface is null ? string.Empty
        : ViewMemory.Line(Surface.Label, Surface.Width, Surface.Height, Renderer.GpuBytes);

    /// <summary>Takes the view off screen: its renderer and surface go (before the GL they live in closes).</summary>
    internal void Hide()
    {
        Surface?.Release(Renderer);
        Renderer = null;
        Surface = null;
    }

    public void Dispose()
    {
        Hide();
        Clock.Dispose();
        preferences?.Dispose();
    }
}
