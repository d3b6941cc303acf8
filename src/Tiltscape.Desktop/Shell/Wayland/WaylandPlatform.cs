using System.Diagnostics;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Shell.Monitors;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>
/// The Wayland desktop as the frame driver sees it: it waits on the compositor's connection
/// between frames, gives each output that has a configured background surface its own frames,
/// lets an output's frames go when the output does, and rests an output while windows cover it.
/// </summary>
internal sealed class WaylandPlatform : IDesktopPlatform
{
    private readonly WaylandDesktop desktop;
    private readonly WaylandGl gl;
    private readonly ProcessHost host;
    private readonly TextWriter error;
    private readonly Action? firstFrameShown;
    private readonly int? frameLimit;
    private readonly Action firstShown;
    private readonly List<MonitorArea> outputs = [];
    // One EGL context: every output's renderer holds the same programs, meshes and textures.
    private readonly SharedSceneAssets assets = new();
    private readonly SceneSteps sceneSteps = new();
    private double restRead = double.NegativeInfinity;
    private bool shown;

    public WaylandPlatform(WaylandDesktop desktop, WaylandGl gl, ProcessHost host, TextWriter error, int? frameLimit, Action? firstFrameShown)
    {
        this.desktop = desktop;
        this.gl = gl;
        this.host = host;
        this.error = error;
        this.frameLimit = frameLimit;
        this.firstFrameShown = firstFrameShown;
        firstShown = FirstShown;
    }

    /// <summary>The outputs with a background surface, by name and size in pixels (the compositor tells programs no places).</summary>
    public IReadOnlyList<MonitorArea> Outputs
    {
        get
        {
            outputs.Clear();
            foreach (BackgroundSurface s in desktop.Surfaces)
            {
                outputs.Add(new MonitorArea(s.Output.Name ?? s.Output.Label, 0, 0, s.PixelWidth, s.PixelHeight));
            }
            return outputs;
        }
    }

    public bool Unseen => desktop.Unseen;

    // The compositor's news is read while waiting between frames.
    public bool Refresh(double now) => desktop.Unseen;

    public string RestReason => desktop.Surfaces.Any(s => s.Rests) ? "windows cover an output" : string.Empty;

    public bool Rests(int output) => output >= 0 && output < desktop.Surfaces.Count && desktop.Surfaces[output].Rests;

    public bool Wait(double seconds) => desktop.Wait((int)Math.Ceiling(Math.Min(seconds, FrameDriver.IdleSeconds) * 1000));

    public void Follow(FrameDriver driver)
    {
        DropClosed(driver);
        // Indexed walks: this runs every round of frames, and an interface's enumerator would be garbage each time.
        IReadOnlyList<BackgroundSurface> surfaces = desktop.Surfaces;
        for (int i = 0; i < surfaces.Count; i++)
        {
            BackgroundSurface surface = surfaces[i];
            if (!surface.Configured || surface.Failed || FramesOf(driver, surface) is not null)
            {
                continue;
            }
            LayerFrames? frames = LayerFrames.Open(surface, gl, assets, host, sceneSteps, error, firstShown);
            if (frames is null)
            {
                surface.Failed = true;
                continue;
            }
            frames.FrameLimit = frameLimit;
            // Outputs of one scene show one picture: the newcomer's scene catches up with one already running.
            frames.View.Clock.CatchUp(driver.Groups.OfType<LayerFrames>().Select(f => f.View.Clock), frameLimit);
            driver.Add(frames);
            error.WriteLine($"tiltscape: {surface.Output.Label}: the background, {surface.PixelWidth}x{surface.PixelHeight} pixels (scale {surface.Scale})");
        }
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        CountSteps(driver, now);
        if (now - restRead >= PowerPolicy.PowerInterval && First(driver) is { } lead)
        {
            restRead = now;
            desktop.RestWhenCovered = RestSettings.RestsWhenCovered(lead.View.World.Preferences);
        }
    }

    private void CountSteps(FrameDriver driver, double now)
    {
        sceneSteps.BeginRound(now);
        for (int i = 0; i < driver.Groups.Count; i++)
        {
            if (driver.Groups[i] is LayerFrames f)
            {
                sceneSteps.Showing(f.View, f.Live);
            }
        }
        sceneSteps.EndRound();
    }

    /// <summary>The frames of the output announced first.</summary>
    public static LayerFrames? First(FrameDriver driver)
    {
        LayerFrames? first = null;
        for (int i = 0; i < driver.Groups.Count; i++)
        {
            if (driver.Groups[i] is LayerFrames f && (first is null || f.Layer.Output.GlobalName < first.Layer.Output.GlobalName))
            {
                first = f;
            }
        }
        return first;
    }

    /// <summary>The frames of surfaces that went are let go first, then the surfaces.</summary>
    private void DropClosed(FrameDriver driver)
    {
        IReadOnlyList<BackgroundSurface> surfaces = desktop.Surfaces;
        for (int i = surfaces.Count - 1; i >= 0; i--)
        {
            BackgroundSurface surface = surfaces[i];
            if (!surface.Closed)
            {
                continue;
            }
            if (FramesOf(driver, surface) is { } gone)
            {
                error.WriteLine($"tiltscape: {surface.Output.Label} went away ({gone.View.FramesDrawn} frames drawn)");
                driver.Remove(gone);
            }
            desktop.Drop(surface);
        }
    }

    private static LayerFrames? FramesOf(FrameDriver driver, BackgroundSurface surface)
    {
        for (int i = 0; i < driver.Groups.Count; i++)
        {
            if (driver.Groups[i] is LayerFrames f && ReferenceEquals(f.Layer, surface))
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>The desktop and its GL are the runner's.</summary>
    public void Dispose()
    {
    }

    private void FirstShown()
    {
        if (!shown)
        {
            shown = true;
            firstFrameShown?.Invoke();
        }
    }
}
