using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// Keeps the wallpaper's screen in the window's shape. The renderer already draws every frame at
/// the window's own aspect (nothing is stretched or barred); once a new size has held for a
/// moment, the wallpaper's screen takes the shape too, and where that changes which of the active
/// scene's camera presets applies, the scene is loaded again so its own start-up picks it. The
/// preset in force is the one for the screen the scene's start-up saw, not for the render
/// resolution it then chose (a stored "correctionValue" may give that any shape).
/// </summary>
internal sealed class ScreenShape
{
    /// <summary>A window being dragged changes size many times a second; the shape follows when it rests.</summary>
    public const double SettleSeconds = 0.3;

    private int width;
    private int height;
    private double changedAt;
    private bool pending;
    private int seenLoads = -1;
    private (int Width, int Height) startScreen;

    public ScreenShape(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    /// <summary>
    /// Follows the window's size; true when the scene was asked to load again for the new shape.
    /// Called before the world's update, so that a scene loaded since the last call has not started yet.
    /// </summary>
    public bool Follow(World world, int windowWidth, int windowHeight, double now)
    {
        bool reload = Settle(world, windowWidth, windowHeight, now);
        if (world.SceneLoads != seenLoads)
        {
            // A scene not started yet: its start-up picks its preset for the screen as it is now.
            seenLoads = world.SceneLoads;
            startScreen = (world.Screen.Width, world.Screen.Height);
        }
        return reload;
    }

    /// <summary>Whether the active scene takes another preset on a screen of the new size than on the old.</summary>
    internal static bool PresetChanges(World world, (int Width, int Height) from, (int Width, int Height) to)
    {
        string scene = world.ActiveSceneName;
        return scene.Length > 0 && SceneLoader.CameraFitFor(scene, from.Width, from.Height) != SceneLoader.CameraFitFor(scene, to.Width, to.Height);
    }

    private bool Settle(World world, int windowWidth, int windowHeight, double now)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return false;
        }
        if (windowWidth != width || windowHeight != height)
        {
            width = windowWidth;
            height = windowHeight;
            changedAt = now;
            pending = true;
        }
        if (!pending || now - changedAt < SettleSeconds)
        {
            return false;
        }
        pending = false;
        ScreenState screen = world.Screen;
        if (screen.FullScreen)
        {
            // The render width the wallpaper chose stays; the height takes the window's shape.
            screen.SetResolution(screen.Width, Math.Max(1, (int)Math.Round(screen.Width * (double)height / width)), fullScreen: true);
        }
        else
        {
            screen.SetResolution(width, height, fullScreen: false);
        }
        if (world.HasPendingLoad || !PresetChanges(world, startScreen, (screen.Width, screen.Height)))
        {
            return false;
        }
        world.LoadScene(world.ActiveSceneName);
        return true;
    }
}
