using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>
/// One Wayland output's frames: its view drawn with GL straight onto the output's background
/// surface whenever the compositor asks for a frame and the frame rate allows (the scene's rate,
/// lower while the camera rests and the picture moves slowly); a picture that came out as before
/// is not committed again.
/// </summary>
internal sealed class LayerFrames : ISwapGroup
{
    private const double SettingsInterval = 0.5;

    private readonly LayerOutputSurface surface;
    private readonly PowerPolicy power;
    private readonly ProcessHost host;
    private readonly SceneSteps sceneSteps;
    private readonly TiltAdjuster adjuster;
    private readonly PointerTilt? pointer;
    private readonly IAccelerometer before;
    private readonly TextWriter error;
    private readonly Action firstShown;
    private int cap = 60;
    private double nextSettings;
    private bool reportedUnseen;

    private LayerFrames(OutputView view, LayerOutputSurface surface, ProcessHost host, SceneSteps sceneSteps, TextWriter error, Action firstShown)
    {
        this.host = host;
        this.sceneSteps = sceneSteps;
        power = host.Power;
        View = view;
        this.surface = surface;
        this.error = error;
        this.firstShown = firstShown;
        World world = view.World;
        before = world.Accelerometer;
        if (view.Tilt.Kind == TiltKind.Mouse)
        {
            pointer = new PointerTilt();
            world.Accelerometer = pointer;
        }
        adjuster = new TiltAdjuster(world.Accelerometer, RestingPose.For(world.Preferences));
        world.Accelerometer = adjuster;
        adjuster.ReduceMotion = PowerSettings.Read(world.Preferences).ReduceMotion;
        world.Screen.SetResolution(surface.Target.Width, surface.Target.Height, fullScreen: true);
    }

    public OutputView View { get; }

    public BackgroundSurface Layer => surface.Layer;

    public OutputView? Lead => View;

    public bool Paused => host.Paused;

    /// <summary>The output's tilt, behind its re-centring.</summary>
    public TiltAdjuster Tilt => adjuster;

    /// <summary>The world stops stepping after this many frames in all (--frames).</summary>
    public int? FrameLimit { get; set; }

    /// <summary>Whether the output's world is stepping now: seen, configured, not paused.</summary>
    public bool Live => !host.Paused && Layer.Configured && !Layer.Unseen && !Layer.Rests;

    /// <summary>
    /// The frames of a configured layer surface, drawing with the context's <paramref name="assets"/>
    /// and stepping by its scene's <paramref name="sceneSteps"/>; null with a line on
    /// <paramref name="error"/> when GL cannot draw on it.
    /// </summary>
    public static LayerFrames? Open(BackgroundSurface layer, WaylandGl gl, SharedSceneAssets assets, ProcessHost host, SceneSteps sceneSteps, TextWriter error, Action firstShown)
    {
        OutputView view = host.OpenView(layer.Output.Name ?? layer.Output.Label, layer.PixelWidth, layer.PixelHeight);
        LayerOutputSurface? surface = LayerOutputSurface.Create(layer, gl);
        if (surface is null)
        {
            error.WriteLine($"tiltscape: {layer.Output.Label}: EGL cannot draw on the background (error 0x{Egl.GetError():X})");
            view.Dispose();
            return null;
        }
        try
        {
            view.Show(host.NewRenderer(view.World, assets), surface);
        }
        catch
        {
            surface.Release(null);
            view.Dispose();
            throw;
        }
        return new LayerFrames(view, surface, host, sceneSteps, error, firstShown);
    }

    public FrameTick Tick(double now)
    {
        WatchShown();
        if (host.Paused)
        {
            // Paused by hand: the picture stays, the world holds still and owes no steps afterwards.
            View.Pacing.Unseen();
            return new FrameTick(FrameDriver.IdleSeconds);
        }
        if (Layer.Rests || Layer.FramePending || !Layer.Configured)
        {
            // Waiting for the compositor: its frame callback, or for the windows over the output to go.
            return new FrameTick(double.PositiveInfinity);
        }
        int target = View.World.Application.TargetFrameRate;
        cap = power.Cap(target > 0 ? target : 60).FramesPerSecond;
        int rate = View.Pacing.Rate(cap);
        double due = View.Pacing.DueIn(rate);
        if (due > 0)
        {
            return new FrameTick(due);
        }
        if (!Draw())
        {
            error.WriteLine($"tiltscape: {Layer.Output.Label}: the frame could not be shown (EGL error 0x{Egl.GetError():X})");
        }
        firstShown();
        return new FrameTick(1.0 / rate);
    }

    public void Report()
    {
        error.WriteLine($"tiltscape: {Layer.Output.Label}: {View.FramesDrawn} frames drawn");
        error.WriteLine(View.MemoryLine());
    }

    /// <summary>Notes when the compositor stops asking for frames (covered, or the output is off) and when it asks again.</summary>
    private void WatchShown()
    {
        if (Layer.Unseen && !reportedUnseen)
        {
            reportedUnseen = true;
            View.Pacing.Unseen();
            error.WriteLine($"tiltscape: {Layer.Output.Label}: the background is not shown (covered, or the output is off); drawing nothing until it is ({View.FramesDrawn} frames drawn)");
        }
        else if (!Layer.FramePending && !Layer.Rests && reportedUnseen)
        {
            reportedUnseen = false;
            error.WriteLine($"tiltscape: {Layer.Output.Label}: the background is shown again ({View.FramesDrawn} frames drawn)");
        }
    }

    /// <summary>Steps the world and draws one frame onto the surface.</summary>
    private bool Draw()
    {
        World world = View.World;
        SceneRenderer renderer = View.Renderer!;
        Layer.FollowScale();
        int width = Layer.PixelWidth;
        int height = Layer.PixelHeight;
        if (!surface.MakeCurrent())
        {
            return false;
        }
        GlSurface target = surface.Target;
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
        float dt = View.Pacing.BeginFrame();
        // Outputs of one scene stand at one step of it, whenever each of them draws.
        int owed = sceneSteps.Owed(View) ?? View.Pacing.StepsFor(dt, paused: false);
        int steps = StepClock.Within(owed, world, FrameLimit);
        RefreshSettings(dt);
        pointer?.Update(Layer.PointerInside, Layer.PointerX, Layer.PointerY, Layer.Width, Layer.Height);
        host.SceneWatch?.Frame(world);
        StepClock.Run(world, steps);
        renderer.Render(width, height);
        View.Pacing.Drawn(cap, renderer.ViewMoved, dt, renderer.PictureMotion);
        if (!renderer.PictureChanged && !resized && View.FramesDrawn > 0 && !world.HasOverlay)
        {
            // The compositor keeps showing the last picture, which is this one.
            EndFrame(steps);
            return true;
        }
        surface.Present(View, overlay: null);
        bool swapped = surface.Swap();
        EndFrame(steps);
        View.FramesDrawn++;
        return swapped;
    }

    public void Dispose()
    {
        View.World.Accelerometer = before;
        View.Dispose();
    }

    private void EndFrame(int steps)
    {
        if (steps > 0)
        {
            View.World.EndFrame();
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
        IPreferences preferences = View.World.Preferences;
        adjuster.ReduceMotion = PowerSettings.Read(preferences).ReduceMotion;
        adjuster.Resting = RestingPose.For(preferences);
        if (pointer is not null)
        {
            pointer.Resting = adjuster.Resting;
        }
    }
}
