namespace Tiltscape.Engine;

/// <summary>Scene data that cannot be loaded; the message names the file, the object and what is wrong.</summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string message)
        : base(message)
    {
    }

    public SceneDataException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public SceneDataException()
    {
    }
}
