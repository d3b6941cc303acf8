using System.Security.Cryptography;
using System.Text;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Panel.Thumbnails;

/// <summary>
/// Names a thumbnail by what it shows: the scene's name, and a version made of the scene's file,
/// the pictures it names (a scene of the user's), the shared assets, the program's build and the
/// size, so that any of them changing makes a new one.
/// </summary>
public static class ThumbnailVersion
{
    /// <summary>The code that draws a scene: a new build of any of it draws it anew.</summary>
    public static string Build { get; } = string.Join(
        '.',
        new[] { typeof(ThumbnailVersion).Assembly, typeof(World).Assembly, typeof(Wallpaper.Platform.WallpaperComponents).Assembly }
            .Select(a => a.ManifestModule.ModuleVersionId.ToString("N")));

    /// <summary>The file name's part for the scene: its name's hash, since a name may hold any character.</summary>
    public static string NameKey(string scene) => Hex(SHA256.HashData(Encoding.UTF8.GetBytes(scene)));

    /// <summary>The scene's version, or null when its file cannot be read (a SceneDataException says why).</summary>
    public static string? Of(SceneCatalogue catalogue, string scene, ThumbnailSize size, string build, PictureDigests? pictures = null)
    {
        byte[]? sceneBytes = catalogue.ReadScene(scene);
        if (sceneBytes is null)
        {
            return null;
        }
        byte[] shared = catalogue.ReadShared() ?? [];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{build}\n{size.Width}x{size.Height}\n{sceneBytes.Length}\n"));
        hash.AppendData(sceneBytes);
        hash.AppendData(Encoding.UTF8.GetBytes($"\n{shared.Length}\n"));
        hash.AppendData(shared);
        if (catalogue.UserSceneOf(scene) is { Folder: string folder })
        {
            pictures ??= new PictureDigests();
            foreach (string file in ScenePictureFiles.Of(sceneBytes))
            {
                hash.AppendData(Encoding.UTF8.GetBytes($"\n{file.Length}:{file}={pictures.Of(folder, file)}"));
            }
        }
        return Hex(hash.GetHashAndReset());
    }

    private static string Hex(byte[] hash) => Convert.ToHexStringLower(hash, 0, 8);
}
