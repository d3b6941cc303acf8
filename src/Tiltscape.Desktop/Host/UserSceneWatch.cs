using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Shell.Install;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// Watches the folders of the user's scenes that worlds select, one watcher for the process: a
/// thread looks at each folder and its files (what a link names included) a few times a second,
/// and a change counts once it has held still for a moment, so a picture or a scene file being
/// written is waited for. Each world hears of a change on its own main thread, in
/// <see cref="Frame"/>, as an ordinary scene load.
/// </summary>
public sealed class UserSceneWatch : IDisposable
{
    public const int PollMilliseconds = 200;

    /// <summary>How long a change must hold still before it counts.</summary>
    public const int SettleMilliseconds = 300;

    /// <summary>Files of a folder looked at; a scene's folder holds a few.</summary>
    private const int MaxEntries = 64;

    private readonly string root;
    private readonly object gate = new();
    private readonly Dictionary<string, Watched> watched = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<World, Seen> worlds = [];
    private readonly Timer timer;
    private bool disposed;
    private bool polling;

    public UserSceneWatch(string root)
    {
        this.root = root;
        // Asleep until a world selects a scene of the user's: a wallpaper of built-in scenes wakes for nothing.
        timer = new Timer(_ => Poll(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>What decodes a selected scene's pictures before its load, for the worlds this watch looks after.</summary>
    public UserScenePictures Pictures { get; } = new();

    /// <summary>
    /// A world's frame: the scene it selects, where that is one of the user's, is watched; a settled
    /// change since the last frame loads it again (a broken save is refused by the load with one
    /// line and the scene on screen stays), and a folder removed while shown gives "Scene 3".
    /// </summary>
    public void Frame(World world)
    {
        string selected = world.Preferences.GetString(HostOptions.SelectedSceneKey, HostOptions.DefaultScene);
        Seen seen = worlds.GetOrCreateValue(world);
        if (world.Catalogue.IsBuiltIn(selected) || UserScenes.NameRefusal(selected) is not null)
        {
            seen.Name = null;
            return;
        }
        (long version, bool exists) = VersionOf(selected);
        if (!string.Equals(seen.Name, selected, StringComparison.Ordinal))
        {
            seen.Name = selected;
            seen.Version = version;
            return;
        }
        if (version == seen.Version)
        {
            return;
        }
        seen.Version = version;
        if (exists)
        {
            world.LoadScene(selected);
            return;
        }
        world.Catalogue.ForgetUserScene(selected);
        if (world.ActiveSceneName == selected)
        {
            world.Diagnostics.Warn($"your scene \"{selected}\" is gone; \"{HostOptions.DefaultScene}\" is shown");
            world.LoadScene(HostOptions.DefaultScene);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
        }
        timer.Dispose();
    }

    private (long Version, bool Exists) VersionOf(string name)
    {
        lock (gate)
        {
            if (!watched.TryGetValue(name, out Watched? w))
            {
                string folder = Path.Combine(root, name);
                string look = Look(folder);
                w = new Watched(folder) { Settled = look, Pending = look };
                watched[name] = w;
            }
            w.LastAsked = Stopwatch.GetTimestamp();
            if (!polling && !disposed)
            {
                polling = true;
                timer.Change(PollMilliseconds, PollMilliseconds);
            }
            return (w.Version, w.Settled.Length > 0);
        }
    }

    private void Poll()
    {
        List<Watched> now;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            // A name no world has asked for in a while (another scene is selected) is let go.
            long stale = Stopwatch.GetTimestamp() - (Stopwatch.Frequency * 10);
            foreach (string gone in watched.Where(p => p.Value.LastAsked < stale).Select(p => p.Key).ToList())
            {
                watched.Remove(gone);
            }
            if (watched.Count == 0)
            {
                polling = false;
                timer.Change(Timeout.Infinite, Timeout.Infinite);
                return;
            }
            now = [.. watched.Values];
        }
        foreach (Watched w in now)
        {
            string look = Look(w.Folder);
            long time = Stopwatch.GetTimestamp();
            lock (gate)
            {
                if (look != w.Pending)
                {
                    w.Pending = look;
                    w.PendingSince = time;
                }
                else if (look != w.Settled && time - w.PendingSince >= Stopwatch.Frequency * SettleMilliseconds / 1000)
                {
                    w.Settled = look;
                    w.Version++;
                }
            }
        }
    }

    /// <summary>What the folder and its files look like from outside; empty when it is no folder (gone, a link, a file).</summary>
    internal static string Look(string folder)
    {
        if (!UnixFile.Available)
        {
            return Directory.Exists(folder) ? string.Join("|", Directory.GetFiles(folder).Select(f => $"{f}:{new FileInfo(f).Length}:{File.GetLastWriteTimeUtc(f).Ticks}")) + "/" : string.Empty;
        }
        FileFacts self = UnixFile.Stat(folder, followLinks: false);
        if (self.Kind != FileKind.Folder)
        {
            return string.Empty;
        }
        var text = new System.Text.StringBuilder();
        text.Append(self.Inode).Append(':').Append(self.ModifiedNanoseconds).Append('/');
        string[] entries;
        try
        {
            entries = Directory.GetFileSystemEntries(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return text.Append('?').ToString();
        }
        Array.Sort(entries, StringComparer.Ordinal);
        foreach (string entry in entries.Take(MaxEntries))
        {
            FileLook look = FileLook.Of(entry);
            text.Append(Path.GetFileName(entry)).Append(':')
                .Append(look.Link.Inode).Append(':').Append(look.Link.ChangedNanoseconds).Append(':')
                .Append(look.File.Inode).Append(':').Append(look.File.Size).Append(':').Append(look.File.ModifiedNanoseconds).Append(':').Append(look.File.ChangedNanoseconds).Append('|');
        }
        return text.ToString();
    }

    private sealed class Watched(string folder)
    {
        public string Folder { get; } = folder;

        public string Settled { get; set; } = string.Empty;

        public string Pending { get; set; } = string.Empty;

        public long PendingSince { get; set; }

        public long Version { get; set; }

        public long LastAsked { get; set; }
    }

    private sealed class Seen
    {
        public string? Name { get; set; }

        public long Version { get; set; }
    }
}
