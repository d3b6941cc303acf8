namespace Tiltscape.Desktop.Preferences;

/// <summary>
/// What the preference file looks like from outside, for the watcher's poll: the file a link
/// names, the link itself and the file behind it. A change of any of them means a fresh read.
/// </summary>
internal readonly record struct FileLook(string Target, FileFacts Link, FileFacts File)
{
    public static FileLook Of(string path)
    {
        try
        {
            if (!UnixFile.Available)
            {
                var info = new FileInfo(path);
                var facts = info.Exists ? FileFacts.Missing with { Kind = FileKind.Regular, Size = info.Length, ModifiedNanoseconds = info.LastWriteTimeUtc.Ticks } : FileFacts.Missing;
                return new FileLook(path, facts, facts);
            }
            FileFacts link = UnixFile.Stat(path, followLinks: false);
            return new FileLook(link.Kind == FileKind.Link ? TargetOf(path) : path, link, UnixFile.Stat(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A link loop or a folder that cannot be searched: as good as missing until it changes.
            return new FileLook(path, FileFacts.Missing, FileFacts.Missing);
        }
    }

    private static string TargetOf(string path)
    {
        FileSystemInfo? target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
        return target?.FullName ?? path;
    }
}
