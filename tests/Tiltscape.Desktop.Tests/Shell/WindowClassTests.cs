/*
 * Starts the built program on the current display, finds its window by process id, and reads the
 * window's class and title as a dock would. Tool runs xwininfo and xprop and returns their text;
 * the test polls with them until the title names the scene or 15 seconds have passed. The program
 * is killed in the end, whatever the result.
 */
using System.Diagnostics;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Shell;

/// <summary>Docks and task bars match a window to its desktop entry by WM_CLASS: the window says "tiltscape", whatever its title.</summary>
public sealed class WindowClassTests
{
    [SkippableFact]
    public void The_window_class_is_tiltscape_and_the_title_names_the_scene()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display: run under xvfb-run");
        Skip.IfNot(File.Exists("/usr/bin/xprop") && File.Exists("/usr/bin/xwininfo"), "xprop and xwininfo are not installed");
        using var folder = new TempFolder();
        var start = new ProcessStartInfo(BuiltProgram.Path) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])["--prefs", folder.File("preferences.json"), "--log", folder.File("log"), "--scene", "Scene 5", "--seconds", "20"])
        {
            start.ArgumentList.Add(a);
        }
        // Together with the paths above, this keeps the program's state out of the user's own
        // folders.
        start.Environment["XDG_STATE_HOME"] = folder.File("state");
        using Process window = Process.Start(start)!;
        try
        {
            string? found = null;
            // The window opens titled "tiltscape" (GLFW takes the class from it) and is retitled after.
            for (var clock = Stopwatch.StartNew(); found?.Contains("Scene 5", StringComparison.Ordinal) != true && clock.Elapsed < TimeSpan.FromSeconds(15); Thread.Sleep(200))
            {
                // The first word of a child's line is its window id; other lines are dropped. The
                // line break after the process id matters: without it, 123 would also match 1234.
                found = Tool("xwininfo", "-root", "-children").Split('\n')
                    .Select(line => line.Trim().Split(' ')[0])
                    .Where(id => id.StartsWith("0x", StringComparison.Ordinal))
                    .Select(id => Tool("xprop", "-id", id, "_NET_WM_PID", "WM_CLASS", "WM_NAME"))
                    .FirstOrDefault(props => props.Contains($"_NET_WM_PID(CARDINAL) = {window.Id}\n", StringComparison.Ordinal));
            }
            Assert.NotNull(found);
            // WM_CLASS holds two strings, the instance and the class, and both must be the
            // program's name.
            Assert.Contains("WM_CLASS(STRING) = \"tiltscape\", \"tiltscape\"", found, StringComparison.Ordinal);
            Assert.Contains("Scene 5", found, StringComparison.Ordinal);
        }
        finally
        {
            // Runs after a failed assertion too, so no window is left on the display for later
            // tests.
            window.Kill();
            window.WaitForExit();
        }
    }

    private static string Tool(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process process = Process.Start(start)!;
        // Read to the end before waiting: a tool blocked on a full pipe would never exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }
}
