using System.Text;
using System.Text.Json;

namespace Tiltscape.Engine;

/// <summary>
/// Builds a scene from its data file and the shared asset file: objects, hierarchy, transforms,
/// components with their scene-data members, and the assets they name. Anything unknown is refused
/// with a message naming the file, the object and what is wrong.
/// </summary>
internal sealed partial class SceneBuilder
{
    private const int MaxObjects = 20000;
    private const int MaxComponentsPerObject = 64;
    private const int MaxTextureSize = 2048;
    private const int MaxPictures = ScenePictureFiles.MaxPictures;
    private const long MaxPicturePixels = ScenePictureFiles.MaxPixels;
    private const int MaxVertices = 1_000_000;
    private const int MaxIndices = 3 * MaxVertices;

    internal const int MaxDepth = 64;

    internal static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = MaxDepth };

    private readonly World world;
    private readonly SceneProblems? problems;
    // Entries the checker went on past (section, name): references to them are not told again.
    private readonly HashSet<(string Section, string Name)> refusedEntries = [];
    // The scene's own folder, where its pictures are; null where it has none.
    private Func<string, Picture>? readPicture;
    private int pictures;
    private long picturePixels;

    public SceneBuilder(World world)
    {
        this.world = world;
    }

    /// <summary>A builder that goes on past a refusal, noting each one in <paramref name="problems"/> (the checker).</summary>
    public SceneBuilder(World world, SceneProblems problems)
    {
        this.world = world;
        this.problems = problems;
    }

    public Scene Build(string name)
    {
        string file = world.Catalogue.FileOf(name) ?? name;
        byte[] text = world.Catalogue.ReadScene(name) ?? throw new SceneDataException($"{file}: the scene file cannot be read");
        byte[]? shared = world.Catalogue.ReadShared();
        readPicture = world.Catalogue.PictureReader(name);
        return Build(name, file, text, shared);
    }

    /// <summary>Builds a scene from texts (tests and tools).</summary>
    public Scene Build(string name, string file, string text, string? sharedText) =>
        Build(name, file, Encoding.UTF8.GetBytes(text), sharedText is null ? null : Encoding.UTF8.GetBytes(sharedText));

    private Scene Build(string name, string file, byte[] text, byte[]? sharedText) =>
        Build(name, file, text, SceneCatalogue.SharedFile, sharedText) ?? throw new SceneDataException($"{file}: the scene was refused");

    /// <summary>
    /// Reads the files as a build does, noting every refusal in the checking builder's problems
    /// instead of stopping at the first; what it builds is thrown away.
    /// </summary>
    public void Check(string file, byte[] text, string sharedFile, byte[]? sharedText, Func<string, Picture>? pictures = null)
    {
        readPicture = pictures;
        Build(Path.GetFileNameWithoutExtension(file), file, text, sharedFile, sharedText);
    }

    /// <summary>The scene; null only when checking, where a refusal is noted instead of thrown.</summary>
    private Scene? Build(string name, string file, byte[] text, string sharedFile, byte[]? sharedText)
    {
        pictures = 0;
        picturePixels = 0;
        var assets = new AssetTable();
        JsonDocument? sharedDoc = null;
        JsonDocument? doc = null;
        try
        {
            if (sharedText is not null)
            {
                Attempt(() =>
                {
                    sharedDoc = Parse(sharedFile, sharedText);
                    ReadAssets(new Where(sharedFile), sharedDoc.RootElement, assets);
                });
            }
            Attempt(() => doc = Parse(file, text));
            if (doc is null)
            {
                return null;
            }
            JsonElement root = doc.RootElement;
            var where = new Where(file);
            if (!Attempt(() =>
            {
                if (root.ValueKind != JsonValueKind.Object)
                {
                    throw where.Error("the scene must be a JSON object");
                }
            }))
            {
                return null;
            }
            var scene = new Scene(name);
            if (root.TryGetProperty("cameraPreset", out JsonElement preset))
            {
                Attempt(() => scene.CameraPreset = CameraPreset(where.Key("cameraPreset"), preset));
            }
            bool read = Attempt(() => ReadAssets(where, root, assets));
            if (!Attempt(() => BuildObjects(where, root, scene, assets)) || !read)
            {
                return null;
            }
            scene.Assets.Materials.AddRange(assets.Materials.Values);
            scene.Assets.Textures.AddRange(assets.Textures.Values);
            scene.Assets.Meshes.AddRange(assets.Meshes.Values);
            return scene;
        }
        finally
        {
            doc?.Dispose();
            sharedDoc?.Dispose();
        }
    }

    private static string CameraPreset(Where where, JsonElement value)
    {
        string preset = AsString(where, value);
        return SceneCatalogue.Standard.Any(s => s.Key == preset) ? preset : throw where.Error($"\"{preset}\" is no built-in scene (\"Scene 1\" .. \"Scene 10\")");
    }

    /// <summary>
    /// Runs one read that may be refused. A build lets the refusal through; the checker notes it
    /// and goes on with the next read, so that one file tells all that is wrong in it.
    /// </summary>
    private bool Attempt(Action read)
    {
        if (problems is null)
        {
            read();
            return true;
        }
        try
        {
            read();
            return true;
        }
        catch (SceneDataException e)
        {
            problems.Add(e);
            return false;
        }
    }

    private static JsonDocument Parse(string file, byte[] text)
    {
        try
        {
            return JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            string detail = $"not valid JSON (line {line}): {FirstLine(e.Message)}";
            throw new SceneDataException($"{file}: {detail}")
            {
                File = file,
                JsonPath = "$",
                Detail = detail,
                ParsePosition = ((int)line, (int)(e.BytePositionInLine ?? 0) + 1),
            };
        }
    }

    /// <summary>The parser's first line without its own 0-based "LineNumber: 2 | BytePositionInLine: 7." ending.</summary>
    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n', StringComparison.Ordinal);
        s = i < 0 ? s : s[..i];
        int place = s.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return place < 0 ? s : s[..place];
    }


    private sealed class AssetTable
    {
        /// <summary>
        /// Ordinal keys make asset names case-sensitive, here and in the tables below.
        /// </summary>
        public Dictionary<string, Material> Materials { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, Texture> Textures { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, Mesh> Meshes { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, AnimationClip> Clips { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, AnimatorController> Controllers { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Where in the data a value stands, for messages ("scene3.json: object \"CTRL\": Scene3Controller: field")
    /// and as a JSON path ("$.objects[4].components[0].field") for the checker's line and column.
    /// </summary>
    private readonly record struct Where(string File, string Label, string Json)
    {
        public Where(string file)
            : this(file, string.Empty, "$")
        {
        }

        public string Path => Label.Length == 0 ? File : File + ": " + Label;

        /// <summary>A further label at the same JSON place.</summary>
        public Where With(string part) => this with { Label = Label.Length == 0 ? part : Label + ": " + part };

        /// <summary>A further label for the member <paramref name="key"/> of this place.</summary>
        public Where With(string part, string key) => With(part) with { Json = Json + JsonPathText.Member(key) };

        /// <summary>A further label for the item <paramref name="index"/> of this place.</summary>
        public Where With(string part, int index) => With(part) with { Json = Json + JsonPathText.Item(index) };

        /// <summary>The member <paramref name="key"/> of this place, labelled by its name.</summary>
        public Where Key(string key) => With(key, key);

        /// <summary>The item <paramref name="index"/> of this place, labelled "[index]".</summary>
        public Where Item(int index) => With($"[{index}]", index);

        /// <summary>The same label at the member <paramref name="key"/> of this place.</summary>
        public Where At(string key) => this with { Json = Json + JsonPathText.Member(key) };

        public SceneDataException Error(string message) => new($"{Path}: {message}")
        {
            File = File,
            JsonPath = Json,
            Detail = Label.Length == 0 ? message : Label + ": " + message,
        };
    }
}
