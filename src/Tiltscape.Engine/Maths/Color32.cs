namespace Tiltscape.Engine;

/// <summary>A colour of four unsigned bytes; converts to <see cref="Color"/> by dividing each by 255.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
}
