/*
 * Turns a scene name into a finished Scene. The catalogue supplies the bytes, Parse makes JSON
 * documents of them, and one AssetTable collects the assets for BuildObjects to draw on. The order
 * matters: shared assets go into the table first, the scene's own second, and objects are built
 * once both are there. Where carries the path for error messages along the way.
 */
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

    /// <summary>
    /// Nesting deeper than 64 levels makes the parser throw, which Parse reports like any other
    /// malformed JSON.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 };

    private readonly World world;

    public SceneBuilder(World world)
    {
        this.world = world;
    }

    public Scene Build(string name)
    {
        // An unknown name has no file, so the name itself stands in the message; ReadScene then
        // gives null for it and the next line throws.
        string file = world.Catalogue.FileOf(name) ?? name;
        byte[] text = world.Catalogue.ReadScene(name) ?? throw new SceneDataException($"{file}: the scene file cannot be read");
        byte[]? shared = world.Catalogue.ReadShared();
        return Build(name, file, text, shared);
    }

    /// <summary>Builds a scene from texts (tests and tools).</summary>
    public Scene Build(string name, string file, string text, string? sharedText) =>
        Build(name, file, Encoding.UTF8.GetBytes(text), sharedText is null ? null : Encoding.UTF8.GetBytes(sharedText));

    private Scene Build(string name, string file, byte[] text, byte[]? sharedText)
    {
        var assets = new AssetTable();
        JsonDocument? sharedDoc = null;
        JsonDocument doc;
        // Covers the stretch before the using statements take over: if the shared assets or the
        // scene text are refused, the shared document is released here.
        try
        {
            if (sharedText is not null)
            {
                sharedDoc = Parse(SceneCatalogue.SharedFile, sharedText);
                ReadAssets(new Where(SceneCatalogue.SharedFile), sharedDoc.RootElement, assets);
            }
            doc = Parse(file, text);
        }
        catch
        {
            sharedDoc?.Dispose();
            throw;
        }
        // JsonElement values read from a document are unusable once it is disposed, so all
        // building happens inside; using accepts a null sharedDoc.
        using (doc)
        using (sharedDoc)
        {
            JsonElement root = doc.RootElement;
            var where = new Where(file);
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw where.Error("the scene must be a JSON object");
            }
            ReadAssets(where, root, assets);
            var scene = new Scene(name);
            BuildObjects(where, root, scene, assets);
            // Materials, textures and meshes are handed to the scene here; clips and controllers
            // are not.
            scene.Assets.Materials.AddRange(assets.Materials.Values);
            scene.Assets.Textures.AddRange(assets.Textures.Values);
            scene.Assets.Meshes.AddRange(assets.Meshes.Values);
            return scene;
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
            throw new SceneDataException($"{file}: not valid JSON (line {e.LineNumber + 1}): {FirstLine(e.Message)}");
        }
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n', StringComparison.Ordinal);
        return i < 0 ? s : s[..i];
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

    /// <summary>Where in the data a value stands, for messages: "scene3.json: object \"CTRL\": Scene3Controller: field".</summary>
    private readonly record struct Where(string Path)
    {
        /// <summary>
        /// Returns a longer path and leaves this one unchanged, so one parent can serve several
        /// children.
        /// </summary>
        public Where With(string part) => new(Path + ": " + part);

        public SceneDataException Error(string message) => new($"{Path}: {message}");
    }
}
