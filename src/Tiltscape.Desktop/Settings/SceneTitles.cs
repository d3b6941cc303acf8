using System.Text.Json;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Settings;

/// <summary>What the scene files say of themselves: the description line and the short title before its colon.</summary>
public static class SceneTitles
{
    /// <summary>The scene's description, or a note in brackets when its file is missing or unreadable.</summary>
    public static string Description(SceneCatalogue catalogue, string name)
    {
        byte[]? text;
        try
        {
            text = catalogue.ReadScene(name);
        }
        catch (SceneDataException e)
        {
            return $"({e.Message})";
        }
        if (text is null)
        {
            return $"({catalogue.FileOf(name)} is missing)";
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("description", out JsonElement d)
                && d.ValueKind == JsonValueKind.String
                ? d.GetString()!.ReplaceLineEndings(" ")
                : string.Empty;
        }
        catch (JsonException)
        {
            return $"({catalogue.FileOf(name)} is not valid JSON)";
        }
    }

    /// <summary>"Scene 8, Hills": the name with the words before the description's colon, or the name alone.</summary>
    public static string Title(SceneCatalogue catalogue, string name)
    {
        string description = Description(catalogue, name);
        int colon = description.IndexOf(':', StringComparison.Ordinal);
        const int LongestTitle = 24;
        return colon > 0 && colon <= LongestTitle && !description.StartsWith('(') ? $"{name}, {description[..colon].Trim()}" : name;
    }
}
