using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Shell.Monitors;

/// <summary>One monitor's place on the desktop, in root-window pixels.</summary>
public readonly record struct MonitorArea(string Name, int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;

    /// <summary>The area inside a window whose top left is at (originX, originY) on the desktop.</summary>
    public PixelRect Within(int originX, int originY) => new(X - originX, Y - originY, Width, Height);

    public override string ToString() => $"{Name} {Width}x{Height}+{X}+{Y}";
}
