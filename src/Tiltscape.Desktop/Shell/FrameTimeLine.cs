/*
 * Flips one on/off choice and applies it to an FPSDisplay on the object named "Main Camera", at
 * each toggle and again on a scene change while on.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Shell;

/// <summary>The wallpaper's own frame-time line (F2) on the camera, kept on across scene loads while asked for.</summary>
internal sealed class FrameTimeLine : IDisposable
{
    private readonly World world;

    public FrameTimeLine(World world)
    {
        this.world = world;
        world.SceneChanged += OnSceneChanged;
    }

    public bool Shown { get; private set; }

    public void Toggle()
    {
        Shown = !Shown;
        Show(Shown);
    }

    public void Dispose() => world.SceneChanged -= OnSceneChanged;

    private void Show(bool show)
    {
        GameObject? camera = world.Find("Main Camera");
        // Without a camera the choice still stands in Shown, so a later scene change can apply it.
        if (camera is null)
        {
            return;
        }
        FPSDisplay? display = camera.GetComponent<FPSDisplay>();
        // Hiding never adds a component; showing reuses one already there.
        if (display is null && show)
        {
            display = camera.AddComponent(new FPSDisplay());
        }
        if (display is not null)
        {
            display.Enabled = show;
        }
    }

    private void OnSceneChanged(Scene? outgoing, Scene incoming)
    {
        // While off, an incoming scene's own display is left untouched.
        if (Shown)
        {
            Show(true);
        }
    }
}
