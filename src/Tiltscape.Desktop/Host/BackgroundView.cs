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
    private const double SettingsInterval = 0.5;

    private readonly WaylandGl gl;
    private readonly GlSurface target;
    private readonly SceneRenderer renderer;
    private readonly TiltAdjuster adjuster;
    private readonly PointerTilt? pointer;
    private readonly IAccelerometer before;
    private readonly BackgroundPacing pacing = new(static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    private readonly TextWriter error;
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
        Clock = new SceneClock(world);
    }

    public BackgroundSurface Surface { get; }

    public WallpaperSession Session { get; }

    /// <summary>How long the scene has run, to catch up with or for others to catch up with.</summary>
    public SceneClock Clock { get; private set; } = null!;

    /// <summary>GPU bytes of the view's render targets, textures and meshes (its share of those it shares).</summary>
    public (long Targets, long Textures, long Meshes) GpuBytes => renderer.GpuBytes;

    /// <summary>What the views of the one EGL context share, for the next view to use.</summary>
    public SharedSceneAssets Assets => renderer.Assets;

    /// <summary>The world stops stepping after this many frames in all (--frames).</summary>
    public int? FrameLimit { get; set; }

    /// <summary>Frames drawn onto the surface so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// The view of a configured surface, with its session made by <paramref name="newSession"/>;
    /// null with a line on <paramref name="error"/> when GL cannot draw on it.
    /// </summary>
    public static BackgroundView? Open(BackgroundSurface surface, WaylandGl gl, Func<string, int, int, WallpaperSession> newSession, TextWriter error, SharedSceneAssets? assets = null)
    {
        WallpaperSession session = newSession(surface.Output.Name ?? surface.Output.Label, surface.PixelWidth, surface.PixelHeight);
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
            renderer = new SceneRenderer(session.World, assets) { ReuseUnchanged = true };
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
        return pacing.DueIn(frameRate);
    }

    /// <summary>The frame rate to draw at, from the wallpaper's target and the power settings, and what the scene needs now.</summary>
    public int FrameRate(bool onBattery) => pacing.FrameRate(Session.World.Application.TargetFrameRate, settings, onBattery);

    /// <summary>Notes when the compositor stops asking for frames (covered, or the output is off) and when it asks again.</summary>
    public void WatchShown()
    {
        if (Surface.Unseen && !reportedUnseen)
        {
            reportedUnseen = true;
            pacing.Unseen();
            error.WriteLine($"tiltscape: {Surface.Output.Label}: the background is not shown (covered, or the output is off); drawing nothing until it is ({Frames} frames drawn)");
        }
        else if (!Surface.FramePending && !Surface.Rests && reportedUnseen)
        {
            reportedUnseen = false;
            error.WriteLine($"tiltscape: {Surface.Output.Label}: the background is shown again ({Frames} frames drawn)");
        }
    }

    /// <summary>Steps the world and draws one frame onto the surface.</summary>
    public bool Draw()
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
            // The output turned or changed its mode: the scene starts again only where another of its presets applies.
            if (ScreenShape.PresetChanges(world, (target.Width, target.Height), (width, height)))
            {
                world.LoadScene(world.ActiveSceneName);
            }
            target.Resize(width, height);
            world.Screen.SetResolution(width, height, fullScreen: true);
        }
        (float dt, int steps) = pacing.BeginFrame();
        steps = StepClock.Within(steps, world, FrameLimit);
        RefreshSettings(dt);
        pointer?.Update(Surface.PointerInside, Surface.PointerX, Surface.PointerY, Surface.Width, Surface.Height);
        StepClock.Run(world, steps);
        renderer.Render(width, height);
        pacing.Done(dt, renderer.ViewMoved, renderer.PictureMotion);
        if (!renderer.PictureChanged && !resized && Frames > 0 && !world.HasOverlay)
        {
            // The compositor keeps showing the last picture, which is this one.
            EndFrame(steps);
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
        EndFrame(steps);
        Frames++;
        return swapped;
    }

    public void Dispose()
    {
        Clock.Dispose();
        Session.World.Accelerometer = before;
        gl.MakeCurrent(target);
        renderer.Dispose();
        gl.MakeCurrentWithout();
        target.Dispose();
        Session.Dispose();
    }

    private void EndFrame(int steps)
    {
        if (steps > 0)
        {
            Session.World.EndFrame();
        }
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
