using System.Text.Json;

namespace Tiltscape.Desktop.Settings;

/// <summary>The next value under a trigger key: a counter, so that every touch is a change the watcher sees.</summary>
public static class TriggerCounter
{
    /// <summary>Writes the next counter value under <paramref name="key"/> and returns it.</summary>
    public static int Bump(OrderedDictionary<string, JsonElement> values, string key)
    {
        int next = 1;
        if (values.TryGetValue(key, out JsonElement old) && old.ValueKind == JsonValueKind.Number && old.TryGetInt32(out int counter) && counter < int.MaxValue)
        {
            next = counter + 1;
        }
        values[key] = JsonSerializer.SerializeToElement(next);
        return next;
    }
}
