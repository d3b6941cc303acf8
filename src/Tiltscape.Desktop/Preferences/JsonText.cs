using System.Text;
using System.Text.Json;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Preferences;

/// <summary>
/// JSON that .NET cannot hold as text: an escaped lone surrogate ("\ud800") parses, but reading
/// or writing it as a string throws. Such values are kept as their raw text; such names get the
/// replacement character, so that the key can still be listed and removed.
/// </summary>
public static class JsonText
{
    /// <summary>The property's name; lone surrogates in it become U+FFFD.</summary>
    public static string NameOf(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            // The property's raw text starts with its name as written: "name": value.
            string raw = property.ToString();
            return Unescape(raw, out string? name) ? name : "\uFFFD";
        }
    }

    /// <summary>Whether every text in the value (names included) can be read as a string.</summary>
    public static bool IsWellFormed(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return PreferenceValues.TryGetText(value, out _);
            case JsonValueKind.Array:
                foreach (JsonElement item in value.EnumerateArray())
                {
                    if (!IsWellFormed(item))
                    {
                        return false;
                    }
                }
                return true;
            case JsonValueKind.Object:
                foreach (JsonProperty property in value.EnumerateObject())
                {
                    if (!PreferenceValues.TryGetText(property, out _) || !IsWellFormed(property.Value))
                    {
                        return false;
                    }
                }
                return true;
            default:
                return true;
        }
    }

    /// <summary>Writes a value; one that cannot be read as text goes out as it came in.</summary>
    public static void WriteValue(Utf8JsonWriter writer, JsonElement value)
    {
        if (IsWellFormed(value))
        {
            value.WriteTo(writer);
        }
        else
        {
            writer.WriteRawValue(value.GetRawText(), skipInputValidation: true);
        }
    }

    // A JSON string literal at the start of raw text, decoded; lone surrogates become U+FFFD.
    private static bool Unescape(string raw, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        text = null;
        if (raw.Length == 0 || raw[0] != '"')
        {
            return false;
        }
        var units = new StringBuilder();
        int i = 1;
        while (i < raw.Length && raw[i] != '"')
        {
            char c = raw[i++];
            if (c != '\\')
            {
                units.Append(c);
                continue;
            }
            if (i >= raw.Length)
            {
                return false;
            }
            char e = raw[i++];
            switch (e)
            {
                case 'b': units.Append('\b'); break;
                case 'f': units.Append('\f'); break;
                case 'n': units.Append('\n'); break;
                case 'r': units.Append('\r'); break;
                case 't': units.Append('\t'); break;
                case 'u':
                    if (i + 4 > raw.Length || !ushort.TryParse(raw.AsSpan(i, 4), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out ushort unit))
                    {
                        return false;
                    }
                    units.Append((char)unit);
                    i += 4;
                    break;
                default: units.Append(e); break;
            }
        }
        text = Repair(units.ToString());
        return true;
    }

    private static string Repair(string units)
    {
        var repaired = new StringBuilder(units.Length);
        for (int i = 0; i < units.Length; i++)
        {
            char c = units[i];
            if (char.IsHighSurrogate(c) && i + 1 < units.Length && char.IsLowSurrogate(units[i + 1]))
            {
                repaired.Append(c).Append(units[++i]);
            }
            else
            {
                repaired.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
            }
        }
        return repaired.ToString();
    }
}
