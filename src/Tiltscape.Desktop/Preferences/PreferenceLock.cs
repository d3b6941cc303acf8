using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tiltscape.Desktop.Preferences;

/// <summary>
/// The writers' mutual exclusion: an exclusive flock on the folder that holds the preference file
/// (the folder cannot be removed while the file is in it). Where a folder cannot be locked (not
/// readable, or a file system without flock on folders), the file's own lock is the whole of it:
/// a lock file beside it could be deleted under a holder, and then two writers would both hold
/// "the" lock. A writer that can lock a folder that others cannot (root, in a folder of mode 0333)
/// takes both. The file's lock is on the file the name names once it is held: a writer that
/// renamed a new file into place has ended every claim on the old one, and a writer waiting on
/// the old one looks again.
/// </summary>
public sealed class PreferenceLock : IDisposable
{
    private readonly SafeHandle? fileHandle;

    private PreferenceLock(SafeHandle? folder, SafeHandle? file)
    {
        Folder = folder;
        fileHandle = file;
    }

    /// <summary>The open folder, through which the new file's entry is flushed; null where only the file is locked.</summary>
    internal SafeHandle? Folder { get; }

    /// <summary>Whether only the preference file is locked (its folder could not be).</summary>
    public bool IsFileOnly => Folder is null;

    /// <summary>
    /// Waits for the lock of <paramref name="folder"/> and of the preference file <paramref name="file"/>
    /// (the file itself, not a link to it) up to <paramref name="timeout"/>.
    /// </summary>
    public static PreferenceLock Acquire(string folder, string file, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        SafeFileHandle? dir = UnixFile.Available ? TryLockFolder(folder, file, timeout, clock) : null;
        try
        {
            // With the folder held, the file is locked too only where other writers cannot lock the
            // folder (readers that take a shared flock, as .NET's do, are then never refused).
            SafeHandle? held = dir is null ? LockFile(file, timeout, clock, create: true)
                : SomeWritersFallBack(UnixFile.Stat(dir).Mode) ? LockFile(file, timeout, clock, create: false) : null;
            return new PreferenceLock(dir, held);
        }
        catch
        {
            dir?.Dispose();
            throw;
        }
    }

    /// <summary>Whether someone who may write in a folder of this mode cannot read it, and so cannot lock it.</summary>
    private static bool SomeWritersFallBack(UnixFileMode mode) =>
        (mode.HasFlag(UnixFileMode.UserWrite) && !mode.HasFlag(UnixFileMode.UserRead))
        || (mode.HasFlag(UnixFileMode.GroupWrite) && !mode.HasFlag(UnixFileMode.GroupRead))
        || (mode.HasFlag(UnixFileMode.OtherWrite) && !mode.HasFlag(UnixFileMode.OtherRead));

    /// <summary>Only the file's lock, as where the folder cannot be locked.</summary>
    internal static PreferenceLock AcquireFileOnly(string file, TimeSpan timeout) =>
        new(null, LockFile(file, timeout, Stopwatch.StartNew(), create: true));

    public void Dispose()
    {
        fileHandle?.Dispose();
        Folder?.Dispose();
    }

    /// <summary>The folder's lock; null where the folder cannot be locked at all.</summary>
    private static SafeFileHandle? TryLockFolder(string folder, string file, TimeSpan timeout, Stopwatch clock)
    {
        SafeFileHandle dir = UnixFile.OpenForReading(folder, out _);
        if (dir.IsInvalid)
        {
            return null;
        }
        try
        {
            if (UnixFile.Stat(dir).Kind != FileKind.Folder)
            {
                throw new PreferenceWriteException($"{file}: {folder} is not a folder; nothing was written");
            }
            int wait = 1;
            while (true)
            {
                int error = UnixFile.TryLockExclusive(dir);
                if (error == 0)
                {
                    return dir;
                }
                if (error != UnixFile.WouldBlock)
                {
                    dir.Dispose();
                    return null;
                }
                WaitOrGiveUp(clock, timeout, file, ref wait);
            }
        }
        catch
        {
            dir.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The lock of the file the name names now; null for a file that is not there (and not to be
    /// made) or not a regular file (the writer refuses it).
    /// </summary>
    private static SafeHandle? LockFile(string file, TimeSpan timeout, Stopwatch clock, bool create)
    {
        if (!UnixFile.Available)
        {
            return create ? LockFileManaged(file, timeout, clock) : null;
        }
        int wait = 1;
        int made = 0;
        while (true)
        {
            SafeFileHandle handle = UnixFile.OpenForReading(file, out int error);
            if (handle.IsInvalid)
            {
                if (error != UnixFile.NoSuchFile || !create)
                {
                    // Unreadable, or a folder missing: the write itself says what is wrong.
                    return null;
                }
                if (++made > 3)
                {
                    // Deleted as soon as it is made, again and again.
                    WaitOrGiveUp(clock, timeout, file, ref wait);
                }
                MakeEmpty(file);
                continue;
            }
            FileFacts facts = UnixFile.Stat(handle);
            if (facts.Kind != FileKind.Regular)
            {
                handle.Dispose();
                return null;
            }
            int locked = UnixFile.TryLockExclusive(handle);
            if (locked == 0 && facts.SameFileAs(UnixFile.Stat(file, followLinks: false)))
            {
                return handle;
            }
            handle.Dispose();
            if (locked == UnixFile.WouldBlock)
            {
                WaitOrGiveUp(clock, timeout, file, ref wait);
            }
            else if (locked != 0)
            {
                return null;
            }
            // Else replaced since it was opened: the new file is the one to lock.
        }
    }

    // An empty file is an empty store to every reader; it gives the first write a file to lock.
    private static void MakeEmpty(string file)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            new FileStream(file, options).Dispose();
        }
        catch (IOException) when (File.Exists(file))
        {
            // Another writer made it first.
        }
    }

    private static SafeHandle LockFileManaged(string file, TimeSpan timeout, Stopwatch clock)
    {
        int wait = 1;
        while (true)
        {
            try
            {
                return new FileStream(file + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None).SafeFileHandle;
            }
            catch (IOException) when (File.Exists(file + ".lock"))
            {
                WaitOrGiveUp(clock, timeout, file, ref wait);
            }
        }
    }

    private static void WaitOrGiveUp(Stopwatch clock, TimeSpan timeout, string file, ref int wait)
    {
        if (clock.Elapsed >= timeout)
        {
            throw new PreferenceWriteException($"{file}: another writer has held the lock for {timeout.TotalSeconds:0.#} s; nothing was written");
        }
        // Wait a little longer each time.
        Thread.Sleep(wait);
        wait = Math.Min(wait * 2, 20);
    }
}
