using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Tiltscape.Desktop.Rendering;
using Xunit.Abstractions;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>
/// One hidden window for every GL test, on a thread of its own: a GL context belongs to the thread
/// that made it, and xunit may run a collection's tests on any thread. Tests hand their work to
/// <see cref="Run{T}"/>.
/// </summary>
public sealed class GlFixture : IDisposable
{
    private readonly BlockingCollection<Action> queue = [];
    private readonly Thread thread;
    private GlWindow? window;

    public GlFixture(IMessageSink messages)
    {
        Unavailable = DisplayProbe.Problem();
        if (Unavailable is not null)
        {
            // The runner's default output lists skipped tests without their reason: say it once.
            messages.OnMessage(new Xunit.Sdk.DiagnosticMessage("tests that need a display skip: " + Unavailable));
        }
        thread = new Thread(Pump) { IsBackground = true, Name = "GL tests" };
        thread.Start();
    }

    /// <summary>Why GL tests cannot run here, or null.</summary>
    public string? Unavailable { get; }

    /// <summary>Runs <paramref name="work"/> on the GL thread with the shared window open.</summary>
    public T Run<T>(Func<T> work) => OnThread(() =>
    {
        if (window is null)
        {
            window = GlWindow.Open(64, 64, "Tiltscape GL tests", hidden: true, resizable: false, out string? problem)
                ?? throw new InvalidOperationException(problem);
        }
        return work();
    });

    public void Run(Action work) => Run(() =>
    {
        work();
        return 0;
    });

    /// <summary>Runs work that opens its own window (raylib has one per process): the shared one closes first.</summary>
    public T RunWithoutWindow<T>(Func<T> work) => OnThread(() =>
    {
        window?.Dispose();
        window = null;
        return work();
    });

    public void Dispose()
    {
        OnThread(() =>
        {
            window?.Dispose();
            window = null;
            return 0;
        });
        queue.CompleteAdding();
        thread.Join();
    }

    private T OnThread<T>(Func<T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        queue.Add(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    private void Pump()
    {
        foreach (Action work in queue.GetConsumingEnumerable())
        {
            work();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class GlCollection : ICollectionFixture<GlFixture>
{
    public const string Name = "GL";
}
