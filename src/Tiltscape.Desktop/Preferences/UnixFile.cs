using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Preferences;

public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    Link,
    Other,
}

/// <summary>What stat says of a file (a link followed unless asked otherwise).</summary>
public readonly record struct FileFacts(FileKind Kind, ulong Device, ulong Inode, uint Owner, uint Group, UnixFileMode Mode, long Size, long ModifiedNanoseconds, long ChangedNanoseconds)
{
    public static readonly FileFacts Missing = new(FileKind.Missing, 0, 0, 0, 0, 0, 0, 0, 0);

    public bool Exists => Kind != FileKind.Missing;

    /// <summary>The same file (not merely the same name): device and inode.</summary>
    public bool SameFileAs(FileFacts other) => Exists && other.Exists && Device == other.Device && Inode == other.Inode;

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.Fifo => "a FIFO",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        FileKind.Link => "a link",
        _ => "not a regular file",
    };
}

/// <summary>
/// The few POSIX calls .NET does not offer: stat with inode and owner (statx has one layout on
/// every architecture), a non-blocking open (a FIFO must never hang a reader), flock on a folder,
/// fchown. Linux only; callers keep a managed path for other systems.
/// </summary>
internal static partial class UnixFile
{
    public const int NoSuchFile = 2;
    public const int WouldBlock = 11;
    public const int PermissionDenied = 13;

    private const string Libc = "libc";
    private const int AtCurrentFolder = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint BasicStats = 0x7ff;
    private const int ReadOnly = 0;
    private const int WriteOnly = 1;
    private const int Create = 0x40;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int TypeMask = 0xF000;
    private const int GetFlags = 3;
    private const int SetFlags = 4;

    [System.Runtime.Versioning.SupportedOSPlatformGuard("linux")]
    public static bool Available => OperatingSystem.IsLinux();

    /// <summary>stat (or lstat with <paramref name="followLinks"/> false); Missing when nothing is there.</summary>
    public static FileFacts Stat(string path, bool followLinks = true)
    {
        int result = statx(AtCurrentFolder, path, followLinks ? 0 : AtSymlinkNoFollow, BasicStats, out StatxBuffer buffer);
        if (result != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            // ENOENT, ENOTDIR: nothing there.
            return error is NoSuchFile or 20 ? FileFacts.Missing : throw new IOException(Message(error));
        }
        return buffer.ToFacts();
    }

    public static FileFacts Stat(SafeHandle handle)
    {
        int result = statx((int)handle.DangerousGetHandle(), string.Empty, AtEmptyPath, BasicStats, out StatxBuffer buffer);
        return result == 0 ? buffer.ToFacts() : throw Failure("(open file)", Marshal.GetLastPInvokeError());
    }

    /// <summary>Opens for reading without waiting for a writer (a FIFO) or a carrier (a device); -1 and the error on failure.</summary>
    public static Microsoft.Win32.SafeHandles.SafeFileHandle OpenForReading(string path, out int error)
    {
        int fd = open(path, ReadOnly | NonBlocking | CloseOnExec);
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: fd >= 0);
    }

    /// <summary>
    /// Opens for writing, made with <paramref name="mode"/> when missing, without waiting for a
    /// reader (a FIFO without one fails at once with ENXIO); -1 and the error on failure.
    /// </summary>
    public static Microsoft.Win32.SafeHandles.SafeFileHandle OpenForWriting(string path, UnixFileMode mode, out int error)
    {
        int fd = open(path, WriteOnly | Create | NonBlocking | CloseOnExec, (uint)mode);
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: fd >= 0);
    }

    /// <summary>rename(2): moves whatever the name is (a link itself, not what it names); throws on failure.</summary>
    public static void Rename(string from, string to)
    {
        if (rename(from, to) != 0)
        {
            throw Failure(from, Marshal.GetLastPInvokeError());
        }
    }

    /// <summary>Makes later reads and writes wait again, once the open (which must not) is done: a terminal may be slow.</summary>
    public static void ClearNonBlocking(SafeHandle handle)
    {
        int fd = (int)handle.DangerousGetHandle();
        int flags = fcntl(fd, GetFlags, 0);
        if (flags >= 0 && (flags & NonBlocking) != 0)
        {
            _ = fcntl(fd, SetFlags, flags & ~NonBlocking);
        }
    }

    /// <summary>The effective user of the process, whose files the program trusts.</summary>
    public static uint UserId => geteuid();

    /// <summary>Waits for an exclusive flock (held briefly by another start of the program); 0 when taken, else the error.</summary>
    public static int WaitForExclusiveLock(SafeHandle handle) =>
        flock((int)handle.DangerousGetHandle(), LockExclusive) == 0 ? 0 : Marshal.GetLastPInvokeError();

    /// <summary>Tries once for an exclusive flock: 0 when taken, <see cref="WouldBlock"/> when another holder has it, else the error.</summary>
    public static int TryLockExclusive(SafeHandle handle) =>
        flock((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking) == 0 ? 0 : Marshal.GetLastPInvokeError();

    /// <summary>Gives an open file an owner and group; false when not allowed (only root may give a file away).</summary>
    public static bool TryChangeOwner(SafeHandle handle, uint owner, uint group) =>
        fchown((int)handle.DangerousGetHandle(), owner, group) == 0;

    public static void FlushToDisk(SafeHandle handle) => _ = fsync((int)handle.DangerousGetHandle());

    public static IOException Failure(string path, int error) => new($"{path}: {Message(error)}");

    public static string Message(int error) => Marshal.GetPInvokeErrorMessage(error);

    [LibraryImport(Libc, SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int folder, string path, int flags, uint mask, out StatxBuffer buffer);

    [LibraryImport(Libc, SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport(Libc, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, uint mode);

    [LibraryImport(Libc)]
    private static partial uint geteuid();

    [LibraryImport(Libc, SetLastError = true)]
    private static partial int fcntl(int fd, int command, int argument);

    [LibraryImport(Libc, SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int rename(string from, string to);

    [LibraryImport(Libc, SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport(Libc, SetLastError = true)]
    private static partial int fchown(int fd, uint owner, uint group);

    [LibraryImport(Libc, SetLastError = true)]
    private static partial int fsync(int fd);

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(20)]
        public uint Uid;
        [FieldOffset(24)]
        public uint Gid;
        [FieldOffset(28)]
        public ushort Mode;
        [FieldOffset(32)]
        public ulong Ino;
        [FieldOffset(40)]
        public ulong Size;
        [FieldOffset(96)]
        public long CtimeSeconds;
        [FieldOffset(104)]
        public uint CtimeNanoseconds;
        [FieldOffset(112)]
        public long MtimeSeconds;
        [FieldOffset(120)]
        public uint MtimeNanoseconds;
        [FieldOffset(136)]
        public uint DevMajor;
        [FieldOffset(140)]
        public uint DevMinor;

        public readonly FileFacts ToFacts()
        {
            FileKind kind = (Mode & TypeMask) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                0x1000 => FileKind.Fifo,
                0x2000 => FileKind.CharacterDevice,
                0x6000 => FileKind.BlockDevice,
                0xC000 => FileKind.Socket,
                0xA000 => FileKind.Link,
                _ => FileKind.Other,
            };
            return new FileFacts(
                kind,
                ((ulong)DevMajor << 32) | DevMinor,
                Ino,
                Uid,
                Gid,
                (UnixFileMode)(Mode & 0xFFF),
                (long)Size,
                (MtimeSeconds * 1_000_000_000) + MtimeNanoseconds,
                (CtimeSeconds * 1_000_000_000) + CtimeNanoseconds);
        }
    }
}
