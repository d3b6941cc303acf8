/*
 * Turns stored JSON values into the bool, int, float or string that a PreferenceStore getter asks
 * for, and compares two values when the store looks for changed keys. Each typed read switches on
 * the JSON kind; strings pass through TryGetText, so unreadable text becomes a failed conversion
 * instead of an exception. On failure the out value is only filler: the store warns and returns
 * the reader's default. The store filters out missing and null values before calling the typed
 * reads. Nothing is kept between calls, and parsing is culture-invariant.
 */
using System.Globalization;
using System.Text.Json;

namespace Tiltscape.Engine;

/// <summary>
/// Conversions of stored JSON values to the kind a reader asks for. A plain conversion (a number
/// in text, a whole float under an integer key, a colour text under an integer key) succeeds;
/// anything else fails and the reader gets its default.
/// </summary>
public static class PreferenceValues
{
    /// <summary>
    /// Numbers are not taken as booleans: 0 and 1 both fail. Text must match exactly apart from
    /// case, since it is not trimmed here.
    /// </summary>
    public static bool TryGetBool(JsonElement value, out bool result)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
                result = true;
                return true;
            case JsonValueKind.False:
                result = false;
                return true;
            // When the text cannot be read the guard is false, no case matches, and control
            // reaches the failure return below.
            case JsonValueKind.String when TryGetText(value, out string text):
                if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase))
                {
                    result = true;
                    return true;
                }
                if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase))
                {
                    result = false;
                    return true;
                }
                break;
        }
        result = false;
        return false;
    }

    public static bool TryGetInt(JsonElement value, out int result)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                if (value.TryGetInt32(out result))
                {
                    return true;
                }
                // Reached by forms such as 3.0 or 1e3, which TryGetInt32 refuses. The range test
                // must come before the cast, which has no meaningful result outside int; 2.5 fails
                // the floor test.
                if (value.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                {
                    result = (int)d;
                    return true;
                }
                // Colour integers written unsigned (0xFF000000 as 4278190080) keep their bits.
                if (value.TryGetUInt32(out uint u))
                {
                    // 4278190080 becomes -16777216, the same 32 bits; unchecked keeps this from
                    // throwing if overflow checks are switched on.
                    result = unchecked((int)u);
                    return true;
                }
                break;
            case JsonValueKind.String when TryGetText(value, out string text):
                return TryParseInt(text.AsSpan(), out result);
        }
        result = 0;
        return false;
    }

    public static bool TryGetFloat(JsonElement value, out float result)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                // The bound is tested in double because a larger value, such as 1e39, would turn
                // into infinity in the cast.
                if (value.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
                {
                    result = (float)d;
                    return true;
                }
                break;
            case JsonValueKind.String when TryGetText(value, out string text):
                // The parser itself accepts "NaN" and "Infinity", so the finite test is what keeps
                // them from readers.
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out result) && float.IsFinite(result))
                {
                    return true;
                }
                break;
        }
        result = 0f;
        return false;
    }

    public static bool TryGetString(JsonElement value, out string result)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return TryGetText(value, out result);
            case JsonValueKind.Number:
                // The number keeps its written form, so 1.50 reads as "1.50".
                result = value.GetRawText();
                return true;
            case JsonValueKind.True:
                result = "true";
                return true;
            case JsonValueKind.False:
                result = "false";
                return true;
        }
        result = string.Empty;
        return false;
    }

    /// <summary>A string's text; false for one that .NET cannot hold (an escaped lone surrogate, "\ud800").</summary>
    public static bool TryGetText(JsonElement value, out string text)
    {
        try
        {
            // GetString gives null only for a JSON null, which becomes empty text here; on a
            // number, boolean, object or array it throws, which ends as false.
            text = value.GetString() ?? string.Empty;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = string.Empty;
            return false;
        }
    }

    /// <summary>A property's name; false for one that .NET cannot hold.</summary>
    public static bool TryGetText(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = string.Empty;
            return false;
        }
    }

    /// <summary>Deep equality that also holds for texts .NET cannot read (compared as written).</summary>
    public static bool SameValue(JsonElement a, JsonElement b)
    {
        try
        {
            return JsonElement.DeepEquals(a, b);
        }
        catch (InvalidOperationException)
        {
            // Compares the escapes too, so the same text escaped differently counts as changed;
            // the cost is one extra notification.
            return string.Equals(a.GetRawText(), b.GetRawText(), StringComparison.Ordinal);
        }
    }

    /// <summary>Decimal integers, and colours as "#AARRGGBB" or "#RRGGBB" (opaque) in any case.</summary>
    public static bool TryParseInt(ReadOnlySpan<char> text, out int result)
    {
        // Trimming comes first so that the '#' test sees the first real character, and because the
        // integer style below accepts no spaces.
        text = text.Trim();
        if (text.Length > 0 && text[0] == '#')
        {
            ReadOnlySpan<char> hex = text[1..];
            // The length test is needed because the hex parser would also take shorter runs, such
            // as "#FFF".
            if ((hex.Length == 8 || hex.Length == 6) && uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint argb))
            {
                if (hex.Length == 6)
                {
                    // Without these bits the alpha would be 0. "#FF8000" parses as 0x00FF8000,
                    // becomes 0xFFFF8000 and is returned as -32768.
                    argb |= 0xFF000000u;
                }
                result = unchecked((int)argb);
                return true;
            }
            result = 0;
            return false;
        }
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result))
        {
            return true;
        }
        // Takes whole numbers written as "3.0" or "1e3" (1000). NaN fails the floor comparison and
        // infinity fails the range test.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            result = (int)d;
            return true;
        }
        result = 0;
        return false;
    }

    /// <summary>A colour integer as "#AARRGGBB".</summary>
    public static string FormatColor(int argb) => "#" + unchecked((uint)argb).ToString("X8", CultureInfo.InvariantCulture);
}
