using System.Diagnostics;
using System.Text.Json;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Preferences;

/// <summary>
/// The preference store of a running wallpaper, backed by the preference file. The file's folder
/// is watched (so a file replaced by rename, deleted or created later is followed), and so is the
/// folder of the file a link names; a cheap poll of what the file and the link look like covers
/// what the watchers miss. A watched folder that is deleted and made again, or a linked folder
/// pointed elsewhere, is watched anew (each folder's parent is watched for its name). Each change is read whole and handed to the store, which notifies the
/// changed keys on the main thread at the next frame. A file that does not parse is reported once
/// and changes nothing until it parses again.
/// </summary>
public sealed class FilePreferences : IDisposable
{
    // A half-written file, an empty one (an editor truncates, then writes, up to half a second
    // later) or a file that is gone for a moment (an editor replacing it) counts only once it has
    // stayed so this long; until then the last good settings hold.
    private static readonly TimeSpan ConfirmDelay = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan SettleDelay = TimeSpan.FromMilliseconds(30);

    private readonly object gate = new();
    private readonly Action<string> warn;
    private readonly TimeSpan pollInterval;
    private readonly Dictionary<string, (FileSystemWatcher Watcher, FileFacts Folder)> watchers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FileSystemWatcher> parentWatchers = new(StringComparer.Ordinal);
    private readonly HashSet<string> staleFolders = new(StringComparer.Ordinal);
    private Timer? pollTimer;
    private Timer? settleTimer;
    private IReadOnlyDictionary<string, JsonElement> published;
    private FileLook lastSeen;
    private long suspectSince = -1;
    private bool reportedBad;
    private bool disposed;

    private FilePreferences(string path, Action<string> warn, TimeSpan pollInterval)
    {
        Path = path;
        this.warn = warn;
        this.pollInterval = pollInterval;
        lastSeen = FileLook.Of(path);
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
    public bool IsWatchingFolder
    {
        get
        {
            lock (gate)
            {
                return watchers.Count > 0;
            }
        }
    }

    /// <summary>The folders watched now: the file's, and that of the file a link names.</summary>
    public IReadOnlyCollection<string> WatchedFolders
    {
        get
        {
            lock (gate)
            {
                return [.. watchers.Keys];
            }
        }
    }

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
    public void CheckNow() => Check();

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            foreach ((FileSystemWatcher w, _) in watchers.Values)
            {
                w.Dispose();
            }
            watchers.Clear();
            foreach (FileSystemWatcher w in parentWatchers.Values)
            {
                w.Dispose();
            }
            parentWatchers.Clear();
        }
        pollTimer?.Dispose();
        settleTimer?.Dispose();
    }

    private void StartWatching()
    {
        settleTimer = new Timer(_ => Check(), null, Timeout.Infinite, Timeout.Infinite);
        lock (gate)
        {
            WatchFolders(lastSeen);
        }
        pollTimer = new Timer(_ => Poll(), null, pollInterval, pollInterval);
    }

    /// <summary>
    /// Watches the folders of the file and of its link's target, and no others, each as the folder
    /// it is now (one made anew, or a link pointing elsewhere, is watched again). Called under the gate.
    /// </summary>
    private void WatchFolders(FileLook look)
    {
        if (disposed || settleTimer is null)
        {
            return;
        }
        var wanted = new HashSet<string>(StringComparer.Ordinal) { FolderOf(Path), FolderOf(look.Target) };
        foreach (string gone in watchers.Keys.Where(f => !wanted.Contains(f)).ToList())
        {
            watchers[gone].Watcher.Dispose();
            watchers.Remove(gone);
        }
        foreach (string gone in parentWatchers.Keys.Where(f => !wanted.Contains(f)).ToList())
        {
            parentWatchers[gone].Dispose();
            parentWatchers.Remove(gone);
        }
        foreach (string folder in wanted)
        {
            FileFacts now = FolderFacts(folder);
            // Its name was deleted, made or replaced (a new folder may even have the old one's inode).
            bool stale = staleFolders.Remove(folder);
            if (watchers.TryGetValue(folder, out var watched) && (stale || !(now.Exists && now.SameFileAs(watched.Folder))))
            {
                watched.Watcher.Dispose();
                watchers.Remove(folder);
            }
            if (!watchers.ContainsKey(folder) && now.Kind == FileKind.Folder && TryWatch(folder) is FileSystemWatcher w)
            {
                watchers[folder] = (w, now);
            }
            if (!parentWatchers.ContainsKey(folder) && TryWatchName(folder) is FileSystemWatcher p)
            {
                parentWatchers[folder] = p;
            }
        }
    }

    private static FileFacts FolderFacts(string folder)
    {
        try
        {
            return UnixFile.Available ? UnixFile.Stat(folder) : Directory.Exists(folder) ? FileFacts.Missing with { Kind = FileKind.Folder } : FileFacts.Missing;
        }
        catch (IOException)
        {
            return FileFacts.Missing;
        }
    }

    /// <summary>A watch on the folder's own name in its parent: deleted, made, renamed or a link replaced.</summary>
    private FileSystemWatcher? TryWatchName(string folder)
    {
        string? parent = System.IO.Path.GetDirectoryName(folder);
        string name = System.IO.Path.GetFileName(folder);
        if (parent is null || name.Length == 0 || !Directory.Exists(parent))
        {
            return null;
        }
        try
        {
            var w = new FileSystemWatcher(parent, name)
            {
                NotifyFilter = NotifyFilters.DirectoryName | NotifyFilters.FileName,
                IncludeSubdirectories = false,
            };
            void Replaced()
            {
                lock (gate)
                {
                    staleFolders.Add(folder);
                }
                Schedule(TimeSpan.Zero);
            }
            w.Created += (_, _) => Replaced();
            w.Deleted += (_, _) => Replaced();
            w.Renamed += (_, _) => Replaced();
            w.Error += (_, _) => Schedule(SettleDelay);
            w.EnableRaisingEvents = true;
            return w;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            return null;
        }
    }

    private FileSystemWatcher? TryWatch(string folder)
    {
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
            return w;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            // No watcher (for example the inotify limit is reached): the poll carries on alone.
            return null;
        }
    }

    private static string FolderOf(string file) => System.IO.Path.GetDirectoryName(file) ?? ".";

    private void OnFolderEvent(object sender, FileSystemEventArgs e)
    {
        string target;
        lock (gate)
        {
            target = lastSeen.Target;
        }
        bool named = IsOurs(e.FullPath, target);
        bool replaced = named && e.ChangeType == WatcherChangeTypes.Renamed;
        bool ours = named || (e is RenamedEventArgs r && IsOurs(r.OldFullPath, target));
        if (ours)
        {
            // A file renamed into place is whole (the writers write a temporary file, then rename
            // it), so it is read at once; any other change may be a write still going on.
            Schedule(replaced ? TimeSpan.Zero : SettleDelay);
        }
    }

    private bool IsOurs(string changed, string target) =>
        string.Equals(changed, Path, StringComparison.Ordinal) || string.Equals(changed, target, StringComparison.Ordinal);

    private void Poll()
    {
        FileLook now = FileLook.Of(Path);
        lock (gate)
        {
            // A folder may have appeared since, or a link now points elsewhere.
            WatchFolders(now);
            if (now == lastSeen)
            {
                return;
            }
        }
        Schedule(TimeSpan.Zero);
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

    private void Check()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            lastSeen = FileLook.Of(Path);
            WatchFolders(lastSeen);
            PreferenceFileRead read = PreferenceFile.Read(Path);
            bool suspicious = read.State == PreferenceFileState.Invalid
                || (published.Count > 0 && (read.State == PreferenceFileState.Missing || read.Blank));
            if (!suspicious)
            {
                suspectSince = -1;
            }
            else if (settleTimer is not null)
            {
                long now = Stopwatch.GetTimestamp();
                if (suspectSince < 0)
                {
                    suspectSince = now;
                }
                TimeSpan left = ConfirmDelay - Stopwatch.GetElapsedTime(suspectSince, now);
                if (left > TimeSpan.Zero)
                {
                    settleTimer.Change(left, Timeout.InfiniteTimeSpan);
                    return;
                }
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
}
