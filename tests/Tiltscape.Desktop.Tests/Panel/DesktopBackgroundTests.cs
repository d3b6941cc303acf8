/*
 * Starts the program in wallpaper mode and checks, with xprop and xwininfo, what the X server
 * reports about its window. The window is found by process id, its properties are polled until the
 * awaited ones have arrived, and its size is compared with the root window's. The same 30-second
 * clock covers both waits. The process is ended before the temporary folders it uses are deleted.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tiltscape.Desktop.Tests.Panel;

/// <summary>Runs the program with --wallpaper on the test display and reads its window back with the X11 tools.</summary>
public sealed partial class DesktopBackgroundTests
{
    [SkippableFact]
    public void Wallpaper_mode_makes_the_window_the_desktop_background_of_the_monitor()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display (DISPLAY is unset; run the tests under xvfb-run)");
        // A tool that is missing or exits with an error gives null, so either one skips the test.
        Skip.If(Tool("xprop", "-version") is null || Tool("xwininfo", "-version") is null, "xprop and xwininfo (x11-utils) are not installed");
        using var prefs = new PanelFixture();
        using var runtime = new Support.TempFolder();

        using Process program = Start(runtime.Path, "--wallpaper", "--prefs", prefs.Path, "--seconds", "30");
        try
        {
            string? window = null;
            var clock = Stopwatch.StartNew();
            // Stops early when the program exits, since no window can appear after that.
            while (window is null && clock.Elapsed < TimeSpan.FromSeconds(30) && !program.HasExited)
            {
                Thread.Sleep(250);
                window = FindWindowOf(program.Id);
            }
            // The error stream is read to its end only after an exit; on a running program that
            // read would block.
            Assert.True(window is not null, "no window of the program appeared: " + (program.HasExited ? program.StandardError.ReadToEnd() : "still running"));

            // The properties are set one after another right after the window opens: wait until the first and the last are there.
            string props = string.Empty;
            // The clock is not restarted, so a late window leaves less time here. If time runs out
            // the loop just ends, and the assertions below show which property is missing.
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && !(props.Contains("_NET_WM_WINDOW_TYPE_DESKTOP", StringComparison.Ordinal) && props.Contains("Client accepts input", StringComparison.Ordinal)))
            {
                props = Tool("xprop", "-id", window!, "_NET_WM_WINDOW_TYPE", "_NET_WM_STATE", "_NET_WM_DESKTOP", "WM_HINTS", "_MOTIF_WM_HINTS") ?? string.Empty;
                Thread.Sleep(100);
            }
            Assert.Contains("_NET_WM_WINDOW_TYPE(ATOM) = _NET_WM_WINDOW_TYPE_DESKTOP", props);
            Assert.Contains("_NET_WM_STATE_BELOW", props);
            Assert.Contains("_NET_WM_STATE_STICKY", props);
            Assert.Contains("_NET_WM_STATE_SKIP_TASKBAR", props);
            // The value is 0xFFFFFFFF, which the window manager hints define as being on all
            // desktops.
            Assert.Contains("_NET_WM_DESKTOP(CARDINAL) = 4294967295", props);
            Assert.Contains("Client accepts input or input focus: False", props);
            // Only the first two fields are compared; the text after them is not checked.
            Assert.Contains("_MOTIF_WM_HINTS(_MOTIF_WM_HINTS) = 0x2, 0x0", props);

            // Monitor 0 of a bare X server is the whole screen.
            (int W, int H) screen = Size(Tool("xwininfo", "-root")!);
            Assert.Equal(screen, Size(Tool("xwininfo", "-id", window!)!));
        }
        finally
        {
            if (!program.HasExited)
            {
                program.Kill();
            }
            // A kill does not wait, so this does; the folders are deleted when the method leaves
            // its using scope.
            program.WaitForExit();
        }
    }

    /// <summary>
    /// Prefers the native launcher beside the tests and falls back to running the dll through
    /// dotnet. The caller must end the process.
    /// </summary>
    private static Process Start(string runtimeFolder, params string[] args)
    {
        string host = Path.Combine(AppContext.BaseDirectory, "tiltscape");
        var start = File.Exists(host) ? new ProcessStartInfo(host) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "tiltscape.dll") } };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        // A lock folder of its own: other tests may run a background on the same display at the same time.
        start.Environment["XDG_RUNTIME_DIR"] = runtimeFolder;
        Process p = Process.Start(start)!;
        // The wallpaper's log is not read; keep the pipe from filling.
        p.OutputDataReceived += (_, _) => { };
        // Without this call the handler above receives nothing and the output pipe is not drained.
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>
    /// Goes through the windows in the server's tree and asks each for its process id, returning
    /// the first match or null. The "= " in the comparison keeps process 41 from matching a window
    /// of process 141. Null also covers a failed tool, and the caller simply tries again.
    /// </summary>
    private static string? FindWindowOf(int pid)
    {
        string? tree = Tool("xwininfo", "-root", "-tree");
        if (tree is null)
        {
            return null;
        }
        foreach (Match m in WindowId().Matches(tree))
        {
            string? owner = Tool("xprop", "-id", m.Groups[1].Value, "_NET_WM_PID");
            if (owner is not null && owner.Trim().EndsWith("= " + pid, StringComparison.Ordinal))
            {
                return m.Groups[1].Value;
            }
        }
        return null;
    }

    /// <summary>
    /// Takes the first width and height in xwininfo's text. Text without them makes the parse
    /// throw, which fails the test.
    /// </summary>
    private static (int, int) Size(string xwininfo) =>
        (int.Parse(WidthLine().Match(xwininfo).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
         int.Parse(HeightLine().Match(xwininfo).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Returns the tool's standard output, or null when it cannot be started or exits with a code
    /// other than zero. Output is read before waiting for the exit, because a tool with a full pipe
    /// would not finish.
    /// </summary>
    private static string? Tool(string name, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }
            using Process p = Process.Start(start)!;
            string output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Multiline lets the anchor match at every line. The required indent picks the tree's entries
    /// and passes over ids that stand later in a line.
    /// </summary>
    [GeneratedRegex(@"^\s+(0x[0-9a-f]+)", RegexOptions.Multiline)]
    private static partial Regex WindowId();

    [GeneratedRegex(@"Width: (\d+)")]
    private static partial Regex WidthLine();

    [GeneratedRegex(@"Height: (\d+)")]
    private static partial Regex HeightLine();
}
