using System.Text.RegularExpressions;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Shell;

/// <summary>How many connections to the X server a running wallpaper holds: the window's own and one for everything else.</summary>
public sealed partial class X11BackgroundTests
{
    [SkippableTheory]
    [InlineData("--wallpaper")]
    [InlineData("--panel")]
    public void A_run_holds_the_windows_connection_and_one_other_whatever_its_parts_do(string mode)
    {
        OwnXServer server = Server();
        SetMonitor("L", Left, "screen");
        SetMonitor("R", Right, "none");
        Skip.If(Connections(Environment.ProcessId, server.Display) is null, "ss (iproute2) is not installed: the process's sockets cannot be matched with the X server's");

        StartedProgram run = Start(mode);
        if (mode == "--wallpaper")
        {
            Assert.True(Eventually.Holds(() => Filled(server.Screenshot(), Left) && Filled(server.Screenshot(), Right), timeoutSeconds: 40), "both monitors are not filled: " + run.Errors);
            // A monitor unplugged and plugged in again: the layout is read anew.
            Assert.NotNull(server.Tool("xrandr", "--delmonitor", "R"));
            Assert.True(Eventually.Holds(() => Geometry(run) == (Left.W, Left.H, 0, 0), timeoutSeconds: 10), $"the window did not follow the monitor taken away: {Geometry(run)}");
            SetMonitor("R2", Right, "none");
            Assert.True(Eventually.Holds(() => Filled(server.Screenshot(), Right), timeoutSeconds: 10), "the monitor plugged in again was not filled");
        }
        else
        {
            Assert.True(Eventually.Holds(() => MapState(run) == "IsViewable", timeoutSeconds: 40), $"the window was not shown: {run.Errors}");
            // The panel's first frames: its clicks are read from the X server from then on.
            Thread.Sleep(3000);
        }

        Assert.False(run.HasExited, run.Errors);
        Assert.Equal(2, Connections(run.Process.Id, server.Display));
    }

    /// <summary>
    /// The sockets of process <paramref name="pid"/> whose other end is the X server of
    /// <paramref name="display"/>; null where ss cannot tell.
    /// </summary>
    private static int? Connections(int pid, string display)
    {
        string number = display.TrimStart(':').Split('.')[0];
        string? listing = RunTool("ss", "-xn");
        if (listing is null)
        {
            return null;
        }
        // The server's end is named after its socket; the client's end is its peer.
        var clientEnds = new HashSet<string>();
        foreach (string line in listing.Split('\n'))
        {
            string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length >= 8 && f[0] == "u_str" && f[4].EndsWith($"/tmp/.X11-unix/X{number}", StringComparison.Ordinal))
            {
                clientEnds.Add(f[7]);
            }
        }
        int count = 0;
        foreach (string fd in Directory.GetFiles($"/proc/{pid}/fd"))
        {
            string? target = new FileInfo(fd).LinkTarget;
            if (target is not null && SocketInode().Match(target) is { Success: true } m && clientEnds.Contains(m.Groups[1].Value))
            {
                count++;
            }
        }
        return count;
    }

    private static string? RunTool(string tool, params string[] args)
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }
            using var p = System.Diagnostics.Process.Start(start)!;
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    [GeneratedRegex(@"^socket:\[(\d+)\]$", RegexOptions.CultureInvariant)]
    private static partial Regex SocketInode();
}
