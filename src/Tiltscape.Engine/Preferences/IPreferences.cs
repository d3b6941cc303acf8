namespace Tiltscape.Engine;

/// <summary>
/// The live-wallpaper bridge: typed reads with the reader's default, and change notifications
/// carrying the changed key, delivered on the main thread.
/// </summary>
public interface IPreferences
{
    bool GetBool(string key, bool defaultValue);

    int GetInt(string key, int defaultValue);

    float GetFloat(string key, float defaultValue);

    string GetString(string key, string defaultValue);

    void Subscribe(Action<string> handler);

    /// <summary>Removes a handler equal to one subscribed (same receiver, same method).</summary>
    void Unsubscribe(Action<string> handler);

    /// <summary>Delivers the changes gathered since the last call. The world calls it at the start of every frame.</summary>
    void DispatchPendingChanges();
}
