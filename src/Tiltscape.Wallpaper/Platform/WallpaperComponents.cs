using System.Reflection;
using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Platform;

/// <summary>The registry of every class the wallpaper's scene data can name.</summary>
public static class WallpaperComponents
{
    public static Assembly Assembly => typeof(WallpaperComponents).Assembly;

    public static ComponentRegistry CreateRegistry() => new(Assembly);
}
