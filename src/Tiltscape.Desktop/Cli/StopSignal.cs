namespace Tiltscape.Desktop.Cli;

/// <summary>
/// Ctrl+C and SIGTERM. While a headless run listens, a signal asks it to stop after its frame (so
/// that it still writes its dump); at any other time the process ends as usual.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly CancellationTokenSource source = new();
    private volatile bool listening;

    public CancellationToken Token => source.Token;

    /// <summary>Whether a run is listening now.</summary>
    public bool Listening
    {
        get => listening;
        set => listening = value;
    }

    /// <summary>Asks for a stop; true when a listening run takes it (so the process should not end yet).</summary>
    public bool Request()
    {
        bool taken = listening && !source.IsCancellationRequested;
        source.Cancel();
        return taken;
    }

    public void Dispose() => source.Dispose();
}
