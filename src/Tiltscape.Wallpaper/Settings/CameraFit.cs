namespace Tiltscape.Wallpaper.Settings;

/// <summary>Which of a scene's camera set-ups fits a screen's shape.</summary>
public enum CameraFit
{
    /// <summary>The scene has one preset for every shape.</summary>
    Only,

    /// <summary>The row for screens up to the tall-screen threshold.</summary>
    Short,

    /// <summary>The row for tall screens.</summary>
    Tall,
}
