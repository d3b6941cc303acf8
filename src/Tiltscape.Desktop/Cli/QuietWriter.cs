using System.Text;
using Tiltscape.Desktop.Host;

namespace Tiltscape.Desktop.Cli;

/// <summary>
/// Standard error as the last resort for messages: when it cannot be written either (closed, or a
/// full disk), what is written is dropped rather than thrown, so that reporting a failure can
/// never end the program with an unhandled exception.
/// </summary>
public sealed class QuietWriter : TextWriter
{
    private readonly TextWriter inner;

    public QuietWriter(TextWriter inner)
    {
        this.inner = inner;
    }

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value) => Try(() => inner.Write(value));

    public override void Write(string? value) => Try(() => inner.Write(value));

    public override void Write(char[] buffer, int index, int count) => Try(() => inner.Write(buffer, index, count));

    public override void WriteLine(string? value) => Try(() => inner.WriteLine(value));

    public override void Flush() => Try(inner.Flush);

    private static void Try(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (GuardedLogSink.IsWriteFailure(e))
        {
            // Nowhere left to say it.
        }
    }
}
