using System.Globalization;
using System.Text;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Shell;

/// <summary>
/// One desktop background per display: an exclusive flock on a lock file named after the display
/// itself (see <see cref="LockPlace"/>), and on X a selection of the screen too. Who holds it is
/// asked of the kernel, never of a pid file. The holder looks at its lock file a few times a
/// second and takes it again when it is deleted or replaced.
/// </summary>
public sealed class WallpaperLock : IDisposable
{
    private const int SigTerm = 15;
    private const int SigKill = 9;
    private static readonly TimeSpan WatchInterval = TimeSpan.FromMilliseconds(200);

    private readonly object gate = new();
    private readonly LockPlace place;
    private readonly string pidFile;
    private readonly DisplayClaim? claim;
    private readonly X11Connection? ownX11;
    private FileStream held;
    private FileFacts pidWritten;
    private Thread? watcher;
    private volatile bool stopping;

    private WallpaperLock(LockPlace place, FileStream held, DisplayClaim? claim, X11Connection? ownX11)
    {
        this.place = place;
        this.held = held;
        this.claim = claim;
        this.ownX11 = ownX11;
        pidFile = System.IO.Path.ChangeExtension(place.Path, ".pid");
        WritePidFile();
    }

    public string Path => place.Path;

    /// <summary>Takes the lock, or null with who holds it; on X over a connection of the lock's own.</summary>
    public static WallpaperLock? TryTake(LockPlace place, out LockHolder holder) => TryTake(place, null, out holder);

    /// <summary>Takes the lock, or null with who holds it; on X, the screen's selection is claimed over <paramref name="x11"/> (else a connection of the lock's own).</summary>
    internal static WallpaperLock? TryTake(LockPlace place, X11Connection? x11, out LockHolder holder)
    {
        for (int attempt = 0; ; attempt++)
        {
            FileStream? stream = TryLockFile(place.Path, out holder);
            if (stream is null)
            {
                if (holder.Kind == HolderKind.None)
                {
                    // Let go while it was looked at: once more. Held, yet shown held by nobody, for
                    // long: the kernel hides holders that are outside this pid namespace.
                    if (attempt < 20)
                    {
                        Thread.Sleep(5);
                        continue;
                    }
                    holder = new LockHolder(HolderKind.OtherNamespace, 0, LockFile: place.Path);
                }
                return null;
            }
            DisplayClaim? claim = null;
            X11Connection? own = null;
            if (place.Display is { IsX: true, XName: { } name })
            {
                own = x11 is null ? X11Connection.Open(name) : null;
                claim = DisplayClaim.TryClaim(x11 ?? own, place.Display.Screen, place.Path, out DisplayClaim.Owner? owner);
                if (claim is null)
                {
                    own?.Dispose();
                    own = null;
                }
                if (claim is null && owner is { } other)
                {
                    stream.Dispose();
                    holder = Verify(other);
                    if (holder.Kind == HolderKind.None)
                    {
                        if (attempt < 20)
                        {
                            Thread.Sleep(5);
                            continue;
                        }
                        holder = new LockHolder(HolderKind.Unverified, other.Pid);
                    }
                    return null;
                }
            }
            return new WallpaperLock(place, stream, claim, own);
        }
    }

    /// <summary>
    /// Ends the holder (SIGTERM, then SIGKILL after <paramref name="patience"/>) and takes the lock
    /// once it is free. Only a process of this user that the kernel shows holding the lock is
    /// signalled. Null with the one-line <paramref name="problem"/> when it was not taken;
    /// <paramref name="overtaken"/>: another start took the place first, which is running now.
    /// </summary>
    internal static WallpaperLock? TakeOver(LockPlace place, X11Connection? x11, LockHolder holder, TimeSpan patience, out string? problem, out bool overtaken)
    {
        overtaken = false;
        problem = holder.WhyNotReplaced;
        if (problem is not null)
        {
            return null;
        }
        int pid = holder.Pid;
        // Replacing is for the background that ran before this start, not for another start racing this one.
        if (holder.Since > StartedAt())
        {
            overtaken = true;
            problem = string.Create(CultureInfo.InvariantCulture, $"process {pid} took the place after this start began (another start of the background at the same time); this one ends");
            return null;
        }
        foreach (int signal in (int[])[SigTerm, SigKill])
        {
            if (pid > 0)
            {
                _ = LockHolders.Signal(pid, signal, () => CurrentHolder(holder.LockFile ?? place.Path).Pid == pid);
            }
            DateTime until = DateTime.UtcNow + patience;
            do
            {
                if (TryTake(place, x11, out LockHolder now) is { } taken)
                {
                    return taken;
                }
                if (now.Kind != HolderKind.None && now.Pid != pid)
                {
                    overtaken = now.Kind == HolderKind.Process;
                    problem = now.WhyNotReplaced
                        ?? string.Create(CultureInfo.InvariantCulture, $"process {pid} ended, but process {now.Pid} took its place first (another start of the background); this one ends");
                    return null;
                }
                Thread.Sleep(50);
            }
            while (DateTime.UtcNow < until);
        }
        problem = string.Create(CultureInfo.InvariantCulture, $"the running wallpaper (process {pid}) did not end, even after SIGKILL");
        return null;
    }

    /// <summary>Who holds a lock file now.</summary>
    public static LockHolder CurrentHolder(string lockFile)
    {
        FileFacts facts = StatOrMissing(lockFile);
        return facts.Kind == FileKind.Regular ? HolderOf(facts, lockFile) : LockHolder.Nobody;
    }

    /// <summary>
    /// Looks after the lock while the background runs: a deleted or replaced lock file is taken
    /// again (<paramref name="note"/> says so); when another process took it in between,
    /// <paramref name="lost"/> is told why this background should end.
    /// </summary>
    public void Watch(Action<string> note, Action<string> lost)
    {
        watcher = new Thread(() => WatchLoop(note, lost)) { IsBackground = true, Name = "wallpaper lock" };
        watcher.Start();
    }

    public void Dispose()
    {
        stopping = true;
        watcher?.Join();
        lock (gate)
        {
            claim?.Dispose();
            ownX11?.Dispose();
            try
            {
                if (ReadPid(pidFile) == Environment.ProcessId)
                {
                    File.Delete(pidFile);
                }
                // Safe while held: a taker checks after locking that the name still names its file.
                if (StatOrMissing(place.Path).SameFileAs(UnixFile.Stat(held.SafeFileHandle)))
                {
                    File.Delete(place.Path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            held.Dispose();
        }
    }

    private void WatchLoop(Action<string> note, Action<string> lost)
    {
        while (!stopping)
        {
            Thread.Sleep(WatchInterval);
            try
            {
                if (!WatchOnce(note, lost))
                {
                    return;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SessionException)
            {
                // Its folder gone for now: looked at again next time.
            }
        }
    }

    /// <summary>One look at the lock file; false once the lock is lost to another.</summary>
    private bool WatchOnce(Action<string> note, Action<string> lost)
    {
        lock (gate)
        {
            if (stopping)
            {
                return false;
            }
            FileFacts named = StatOrMissing(place.Path);
            if (named.Kind == FileKind.Regular && named.SameFileAs(UnixFile.Stat(held.SafeFileHandle)))
            {
                // Looked at, not read: a background thread of the wallpaper allocates nothing while all is well.
                if (!StatOrMissing(pidFile).SameFileAs(pidWritten))
                {
                    WritePidFile();
                }
                return true;
            }
            if (TryLockFile(place.Path, out LockHolder other) is { } again)
            {
                held.Dispose();
                held = again;
                WritePidFile();
                note($"the lock file {place.Path} was {(named.Exists ? "replaced" : "deleted")}; taken again");
                return true;
            }
            if (other.Kind != HolderKind.None)
            {
                lost($"the lock file {place.Path} was deleted, and another background{other.Named} took it before this one could take it again; this one ends");
                return false;
            }
            return true;
        }
    }

    /// <summary>The flock on the file the path names, or null with its holder.</summary>
    private static FileStream? TryLockFile(string path, out LockHolder holder)
    {
        holder = LockHolder.Nobody;
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive flock on Linux: the kernel lets it go when the holder ends, however it ends.
            stream = new FileStream(path, options);
        }
        catch (IOException e)
        {
            holder = CurrentHolder(path);
            if (holder.Kind == HolderKind.None && !File.Exists(path) && !Directory.Exists(System.IO.Path.GetDirectoryName(path)))
            {
                throw new SessionException($"{path}: the desktop background's lock cannot be made: {e.Message}");
            }
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new SessionException($"{path}: the desktop background's lock cannot be opened: {e.Message}");
        }
        // Deleted or replaced between the open and the lock: a lock on a file no other start will open.
        if (!UnixFile.Available || (StatOrMissing(path) is { Kind: FileKind.Regular } now && now.SameFileAs(UnixFile.Stat(stream.SafeFileHandle))))
        {
            try
            {
                // Its last write says when the lock was taken.
                stream.SetLength(0);
                stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
                stream.Flush();
            }
            catch (IOException)
            {
                // A full disk: the lock holds all the same.
            }
            return stream;
        }
        stream.Dispose();
        return null;
    }

    private static LockHolder HolderOf(FileFacts facts, string lockFile)
    {
        IReadOnlyList<int>? pids = LockHolders.FlockHolders(facts);
        if (pids is null)
        {
            return new LockHolder(HolderKind.Unverified, 0, LockFile: lockFile);
        }
        if (pids.Count == 0)
        {
            return LockHolder.Nobody;
        }
        int pid = pids.FirstOrDefault(p => p > 0);
        if (pid == 0)
        {
            return new LockHolder(HolderKind.OtherNamespace, 0, LockFile: lockFile);
        }
        if (LockHolders.UsersOf(pid) is not { } users)
        {
            // Ended as it was looked at.
            return LockHolder.Nobody;
        }
        uint me = LockHolders.User;
        return users.Real == me && users.Effective == me
            ? new LockHolder(HolderKind.Process, pid, me, lockFile) { Since = facts.ModifiedNanoseconds }
            : new LockHolder(HolderKind.OtherUser, pid, users.Effective != me ? users.Effective : users.Real, lockFile);
    }

    /// <summary>What the selection's owner says of itself, checked against the kernel's list of locks.</summary>
    private static LockHolder Verify(DisplayClaim.Owner owner)
    {
        // Only a background's own lock file counts: a mark naming any other locked file proves nothing.
        if (owner.LockFile is { } file && System.IO.Path.GetFileName(file).StartsWith("tiltscape-wallpaper-", StringComparison.Ordinal)
            && file.EndsWith(".lock", StringComparison.Ordinal))
        {
            LockHolder holder = CurrentHolder(file);
            if (holder.Kind == HolderKind.OtherNamespace || (holder.Pid == owner.Pid && holder.Kind != HolderKind.None))
            {
                return holder;
            }
        }
        // The owner has just ended (the server lets its selection go in a moment), or it cannot be checked.
        return owner.Pid > 0 && LockHolders.Exists(owner.Pid) ? new LockHolder(HolderKind.Unverified, owner.Pid) : LockHolder.Nobody;
    }

    /// <summary>When this process started, on the clock of file times, to the kernel's tick (later by one, never earlier).</summary>
    private static long StartedAt() => LockHolders.StartedAt() is long started ? started : long.MaxValue;

    private static FileFacts StatOrMissing(string path)
    {
        try
        {
            return UnixFile.Available ? UnixFile.Stat(path, followLinks: false) : FileFacts.Missing;
        }
        catch (IOException)
        {
            return FileFacts.Missing;
        }
    }

    private void WritePidFile()
    {
        try
        {
            string temporary = pidFile + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
            File.WriteAllText(temporary, Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            File.Move(temporary, pidFile, overwrite: true);
            pidWritten = StatOrMissing(pidFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // For people and scripts only: nothing here believes it.
        }
    }

    private static int ReadPid(string pidFile)
    {
        try
        {
            return int.TryParse(File.ReadAllText(pidFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
