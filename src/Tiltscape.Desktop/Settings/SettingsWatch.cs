using System.Text.Json;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Settings;

/// <summary>
/// Looks at every value a running wallpaper gets (the file at start, each change after) against
/// the settings catalogue. A value out of range is told once in one line, with what the wallpaper
/// does with it; values of the wrong kind the store already tells when they are read. Both stay
/// in <see cref="Problems"/> until the value is fixed (the diagnostics overlay shows them).
/// </summary>
public sealed class SettingsWatch : IDisposable
{
    private readonly SettingsCatalogue catalogue;
    private readonly PreferenceStore store;
    private readonly Action<string> warn;
    private readonly SortedDictionary<string, string> problems = new(StringComparer.Ordinal);
    private readonly List<string> lines = [];

    public SettingsWatch(SettingsCatalogue catalogue, PreferenceStore store, Action<string> warn)
    {
        this.catalogue = catalogue;
        this.store = store;
        this.warn = warn;
        foreach (string key in store.Values.Keys)
        {
            Check(key);
        }
        foreach (string key in store.Overrides.Keys)
        {
            Check(key);
        }
        store.Subscribe(Check);
    }

    /// <summary>One line for each value the wallpaper has now that its key does not take, by key.</summary>
    public IReadOnlyList<string> Problems => lines;

    public void Dispose() => store.Unsubscribe(Check);

    private void Check(string key)
    {
        SettingVerdict? problem = store.TryGetRaw(key, out JsonElement value) ? catalogue.Check(key, value) : null;
        if (problem is null)
        {
            if (problems.Remove(key))
            {
                Rebuild();
            }
            return;
        }
        string message = problem.RunningMessage;
        if (problems.TryGetValue(key, out string? known) && known == message)
        {
            return;
        }
        problems[key] = message;
        Rebuild();
        if (problem.RightKind)
        {
            warn(message);
        }
    }

    private void Rebuild()
    {
        lines.Clear();
        lines.AddRange(problems.Values);
    }
}
