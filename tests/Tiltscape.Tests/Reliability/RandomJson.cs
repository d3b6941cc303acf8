/*
 * Generates random JSON for the reliability tests as single values, whole preference stores or
 * document text. Value has Write build JSON text and parses it, Snapshot puts such values under
 * known and random keys, and Document turns a snapshot back into text. They draw from one seeded
 * generator, so the same seed and the same order of calls give the same data, and an extra draw
 * changes what follows.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tiltscape.Tests.Reliability;

/// <summary>Random JSON values of every shape, with the awkward ones (huge, tiny, odd text) often.</summary>
internal sealed class RandomJson
{
    /// <summary>Every key the wallpaper reads, so that the values land where they are read.</summary>
    public static readonly string[] WallpaperKeys =
    [
        "scenes_selection", "2D", "camera_delay", "xmin", "xmax", "ymin", "ymax", "cameraMode", "free3DAngle",
        "blurPower", "downRes", "resolution", "anti_aliasing", "correctionValue", "theme_switcher", "quality_settings",
        "colorKey1", "colorKey2", "colorKey3", "colorKey4", "colorKey5", "colorKey6", "colorKey7", "colorKey8",
        "colorKey9", "colorKey10", "colorFilter", "colorCorrection", "color_filter", "color_filter_strength",
        "experemental_settings", "blur", "console_enabled",
    ];

    private static readonly string[] Texts =
    [
        "", " ", "0", "-1", "1.5", "1e39", "NaN", "Infinity", "-Infinity", "true", "False", "#FF00FF", "#80FF0000",
        "#GGGGGG", "#", "0x10", "Scene 3", "Scene 11", "scene3.json", "../../etc/passwd", "Ünïcødé ✓", "\u0000\u0001",
        "\n", "1 000", "4278190080", "99999999999999999999",
    ];

    /// <summary>
    /// Complete JSON tokens with their quotes, to be appended as they are; serialising them would
    /// escape the backslash and lose the lone surrogate.
    /// </summary>
    private static readonly string[] LoneSurrogates = ["\"\\ud800\"", "\"a\\udfffb\"", "\"\\ud83d\\u0041\""];

    /// <summary>
    /// Kept as text so that the exact spelling reaches the reader: 3.5e38 is beyond float,
    /// 2147483648 is one past int, and 1e-400 is too small for a double.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "0", "-0", "1", "-1", "3", "2147483647", "-2147483648", "2147483648", "4278190080", "-4294967296",
        "9223372036854775807", "99999999999999999999999", "0.5", "-0.25", "1.0", "2.5e0", "1e38", "3.5e38",
        "1e308", "-1e308", "1e-45", "1e-400", "123456789.123456789",
    ];

    private readonly Random random;

    public RandomJson(int seed)
    {
        random = new Random(seed);
    }

    /// <summary>
    /// The same generator that makes the values, so a draw by a caller shifts the values that come
    /// after it.
    /// </summary>
    public Random Random => random;

    /// <summary>A whole store: the wallpaper's keys (some of them) and a few strangers.</summary>
    public Dictionary<string, JsonElement> Snapshot()
    {
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (string key in WallpaperKeys)
        {
            // Leaves out about one key in three, so that readers also have to fall back on their
            // defaults.
            if (random.Next(3) != 0)
            {
                values[key] = Value();
            }
        }
        int strangers = random.Next(4);
        for (int i = 0; i < strangers; i++)
        {
            // Text can return a wallpaper key or repeat itself; the indexer then replaces the
            // earlier value where Add would throw.
            values[Text()] = Value();
        }
        return values;
    }

    public JsonElement Value()
    {
        var text = new StringBuilder();
        Write(text, depth: 0);
        using JsonDocument doc = JsonDocument.Parse(text.ToString(), new JsonDocumentOptions { MaxDepth = 256 });
        // The clone outlives the document, which is disposed on return. It keeps the raw text, so
        // lone surrogates pass through here undecoded.
        return doc.RootElement.Clone();
    }

    /// <summary>JSON text of any shape: the value, or something around it.</summary>
    public string Document()
    {
        var text = new StringBuilder();
        // One time in four the root is a bare value of any kind, so a reader cannot count on an
        // object.
        if (random.Next(4) == 0)
        {
            Write(text, depth: 0);
            return text.ToString();
        }
        text.Append('{');
        Dictionary<string, JsonElement> snapshot = Snapshot();
        bool first = true;
        foreach (KeyValuePair<string, JsonElement> pair in snapshot)
        {
            if (!first)
            {
                text.Append(',');
            }
            first = false;
            // The raw text keeps a number's spelling, such as -0 or 2.5e0, which converting it
            // would lose.
            text.Append(JsonSerializer.Serialize(pair.Key)).Append(':').Append(pair.Value.GetRawText());
        }
        if (random.Next(10) == 0)
        {
            // Puts a lone surrogate in a property name, which Snapshot does not do; the comma is
            // left out when the object is still empty.
            text.Append(first ? string.Empty : ",").Append(LoneSurrogates[random.Next(LoneSurrogates.Length)]).Append(":1");
        }
        text.Append('}');
        return text.ToString();
    }

    private void Write(StringBuilder text, int depth)
    {
        // Kinds 6 and 7 recurse. Below depth 6 only kinds 0 to 4 are drawn, which ends the
        // recursion: containers open at depths 0 to 6, seven levels at most. A new kind that
        // recurses must stay out of the first five.
        int kind = depth > 6 ? random.Next(5) : random.Next(8);
        switch (kind)
        {
            case 0:
                text.Append("null");
                break;
            case 1:
                text.Append(random.Next(2) == 0 ? "true" : "false");
                break;
            case 2:
                text.Append(Numbers[random.Next(Numbers.Length)]);
                break;
            case 3:
                text.Append(random.Next(-100, 100).ToString(CultureInfo.InvariantCulture));
                break;
            case 4:
                // Now and then text that parses but that .NET cannot hold as a string.
                text.Append(random.Next(20) == 0 ? LoneSurrogates[random.Next(LoneSurrogates.Length)] : JsonSerializer.Serialize(Text()));
                break;
            case 5:
                // From -1000 up to 1000; the invariant culture keeps the decimal point that JSON
                // requires.
                text.Append((random.NextDouble() * 2000 - 1000).ToString("R", CultureInfo.InvariantCulture));
                break;
            case 6:
                text.Append('[');
                int items = random.Next(4);
                for (int i = 0; i < items; i++)
                {
                    if (i > 0)
                    {
                        text.Append(',');
                    }
                    Write(text, depth + 1);
                }
                text.Append(']');
                break;
            default:
                text.Append('{');
                int members = random.Next(4);
                for (int i = 0; i < members; i++)
                {
                    if (i > 0)
                    {
                        text.Append(',');
                    }
                    text.Append(JsonSerializer.Serialize($"k{i}")).Append(':');
                    Write(text, depth + 1);
                }
                text.Append('}');
                break;
        }
    }

    private string Text()
    {
        if (random.Next(10) == 0)
        {
            // One character repeated up to 99,999 times. The range starts at the space and stops
            // below the surrogates, so the text has no lone half.
            return new string((char)random.Next(32, 0xD7FF), random.Next(1, 100_000));
        }
        return random.Next(3) == 0 ? WallpaperKeys[random.Next(WallpaperKeys.Length)] : Texts[random.Next(Texts.Length)];
    }
}
