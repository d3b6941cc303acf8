namespace Tiltscape.Desktop;

/// <summary>A mistake in what the user asked for; the message is one line naming the argument. Exit status 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }
}
