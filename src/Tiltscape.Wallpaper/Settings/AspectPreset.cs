namespace Tiltscape.Wallpaper.Settings;

/// <summary>Which camera preset of a scene applies to a screen's shape.</summary>
public enum AspectPreset
{
    /// <summary>The scene has one preset for every shape.</summary>
    Only,

    /// <summary>The row for screens up to the tall-screen threshold.</summary>
    Short,

    /// <summary>The row for tall screens.</summary>
    Tall,
}
