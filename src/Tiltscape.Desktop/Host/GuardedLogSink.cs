using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// The debug log on a stream that may fail (standard output closed, a full disk, --log /dev/full).
/// A line that cannot be written is dropped and counted, and the first failure is reported once:
/// the wallpaper's steps log as they go, and a failed log line must never stop one of them.
/// </summary>
public sealed class GuardedLogSink : IDebugLogSink
{
    private readonly TextWriter writer;
    private readonly string destination;
    private readonly Action<string> report;
    private long dropped;

    /// <param name="writer">Where the lines go.</param>
    /// <param name="destination">How the report names it ("standard output", "--log FILE").</param>
    /// <param name="report">Told once, at the first line dropped.</param>
    public GuardedLogSink(TextWriter writer, string destination, Action<string> report)
    {
        this.writer = writer;
        this.destination = destination;
        this.report = report;
    }

    /// <summary>Lines that could not be written.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public void WriteLine(string line)
    {
        try
        {
            writer.WriteLine(line);
            writer.Flush();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            if (Interlocked.Increment(ref dropped) == 1)
            {
                report($"{destination}: cannot be written ({e.Message.ReplaceLineEndings(" ")}); the debug log is dropped from here on");
            }
        }
    }

    public static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;
}
