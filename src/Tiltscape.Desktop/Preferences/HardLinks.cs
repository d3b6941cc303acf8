using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tiltscape.Desktop.Preferences;

/// <summary>How many names a file has (a rewrite by rename would leave the other names the old text), and writing it in place.</summary>
internal static partial class HardLinks
{
    private const int AtCurrentFolder = -100;
    private const uint LinkCountOnly = 0x4;
    private const int WriteOnly = 1;
    private const int CloseOnExec = 0x80000;

    /// <summary>The file's number of hard links (a link is followed); 1 where it cannot be told.</summary>
    public static uint Count(string path)
    {
        if (!UnixFile.Available)
        {
            return 1;
        }
        Span<byte> buffer = stackalloc byte[256];
        return statx(AtCurrentFolder, path, 0, LinkCountOnly, ref MemoryMarshal.GetReference(buffer)) == 0
            ? Math.Max(1, MemoryMarshal.Read<uint>(buffer[16..])) : 1;
    }

    /// <summary>
    /// Opens the file for writing in place without the shared flock .NET would take (which the
    /// writer's own exclusive lock on the file would refuse).
    /// </summary>
    public static SafeFileHandle OpenForWriting(string path)
    {
        int fd = open(path, WriteOnly | CloseOnExec);
        return fd >= 0 ? new SafeFileHandle(fd, ownsHandle: true) : throw UnixFile.Failure(path, Marshal.GetLastPInvokeError());
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int folder, string path, int flags, uint mask, ref byte buffer);
}
