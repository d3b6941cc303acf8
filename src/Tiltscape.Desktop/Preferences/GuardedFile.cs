using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tiltscape.Desktop.Preferences;

/// <summary>
/// Opening any file the user names as the preference file is opened: its type looked at before
/// the open (a device is never opened) and again on the open file (in case it was swapped in
/// between), without blocking (a FIFO cannot hang the program), and reads bounded (a link to
/// /dev/zero cannot exhaust memory). Failures are IOExceptions whose message is one short reason.
/// </summary>
public static class GuardedFile
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public const UnixFileMode Readable = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>The whole of a regular file, at most <paramref name="maxBytes"/>; FileNotFoundException when missing.</summary>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        RefuseName(path);
        if (!UnixFile.Available)
        {
            using var managed = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return ReadBounded(managed, maxBytes);
        }
        RefuseKind(UnixFile.Stat(path), path, forWriting: false);
        using SafeFileHandle handle = UnixFile.OpenForReading(path, out int error);
        if (handle.IsInvalid)
        {
            throw error == UnixFile.NoSuchFile ? new FileNotFoundException("there is no such file", path) : new IOException(UnixFile.Message(error));
        }
        RefuseKind(UnixFile.Stat(handle), path, forWriting: false);
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        return ReadBounded(stream, maxBytes);
    }

    /// <summary>A regular file's text (UTF-8 unless a byte order mark says otherwise).</summary>
    public static string ReadText(string path, int maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAll(path, maxBytes)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// A file opened for writing, emptied: a regular file (made with <paramref name="mode"/> when
    /// missing) or a character device such as /dev/null or a terminal. A FIFO, socket or folder is refused.
    /// </summary>
    public static FileStream OpenForWriting(string path, UnixFileMode mode)
    {
        RefuseName(path);
        if (!UnixFile.Available)
        {
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        RefuseKind(UnixFile.Stat(path), path, forWriting: true);
        SafeFileHandle handle = UnixFile.OpenForWriting(path, mode, out int error);
        if (handle.IsInvalid)
        {
            handle.Dispose();
            // ENXIO: a FIFO (swapped in after the look) with nobody reading it.
            throw new IOException(error == 6 ? "it is a FIFO, not a regular file" : UnixFile.Message(error));
        }
        try
        {
            FileFacts facts = UnixFile.Stat(handle);
            RefuseKind(facts, path, forWriting: true);
            UnixFile.ClearNonBlocking(handle);
            var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            if (facts.Kind == FileKind.Regular)
            {
                stream.SetLength(0);
            }
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Makes a folder and those above it (the last with <paramref name="mode"/> where given); a file
    /// on the way is named, where .NET would say "The file '...' already exists." or "Could not find a part of the path".
    /// </summary>
    public static void MakeFolder(string folder, UnixFileMode? mode)
    {
        for (string? above = folder; above is not null; above = Path.GetDirectoryName(above))
        {
            FileFacts facts = UnixFile.Available ? UnixFile.Stat(above) : Directory.Exists(above) ? FileFacts.Missing with { Kind = FileKind.Folder } : File.Exists(above) ? FileFacts.Missing with { Kind = FileKind.Regular } : FileFacts.Missing;
            if (facts.Kind == FileKind.Folder)
            {
                break;
            }
            if (facts.Exists)
            {
                throw new IOException($"{above} is {(facts.Kind == FileKind.Regular ? "a file" : FileFacts.Describe(facts.Kind))} where a folder should be");
            }
        }
        try
        {
            if (mode is UnixFileMode own && UnixFile.Available)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
                Directory.CreateDirectory(folder, own);
            }
            else
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{folder} cannot be made: {Reason(e)}");
        }
    }

    /// <summary>A failure of .NET's file calls as a short reason of ours (its own texts quote whole paths in sentences).</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "a folder on its way is missing",
        FileNotFoundException => "there is no such file",
        IOException { HResult: 28 } => "the disk is full",
        IOException { HResult: 30 } => "the file system is read-only",
        IOException { HResult: 20 } => "a file is where a folder should be",
        IOException when e.Message.StartsWith("The file '", StringComparison.Ordinal) && e.Message.EndsWith("already exists.", StringComparison.Ordinal) => "a file is where a folder should be",
        _ => e.Message,
    };

    /// <summary>Why a file of this kind is not opened, or null when it may be.</summary>
    public static string? Refusal(FileKind kind, bool forWriting) => kind switch
    {
        FileKind.Missing or FileKind.Regular => null,
        FileKind.CharacterDevice when forWriting => null,
        _ => $"it is {FileFacts.Describe(kind)}, not a regular file",
    };

    private static void RefuseName(string path)
    {
        if (!PathText.IsUtf8(path))
        {
            throw new IOException("its name is not valid UTF-8, and tiltscape uses only paths whose names are UTF-8");
        }
    }

    private static void RefuseKind(FileFacts facts, string path, bool forWriting)
    {
        if (!facts.Exists && !forWriting)
        {
            throw new FileNotFoundException("there is no such file", path);
        }
        if (Refusal(facts.Kind, forWriting) is string refusal)
        {
            throw new IOException(refusal);
        }
    }

    // The size is read, not believed: files in /proc say 0 and a growing file says less.
    private static byte[] ReadBounded(Stream stream, int maxBytes)
    {
        var bytes = new MemoryStream();
        byte[] chunk = new byte[Math.Min(81920, maxBytes + 1)];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (bytes.Length + read > maxBytes)
            {
                throw new IOException($"it is larger than {Size(maxBytes)}, not read");
            }
            bytes.Write(chunk, 0, read);
        }
        return bytes.ToArray();
    }

    private static string Size(int bytes) =>
        bytes >= 1024 * 1024 ? $"{bytes / (1024 * 1024)} MiB" : bytes >= 1024 ? $"{bytes / 1024} KiB" : $"{bytes} bytes";
}
