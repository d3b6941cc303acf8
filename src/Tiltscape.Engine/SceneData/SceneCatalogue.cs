using System.Text;

namespace Tiltscape.Engine;

/// <summary>
/// The scenes that can be loaded, by name, each with its data file, plus the shared asset file.
/// Only these names map to files; no other text ever becomes a path.
/// </summary>
public sealed class SceneCatalogue
{
    public const string SharedFile = "shared.json";

    private readonly Dictionary<string, string> files;
    private readonly Func<string, byte[]?> read;

    /// <summary>A catalogue whose files are read as texts.</summary>
    public SceneCatalogue(IReadOnlyList<KeyValuePair<string, string>> entries, Func<string, string?> readFile)
        : this(entries, file => readFile(file) is string text ? Encoding.UTF8.GetBytes(text) : null)
    {
    }

    /// <summary>A catalogue whose files are read as UTF-8 bytes, as they lie on disk.</summary>
    public SceneCatalogue(IReadOnlyList<KeyValuePair<string, string>> entries, Func<string, byte[]?> readFile)
    {
        files = new Dictionary<string, string>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (KeyValuePair<string, string> e in entries)
        {
            files[e.Key] = e.Value;
            names.Add(e.Key);
        }
        Names = names;
        read = file => WithoutByteOrderMark(readFile(file));
    }

    public static SceneCatalogue Empty { get; } = new([], (string _) => (byte[]?)null);

    /// <summary>"Scene 1" .. "Scene 10" and their files "scene1.json" .. "scene10.json".</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Standard { get; } =
        [.. Enumerable.Range(1, 10).Select(i => new KeyValuePair<string, string>($"Scene {i}", $"scene{i}.json"))];

    /// <summary>The standard scenes read from a folder.</summary>
    public static SceneCatalogue FromDirectory(string directory) =>
        FromDirectory(directory, path => File.Exists(path) ? File.ReadAllBytes(path) : null);

    /// <summary>The standard scenes read from a folder through <paramref name="readPath"/> (null: not there).</summary>
    public static SceneCatalogue FromDirectory(string directory, Func<string, byte[]?> readPath) =>
        // Bytes, as the parser reads them: no round trip through a string.
        new(Standard, file => readPath(Path.Combine(directory, file)));

    /// <summary>Scenes kept in memory: file name to text.</summary>
    public static SceneCatalogue InMemory(IReadOnlyList<KeyValuePair<string, string>> entries, IReadOnlyDictionary<string, string> texts) =>
        new(entries, file => texts.GetValueOrDefault(file));

    public IReadOnlyList<string> Names { get; }

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    public bool Contains(string name) => files.ContainsKey(name);

    public string? FileOf(string name) => files.GetValueOrDefault(name);

    /// <summary>The UTF-8 text of a scene's file, or null when it cannot be read.</summary>
    public byte[]? ReadScene(string name) => files.TryGetValue(name, out string? file) ? read(file) : null;

    /// <summary>The UTF-8 text of the shared asset file, or null when there is none.</summary>
    public byte[]? ReadShared() => read(SharedFile);

    /// <summary>The text without a leading byte order mark: some editors write one, and it is no part of the JSON.</summary>
    private static byte[]? WithoutByteOrderMark(byte[]? text) =>
        text is not null && text.AsSpan().StartsWith(ByteOrderMark) ? text[ByteOrderMark.Length..] : text;
}
