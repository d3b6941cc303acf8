using System.Security.Cryptography;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Shell.Install;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Panel.Thumbnails;

/// <summary>
/// The hashes of a scene's picture files, for its thumbnail's version: each read through the
/// pictures' own guarded read, and read again only once the file looks changed (another inode,
/// size or time), so that opening the panel costs a look at each file, not a read.
/// </summary>
public sealed class PictureDigests
{
    private readonly Dictionary<string, (FileFacts Facts, string Digest)> known = new(StringComparer.Ordinal);

    /// <summary>Counts the files read whole, for tests.</summary>
    public int Reads { get; private set; }

    /// <summary>What the picture is; a file that cannot be read gives why, so that its fixing makes another version.</summary>
    public string Of(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        FileFacts facts = UnixFile.Available && PictureNames.Refusal(file) is null ? Look(path) : FileFacts.Missing;
        if (facts.Exists && known.TryGetValue(path, out var kept) && kept.Facts == facts)
        {
            return kept.Digest;
        }
        string digest;
        try
        {
            byte[] bytes = PictureFiles.ReadBytes(folder, file);
            Reads++;
            digest = Convert.ToHexStringLower(SHA256.HashData(bytes));
        }
        catch (PictureException e)
        {
            known.Remove(path);
            return "unread: " + e.Message;
        }
        if (facts.Exists)
        {
            known[path] = (facts, digest);
        }
        return digest;
    }

    private static FileFacts Look(string path)
    {
        try
        {
            return UnixFile.Stat(path);
        }
        catch (IOException)
        {
            return FileFacts.Missing;
        }
    }
}
