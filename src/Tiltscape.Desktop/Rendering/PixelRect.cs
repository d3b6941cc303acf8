namespace Tiltscape.Desktop.Rendering;

/// <summary>A rectangle in pixels, origin at the top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
