/*
 * Wraps a preference store so that a test can see which keys some code read, how often and in what
 * order.
 */
using Tiltscape.Engine;

namespace Tiltscape.Tests.Colour;

/// <summary>Passes reads through to a store and records the keys in order.</summary>
internal sealed class RecordingPreferences(IPreferences inner) : IPreferences
{
    /// <summary>
    /// Grows with each read and is not cleared, so a key read twice appears twice.
    /// </summary>
    public List<string> Reads { get; } = [];

    public bool GetBool(string key, bool defaultValue)
    {
        // The key is noted before the inner call, so it stays listed even if that read throws.
        Reads.Add(key);
        return inner.GetBool(key, defaultValue);
    }

    public int GetInt(string key, int defaultValue)
    {
        Reads.Add(key);
        return inner.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue)
    {
        Reads.Add(key);
        return inner.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue)
    {
        Reads.Add(key);
        return inner.GetString(key, defaultValue);
    }

    /// <summary>
    /// Subscriptions go straight to the inner store and leave no trace in Reads.
    /// </summary>
    public void Subscribe(Action<string> handler) => inner.Subscribe(handler);

    public void Unsubscribe(Action<string> handler) => inner.Unsubscribe(handler);

    public void DispatchPendingChanges() => inner.DispatchPendingChanges();
}
