using System.Runtime.InteropServices;
using System.Text;

namespace Tiltscape.Desktop.Preferences;

/// <summary>
/// Extended attributes, POSIX ACLs among them (system.posix_acl_access), copied from a file to the
/// temporary file that replaces it, so that a rewrite keeps what the user granted. Linux only.
/// </summary>
internal static partial class ExtendedAttributes
{
    private const string AccessAcl = "system.posix_acl_access";
    private const int NotPermitted = 1;
    private const int NoAttribute = 61;
    private const int NotSupported = 95;
    private const int Range = 34;

    /// <summary>Copies every attribute of <paramref name="source"/> onto <paramref name="destination"/>, which keeps none of its own.</summary>
    public static void Copy(string source, SafeHandle destination)
    {
        int fd = (int)destination.DangerousGetHandle();
        var names = new HashSet<string>(List(source), StringComparer.Ordinal);
        foreach (string name in names)
        {
            byte[]? value = Get(source, name);
            if (value is null)
            {
                continue;
            }
            if (fsetxattr(fd, name, value, (nuint)value.Length, 0) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                // Only the kernel, root or the security policy may set these; they are not the user's to keep.
                if ((name.StartsWith("security.", StringComparison.Ordinal) || name.StartsWith("trusted.", StringComparison.Ordinal)) && error is NotPermitted or NotSupported or UnixFile.PermissionDenied)
                {
                    continue;
                }
                throw new IOException($"its extended attribute {name} cannot be kept ({UnixFile.Message(error)})");
            }
        }
        // A folder's default ACL gives a new file an ACL of its own, which the old file did not have.
        if (!names.Contains(AccessAcl) && fremovexattr(fd, AccessAcl) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error is not NoAttribute and not NotSupported)
            {
                throw new IOException($"its folder's default ACL cannot be left off ({UnixFile.Message(error)})");
            }
        }
    }

    /// <summary>The attribute names of a file; none where the file system has none.</summary>
    public static IReadOnlyList<string> List(string path)
    {
        byte[] buffer = new byte[1024];
        while (true)
        {
            nint size = listxattr(path, buffer, (nuint)buffer.Length);
            if (size >= 0)
            {
                return Encoding.UTF8.GetString(buffer, 0, (int)size).Split('\0', StringSplitOptions.RemoveEmptyEntries);
            }
            int error = Marshal.GetLastPInvokeError();
            if (error == Range)
            {
                buffer = new byte[buffer.Length * 4];
                continue;
            }
            return error == NotSupported ? [] : throw new IOException($"its extended attributes cannot be read ({UnixFile.Message(error)})");
        }
    }

    /// <summary>An attribute's value; null when it is gone.</summary>
    public static byte[]? Get(string path, string name)
    {
        byte[] buffer = new byte[256];
        while (true)
        {
            nint size = getxattr(path, name, buffer, (nuint)buffer.Length);
            if (size >= 0)
            {
                return buffer[..(int)size];
            }
            int error = Marshal.GetLastPInvokeError();
            if (error == Range)
            {
                buffer = new byte[Math.Max(buffer.Length * 4, 65536)];
                continue;
            }
            return error == NoAttribute ? null : throw new IOException($"its extended attribute {name} cannot be read ({UnixFile.Message(error)})");
        }
    }

    /// <summary>Sets an attribute of a file by name (tests and tools); the error number, 0 when set.</summary>
    public static int Set(string path, string name, byte[] value) =>
        setxattr(path, name, value, (nuint)value.Length, 0) == 0 ? 0 : Marshal.GetLastPInvokeError();

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint listxattr(string path, byte[] list, nuint size);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint getxattr(string path, string name, byte[] value, nuint size);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setxattr(string path, string name, byte[] value, nuint size, int flags);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int fsetxattr(int fd, string name, byte[] value, nuint size, int flags);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int fremovexattr(int fd, string name);
}
