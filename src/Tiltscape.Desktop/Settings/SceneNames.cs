using System.Globalization;

namespace Tiltscape.Desktop.Settings;

/// <summary>A scene as a person types it: its name, or its number alone ("3" for "Scene 3").</summary>
public static class SceneNames
{
    /// <summary>The catalogue's name for <paramref name="typed"/>, or null when no scene goes by it.</summary>
    public static string? Resolve(IReadOnlyList<string> names, string typed)
    {
        if (names.Contains(typed, StringComparer.Ordinal))
        {
            return typed;
        }
        string trimmed = typed.Trim();
        if (int.TryParse(trimmed, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            string numbered = "Scene " + number.ToString(CultureInfo.InvariantCulture);
            return names.Contains(numbered, StringComparer.Ordinal) ? numbered : null;
        }
        return null;
    }
}
