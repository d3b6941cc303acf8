namespace Tiltscape.Engine;

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text style for overlay labels. A value type, so a new one per draw costs nothing.</summary>
public readonly record struct TextStyle(int FontSize, Color TextColor, TextAlignment Alignment);

/// <summary>A rectangle in screen pixels, origin at the top left.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);

/// <summary>The immediate-mode overlay drawn over the scene after each frame.</summary>
public interface IOverlay
{
    void Label(RectInt rect, ReadOnlySpan<char> text, TextStyle style);
}
