/*
 * Starts the app host that lies in the tests' own output folder, waits up to a minute for it to
 * end, and returns its exit code with the full text of both streams; a missing host or a timeout
 * fails the calling test.
 */
using System.Diagnostics;

namespace Tiltscape.Desktop.Tests.Support;

/// <summary>The built program, started as a child process.</summary>
public static class BuiltProgram
{
    /// <summary>The app host beside the tests (the same build as src/Tiltscape.Desktop/bin/.../tiltscape).</summary>
    public static string Path
    {
        get
        {
            string host = System.IO.Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "tiltscape.exe" : "tiltscape");
            Assert.True(File.Exists(host), $"the program is not built at {host}");
            return host;
        }
    }

    public static (int ExitCode, string Output, string Error) Run(params string[] args) => Run(new Dictionary<string, string>(), args);

    /// <summary>Runs the program with these environment variables set over this process's own.</summary>
    public static (int ExitCode, string Output, string Error) Run(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo(Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (KeyValuePair<string, string> variable in environment)
        {
            // The indexer replaces a value inherited from this process, where Add would throw on a
            // name already set.
            start.Environment[variable.Key] = variable.Value;
        }
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process process = Process.Start(start)!;
        // Both pipes are read while the child runs, since a child that fills an unread pipe blocks
        // on its write and would only end by the timeout.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            Assert.Fail($"tiltscape {string.Join(' ', args)} did not end");
        }
        // Result blocks until each stream reaches its end, so text still buffered at exit is
        // included.
        return (process.ExitCode, output.Result, error.Result);
    }
}
