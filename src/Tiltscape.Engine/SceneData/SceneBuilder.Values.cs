/*
 * Reads JSON values as numbers, texts, enums, vectors, colours and arrays, and throws an error
 * built from the given place when a value does not fit. The As methods check kind and range before
 * converting, and the larger ones are built from the smaller. The Quick methods make the same
 * checks but answer false instead of throwing. ReadArray joins the two: it tries the quick reader
 * and calls the full one only for an element that was turned down, so both must accept the same
 * values.
 */
using System.Numerics;
using System.Text.Json;

namespace Tiltscape.Engine;

/// <summary>JSON values read as the engine's types, each refusal naming where it stands.</summary>
internal sealed partial class SceneBuilder
{
    private static void RequireKind(Where where, JsonElement value, JsonValueKind kind)
    {
        if (value.ValueKind != kind)
        {
            throw where.Error($"must be {(kind == JsonValueKind.Array ? "an array" : kind == JsonValueKind.Object ? "an object" : kind.ToString())}, not {Describe(value)}");
        }
    }

    /// <summary>
    /// Words the value found for a refusal. Arrays show their length, so a vector with two items
    /// reads "an array of 2"; null falls to the last case.
    /// </summary>
    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Array => $"an array of {value.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    private static string RequiredString(Where where, JsonElement obj, string name) =>
        obj.TryGetProperty(name, out JsonElement v) ? AsString(where.Key(name), v) : throw where.Error($"needs \"{name}\"");

    /// <summary>
    /// Null is refused, while an empty text is accepted.
    /// </summary>
    private static string AsString(Where where, JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw where.Error($"must be a text, not {Describe(value)}");

    /// <summary>
    /// Compares as a double before narrowing, since 1e39 lies above float.MaxValue (about 3.4e38)
    /// and would turn into infinity.
    /// </summary>
    private static float AsFloat(Where where, JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue ? (float)d
        : value.ValueKind == JsonValueKind.Number ? throw where.Error($"{ShortRaw(value)} is too large for a number")
        : throw where.Error($"must be a number, not {Describe(value)}");

    /// <summary>
    /// Keeps a refusal readable when the literal is very long: above 40 characters, the first 40
    /// are shown, followed by dots.
    /// </summary>
    private static string ShortRaw(JsonElement value)
    {
        string raw = value.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    /// <summary>
    /// Refuses both 2.5 and 3000000000, the first for its fraction and the second because it
    /// exceeds 32 bits; the message shows the literal as written.
    /// </summary>
    private static int AsInt(Where where, JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) ? i : throw where.Error($"must be a whole number, not {(value.ValueKind == JsonValueKind.Number ? value.GetRawText() : Describe(value))}");

    /// <summary>
    /// Both ends belong to the range, so with 0..10 the values 0 and 10 pass and 11 is refused.
    /// </summary>
    private static T InRange<T>(Where where, T value, T least, T most)
        where T : IComparable<T> =>
        value.CompareTo(least) >= 0 && value.CompareTo(most) <= 0 ? value : throw where.Error($"{value} is outside {least}..{most}");

    /// <summary>
    /// Takes only the JSON literals; 1, 0 and "true" are refused.
    /// </summary>
    private static bool AsBool(Where where, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw where.Error($"must be true or false, not {Describe(value)}"),
    };

    private static T AsEnum<T>(Where where, JsonElement value)
        where T : struct, Enum
    {
        string text = AsString(where, value);
        // Names are case-sensitive. IsDefined turns away numeric text that parses but matches no
        // declared value.
        return Enum.TryParse(text, ignoreCase: false, out T result) && Enum.IsDefined(result) ? result : throw where.Error($"\"{text}\" is not one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    private static Vector3 AsVector3(Where where, JsonElement value)
    {
        // The kind is tested first because GetArrayLength throws on anything that is not an array.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
        {
            throw where.Error($"must be [x, y, z], not {Describe(value)}");
        }
        return new Vector3(AsFloat(where, value[0]), AsFloat(where, value[1]), AsFloat(where, value[2]));
    }

    private static Vector2 AsVector2(Where where, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
        {
            throw where.Error($"must be a pair [a, b], not {Describe(value)}");
        }
        return new Vector2(AsFloat(where, value[0]), AsFloat(where, value[1]));
    }

    /// <summary>[r, g, b] or [r, g, b, a] in 0..1, or "#RRGGBB" / "#AARRGGBB".</summary>
    private static Color AsColor(Where where, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            // The leading # is required even if the text parses as a number. For argb 0x80FF0000
            // the shifts give alpha 128/255, about 0.5, and red 1; the mask drops the sign bits
            // that the shift by 24 brings in.
            return PreferenceValues.TryParseInt(value.GetString(), out int argb) && value.GetString()!.StartsWith('#')
                ? new Color(((argb >> 16) & 0xFF) / 255f, ((argb >> 8) & 0xFF) / 255f, (argb & 0xFF) / 255f, ((argb >> 24) & 0xFF) / 255f)
                : throw where.Error($"\"{value.GetString()}\" is not a colour (#RRGGBB or #AARRGGBB)");
        }
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is not (3 or 4))
        {
            throw where.Error($"must be a colour [r, g, b, a] or \"#RRGGBB\", not {Describe(value)}");
        }
        // Three items mean an opaque colour. Alpha is read first, so it is also refused first.
        float a = value.GetArrayLength() == 4 ? AsFloat(where, value[3]) : 1f;
        return new Color(AsFloat(where, value[0]), AsFloat(where, value[1]), AsFloat(where, value[2]), a);
    }

    /// <summary>[r, g, b] or [r, g, b, a] in 0..255, or "#RRGGBB" / "#AARRGGBB".</summary>
    private static Color32 AsColor32(Where where, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            // Each shift moves a channel to the low eight bits, which the cast keeps: 0x80FF0000
            // gives red 255 and alpha 128.
            return PreferenceValues.TryParseInt(value.GetString(), out int argb) && value.GetString()!.StartsWith('#')
                ? new Color32((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, (byte)(argb >> 24))
                : throw where.Error($"\"{value.GetString()}\" is not a colour (#RRGGBB or #AARRGGBB)");
        }
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is not (3 or 4))
        {
            throw where.Error($"must be a colour [r, g, b, a] of bytes or \"#RRGGBB\", not {Describe(value)}");
        }
        byte Channel(JsonElement e)
        {
            int i = AsInt(where, e);
            // Tested before the cast, so 256 is refused instead of becoming 0.
            return i is >= 0 and <= 255 ? (byte)i : throw where.Error($"colour channel {i} is outside 0..255");
        }
        byte alpha = value.GetArrayLength() == 4 ? Channel(value[3]) : (byte)255;
        return new Color32(Channel(value[0]), Channel(value[1]), Channel(value[2]), alpha);
    }

    /// <summary>Reads one value of a long list without naming its place; false sends it the long way, whose refusal names the place.</summary>
    private delegate bool QuickRead<T>(JsonElement value, out T result);

    /// <summary>
    /// Returns an array as long as the list, in its order; an empty list gives an empty array and a
    /// missing one is refused. With [1, "x"] read as floats, the second element fails the quick
    /// read and goes to the full reader with index 1, which throws.
    /// </summary>
    private static T[] ReadArray<T>(Where where, JsonElement obj, string name, QuickRead<T> quick, Func<Where, JsonElement, T> item)
    {
        JsonElement list = obj.TryGetProperty(name, out JsonElement l) ? l : throw where.Error($"needs \"{name}\"");
        RequireKind(where, list, JsonValueKind.Array);
        var result = new T[list.GetArrayLength()];
        int i = 0;
        foreach (JsonElement e in list.EnumerateArray())
        {
            // Meshes and clips hold many thousands of values: a place is spelled out only for a value that is refused.
            result[i] = quick(e, out T value) ? value : item(where.Item(i), e);
            i++;
        }
        return result;
    }

    /// <summary>
    /// Has to keep the same conditions as AsFloat. If it accepted more, a bad value would enter a
    /// list unreported.
    /// </summary>
    private static bool QuickFloat(JsonElement value, out float result)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue)
        {
            result = (float)d;
            return true;
        }
        result = 0f;
        return false;
    }

    private static bool QuickInt(JsonElement value, out int result)
    {
        // Assigned up front because the test below skips TryGetInt32 when the value is not a
        // number, and an out parameter must be set on every path.
        result = 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out result);
    }

    private static bool QuickVector3(JsonElement value, out Vector3 result)
    {
        result = default;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
        {
            return false;
        }
        // Stops at the first item that is not a float. [1, "a", 3] leaves X at 1 and returns
        // false, so the result counts only when true is returned.
        JsonElement.ArrayEnumerator items = value.EnumerateArray();
        return items.MoveNext() && QuickFloat(items.Current, out result.X)
            && items.MoveNext() && QuickFloat(items.Current, out result.Y)
            && items.MoveNext() && QuickFloat(items.Current, out result.Z);
    }

    private static bool QuickVector2(JsonElement value, out Vector2 result)
    {
        result = default;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
        {
            return false;
        }
        // The length was checked above, so both MoveNext calls find an item and only QuickFloat
        // can make this false.
        JsonElement.ArrayEnumerator items = value.EnumerateArray();
        return items.MoveNext() && QuickFloat(items.Current, out result.X)
            && items.MoveNext() && QuickFloat(items.Current, out result.Y);
    }
}
