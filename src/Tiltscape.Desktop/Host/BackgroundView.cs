using System.Diagnostics;
using Raylib_cs;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Shell.Wayland;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// One output's wallpaper on Wayland: its own world (so each output's picture takes that output's
/// shape), drawn with GL straight onto the output's background surface whenever the compositor
/// asks for a frame and the frame rate allows: the scene's rate (lower while the camera rests and
/// the picture moves slowly), and a picture that came out as before is not committed again.
/// </summary>
internal sealed class BackgroundView : IDisposable
{
    private const int DefaultFrameRate = 60;
    private const double SettingsInterval = 0.5;

    // A frame may come this much early and still count as due (the compositor's own rhythm).
    private const double EarlySeconds = 0.002;

    private readonly WaylandGl gl;
    private readonly GlSurface target;
    private readonly SceneRenderer renderer;
    private readonly TiltAdjuster adjuster;
    private readonly PointerTilt? pointer;
    private readonly IAccelerometer before;
    private readonly FramePacer pacer = new(static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    private readonly TextWriter error;
    private readonly SceneRate sceneRate = new();
    private int restRate = int.MaxValue;
    private int cap = DefaultFrameRate;
    private long lastDraw;
    private double nextSettings;
    private PowerSettings settings;
    private bool reportedUnseen;

    private BackgroundView(BackgroundSurface surface, WallpaperSession session, WaylandGl gl, GlSurface target, SceneRenderer renderer, TextWriter error)
    {
        Surface = surface;
        Session = session;
        this.gl = gl;
        this.target = target;
        this.renderer = renderer;
        this.error = error;
        World world = session.World;
        before = world.Accelerometer;
        if (session.Tilt.Kind == TiltKind.Mouse)
        {
            pointer = new PointerTilt();
            world.Accelerometer = pointer;
        }
        adjuster = new TiltAdjuster(world.Accelerometer, RestingPose.For(world.Preferences));
        world.Accelerometer = adjuster;
        settings = PowerSettings.Read(world.Preferences);
        adjuster.ReduceMotion = settings.ReduceMotion;
        world.Screen.SetResolution(target.Width, target.Height, fullScreen: true);
    }

    public BackgroundSurface Surface { get; }

    public WallpaperSession Session { get; }

    /// <summary>Frames drawn onto the surface so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// The view of a configured surface, with its session made by <paramref name="newSession"/>;
    /// null with a line on <paramref name="error"/> when GL cannot draw on it.
    /// </summary>
    public static BackgroundView? Open(BackgroundSurface surface, WaylandGl gl, Func<int, int, WallpaperSession> newSession, TextWriter error)
    {
        WallpaperSession session = newSession(surface.PixelWidth, surface.PixelHeight);
        GlSurface? target = gl.CreateSurface(surface.Surface, surface.PixelWidth, surface.PixelHeight);
        if (target is null)
        {
            error.WriteLine($"tiltscape: {surface.Output.Label}: EGL cannot draw on the background (error 0x{Egl.GetError():X})");
            session.Dispose();
            return null;
        }
        SceneRenderer renderer;
        try
        {
            renderer = new SceneRenderer(session.World) { ReuseUnchanged = true };
        }
        catch
        {
            target.Dispose();
            session.Dispose();
            throw;
        }
        return new BackgroundView(surface, session, gl, target, renderer, error);
    }

    /// <summary>Seconds until this view wants to draw; 0 when due now, null while it waits for the compositor.</summary>
    public double? DueIn(int frameRate)
    {
        if (Surface.FramePending || !Surface.Configured)
        {
            return null;
        }
        double since = Stopwatch.GetElapsedTime(lastDraw).TotalSeconds;
        return lastDraw == 0 ? 0 : Math.Max(0, (1.0 / frameRate) - EarlySeconds - since);
    }

    /// <summary>The frame rate to draw at, from the wallpaper's target and the power settings, and what the scene needs now.</summary>
    public int FrameRate(bool onBattery)
    {
        int target = Session.World.Application.TargetFrameRate;
        cap = FrameCap.Decide(target > 0 ? target : DefaultFrameRate, settings, onBattery, hidden: false).FramesPerSecond;
        return Math.Min(cap, restRate);
    }

    /// <summary>Notes when the compositor stops asking for frames (covered, or the output is off) and when it asks again.</summary>
    public void WatchShown()
    {
        if (Surface.Unseen && !reportedUnseen)
        {
            reportedUnseen = true;
            pacer.Pause();
            error.WriteLine($"tiltscape: {Surface.Output.Label}: the background is not shown (covered, or the output is off); drawing nothing until it is ({Frames} frames drawn)");
        }
        else if (!Surface.FramePending && !Surface.Rests && reportedUnseen)
        {
            reportedUnseen = false;
            error.WriteLine($"tiltscape: {Surface.Output.Label}: the background is shown again ({Frames} frames drawn)");
        }
    }

    /// <summary>Steps the world and draws one frame onto the surface.</summary>
    public bool Draw(int frameRate)
    {
        World world = Session.World;
        Surface.FollowScale();
        int width = Surface.PixelWidth;
        int height = Surface.PixelHeight;
        if (!gl.MakeCurrent(target))
        {
            return false;
        }
        bool resized = width != target.Width || height != target.Height;
        if (resized)
        {
            target.Resize(width, height);
            world.Screen.SetResolution(width, height, fullScreen: true);
        }
        float dt = pacer.NextDelta(1f / frameRate);
        RefreshSettings(dt);
        pointer?.Update(Surface.PointerInside, Surface.PointerX, Surface.PointerY, Surface.Width, Surface.Height);
        world.Update(dt);
        renderer.Render(width, height);
        restRate = sceneRate.Decide(cap, renderer.ViewMoved, dt, renderer.PictureMotion.Pixels, renderer.PictureMotion.Levels);
        if (!renderer.PictureChanged && !resized && Frames > 0 && !world.HasOverlay)
        {
            // The compositor keeps showing the last picture, which is this one.
            world.EndFrame();
            lastDraw = Stopwatch.GetTimestamp();
            return true;
        }

        // The surface's own framebuffer, the way raylib sets up a window's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        renderer.Present(new PixelRect(0, 0, width, height));
        Rlgl.DrawRenderBatchActive();

        Surface.AskForFrame();
        bool swapped = gl.Swap(target);
        world.EndFrame();
        lastDraw = Stopwatch.GetTimestamp();
        Frames++;
        return swapped;
    }

    public void Dispose()
    {
        Session.World.Accelerometer = before;
        gl.MakeCurrent(target);
        renderer.Dispose();
        gl.MakeCurrentWithout();
        target.Dispose();
        Session.Dispose();
    }

    private void RefreshSettings(float dt)
    {
        nextSettings -= dt;
        if (nextSettings > 0)
        {
            return;
        }
        nextSettings = SettingsInterval;
        IPreferences preferences = Session.World.Preferences;
        settings = PowerSettings.Read(preferences);
        adjuster.ReduceMotion = settings.ReduceMotion;
        adjuster.Resting = RestingPose.For(preferences);
        if (pointer is not null)
        {
            pointer.Resting = adjuster.Resting;
        }
    }
}
