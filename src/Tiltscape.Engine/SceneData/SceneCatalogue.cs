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
    private readonly Dictionary<string, UserScene> users = new(StringComparer.Ordinal);
    // Scenes of the user's that went while shown: asked for again, they are refused without a word (their going was told).
    private readonly HashSet<string> gone = new(StringComparer.Ordinal);
    // The user's scenes change on the main thread while thumbnail and picture workers read them.
    private readonly Lock gate = new();
    private Func<string, UserScene?>? findUserScene;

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

    /// <summary>The built-in scenes, then the user's.</summary>
    public IReadOnlyList<string> Names { get; private set; }

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>Whether a scene of that name can be loaded; a user's scene made since the catalogue was built is looked for.</summary>
    public bool Contains(string name) => files.ContainsKey(name) || IsUserScene(name) || TryFind(name);

    public bool IsBuiltIn(string name) => files.ContainsKey(name);

    /// <summary>Whether the scene is one of the user's that went while it was shown (see <see cref="ForgetUserScene"/>).</summary>
    public bool IsGone(string name)
    {
        lock (gate)
        {
            if (!gone.Contains(name))
            {
                return false;
            }
        }
        return !Contains(name);
    }

    /// <summary>Where a user's scene that is not in the catalogue yet is looked for by name (null: not there).</summary>
    public void FindUserScenesWith(Func<string, UserScene?> find) => findUserScene = find;

    /// <summary>
    /// Brings the user's scenes in step with <paramref name="found"/> (their folder listed again):
    /// new ones join, in its order, and ones no longer there leave; a scene still there keeps its
    /// entry. False when nothing changed, and <see cref="Names"/> is then the same list as before.
    /// </summary>
    public bool SyncUserScenes(IReadOnlyList<UserScene> found)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool changed = false;
        lock (gate)
        {
            foreach (UserScene scene in found)
            {
                seen.Add(scene.Name);
                if (!users.ContainsKey(scene.Name) && AddHeld(scene))
                {
                    gone.Remove(scene.Name);
                    changed = true;
                }
            }
            foreach (string name in users.Keys.Where(n => !seen.Contains(n)).ToList())
            {
                users.Remove(name);
                Names = [.. Names.Where(n => n != name)];
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>Takes a user's scene whose folder went out of the catalogue, until it is there again.</summary>
    public void ForgetUserScene(string name)
    {
        lock (gate)
        {
            if (users.Remove(name))
            {
                Names = [.. Names.Where(n => n != name)];
            }
            gone.Add(name);
        }
    }

    private bool TryFind(string name)
    {
        if (findUserScene?.Invoke(name) is not UserScene scene || scene.Name != name)
        {
            return false;
        }
        lock (gate)
        {
            gone.Remove(name);
            return AddHeld(scene);
        }
    }

    public bool IsUserScene(string name) => UserSceneOf(name) is not null;

    public UserScene? UserSceneOf(string name)
    {
        lock (gate)
        {
            return users.GetValueOrDefault(name);
        }
    }

    public string? FileOf(string name) => files.GetValueOrDefault(name) ?? UserSceneOf(name)?.File;

    /// <summary>The UTF-8 text of a scene's file, or null when it cannot be read.</summary>
    public byte[]? ReadScene(string name) =>
        files.TryGetValue(name, out string? file) ? read(file)
        : UserSceneOf(name) is { } user ? WithoutByteOrderMark(user.Read())
        : null;

    /// <summary>Where a scene's pictures are read from; null for a scene without a folder of its own.</summary>
    public Func<string, Picture>? PictureReader(string name) => UserSceneOf(name)?.ReadPicture;

    /// <summary>
    /// Adds a user's scene; false (nothing added) when a scene of that name is there already: a
    /// user's scene never replaces a built-in one.
    /// </summary>
    public bool AddUserScene(UserScene scene)
    {
        lock (gate)
        {
            return AddHeld(scene);
        }
    }

    private bool AddHeld(UserScene scene)
    {
        if (files.ContainsKey(scene.Name) || users.ContainsKey(scene.Name))
        {
            return false;
        }
        users[scene.Name] = scene;
        Names = [.. Names, scene.Name];
        return true;
    }

    /// <summary>The UTF-8 text of the shared asset file, or null when there is none.</summary>
    public byte[]? ReadShared() => read(SharedFile);

    /// <summary>The text without a leading byte order mark: some editors write one, and it is no part of the JSON.</summary>
    private static byte[]? WithoutByteOrderMark(byte[]? text) =>
        text is not null && text.AsSpan().StartsWith(ByteOrderMark) ? text[ByteOrderMark.Length..] : text;
}

/// <summary>A scene of the user's own: its file and the folder its pictures are read from.</summary>
/// <param name="Name">The catalogue name.</param>
/// <param name="File">How the scene's file is named in messages.</param>
/// <param name="Read">The file's bytes (null: it is gone); may throw a <see cref="SceneDataException"/> saying why it cannot be read.</param>
/// <param name="ReadPicture">A picture of the scene's folder by file name; throws a <see cref="PictureException"/>.</param>
public sealed record UserScene(string Name, string File, Func<byte[]?> Read, Func<string, Picture> ReadPicture)
{
    /// <summary>The folder its pictures lie in, where it has one on disk.</summary>
    public string? Folder { get; init; }
}
