using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tiltscape.Desktop.Preferences;

public enum PreferenceFileState
{
    Missing,
    Parsed,
    Invalid,
}

/// <summary>One read of the preference file: its values, or why there are none.</summary>
public sealed record PreferenceFileRead(PreferenceFileState State, IReadOnlyDictionary<string, JsonElement> Values, string? Error = null)
{
    public static readonly IReadOnlyDictionary<string, JsonElement> NoValues = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
}

/// <summary>Reads and writes the text of the preference file: one JSON object of key to value.</summary>
public static class PreferenceFile
{
    public static PreferenceFileRead Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new PreferenceFileRead(PreferenceFileState.Missing, PreferenceFileRead.NoValues);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PreferenceFileRead(PreferenceFileState.Invalid, PreferenceFileRead.NoValues, $"{path}: cannot be read: {e.Message}");
        }
        return TryParse(text, out OrderedDictionary<string, JsonElement> values, out string? error)
            ? new PreferenceFileRead(PreferenceFileState.Parsed, values)
            : new PreferenceFileRead(PreferenceFileState.Invalid, PreferenceFileRead.NoValues, $"{path}: {error}");
    }

    /// <summary>Parses the file's text; a key given twice keeps its last value.</summary>
    public static bool TryParse(string text, out OrderedDictionary<string, JsonElement> values, out string? error)
    {
        values = new OrderedDictionary<string, JsonElement>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(text))
        {
            // An empty file is an empty store (a file someone has just created).
            error = null;
            return true;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object of key and value";
                return false;
            }
            foreach (JsonProperty property in doc.RootElement.EnumerateObject())
            {
                values[property.Name] = property.Value.Clone();
            }
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            values.Clear();
            error = $"not valid JSON (line {(e.LineNumber ?? 0) + 1})";
            return false;
        }
    }

    /// <summary>The file's text for a set of values, indented, keys in the given order.</summary>
    public static byte[] Format(IEnumerable<KeyValuePair<string, JsonElement>> values)
    {
        using var buffer = new MemoryStream();
        // Relaxed escaping keeps the file readable ("Scène", "a+b"); it is never embedded in HTML.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, JsonElement> pair in values)
            {
                writer.WritePropertyName(pair.Key);
                pair.Value.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    /// <summary>A value as JSON text, on one line.</summary>
    public static string ToJson(JsonElement value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            value.WriteTo(writer);
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
