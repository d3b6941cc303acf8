/*
 * Wraps a started child process so that its output pipes are drained from construction on:
 * standard output is read and dropped, standard error is gathered line by line for failure
 * messages. The process must have been started with both streams redirected, or beginning the
 * reads throws. Stop comes last, because it disposes the process.
 */
using System.Diagnostics;
using System.Text;

namespace Tiltscape.Desktop.Tests.Support;

/// <summary>A started program with its standard error kept; ended by its process id, once.</summary>
internal sealed class StartedProgram
{
    private readonly StringBuilder errors = new();
    private bool stopped;

    public StartedProgram(Process process)
    {
        Process = process;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream. Lines arrive on another thread than the
            // test's, so the builder is shared under a lock.
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.Append(e.Data).Append('\n');
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public bool HasExited => Process.HasExited;

    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    public void Stop()
    {
        if (stopped)
        {
            return;
        }
        // Set first, so a second call returns before touching the disposed process.
        stopped = true;
        if (!Process.HasExited)
        {
            Process.Kill();
        }
        Process.WaitForExit();
        Process.Dispose();
    }
}
