using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Preferences;

/// <summary>How many names a file has: a rewrite by rename would give the other names the old text.</summary>
internal static partial class HardLinks
{
    private const int AtCurrentFolder = -100;
    private const uint LinkCountOnly = 0x4;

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

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int folder, string path, int flags, uint mask, ref byte buffer);
}
