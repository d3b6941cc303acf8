using Tiltscape.Desktop.Cli;

namespace Tiltscape.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Shell.Install.CarriedNativeLibraries.Use();
        using var stop = new StopSignal();
        // A second Ctrl+C ends a headless run at once.
        Console.CancelKeyPress += (_, e) => e.Cancel = stop.Request();
        using IDisposable signals = stop.ListenToSignals();
        return CommandLine.Run(args, new CliContext { Stop = stop });
    }
}
