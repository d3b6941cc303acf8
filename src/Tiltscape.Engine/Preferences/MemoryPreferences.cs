using System.Text.Json;

namespace Tiltscape.Engine;

/// <summary>An in-memory preference store for tests and headless runs. Changes are delivered at the next frame.</summary>
public sealed class MemoryPreferences : PreferenceStore
{
    private Dictionary<string, JsonElement> latest = new(StringComparer.Ordinal);

    public MemoryPreferences(Action<string>? warn = null)
        : base(null, warn)
    {
    }

    /// <summary>Stores a value as if it had been there before the run: no notification.</summary>
    public MemoryPreferences With(string key, object? value)
    {
        latest = new Dictionary<string, JsonElement>(latest, StringComparer.Ordinal) { [key] = ToElement(value) };
        ReplaceQuietly(latest);
        return this;
    }

    /// <summary>Stores a value; its change is notified at the next frame.</summary>
    public void Set(string key, object? value)
    {
        latest = new Dictionary<string, JsonElement>(latest, StringComparer.Ordinal) { [key] = ToElement(value) };
        Publish(latest);
    }

    /// <summary>Removes a value; the removal is notified at the next frame.</summary>
    public void Remove(string key)
    {
        latest = new Dictionary<string, JsonElement>(latest, StringComparer.Ordinal);
        latest.Remove(key);
        Publish(latest);
    }

    public static JsonElement ToElement(object? value) => JsonSerializer.SerializeToElement(value);
}
