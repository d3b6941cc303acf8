using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// Keeps the wallpaper's screen in the window's shape. The renderer already draws every frame at
/// the window's own aspect (nothing is stretched or barred); once a new size has held for a
/// moment, the wallpaper's screen takes the shape too, and where that changes which of the
/// scene's camera presets fits (tall or not), the scene is loaded again so its own start-up picks
/// the field of view for the shape.
/// </summary>
internal sealed class ScreenShape
{
    /// <summary>A window being dragged changes size many times a second; the shape follows when it rests.</summary>
    public const double SettleSeconds = 0.3;

    /// <summary>The height-over-width beyond which the scenes take their tall presets.</summary>
    public const float TallRatio = 1.8f;

    private int width;
    private int height;
    private double changedAt;
    private bool pending;

    public ScreenShape(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    /// <summary>Follows the window's size; true when the scene was asked to load again for the new shape.</summary>
    public bool Follow(World world, int windowWidth, int windowHeight, double now)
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
        bool wasTall = IsTall(screen.Width, screen.Height);
        if (screen.FullScreen)
        {
            // The render width the wallpaper chose stays; the height takes the window's shape.
            screen.SetResolution(screen.Width, Math.Max(1, (int)Math.Round(screen.Width * (double)height / width)), fullScreen: true);
        }
        else
        {
            screen.SetResolution(width, height, fullScreen: false);
        }
        if (IsTall(screen.Width, screen.Height) == wasTall || world.ActiveSceneName.Length == 0)
        {
            return false;
        }
        world.LoadScene(world.ActiveSceneName);
        return true;
    }

    /// <summary>As the scenes' camera presets reckon it.</summary>
    internal static bool IsTall(int width, int height) => (height + 0.5f) / (width + 0.5f) > TallRatio;
}
