using Microsoft.Win32.SafeHandles;
using Tiltscape.Desktop.Preferences;

namespace Tiltscape.Desktop.Shell.Install;

/// <summary>
/// The user's cache of unpacked program files. A copy is used only when it is the program's own:
/// the folder and each file a plain one of this user that nobody else can write, with the
/// program's bytes. Anything else is set aside and unpacked again, under a lock on the cache
/// folder so that two starts at once never replace a copy the other is reading.
/// </summary>
internal static class UnpackedCache
{
    private const UnixFileMode OthersWrite = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static string Provide(string cache, string target, CarriedFiles carried)
    {
        if (!UnixFile.Available)
        {
            return Matches(target, carried) ? target : Unpack(cache, target, carried);
        }
        EnsureOwnFolder(cache);
        if (Matches(target, carried))
        {
            return target;
        }
        using SafeFileHandle held = Lock(cache);
        return Matches(target, carried) ? target : Unpack(cache, target, carried);
    }

    /// <summary>Whether <paramref name="folder"/> holds the carried files exactly, as this user's own.</summary>
    public static bool Matches(string folder, CarriedFiles carried)
    {
        try
        {
            if (!UnixFile.Available)
            {
                return carried.Files.All(f => File.Exists(Path.Combine(folder, f.Key)) && File.ReadAllBytes(Path.Combine(folder, f.Key)).AsSpan().SequenceEqual(f.Value));
            }
            if (!Trusted(UnixFile.Stat(folder, followLinks: false), FileKind.Folder))
            {
                return false;
            }
            foreach ((string name, byte[] bytes) in carried.Files)
            {
                string path = Path.Combine(folder, name);
                FileFacts look = UnixFile.Stat(path, followLinks: false);
                if (!Trusted(look, FileKind.Regular) || look.Size != bytes.Length)
                {
                    return false;
                }
                using SafeFileHandle handle = UnixFile.OpenForReading(path, out _);
                if (handle.IsInvalid || !UnixFile.Stat(handle).SameFileAs(look))
                {
                    return false;
                }
                using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
                byte[] read = new byte[bytes.Length + 1];
                int total = 0;
                for (int n; total < read.Length && (n = stream.Read(read, total, read.Length - total)) > 0;)
                {
                    total += n;
                }
                if (total != bytes.Length || !read.AsSpan(0, total).SequenceEqual(bytes))
                {
                    return false;
                }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Trusted(FileFacts facts, FileKind kind) =>
        facts.Kind == kind && facts.Owner == UnixFile.UserId && (facts.Mode & OthersWrite) == 0;

    // The program's own cache folder: made for this user alone, never a link, never another's,
    // in a folder where nobody else can swap it (theirs, root's, or one with the sticky bit).
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    internal static void EnsureOwnFolder(string cache)
    {
        string parent = Path.GetDirectoryName(cache)!;
        if (!UnixFile.Stat(cache, followLinks: false).Exists)
        {
            Directory.CreateDirectory(parent);
            try
            {
                Directory.CreateDirectory(cache, OwnerFolder);
            }
            catch (IOException) when (UnixFile.Stat(cache, followLinks: false).Exists)
            {
                // Made at the same moment by another start, or planted: looked at below.
            }
        }
        FileFacts own = UnixFile.Stat(cache, followLinks: false);
        string? problem = own.Kind switch
        {
            FileKind.Link => "it is a link",
            FileKind.Folder when own.Owner != UnixFile.UserId => $"it belongs to another user (uid {own.Owner})",
            FileKind.Folder when (own.Mode & OthersWrite) != 0 => "other users can write to it",
            FileKind.Folder => null,
            FileKind.Regular => "it is a file",
            _ => $"it is {FileFacts.Describe(own.Kind)}",
        };
        FileFacts above = UnixFile.Stat(parent);
        if (problem is null && (above.Owner != UnixFile.UserId && above.Owner != 0
            || (above.Mode & OthersWrite) != 0 && (above.Mode & UnixFileMode.StickyBit) == 0))
        {
            problem = $"other users can replace it (in {parent})";
        }
        if (problem is not null)
        {
            throw new IOException($"{cache} is not used: {problem}; remove it, or set XDG_CACHE_HOME to a folder of your own");
        }
    }

    private static SafeFileHandle Lock(string cache)
    {
        SafeFileHandle handle = UnixFile.OpenForReading(cache, out int error);
        if (handle.IsInvalid)
        {
            handle.Dispose();
            throw UnixFile.Failure(cache, error);
        }
        if (!UnixFile.Stat(handle).SameFileAs(UnixFile.Stat(cache, followLinks: false)))
        {
            handle.Dispose();
            throw new IOException($"{cache} changed while it was being locked");
        }
        if (UnixFile.WaitForExclusiveLock(handle) is int failed and not 0)
        {
            handle.Dispose();
            throw UnixFile.Failure(cache, failed);
        }
        return handle;
    }

    private static string Unpack(string cache, string target, CarriedFiles carried)
    {
        string fresh = Path.Combine(cache, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}");
        try
        {
            if (UnixFile.Available)
            {
                Directory.CreateDirectory(fresh, OwnerFolder);
            }
            else
            {
                Directory.CreateDirectory(fresh);
            }
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (UnixFile.Available)
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            foreach ((string name, byte[] bytes) in carried.Files)
            {
                // No fsync: a copy a crash leaves short fails the check and is unpacked again.
                using var output = new FileStream(Path.Combine(fresh, name), options);
                output.Write(bytes);
            }
            if (!Matches(fresh, carried))
            {
                throw new IOException("the unpacked files do not read back as written");
            }
            SetAside(cache, target);
            Directory.Move(fresh, target);
            return target;
        }
        finally
        {
            Remove(fresh);
        }
    }

    // Whatever is in the way (a planted folder, a link, a damaged copy) is renamed first, so the
    // name is never without a whole copy for longer than two renames, then removed as far as it can be.
    private static void SetAside(string cache, string target)
    {
        FileFacts there = UnixFile.Available ? UnixFile.Stat(target, followLinks: false) : Directory.Exists(target) ? FileFacts.Missing with { Kind = FileKind.Folder } : FileFacts.Missing;
        if (!there.Exists)
        {
            return;
        }
        string aside = Path.Combine(cache, $".stale.{Guid.NewGuid():N}");
        if (UnixFile.Available)
        {
            UnixFile.Rename(target, aside);
        }
        else
        {
            Directory.Move(target, aside);
        }
        Remove(aside);
    }

    private static void Remove(string path)
    {
        try
        {
            FileFacts facts = UnixFile.Available ? UnixFile.Stat(path, followLinks: false) : Directory.Exists(path) ? FileFacts.Missing with { Kind = FileKind.Folder } : FileFacts.Missing;
            if (facts.Kind == FileKind.Folder)
            {
                Directory.Delete(path, recursive: true);
            }
            else if (facts.Exists)
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Files of another user's in a folder set aside: it no longer has the build's name.
        }
    }
}
