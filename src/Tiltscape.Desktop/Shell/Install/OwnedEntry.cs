using System.Security.Cryptography;
using System.Text;
using Tiltscape.Desktop.Preferences;

namespace Tiltscape.Desktop.Shell.Install;

public enum EntryState
{
    /// <summary>Nothing there (or a link to nothing yet).</summary>
    Missing,

    /// <summary>Written by the program and unchanged since.</summary>
    Ours,

    /// <summary>Written by the program, then changed by the user or a desktop.</summary>
    Edited,

    /// <summary>A file the program did not write.</summary>
    Foreign,

    /// <summary>A FIFO, folder, device: never read, never replaced without --force.</summary>
    NotAFile,
}

/// <summary>An entry file as found: the name given, the file it is (a link followed), and whose it is.</summary>
public sealed record EntryLook(string Path, string Target, EntryState State, string? Text, string? Problem)
{
    public bool Linked => !string.Equals(Path, Target, StringComparison.Ordinal);

    /// <summary>How a message names it: the entry, and the file a link leads to.</summary>
    public string Named => Linked ? $"{Path} (a link to {Target})" : Path;
}

/// <summary>
/// Files the program writes into the user's folders and may later replace or remove: each carries
/// a checksum line of its own text, so that an entry the user has edited (or one the program never
/// wrote) is told apart and left alone. A link is followed: the file it names is rewritten, the link kept.
/// </summary>
public static class OwnedEntry
{
    public const string MarkKey = "X-Tiltscape-Checksum";

    /// <summary>Far beyond any desktop entry; a larger file is not one of ours.</summary>
    public const int MaxBytes = 256 * 1024;

    private const UnixFileMode DefaultMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>The text with its checksum line after it.</summary>
    public static string Marked(string text) => $"{text}{MarkKey}={Checksum(text)}\n";

    /// <summary>What is at <paramref name="path"/>; <paramref name="earlier"/> recognises what earlier versions wrote without a mark.</summary>
    public static EntryLook Look(string path, Func<string, bool>? earlier = null)
    {
        string target = path;
        try
        {
            target = Target(path);
            FileFacts facts = Facts(target);
            if (!facts.Exists)
            {
                return new EntryLook(path, target, EntryState.Missing, null, null);
            }
            if (GuardedFile.Refusal(facts.Kind, forWriting: false) is string refusal)
            {
                return new EntryLook(path, target, EntryState.NotAFile, null, refusal);
            }
            string text = GuardedFile.ReadText(target, MaxBytes);
            return new EntryLook(path, target, Classify(text, earlier), text, null);
        }
        catch (FileNotFoundException)
        {
            return new EntryLook(path, target, EntryState.Missing, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new EntryLook(path, target, EntryState.NotAFile, null, e is UnauthorizedAccessException ? "it cannot be read (permission denied)" : e.Message);
        }
    }

    /// <summary>Writes the marked text whole into the file the entry is (a temporary file beside it, then a rename), keeping its mode.</summary>
    public static void Write(EntryLook look, string text) => WriteWhole(look.Target, Marked(text));

    /// <summary>Writes a file whole, making its folder; a link's target is replaced, the link kept.</summary>
    public static void WriteWhole(string target, string text)
    {
        string folder = System.IO.Path.GetDirectoryName(target)!;
        GuardedFile.MakeFolder(folder, mode: null);
        FileFacts existing = Facts(target);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (UnixFile.Available)
        {
            options.UnixCreateMode = existing.Kind == FileKind.Regular ? existing.Mode & ~(UnixFileMode.SetUser | UnixFileMode.SetGroup) : DefaultMode;
        }
        string temporary = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(target)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(new UTF8Encoding(false).GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException(GuardedFile.Reason(e));
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    /// <summary>Removes the entry: a link itself (the file it names is the user's), else the file.</summary>
    public static void Remove(EntryLook look)
    {
        try
        {
            File.Delete(look.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{look.Path} cannot be removed: {GuardedFile.Reason(e)}");
        }
    }

    private static EntryState Classify(string text, Func<string, bool>? earlier)
    {
        string mark = "\n" + MarkKey + "=";
        int at = text.LastIndexOf(mark, StringComparison.Ordinal);
        if (at < 0)
        {
            return earlier is not null && earlier(text) ? EntryState.Ours : EntryState.Foreign;
        }
        string body = text[..(at + 1)];
        return string.Equals(Marked(body), text, StringComparison.Ordinal) ? EntryState.Ours : EntryState.Edited;
    }

    private static string Checksum(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32];

    private static string Target(string path)
    {
        FileFacts link = UnixFile.Available ? UnixFile.Stat(path, followLinks: false) : FileFacts.Missing;
        if (link.Kind != FileKind.Link)
        {
            return path;
        }
        // A loop or a chain too long throws: said as the entry's problem.
        FileSystemInfo? final = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
        return final?.FullName ?? path;
    }

    private static FileFacts Facts(string path)
    {
        if (UnixFile.Available)
        {
            return UnixFile.Stat(path);
        }
        return File.Exists(path) ? FileFacts.Missing with { Kind = FileKind.Regular } : Directory.Exists(path) ? FileFacts.Missing with { Kind = FileKind.Folder } : FileFacts.Missing;
    }

}
