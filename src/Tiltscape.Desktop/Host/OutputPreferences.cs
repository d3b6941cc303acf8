using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// One output's view of the process's preference store: "scenes_selection" reads the output's
/// own scene key ("desktop.scene.NAME") where that is set, and a change of either is told as a
/// change of "scenes_selection". Every other key is the store's. Several worlds share one store
/// this way, so that a change reaches them all in the same frame.
/// </summary>
public sealed class OutputPreferences : IPreferences, IDisposable
{
    private readonly List<Action<string>> handlers = [];
    private readonly Action<string> forward;
    private Action<string>[] walk = [];
    private bool walkStale;
    private string? output;
    private string? outputKey;

    public OutputPreferences(PreferenceStore store, string? output = null)
    {
        Store = store;
        SetOutput(output);
        forward = Forward;
        store.Subscribe(forward);
    }

    public PreferenceStore Store { get; }

    /// <summary>The output's name (RandR monitor or Wayland output); null while unknown.</summary>
    public string? Output => output;

    /// <summary>The key of the output's own scene; null while the output is unknown.</summary>
    public string? OutputSceneKey => outputKey;

    /// <summary>
    /// The output became known or changed its name. When that changes the scene to show, the
    /// handlers hear of "scenes_selection", as if it changed (call on the main thread).
    /// </summary>
    public void MoveTo(string? name)
    {
        if (name == output)
        {
            return;
        }
        string before = SceneOrEmpty();
        SetOutput(name);
        if (SceneOrEmpty() != before)
        {
            Tell(WallpaperSettings.SceneKey);
        }
    }

    public bool GetBool(string key, bool defaultValue) => Store.GetBool(key, defaultValue);

    public int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue) => Store.GetString(Redirect(key), defaultValue);

    public void Subscribe(Action<string> handler)
    {
        handlers.Add(handler);
        walkStale = true;
    }

    public void Unsubscribe(Action<string> handler)
    {
        int index = handlers.IndexOf(handler);
        if (index >= 0)
        {
            handlers.RemoveAt(index);
            walkStale = true;
        }
    }

    /// <summary>The store delivers to every world that shares it, so whichever world comes first delivers for all.</summary>
    public void DispatchPendingChanges() => Store.DispatchPendingChanges();

    public void Dispose() => Store.Unsubscribe(forward);

    /// <summary>The key a read of <paramref name="key"/> takes its value from.</summary>
    private string Redirect(string key)
    {
        if (outputKey is not null && key == WallpaperSettings.SceneKey && !Store.HasOverride(key) && Store.TryGetRaw(outputKey, out _))
        {
            return outputKey;
        }
        return key;
    }

    private string SceneOrEmpty() => GetString(WallpaperSettings.SceneKey, string.Empty);

    private void SetOutput(string? name)
    {
        output = name;
        outputKey = string.IsNullOrEmpty(name) ? null : WallpaperSettings.OutputSceneKey(name);
    }

    private void Forward(string key)
    {
        if (key == outputKey)
        {
            Tell(WallpaperSettings.SceneKey);
        }
        else if (key == WallpaperSettings.SceneKey && Redirect(key) != key)
        {
            // This output shows its own scene: the shared choice does not reach it.
            return;
        }
        Tell(key);
    }

    private void Tell(string key)
    {
        if (walkStale)
        {
            // Handlers may come and go (a scene load) while being told: walk a copy, made only when the list changed.
            walk = [.. handlers];
            walkStale = false;
        }
        foreach (Action<string> handler in walk)
        {
            try
            {
                handler(key);
            }
            catch (Exception e)
            {
                Store.Warn($"a preference change handler ({handler.Method.DeclaringType?.Name}.{handler.Method.Name}) failed on \"{key}\": {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            }
        }
    }
}
