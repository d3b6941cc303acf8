using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Wayland;

/// <summary>The built program running as a Wayland background, its standard error read line by line.</summary>
internal sealed class WallpaperProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder error = new();
    private readonly Lock gate = new();

    public WallpaperProcess(HeadlessSway sway, params string[] args)
        : this(sway, new Dictionary<string, string>(), args)
    {
    }

    /// <summary>Started with these environment variables set over the compositor's client environment.</summary>
    public WallpaperProcess(HeadlessSway sway, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo(BuiltProgram.Path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        sway.ClientEnvironment(start);
        foreach (KeyValuePair<string, string> variable in environment)
        {
            start.Environment[variable.Key] = variable.Value;
        }
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (gate)
                {
                    error.AppendLine(e.Data);
                }
            }
        };
        // The wallpaper's own log is not read; keep the pipe from filling.
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public string Error
    {
        get
        {
            lock (gate)
            {
                return error.ToString();
            }
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>The processor time it has used so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>Waits for a line of standard error matching the pattern (after <paramref name="from"/> characters); its match.</summary>
    public Match WaitFor(string pattern, double seconds = 30, int from = 0)
    {
        var regex = new Regex(pattern, RegexOptions.Multiline);
        Match? found = null;
        bool ok = Eventually.Holds(
            () =>
            {
                bool exited = process.HasExited;
                if (exited)
                {
                    // Its last lines may still be on their way from the pipe.
                    process.WaitForExit();
                }
                string text = Error;
                found = regex.Match(text, Math.Min(from, text.Length));
                return found.Success || exited;
            },
            timeoutSeconds: seconds);
        Assert.True(ok && found is { Success: true }, $"no line like /{pattern}/ in {seconds} s; the program said:\n{Error}");
        return found!;
    }

    /// <summary>Waits for it to end by itself; its exit status, or null when it still runs after <paramref name="seconds"/>.</summary>
    public int? WaitForExit(double seconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            return null;
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Asks it to stop (SIGTERM, as a session does at logout) and waits; its exit status.</summary>
    public int Stop()
    {
        if (!process.HasExited)
        {
            using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }
        if (!process.WaitForExit(15_000))
        {
            process.Kill();
            process.WaitForExit();
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }
}
