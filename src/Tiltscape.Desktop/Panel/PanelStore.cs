using System.Text.Json;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Panel;

/// <summary>
/// The panel's road to the preference file: fresh reads of the file, changes through the locked
/// atomic writer, and the running store whose snapshot moves whenever the file watcher sees a change.
/// </summary>
public sealed class PanelStore
{
    // The panel writes on the window's thread: a writer that holds the lock for long must not freeze it.
    private static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(1);

    private readonly PreferenceWriter writer;

    public PanelStore(string path, PreferenceStore live)
    {
        Path = path;
        Live = live;
        writer = new PreferenceWriter(path, LockTimeout, createFolders: PreferenceLocation.IsDefault(path));
    }

    public string Path { get; }

    /// <summary>The store the world reads: the file as last seen by the watcher, with this run's overrides.</summary>
    public PreferenceStore Live { get; }

    /// <summary>Changes whenever the running store takes a new snapshot of the file.</summary>
    public object Version => Live.Values;

    public PreferenceFileRead Read() => PreferenceFile.Read(Path);

    /// <summary>
    /// Changes the file under its lock; returns the values as written, or null when
    /// <paramref name="change"/> wrote nothing. Throws <see cref="PreferenceWriteException"/>.
    /// </summary>
    public IReadOnlyDictionary<string, JsonElement>? Update(Func<OrderedDictionary<string, JsonElement>, bool> change)
    {
        OrderedDictionary<string, JsonElement>? written = null;
        writer.Update(values =>
        {
            if (!change(values))
            {
                return false;
            }
            written = values;
            return true;
        });
        return written;
    }
}
