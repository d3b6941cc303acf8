using System.Diagnostics;

namespace Tiltscape.Desktop.Tests.Support;

/// <summary>Waits for something that happens on another thread, stepping the main-thread side meanwhile.</summary>
public static class Eventually
{
    /// <summary>Calls <paramref name="step"/> every few milliseconds until <paramref name="done"/> holds; false after the timeout.</summary>
    public static bool Holds(Func<bool> done, Action? step = null, double timeoutSeconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            step?.Invoke();
            if (done())
            {
                return true;
            }
            Thread.Sleep(5);
        }
        return false;
    }
}
