namespace Tiltscape.Desktop.Host;

/// <summary>A run could not be started (a scene that does not build, a log file that cannot be written). Exit status 1.</summary>
public sealed class SessionException : Exception
{
    public SessionException(string message)
        : base(message)
    {
    }
}
