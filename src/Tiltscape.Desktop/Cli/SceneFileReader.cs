using Tiltscape.Desktop.Preferences;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Cli;

/// <summary>One read of a file to check: its bytes, or why there are none.</summary>
public readonly record struct SceneFileRead(byte[]? Bytes, FileKind Kind, string? Refusal)
{
    public bool Missing => Kind == FileKind.Missing;
}

/// <summary>
/// Reads a scene file someone hands the checker as hostile: only a regular file, opened without
/// waiting on a FIFO, never more than <see cref="SceneChecker.MaxBytes"/> bytes whatever its size says.
/// </summary>
public static class SceneFileReader
{
    public static SceneFileRead Read(string path)
    {
        try
        {
            return UnixFile.Available ? ReadUnix(path) : ReadManaged(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new SceneFileRead(null, FileKind.Missing, "no such file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SceneFileRead(null, FileKind.Regular, $"cannot be read: {e.Message}");
        }
    }

    private static string TooLarge => $"larger than {SceneChecker.MaxBytes / (1024 * 1024)} MiB, not read";

    private static SceneFileRead ReadUnix(string path)
    {
        FileFacts before = UnixFile.Stat(path);
        if (before.Kind != FileKind.Regular)
        {
            return NotAFile(before.Kind);
        }
        using Microsoft.Win32.SafeHandles.SafeFileHandle handle = UnixFile.OpenForReading(path, out int error);
        if (handle.IsInvalid)
        {
            throw error == UnixFile.NoSuchFile ? new FileNotFoundException(path) : new IOException(UnixFile.Message(error));
        }
        FileFacts facts = UnixFile.Stat(handle);
        if (facts.Kind != FileKind.Regular)
        {
            // Swapped for something else between the look and the open.
            return NotAFile(facts.Kind);
        }
        if (facts.Size > SceneChecker.MaxBytes)
        {
            return new SceneFileRead(null, FileKind.Regular, TooLarge);
        }
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        return ReadBounded(stream);
    }

    private static SceneFileRead ReadManaged(string path)
    {
        if (Directory.Exists(path))
        {
            return NotAFile(FileKind.Folder);
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadBounded(stream);
    }

    private static SceneFileRead NotAFile(FileKind kind) =>
        new(null, kind, kind == FileKind.Missing ? "no such file" : $"is {FileFacts.Describe(kind)}, not a scene file");

    // The size is read, not believed: a growing file says less than it holds.
    private static SceneFileRead ReadBounded(Stream stream)
    {
        var bytes = new MemoryStream();
        byte[] chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (bytes.Length + read > SceneChecker.MaxBytes)
            {
                return new SceneFileRead(null, FileKind.Regular, TooLarge);
            }
            bytes.Write(chunk, 0, read);
        }
        return new SceneFileRead(bytes.ToArray(), FileKind.Regular, null);
    }
}
