using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell;

/// <summary>"desktop.pause_when": whether a desktop background rests while nobody can see it ("covered", the default) or draws on ("never").</summary>
public static class RestSettings
{
    public const string PauseWhenKey = "desktop.pause_when";
    public const string WhenCovered = "covered";
    public const string Never = "never";

    public static readonly IReadOnlyList<string> Choices = [WhenCovered, Never];

    /// <summary>Whether a covered background rests; any value but "never" means it does.</summary>
    public static bool RestsWhenCovered(IPreferences preferences) =>
        !string.Equals(preferences.GetString(PauseWhenKey, WhenCovered).Trim(), Never, StringComparison.OrdinalIgnoreCase);
}
