using System.Globalization;
using System.Text.Json;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Preferences;

/// <summary>
/// A value typed on the command line as the JSON value it stands for: integers and other numbers
/// as numbers, true/false as booleans, "#RRGGBB"/"#AARRGGBB" as the colour integer, anything else
/// as text.
/// </summary>
public static class PreferenceValueText
{
    public static JsonElement Parse(string text, bool asText = false)
    {
        if (asText)
        {
            return JsonSerializer.SerializeToElement(text);
        }
        if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase))
        {
            return JsonSerializer.SerializeToElement(true);
        }
        if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase))
        {
            return JsonSerializer.SerializeToElement(false);
        }
        if (IsColour(text) && PreferenceValues.TryParseInt(text, out int argb))
        {
            return JsonSerializer.SerializeToElement(argb);
        }
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long whole))
        {
            return JsonSerializer.SerializeToElement(whole);
        }
        if (double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out double number) && double.IsFinite(number))
        {
            // Keep the digits as typed where they already are a JSON number (0.1 stays 0.1).
            return TryJsonNumber(text, out JsonElement typed) ? typed : JsonSerializer.SerializeToElement(number);
        }
        return JsonSerializer.SerializeToElement(text);
    }

    /// <summary>How <c>prefs get</c> shows a value: text as it is, anything else as JSON.</summary>
    public static string Show(JsonElement value) =>
        value.ValueKind == JsonValueKind.String && PreferenceValues.TryGetText(value, out string text) ? text : PreferenceFile.ToJson(value);

    private static bool IsColour(string text)
    {
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }
        for (int i = 1; i < text.Length; i++)
        {
            if (!char.IsAsciiHexDigit(text[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static bool TryJsonNumber(string text, out JsonElement number)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            number = doc.RootElement.Clone();
            return number.ValueKind == JsonValueKind.Number;
        }
        catch (JsonException)
        {
            number = default;
            return false;
        }
    }
}
