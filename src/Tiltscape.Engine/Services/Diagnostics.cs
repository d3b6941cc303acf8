namespace Tiltscape.Engine;

/// <summary>
/// The engine's own messages (refused scenes, failing steps, missing companions), kept apart from
/// the debug log. Repeats of one message from one source are dropped.
/// </summary>
public sealed class Diagnostics
{
    private readonly Action<string> sink;
    private readonly HashSet<(object Source, string Message)> reported = [];
    private readonly List<string> messages = [];

    /// <summary>How many messages are kept for <see cref="Messages"/>; a wallpaper runs for days.</summary>
    public const int KeptMessages = 1000;

    public Diagnostics(Action<string>? sink = null)
    {
        this.sink = sink ?? (_ => { });
    }

    /// <summary>The messages reported so far, in order (the latest <see cref="KeptMessages"/>).</summary>
    public IReadOnlyList<string> Messages => messages;

    public void Warn(string message)
    {
        if (messages.Count == KeptMessages)
        {
            messages.RemoveAt(0);
        }
        messages.Add(message);
        sink(message);
    }

    /// <summary>Reports a message once per source; later calls with the same pair cost a lookup.</summary>
    public void WarnOnce(object source, string message)
    {
        if (reported.Add((source, message)))
        {
            Warn(source is Component c ? $"{c.GameObject?.Name} ({c.GetType().Name}): {message}" : message);
        }
    }

    /// <summary>Forgets what a source reported, so that a new scene reports afresh.</summary>
    internal void Forget(Predicate<object> source) => reported.RemoveWhere(p => source(p.Source));
}
