using System.Collections.Concurrent;
using System.Text.Json;

namespace Tiltscape.Engine;

/// <summary>
/// A snapshot of key/value pairs with typed reads and main-thread change delivery. Writers on other
/// threads hand in whole new snapshots; the main thread swaps them in and notifies each changed,
/// added or removed key. A layer of overrides (for one run only) sits above the snapshot.
/// </summary>
public class PreferenceStore : IPreferences
{
    private readonly List<Action<string>> handlers = [];
    private readonly ConcurrentQueue<IReadOnlyDictionary<string, JsonElement>> incoming = new();
    private readonly HashSet<string> warnedKeys = [];
    private readonly Dictionary<string, JsonElement> overrides = new(StringComparer.Ordinal);
    private readonly List<string> changedKeys = [];
    private readonly HashSet<(System.Reflection.MethodInfo, Type)> failedHandlers = [];
    private IReadOnlyDictionary<string, JsonElement> values;

    public PreferenceStore(IReadOnlyDictionary<string, JsonElement>? initial = null, Action<string>? warn = null)
    {
        values = initial ?? new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        Warn = warn ?? (_ => { });
    }

    /// <summary>Where conversion warnings go (one per key).</summary>
    public Action<string> Warn { get; set; }

    /// <summary>The stored values as they stand on the main thread, without overrides.</summary>
    public IReadOnlyDictionary<string, JsonElement> Values => values;

    public int HandlerCount => handlers.Count;

    /// <summary>Sets a value for this run only; it hides the stored one and is never written.</summary>
    public void SetOverride(string key, JsonElement value) => overrides[key] = value.Clone();

    public bool HasOverride(string key) => overrides.ContainsKey(key);

    /// <summary>The values set for this run only.</summary>
    public IReadOnlyDictionary<string, JsonElement> Overrides => overrides;

    /// <summary>Hands in a whole new set of values from any thread; applied at the next dispatch.</summary>
    public void Publish(IReadOnlyDictionary<string, JsonElement> snapshot) => incoming.Enqueue(snapshot);

    /// <summary>Replaces the values at once without notifying anyone (values that were there before the run).</summary>
    protected void ReplaceQuietly(IReadOnlyDictionary<string, JsonElement> snapshot) => values = snapshot;

    public bool TryGetRaw(string key, out JsonElement value)
    {
        if (overrides.TryGetValue(key, out value))
        {
            return true;
        }
        return values.TryGetValue(key, out value);
    }

    public bool GetBool(string key, bool defaultValue)
    {
        if (!TryGetPresent(key, out JsonElement v))
        {
            return defaultValue;
        }
        if (PreferenceValues.TryGetBool(v, out bool b))
        {
            return b;
        }
        WarnOnce(key, "a boolean");
        return defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        if (!TryGetPresent(key, out JsonElement v))
        {
            return defaultValue;
        }
        if (PreferenceValues.TryGetInt(v, out int i))
        {
            return i;
        }
        WarnOnce(key, "an integer");
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (!TryGetPresent(key, out JsonElement v))
        {
            return defaultValue;
        }
        if (PreferenceValues.TryGetFloat(v, out float f))
        {
            return f;
        }
        WarnOnce(key, "a number");
        return defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        if (!TryGetPresent(key, out JsonElement v))
        {
            return defaultValue;
        }
        if (PreferenceValues.TryGetString(v, out string s))
        {
            return s;
        }
        WarnOnce(key, "a text");
        return defaultValue;
    }

    public void Subscribe(Action<string> handler) => handlers.Add(handler);

    public void Unsubscribe(Action<string> handler)
    {
        int index = handlers.IndexOf(handler);
        if (index >= 0)
        {
            handlers.RemoveAt(index);
        }
    }

    public void DispatchPendingChanges()
    {
        // Only the newest snapshot counts: a key that changed twice since the last frame is notified once.
        IReadOnlyDictionary<string, JsonElement>? next = null;
        while (incoming.TryDequeue(out IReadOnlyDictionary<string, JsonElement>? queued))
        {
            next = queued;
        }
        if (next is null)
        {
            return;
        }
        changedKeys.Clear();
        Diff(values, next, changedKeys);
        values = next;
        foreach (string key in changedKeys)
        {
            warnedKeys.Remove(key);
            // An override hides the stored value, so a reader sees no change.
            if (!overrides.ContainsKey(key))
            {
                Notify(key);
            }
        }
    }

    /// <summary>Calls every handler with a key, as a change of it would. A handler that throws is reported once and the others still run.</summary>
    public void Notify(string key)
    {
        // Handlers may unsubscribe (a scene load) while being called: walk a copy.
        foreach (Action<string> handler in handlers.ToArray())
        {
            try
            {
                handler(key);
            }
            catch (Exception e)
            {
                if (failedHandlers.Add((handler.Method, e.GetType())))
                {
                    Warn($"a preference change handler ({handler.Method.DeclaringType?.Name}.{handler.Method.Name}) failed on \"{key}\": {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
                }
            }
        }
    }

    /// <summary>Keys added, removed or changed between two snapshots, in the order of the new one, then removed ones.</summary>
    public static void Diff(IReadOnlyDictionary<string, JsonElement> before, IReadOnlyDictionary<string, JsonElement> after, List<string> changed)
    {
        foreach (KeyValuePair<string, JsonElement> pair in after)
        {
            if (!before.TryGetValue(pair.Key, out JsonElement old) || !PreferenceValues.SameValue(old, pair.Value))
            {
                changed.Add(pair.Key);
            }
        }
        foreach (KeyValuePair<string, JsonElement> pair in before)
        {
            if (!after.ContainsKey(pair.Key))
            {
                changed.Add(pair.Key);
            }
        }
    }

    private bool TryGetPresent(string key, out JsonElement value) =>
        TryGetRaw(key, out value) && value.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined);

    private void WarnOnce(string key, string kind)
    {
        if (warnedKeys.Add(key))
        {
            Warn($"preference \"{OneLine(key)}\" is not {kind}; using the default");
        }
    }

    // Keys come from the file: keep a hostile one from forging lines or flooding the channel.
    private static string OneLine(string key)
    {
        string shortKey = key.Length > 80 ? key[..80] + "..." : key;
        foreach (char c in shortKey)
        {
            if (char.IsControl(c))
            {
                return string.Create(shortKey.Length, shortKey, static (span, k) =>
                {
                    for (int i = 0; i < k.Length; i++)
                    {
                        span[i] = char.IsControl(k[i]) ? ' ' : k[i];
                    }
                });
            }
        }
        return shortKey;
    }
}
