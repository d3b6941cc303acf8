using System.Text.Json;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Preferences;

/// <summary>
/// The preference store of a running wallpaper, backed by the preference file. The file's folder
/// is watched (so a file replaced by rename, deleted or created later is followed) and a cheap poll
/// of its size and time covers what the watcher misses. Each change is read whole and handed to
/// the store, which notifies the changed keys on the main thread at the next frame. A file that
/// does not parse is reported once and changes nothing until it parses again.
/// </summary>
public sealed class FilePreferences : IDisposable
{
    // A half-written file (an editor writing in place) or a file that is gone for a moment (an
    // editor replacing it) is looked at once more after this pause before it counts.
    private static readonly TimeSpan ConfirmDelay = TimeSpan.FromMilliseconds(150);
    private static readonly TimeSpan SettleDelay = TimeSpan.FromMilliseconds(30);

    private readonly object gate = new();
    private readonly Action<string> warn;
    private readonly TimeSpan pollInterval;
    private readonly string folder;
    private readonly string fileName;
    private Timer? pollTimer;
    private Timer? settleTimer;
    private FileSystemWatcher? watcher;
    private IReadOnlyDictionary<string, JsonElement> published;
    private (bool Exists, long Length, long WriteTicks) lastSeen;
    private bool confirming;
    private bool reportedBad;
    private bool disposed;

    private FilePreferences(string path, Action<string> warn, TimeSpan pollInterval)
    {
        Path = path;
        this.warn = warn;
        this.pollInterval = pollInterval;
        folder = System.IO.Path.GetDirectoryName(path) ?? ".";
        fileName = System.IO.Path.GetFileName(path);
        lastSeen = Look();
        PreferenceFileRead first = PreferenceFile.Read(path);
        if (first.State == PreferenceFileState.Invalid)
        {
            reportedBad = true;
            warn($"{first.Error}; using the defaults until it is fixed");
        }
        published = first.Values;
        Store = new PreferenceStore(published, warn);
    }

    public string Path { get; }

    /// <summary>The store the world reads; overrides for this run go on it.</summary>
    public PreferenceStore Store { get; }

    /// <summary>Whether the folder watcher runs (else only the poll sees changes).</summary>
    public bool IsWatchingFolder => watcher is not null;

    /// <summary>Reads the file now; with <paramref name="watch"/> follows its changes until disposed.</summary>
    public static FilePreferences Open(string path, Action<string> warn, bool watch = true, TimeSpan? pollInterval = null)
    {
        var prefs = new FilePreferences(System.IO.Path.GetFullPath(path), warn, pollInterval ?? TimeSpan.FromMilliseconds(500));
        if (watch)
        {
            prefs.StartWatching();
        }
        return prefs;
    }

    /// <summary>Looks at the file at once and hands a changed set of values to the store.</summary>
    public void CheckNow() => Check(confirmed: false);

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            watcher?.Dispose();
            watcher = null;
        }
        pollTimer?.Dispose();
        settleTimer?.Dispose();
    }

    private void StartWatching()
    {
        settleTimer = new Timer(_ => Check(confirmed: confirming), null, Timeout.Infinite, Timeout.Infinite);
        TryWatchFolder();
        pollTimer = new Timer(_ => Poll(), null, pollInterval, pollInterval);
    }

    private void TryWatchFolder()
    {
        lock (gate)
        {
            if (disposed || watcher is not null || !Directory.Exists(folder))
            {
                return;
            }
            try
            {
                var w = new FileSystemWatcher(folder)
                {
                    NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
                    IncludeSubdirectories = false,
                };
                w.Changed += OnFolderEvent;
                w.Created += OnFolderEvent;
                w.Deleted += OnFolderEvent;
                w.Renamed += OnFolderEvent;
                w.Error += (_, _) => Schedule(SettleDelay);
                w.EnableRaisingEvents = true;
                watcher = w;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
            {
                // No watcher (for example the inotify limit is reached): the poll carries on alone.
                watcher = null;
            }
        }
    }

    private void OnFolderEvent(object sender, FileSystemEventArgs e)
    {
        bool ours = string.Equals(e.Name, fileName, StringComparison.Ordinal)
            || (e is RenamedEventArgs r && string.Equals(r.OldName, fileName, StringComparison.Ordinal));
        if (ours)
        {
            Schedule(SettleDelay);
        }
    }

    private void Poll()
    {
        if (watcher is null)
        {
            // The folder may have appeared since.
            TryWatchFolder();
        }
        if (Look() != lastSeen)
        {
            Schedule(TimeSpan.Zero);
        }
    }

    private void Schedule(TimeSpan delay)
    {
        lock (gate)
        {
            if (!disposed)
            {
                settleTimer?.Change(delay, Timeout.InfiniteTimeSpan);
            }
        }
    }

    private void Check(bool confirmed)
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            confirming = false;
            lastSeen = Look();
            PreferenceFileRead read = PreferenceFile.Read(Path);
            bool suspicious = read.State == PreferenceFileState.Invalid
                || (read.State == PreferenceFileState.Missing && published.Count > 0);
            if (suspicious && !confirmed && settleTimer is not null)
            {
                confirming = true;
                settleTimer.Change(ConfirmDelay, Timeout.InfiniteTimeSpan);
                return;
            }
            if (read.State == PreferenceFileState.Invalid)
            {
                if (!reportedBad)
                {
                    reportedBad = true;
                    warn($"{read.Error}; the values read before stay in force");
                }
                return;
            }
            reportedBad = false;
            var changed = new List<string>();
            PreferenceStore.Diff(published, read.Values, changed);
            if (changed.Count > 0)
            {
                published = read.Values;
                Store.Publish(read.Values);
            }
        }
    }

    private (bool Exists, long Length, long WriteTicks) Look()
    {
        try
        {
            var info = new FileInfo(Path);
            return info.Exists ? (true, info.Length, info.LastWriteTimeUtc.Ticks) : (false, 0, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (false, 0, 0);
        }
    }
}
