using Tiltscape.Desktop.Preferences;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell.Install;

/// <summary>The scene files of a folder, each read as the preference file is: a regular file of bounded size, or none.</summary>
public static class SceneFiles
{
    /// <summary>Far beyond the largest scene (about 2 MiB).</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>The built-in scenes of <paramref name="directory"/>, then the user's own of <paramref name="userFolder"/> (<see cref="UserScenes"/>; null: none).</summary>
    public static SceneCatalogue Catalogue(string directory, string? userFolder, Action<string>? warn = null)
    {
        SceneCatalogue catalogue = SceneCatalogue.FromDirectory(directory, Read);
        if (userFolder is null)
        {
            return catalogue;
        }
        catalogue.FindUserScenesWith(name => UserScenes.Find(userFolder, name));
        foreach (UserScene scene in UserScenes.Find(userFolder, warn))
        {
            if (!catalogue.AddUserScene(scene))
            {
                warn?.Invoke($"your scene \"{scene.Name}\" is not used: a built-in scene has that name");
            }
        }
        return catalogue;
    }

    /// <summary>Only the built-in scenes.</summary>
    public static SceneCatalogue BuiltIn(string directory) => SceneCatalogue.FromDirectory(directory, Read);

    /// <summary>A scene file's bytes; null when it is missing; a SceneDataException saying why when it is not a regular file, too large or unreadable.</summary>
    public static byte[]? Read(string path)
    {
        try
        {
            return GuardedFile.ReadAll(path, MaxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException($"{Path.GetFileName(path)}: {(e is UnauthorizedAccessException ? "permission denied" : e.Message)}");
        }
    }
}
