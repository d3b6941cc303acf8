/*
 * Runs a private dbus-daemon so that tray tests do not touch the desktop's own bus. Start finds
 * the program on PATH, launches it and waits for the address it prints, which shows that it is
 * listening; only then is an instance made. The caller disposes the bus before the folder that
 * holds its socket.
 */
using System.Diagnostics;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Tray;

/// <summary>A session bus of the test's own: a real dbus-daemon on a socket in a folder of its own, ended by its process id.</summary>
internal sealed class SessionBus : IDisposable
{
    private readonly Process daemon;

    private SessionBus(Process daemon, string address)
    {
        this.daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    /// <summary>Null, with the reason, where dbus-daemon is missing or does not start.</summary>
    public static SessionBus? Start(TempFolder folder, out string? missing)
    {
        string? path = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':')
            .Select(d => Path.Combine(d, "dbus-daemon")).FirstOrDefault(File.Exists);
        if (path is null)
        {
            missing = "dbus-daemon is not installed (dbus-daemon; .ci/run installs it)";
            return null;
        }
        // With --nofork the started process is the daemon itself, so killing that process ends the
        // bus.
        var start = new ProcessStartInfo(path)
        {
            ArgumentList = { "--session", "--nofork", "--print-address", $"--address=unix:path={folder.File("bus")}" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process daemon = Process.Start(start)!;
        // Standard error is read and dropped, so a talkative daemon cannot block on a full pipe.
        daemon.ErrorDataReceived += (_, _) => { };
        daemon.BeginErrorReadLine();
        Task<string?> line = daemon.StandardOutput.ReadLineAsync();
        // A daemon that exits early closes its output and gives a null line, which counts as a
        // failure just as 20 seconds of silence or an empty line does.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { Length: > 0 } address)
        {
            // No instance will own this process, so it is ended and disposed here.
            if (!daemon.HasExited)
            {
                daemon.Kill();
            }
            daemon.WaitForExit();
            daemon.Dispose();
            missing = "dbus-daemon did not start";
            return null;
        }
        missing = null;
        return new SessionBus(daemon, address.Trim());
    }

    public void Dispose()
    {
        if (!daemon.HasExited)
        {
            daemon.Kill();
        }
        daemon.WaitForExit();
        daemon.Dispose();
    }
}
