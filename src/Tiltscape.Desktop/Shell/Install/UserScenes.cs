using Tiltscape.Desktop.Preferences;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell.Install;

/// <summary>
/// The user's own scenes: one folder each in $XDG_DATA_HOME/tiltscape/scenes, named as the scene
/// is named, with its "scene.json" and its pictures. The folder and each scene's folder are
/// hostile: a link, anything but a folder, a folder of another user or one every user may write
/// in is passed over.
/// </summary>
public static class UserScenes
{
    public const string SceneFile = "scene.json";

    public const int MaxNameLength = 64;

    /// <summary>Past these the folder is not read further.</summary>
    public const int MaxScenes = 256;

    public static string Folder(Func<string, string?> environment) => Path.Combine(new XdgFolders(environment).Data, "tiltscape", "scenes");

    /// <summary>Why a scene name is refused, or null: 1 to 64 letters, digits, spaces, "-" and "_", not starting with ".".</summary>
    public static string? NameRefusal(string name)
    {
        if (name.Length is 0 or > MaxNameLength)
        {
            return $"a scene's name is 1 to {MaxNameLength} characters";
        }
        foreach (char c in name)
        {
            if (!char.IsLetterOrDigit(c) && c is not (' ' or '-' or '_'))
            {
                return $"\"{name}\": a scene's name has only letters, digits, spaces, \"-\" and \"_\"";
            }
        }
        return name.Trim().Length != name.Length ? $"\"{name}\": a scene's name does not start or end with a space" : null;
    }

    /// <summary>The scenes of <paramref name="root"/> in name order; <paramref name="warn"/> hears of each one passed over.</summary>
    public static List<UserScene> Find(string root, Action<string>? warn = null)
    {
        var found = new List<UserScene>();
        // The folder itself may be a link (dotfile managers link ~/.local/share); its scenes may not.
        if (!UsableFolder(root, out _, followLinks: true))
        {
            return found;
        }
        string[] entries;
        try
        {
            entries = Directory.GetFileSystemEntries(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"{root}: {GuardedFile.Reason(e)}; no scenes of your own are read");
            return found;
        }
        Array.Sort(entries, StringComparer.Ordinal);
        foreach (string folder in entries)
        {
            string name = Path.GetFileName(folder);
            if (name.StartsWith('.'))
            {
                continue;
            }
            if (found.Count == MaxScenes)
            {
                warn?.Invoke($"{root}: more than {MaxScenes} scenes; the rest are not read");
                break;
            }
            if (NameRefusal(name) is string refusal)
            {
                warn?.Invoke($"{folder}: not read: {refusal}");
                continue;
            }
            if (!UsableFolder(folder, out string? why))
            {
                warn?.Invoke($"{folder}: not read: {why}");
                continue;
            }
            found.Add(Of(name, folder));
        }
        return found;
    }

    /// <summary>The scene of that name in <paramref name="root"/>, when its folder is usable; null otherwise.</summary>
    public static UserScene? Find(string root, string name)
    {
        string folder = Path.Combine(root, name);
        return NameRefusal(name) is null && UsableFolder(root, out _, followLinks: true) && UsableFolder(folder, out _) ? Of(name, folder) : null;
    }

    /// <summary>The scene of one folder (which may not be there yet).</summary>
    public static UserScene Of(string name, string folder)
    {
        string file = Path.Combine(folder, SceneFile);
        var pictures = new PictureMemo(folder);
        return new UserScene(name, file, () => SceneFiles.Read(file), pictures.Read) { Folder = folder };
    }

    /// <summary>A folder of this user (a link only where <paramref name="followLinks"/>); <paramref name="why"/> says what it is otherwise.</summary>
    private static bool UsableFolder(string path, out string? why, bool followLinks = false)
    {
        why = null;
        if (!UnixFile.Available)
        {
            return Directory.Exists(path);
        }
        FileFacts facts = UnixFile.Stat(path, followLinks);
        if (facts.Kind == FileKind.Missing)
        {
            why = "it is gone";
            return false;
        }
        if (facts.Kind != FileKind.Folder)
        {
            why = $"it is {FileFacts.Describe(facts.Kind)}, not a folder";
            return false;
        }
        if (facts.Owner != UnixFile.UserId)
        {
            why = "it belongs to another user";
            return false;
        }
        // Group write is left alone: with a group of one's own (umask 002) it is every folder's mode.
        if ((facts.Mode & UnixFileMode.OtherWrite) != 0)
        {
            why = "every user may write in it";
            return false;
        }
        return true;
    }
}
