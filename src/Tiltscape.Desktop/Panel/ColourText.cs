/*
 * Converts between typed hex digits and a colour packed into an int, alpha in the top byte, then
 * red, green and blue.
 */
using System.Globalization;

namespace Tiltscape.Desktop.Panel;

/// <summary>Colours typed into a colour field: "#RRGGBB" (opaque) or "#AARRGGBB", the "#" optional.</summary>
public static class ColourText
{
    public static bool TryParse(ReadOnlySpan<char> text, out int argb)
    {
        text = text.Trim();
        if (text.Length > 0 && text[0] == '#')
        {
            text = text[1..];
        }
        argb = 0;
        if (text.Length is not (6 or 8))
        {
            return false;
        }
        // Checking each digit first means Parse cannot throw: at most eight hex digits fit a uint
        // exactly.
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        uint value = uint.Parse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        if (text.Length == 6)
        {
            // Six digits carry no alpha, so it is set to opaque: FF8000 becomes 0xFFFF8000.
            value |= 0xFF000000u;
        }
        // Alpha of 0x80 or more makes the int negative; the bits are unchanged.
        argb = unchecked((int)value);
        return true;
    }

    /// <summary>"#AARRGGBB", or "#RRGGBB" where the alpha byte is not edited.</summary>
    public static string Format(int argb, bool withAlpha)
    {
        uint value = unchecked((uint)argb);
        return withAlpha
            ? "#" + value.ToString("X8", CultureInfo.InvariantCulture)
            : "#" + (value & 0xFFFFFFu).ToString("X6", CultureInfo.InvariantCulture);
    }
}
