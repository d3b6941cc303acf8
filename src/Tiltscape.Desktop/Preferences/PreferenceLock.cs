using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tiltscape.Desktop.Preferences;

/// <summary>
/// The writers' mutual exclusion: an exclusive flock on the folder that holds the preference file.
/// A lock file beside it could be deleted or replaced under a holder (and then two writers would
/// both hold "the" lock); the folder cannot be removed while the file is in it. Elsewhere than on
/// Linux, a lock file beside the preference file.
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

    /// <summary>Waits for the lock of <paramref name="folder"/> up to <paramref name="timeout"/>; <paramref name="file"/> names the preference file in messages.</summary>
    public static PreferenceLock Acquire(string folder, string file, TimeSpan timeout)
    {
        if (!UnixFile.Available)
        {
            return AcquireLockFile(file, timeout);
        }
        SafeFileHandle dir = UnixFile.OpenForReading(folder, out int error);
        if (dir.IsInvalid)
        {
            throw new PreferenceWriteException($"{file}: its folder {folder} cannot be locked against other writers ({UnixFile.Message(error)}); nothing was written");
        }
        try
        {
            if (UnixFile.Stat(dir).Kind != FileKind.Folder)
            {
                throw new PreferenceWriteException($"{file}: {folder} is not a folder; nothing was written");
            }
            var clock = Stopwatch.StartNew();
            int wait = 1;
            while (!UnixFile.TryLockExclusive(dir, folder))
            {
                if (clock.Elapsed >= timeout)
                {
                    throw new PreferenceWriteException($"{file}: another writer has held the lock for {timeout.TotalSeconds:0.#} s; nothing was written");
                }
                // Held by another writer: wait a little longer each time.
                Thread.Sleep(wait);
                wait = Math.Min(wait * 2, 20);
            }
            return new PreferenceLock(dir, dir);
        }
        catch
        {
            dir.Dispose();
            throw;
        }
    }

    public void Dispose() => held.Dispose();

    private static PreferenceLock AcquireLockFile(string file, TimeSpan timeout)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new PreferenceLock(new FileStream(file + ".lock", options), null);
            }
            catch (IOException) when (clock.Elapsed < timeout)
            {
                Thread.Sleep(10);
            }
            catch (IOException e)
            {
                throw new PreferenceWriteException($"{file}: another writer has held the lock for {timeout.TotalSeconds:0.#} s; nothing was written", e);
            }
        }
    }
}
