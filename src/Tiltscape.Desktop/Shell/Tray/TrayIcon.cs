using System.Collections.Concurrent;

namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>
/// The tray icon of a running desktop background, as the frame loop sees it: one call a frame
/// (<see cref="Drain"/>) carries out what was clicked meanwhile and publishes what changed. The
/// bus lives on the tray's own threads; the two sides meet only in a lock-free queue of clicks and
/// a state swapped whole, so a frame with nothing clicked and nothing changed allocates nothing.
/// </summary>
public sealed class TrayIcon : IDisposable
{
    private readonly ITrayHost host;
    private readonly ConcurrentQueue<TrayAction> clicks = new();
    private readonly TrayConnection connection;
    private TrayState state;
    private bool quit;

    private TrayIcon(ITrayHost host, TrayActions actions, TextWriter error, string? address)
    {
        this.host = host;
        state = TrayState.Of(host);
        connection = new TrayConnection(() => Volatile.Read(ref state), Choose, actions, error);
        connection.Start(address);
    }

    /// <summary>Starts the icon on the session bus (where there is one: else nothing at all is shown or said).</summary>
    public static TrayIcon Start(ITrayHost host, string? preferencesPath, TextWriter error, string? address = null) =>
        new(host, new TrayActions(preferencesPath, Install.ProgramLocation.Find(), error), error, address);

    /// <summary>Whether the icon is registered with a tray watcher now (tests and diagnostics).</summary>
    public bool Registered => connection.Registered;

    /// <summary>Whether the host is paused, as the loop asks it.</summary>
    public bool Paused => host.Paused;

    /// <summary>Called on the main thread once a frame; false once Quit was clicked.</summary>
    public bool Drain()
    {
        while (clicks.TryDequeue(out TrayAction action))
        {
            switch (action)
            {
                case TrayAction.TogglePause:
                    host.Paused = !host.Paused;
                    break;
                case TrayAction.Recentre:
                    host.Recentre();
                    break;
                case TrayAction.Quit:
                    quit = true;
                    break;
            }
        }
        if (!state.Matches(host))
        {
            Volatile.Write(ref state, TrayState.Of(host));
            connection.Changed();
        }
        return !quit;
    }

    public void Dispose() => connection.Dispose();

    /// <summary>On the bus's thread: what belongs to the loop is queued for it, the rest is done there and then.</summary>
    private void Choose(TrayChoice choice)
    {
        if (choice.Action is TrayAction.TogglePause or TrayAction.Recentre or TrayAction.Quit)
        {
            clicks.Enqueue(choice.Action);
            return;
        }
        connection.Run(choice);
    }
}
