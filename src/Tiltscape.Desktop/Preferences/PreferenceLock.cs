using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tiltscape.Desktop.Preferences;

/// <summary>
/// The writers' mutual exclusion: an exclusive flock on the folder that holds the preference file.
/// A lock file beside it could be deleted or replaced under a holder (and then two writers would
/// both hold "the" lock); the folder cannot be removed while the file is in it. Where a folder
/// cannot be locked (not readable, or a file system without flock on folders), a lock file beside
/// the preference file, taken again whenever the name no longer names the file locked.
/// </summary>
public sealed class PreferenceLock : IDisposable
{
    private readonly IDisposable held;

    private PreferenceLock(IDisposable held, SafeHandle? folder)
    {
        this.held = held;
        Folder = folder;
    }

    /// <summary>The open folder, through which the new file's entry is flushed; null with a lock file.</summary>
    internal SafeHandle? Folder { get; }

    /// <summary>Whether this is the lock file beside the preference file rather than the folder's lock.</summary>
    public bool IsLockFile => Folder is null;

    /// <summary>Waits for the lock of <paramref name="folder"/> up to <paramref name="timeout"/>; <paramref name="file"/> names the preference file in messages.</summary>
    public static PreferenceLock Acquire(string folder, string file, TimeSpan timeout) =>
        (UnixFile.Available ? TryLockFolder(folder, file, timeout) : null) ?? AcquireLockFile(file, timeout);

    public void Dispose() => held.Dispose();

    /// <summary>The folder's lock; null where the folder cannot be locked at all.</summary>
    private static PreferenceLock? TryLockFolder(string folder, string file, TimeSpan timeout)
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
            var clock = Stopwatch.StartNew();
            int wait = 1;
            while (true)
            {
                int error = UnixFile.TryLockExclusive(dir);
                if (error == 0)
                {
                    return new PreferenceLock(dir, dir);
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

    internal static PreferenceLock AcquireLockFile(string file, TimeSpan timeout)
    {
        string lockPath = file + ".lock";
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        var clock = Stopwatch.StartNew();
        int wait = 1;
        while (true)
        {
            FileStream stream;
            try
            {
                stream = new FileStream(lockPath, options);
            }
            catch (IOException) when (File.Exists(lockPath))
            {
                // Held by another writer.
                WaitOrGiveUp(clock, timeout, file, ref wait);
                continue;
            }
            // Deleted or replaced between the open and the lock: the lock is on a file no other writer will open.
            if (!UnixFile.Available || UnixFile.Stat(stream.SafeFileHandle).SameFileAs(UnixFile.Stat(lockPath)))
            {
                return new PreferenceLock(stream, null);
            }
            stream.Dispose();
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
