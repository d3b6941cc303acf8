using System.Text.Json;

namespace Tiltscape.Engine;

/// <summary>The picture files a scene file's "Picture" textures name, read without building the scene.</summary>
public static class ScenePictureFiles
{
    /// <summary>Pictures a scene may have: a scene naming more is refused.</summary>
    public const int MaxPictures = 32;

    /// <summary>Four pictures of 4096 x 4096: what a scene's pictures may hold in memory, and on the GPU again.</summary>
    public const long MaxPixels = 4L * 4096 * 4096;

    /// <summary>Each file once, in the file's order, at most <see cref="MaxPictures"/>; none where the text does not parse.</summary>
    public static IReadOnlyList<string> Of(byte[] sceneText)
    {
        var files = new List<string>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(sceneText, SceneBuilder.JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("textures", out JsonElement textures) || textures.ValueKind != JsonValueKind.Object)
            {
                return files;
            }
            foreach (JsonProperty texture in textures.EnumerateObject())
            {
                if (texture.Value.ValueKind == JsonValueKind.Object
                    && texture.Value.TryGetProperty("kind", out JsonElement kind) && kind.ValueKind == JsonValueKind.String && kind.ValueEquals(nameof(TextureKind.Picture))
                    && texture.Value.TryGetProperty("file", out JsonElement file) && file.ValueKind == JsonValueKind.String
                    && file.GetString() is string name && !files.Contains(name))
                {
                    files.Add(name);
                    if (files.Count == MaxPictures)
                    {
                        break;
                    }
                }
            }
        }
        catch (JsonException)
        {
            // A scene that does not parse is refused by its load; there is nothing to read ahead.
        }
        return files;
    }
}
