using Tiltscape.Desktop.Preferences;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell.Install;

/// <summary>
/// Keeps a catalogue's scenes of the user's in step with their folder. The folder is listed again
/// only when it changed itself: a scene made, removed or renamed changes it, since a scene is
/// renamed into place whole.
/// </summary>
public sealed class UserSceneList
{
    private readonly string root;
    private FileFacts seen;
    private bool listed;

    public UserSceneList(string root)
    {
        this.root = root;
    }

    /// <summary>Whether the catalogue's list of scenes changed.</summary>
    public bool Refresh(SceneCatalogue catalogue)
    {
        if (UnixFile.Available)
        {
            FileFacts now = StatOrMissing();
            if (listed && now == seen)
            {
                return false;
            }
            seen = now;
        }
        listed = true;
        return catalogue.SyncUserScenes(UserScenes.Find(root));
    }

    private FileFacts StatOrMissing()
    {
        try
        {
            return UnixFile.Stat(root);
        }
        catch (IOException)
        {
            return FileFacts.Missing;
        }
    }
}
