using System.Diagnostics;

namespace Tiltscape.Desktop.Shell;

/// <summary>The process's CPU use over the last sample, in per cent of one core.</summary>
public sealed class CpuMeter : IDisposable
{
    private readonly Process process = Process.GetCurrentProcess();
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private TimeSpan lastCpu;
    private TimeSpan lastWall;

    public CpuMeter()
    {
        lastCpu = process.TotalProcessorTime;
    }

    public float Percent { get; private set; }

    /// <summary>Takes a sample when at least <paramref name="interval"/> has passed since the last.</summary>
    public void Sample(TimeSpan interval)
    {
        TimeSpan now = wall.Elapsed;
        if (now - lastWall < interval)
        {
            return;
        }
        process.Refresh();
        TimeSpan cpu = process.TotalProcessorTime;
        double seconds = (now - lastWall).TotalSeconds;
        Percent = seconds > 0 ? (float)((cpu - lastCpu).TotalSeconds / seconds * 100.0) : 0f;
        lastCpu = cpu;
        lastWall = now;
    }

    public void Dispose() => process.Dispose();
}
