using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Panel.Thumbnails;

/// <summary>
/// Thumbnails drawn by the program's own renderer, as <c>tiltscape render</c> draws a settled
/// frame: the scene built and stepped in a world of its own on a worker thread (a large scene
/// takes tens of milliseconds to build), then drawn once on the GL thread at the thumbnail's size.
/// The world has the scene's own settings, none of the user's, and writes no log.
/// </summary>
public sealed class RenderedThumbnails : IThumbnailDrawer
{
    private const float Dt = 1f / 60f;

    private readonly SceneCatalogue catalogue;
    private readonly ComponentRegistry registry;
    private readonly CancellationTokenSource stop = new();
    private FrameCapture? capture;

    public RenderedThumbnails(SceneCatalogue catalogue, ComponentRegistry registry)
    {
        this.catalogue = catalogue;
        this.registry = registry;
    }

    public ThumbnailWork Start(string scene, ThumbnailSize size)
    {
        if (capture is null || capture.Width != size.Width || capture.Height != size.Height)
        {
            capture?.Dispose();
            capture = new FrameCapture(size.Width, size.Height);
        }
        CancellationToken token = stop.Token;
        Task<Stepped> stepping = Task.Run(() => Step(scene, size, token), token);
        return new Work(stepping, capture, size);
    }

    public void Dispose()
    {
        // A world still stepping stops at its next frame and is dropped.
        stop.Cancel();
        stop.Dispose();
        capture?.Dispose();
        capture = null;
    }

    private Stepped Step(string scene, ThumbnailSize size, CancellationToken token)
    {
        string? problem = null;
        var world = new World(new WorldSetup
        {
            // The render resolution left at the thumbnail's pixels; the scene's own colours.
            Preferences = new MemoryPreferences().With(Wallpaper.Settings.WallpaperSettings.SceneKey, scene).With("resolution", 0),
            Screen = new ScreenState(size.Width, size.Height),
            Accelerometer = new FixedAccelerometer(TiltPad.Rest),
            Log = new DroppedLog(),
            Diagnostics = new Diagnostics(message => problem = message),
            Registry = registry,
            Catalogue = catalogue,
        });
        if (!world.LoadSceneNow(scene))
        {
            return new Stepped(null, problem ?? "it does not build");
        }
        // As the render command's single frame: the lens, field of view and fades have settled.
        for (int frame = 1; frame < Cli.RenderCommand.SettledFrame && !token.IsCancellationRequested; frame++)
        {
            world.Step(Dt);
        }
        return new Stepped(world, null);
    }

    private readonly record struct Stepped(World? World, string? Problem);

    /// <summary>The GL part in three frames (a renderer, its first draw, the read-back), each as short as it can be.</summary>
    private sealed class Work(Task<Stepped> stepping, FrameCapture capture, ThumbnailSize size) : ThumbnailWork
    {
        private SceneRenderer? renderer;
        private bool drawn;

        public override bool Advance()
        {
            if (!stepping.IsCompleted)
            {
                return false;
            }
            if (stepping.IsFaulted || stepping.IsCanceled)
            {
                Problem = stepping.Exception?.GetBaseException().Message ?? "it was cancelled";
                return true;
            }
            if (stepping.Result.World is not { } world)
            {
                Problem = stepping.Result.Problem;
                return true;
            }
            try
            {
                if (renderer is null)
                {
                    renderer = new SceneRenderer(world);
                    return false;
                }
                if (!drawn)
                {
                    world.Update(Dt);
                    renderer.Render(size.Width, size.Height);
                    drawn = true;
                    return false;
                }
                capture.Compose(renderer);
                Pixels = capture.ReadPixels();
                Dispose();
            }
            catch (ShaderLoadException e)
            {
                Problem = e.Message;
            }
            return true;
        }

        public override void Dispose()
        {
            renderer?.Dispose();
            renderer = null;
        }
    }

    private sealed class DroppedLog : IDebugLogSink
    {
        public void WriteLine(string line)
        {
        }
    }
}
