namespace Tiltscape.Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>
/// The screen as the wallpaper sees it: its size in pixels is the render resolution. A resolution
/// request changes the reported size at once; the host renders at that size and scales the result
/// into its window.
/// </summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool FullScreen { get; private set; }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>Counts resolution requests, so that hosts and tests can see one happened.</summary>
    public int ResolutionRequests { get; private set; }

    /// <summary>Asks for a render resolution. Sizes below one pixel are kept at one.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        ResolutionRequests++;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        FullScreen = fullScreen;
    }
}
