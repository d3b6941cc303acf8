using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Shell.Install;

namespace Tiltscape.Desktop.Panel.Thumbnails;

/// <summary>
/// The thumbnails kept between runs, one PNG per scene version, in a folder of the user's own
/// (as the unpacked cache: never a link, another's, or one others can write; else there is no
/// cache). A file is written whole under a temporary name and renamed into place; writing one
/// removes the scene's older versions of that size.
/// </summary>
public sealed class ThumbnailCache
{
    private const string Extension = ".png";

    private ThumbnailCache(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>$XDG_CACHE_HOME/tiltscape/thumbnails (else ~/.cache/...).</summary>
    public static string DefaultFolder(Func<string, string?> environment) =>
        Path.Combine(new XdgFolders(environment).Cache, "tiltscape", "thumbnails");

    /// <summary>The cache in <paramref name="folder"/>, made when missing; null with the reason when it may not be used.</summary>
    public static ThumbnailCache? Open(string folder, out string? refused)
    {
        var cache = new ThumbnailCache(folder);
        refused = cache.Check();
        return refused is null ? cache : null;
    }

    /// <summary>The scene's thumbnail of this version, or null when there is none that reads back whole.</summary>
    public byte[]? Read(string scene, string version, ThumbnailSize size)
    {
        if (Check() is not null)
        {
            return null;
        }
        try
        {
            return ThumbnailPng.Decode(GuardedFile.ReadAll(PathOf(scene, version, size), ThumbnailPng.MaxBytes), size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Stores the thumbnail and removes the scene's other versions; throws IOException with the folder and a short reason.</summary>
    public void Write(string scene, string version, byte[] rgba, ThumbnailSize size)
    {
        if (Check() is { } refused)
        {
            throw new IOException(refused);
        }
        byte[] png = ThumbnailPng.Encode(rgba, size);
        string target = PathOf(scene, version, size);
        string temporary = Path.Combine(Folder, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (UnixFile.Available)
            {
                options.UnixCreateMode = GuardedFile.OwnerOnly;
            }
            using (var output = new FileStream(temporary, options))
            {
                output.Write(png);
            }
            File.Move(temporary, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw new IOException($"{Folder}: {GuardedFile.Reason(e)}");
        }
        RemoveOthers(scene, size, Path.GetFileName(target));
    }

    internal string PathOf(string scene, string version, ThumbnailSize size) => Path.Combine(Folder, Prefix(scene, size) + version + Extension);

    // A window and a desktop background may want both shapes: each keeps its own.
    private static string Prefix(string scene, ThumbnailSize size) => $"{ThumbnailVersion.NameKey(scene)}-{size.Width}x{size.Height}-";

    private void RemoveOthers(string scene, ThumbnailSize size, string kept)
    {
        string prefix = Prefix(scene, size);
        try
        {
            foreach (string path in Directory.EnumerateFiles(Folder))
            {
                string name = Path.GetFileName(path);
                string bare = name.TrimStart('.');
                if (bare.StartsWith(prefix, StringComparison.Ordinal) && !string.Equals(name, kept, StringComparison.Ordinal))
                {
                    TryDelete(path);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next write to try again.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Looked at before every use, since the folder may be swapped while the panel is open.</summary>
    private string? Check()
    {
        try
        {
            if (UnixFile.Available)
            {
                UnpackedCache.EnsureOwnFolder(Path.GetDirectoryName(Folder)!);
                UnpackedCache.EnsureOwnFolder(Folder);
            }
            else
            {
                Directory.CreateDirectory(Folder);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e is IOException && e.Message.Contains(" is not used: ", StringComparison.Ordinal) ? e.Message : $"{Folder} cannot be made: {GuardedFile.Reason(e)}";
        }
    }
}
