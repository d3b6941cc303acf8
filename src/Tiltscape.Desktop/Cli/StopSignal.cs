using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Cli;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP (the session or terminal going away). While a run listens, a signal
/// asks it to stop after its frame (so that it still writes its dump, its closing line, and lets
/// its lock go); at any other time the process ends as usual.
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

    /// <summary>Routes SIGTERM and SIGHUP to <see cref="Request"/> until the result is disposed.</summary>
    public IDisposable ListenToSignals()
    {
        PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => c.Cancel = Request());
        PosixSignalRegistration hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => c.Cancel = Request());
        return new Registrations(term, hangUp);
    }

    public void Dispose() => source.Dispose();

    private sealed class Registrations(PosixSignalRegistration term, PosixSignalRegistration hangUp) : IDisposable
    {
        public void Dispose()
        {
            hangUp.Dispose();
            term.Dispose();
        }
    }
}
