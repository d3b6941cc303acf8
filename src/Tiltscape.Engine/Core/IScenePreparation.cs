namespace Tiltscape.Engine;

/// <summary>
/// Gets a scene's files ready before a requested load, off the main thread, so that the scene on
/// screen goes on while they are read (a host with a window has one; a headless run loads at once).
/// </summary>
public interface IScenePreparation
{
    /// <summary>Whether the scene can be loaded now; false starts getting it ready, and the load waits for a later frame.</summary>
    bool Ready(SceneCatalogue catalogue, string name);
}
