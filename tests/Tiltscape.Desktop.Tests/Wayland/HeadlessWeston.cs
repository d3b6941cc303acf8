/*
 * Runs a headless weston with the help of HeadlessSway's static methods, for tests of a compositor
 * without a background layer. Start prepares a private runtime folder, switches to the
 * unprivileged account when run as root, and returns once the Wayland socket exists. RuntimeFolder
 * is where a client finds that socket. Dispose stops weston first and then deletes the folder.
 */
using System.Diagnostics;

namespace Tiltscape.Desktop.Tests.Wayland;

/// <summary>A headless weston: a real Wayland compositor that, like GNOME's, offers programs no background layer.</summary>
internal sealed class HeadlessWeston : IDisposable
{
    private readonly Process process;

    private HeadlessWeston(string folder, Process process)
    {
        RuntimeFolder = folder;
        this.process = process;
    }

    public string RuntimeFolder { get; }

    /// <summary>Why no headless weston can run here, or null.</summary>
    public static string? WhyNot() =>
        HeadlessSway.Find("weston") is null ? "weston is not installed (.ci/run installs it)"
        : HeadlessSway.IsRoot() && HeadlessSway.Account(HeadlessSway.UserName) is null ? $"there is no user {HeadlessSway.UserName} to run weston as (.ci/run makes one)"
        : null;

    public static HeadlessWeston Start()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tiltscape-weston-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (HeadlessSway.IsRoot() && HeadlessSway.Account(HeadlessSway.UserName) is { } a)
        {
            // The folder is still empty, so its own owner is all there is to change.
            HeadlessSway.Run("chown", $"{a.Uid}:{a.Gid}", folder);
            start.FileName = HeadlessSway.Find("setpriv")!;
            // The weston path comes last, after "--", so the options added below are read by
            // weston and not by setpriv.
            foreach (string arg in (string[])[$"--reuid={a.Uid}", $"--regid={a.Gid}", "--clear-groups", "--", HeadlessSway.Find("weston")!])
            {
                start.ArgumentList.Add(arg);
            }
        }
        else
        {
            start.FileName = HeadlessSway.Find("weston")!;
        }
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // The socket name is fixed because the wait at the end looks for that file. An idle time
        // of 0 keeps weston from going idle during a long test.
        foreach (string arg in (string[])["--backend=headless-backend.so", "--socket=wayland-1", "--idle-time=0"])
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/local/bin:/usr/bin:/bin";
        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        Process process = Process.Start(start)!;
        // The output is thrown away, but it has to be read, or weston would block once a pipe is
        // full.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var weston = new HeadlessWeston(folder, process);
        // The wait ends at the socket or at an early exit, so a crash is noticed at once; the
        // second check tells the two apart.
        Assert.True(
            Support.Eventually.Holds(() => File.Exists(Path.Combine(folder, "wayland-1")) || process.HasExited, timeoutSeconds: 20) && !process.HasExited,
            "weston did not start");
        return weston;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // SIGTERM first, then a kill if weston is still running after five seconds.
            _ = HeadlessSway.Kill(process.Id, 15);
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                process.WaitForExit();
            }
        }
        process.Dispose();
        try
        {
            Directory.Delete(RuntimeFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
