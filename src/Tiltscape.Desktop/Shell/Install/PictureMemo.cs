using Tiltscape.Desktop.Preferences;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell.Install;

/// <summary>
/// The pictures of one scene folder decoded lately, kept while something still holds their
/// pixels: a user's scene is checked, then built, and its pictures are decoded once for both. A
/// file that changed (another inode, size or time) is decoded anew.
/// </summary>
internal sealed class PictureMemo
{
    private readonly string folder;
    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> decoded = new(StringComparer.Ordinal);

    public PictureMemo(string folder)
    {
        this.folder = folder;
    }

    public Picture Read(string file)
    {
        FileFacts facts = UnixFile.Available && PictureNames.Refusal(file) is null ? UnixFile.Stat(Path.Combine(folder, file)) : FileFacts.Missing;
        lock (gate)
        {
            if (facts.Exists && decoded.TryGetValue(file, out Entry? kept) && kept.Facts == facts && kept.Pixels.TryGetTarget(out byte[]? pixels))
            {
                return new Picture(kept.Width, kept.Height, pixels);
            }
        }
        Picture picture = PictureFiles.Read(folder, file);
        if (facts.Exists)
        {
            lock (gate)
            {
                decoded[file] = new Entry(facts, picture.Width, picture.Height, new WeakReference<byte[]>(picture.Pixels));
            }
        }
        return picture;
    }

    private sealed record Entry(FileFacts Facts, int Width, int Height, WeakReference<byte[]> Pixels);
}
