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
    /// <summary>Parsed from a file of no text at all (or only blanks): perhaps one an editor has just cut short.</summary>
    public bool Blank { get; init; }

    public static readonly IReadOnlyDictionary<string, JsonElement> NoValues = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
}

/// <summary>Reads and writes the text of the preference file: one JSON object of key to value.</summary>
public static class PreferenceFile
{
    /// <summary>
    /// Far beyond any real preference file. A larger one (or an endless one such as a device) is
    /// refused rather than read whole, which could exhaust memory and end the program.
    /// </summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    public static PreferenceFileRead Read(string path)
    {
        string text;
        try
        {
            string? refusal = UnixFile.Available ? TryReadUnix(path, out text) : TryReadManaged(path, out text);
            if (refusal is not null)
            {
                return new PreferenceFileRead(PreferenceFileState.Invalid, PreferenceFileRead.NoValues, $"{path}: {refusal}");
            }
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
            ? new PreferenceFileRead(PreferenceFileState.Parsed, values) { Blank = string.IsNullOrWhiteSpace(text) }
            : new PreferenceFileRead(PreferenceFileState.Invalid, PreferenceFileRead.NoValues, $"{path}: {error}");
    }

    /// <summary>Why a file that exists is no preference file (a folder, a FIFO, a device), or null.</summary>
    public static string? NotAFile(FileKind kind) =>
        kind is FileKind.Regular or FileKind.Missing ? null : $"is {FileFacts.Describe(kind)}, not a preference file";

    private static string TooLarge => $"larger than {MaxBytes / (1024 * 1024)} MiB, not read";

    // Looked at before it is opened, so that a device is never opened, and again once open, in
    // case it was swapped in between; a FIFO opened without blocking cannot hang the reader.
    private static string? TryReadUnix(string path, out string text)
    {
        text = string.Empty;
        FileFacts before = UnixFile.Stat(path);
        if (!before.Exists)
        {
            throw new FileNotFoundException(path);
        }
        if (NotAFile(before.Kind) is string notAFile)
        {
            return notAFile;
        }
        using Microsoft.Win32.SafeHandles.SafeFileHandle handle = UnixFile.OpenForReading(path, out int error);
        if (handle.IsInvalid)
        {
            throw error == UnixFile.NoSuchFile ? new FileNotFoundException(path) : new IOException(UnixFile.Message(error));
        }
        FileFacts facts = UnixFile.Stat(handle);
        if (NotAFile(facts.Kind) is string swapped)
        {
            return swapped;
        }
        if (facts.Size > MaxBytes)
        {
            return TooLarge;
        }
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        return TryReadBounded(stream, out text) ? null : TooLarge;
    }

    private static string? TryReadManaged(string path, out string text)
    {
        if (Directory.Exists(path))
        {
            text = string.Empty;
            return NotAFile(FileKind.Folder);
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return TryReadBounded(stream, out text) ? null : TooLarge;
    }

    // The size is read, not believed: files in /proc say 0 and a growing file says less.
    private static bool TryReadBounded(Stream stream, out string text)
    {
        var bytes = new MemoryStream();
        byte[] chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (bytes.Length + read > MaxBytes)
            {
                text = string.Empty;
                return false;
            }
            bytes.Write(chunk, 0, read);
        }
        bytes.Position = 0;
        // As File.ReadAllText: UTF-8 unless a byte order mark says otherwise.
        using var reader = new StreamReader(bytes, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        text = reader.ReadToEnd();
        return true;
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
                values[JsonText.NameOf(property)] = property.Value.Clone();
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
                JsonText.WriteValue(writer, pair.Value);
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
            JsonText.WriteValue(writer, value);
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
