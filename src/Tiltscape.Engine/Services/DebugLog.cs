using System.Globalization;

namespace Tiltscape.Engine;

/// <summary>Where the wallpaper's debug lines go; one call, one line, written as given.</summary>
public interface IDebugLogSink
{
    void WriteLine(string line);
}

/// <summary>
/// The debug log: label and value concatenated, floats with up to seven significant digits,
/// booleans as True/False, integers in plain decimal.
/// </summary>
public sealed class DebugLog
{
    private readonly IDebugLogSink sink;

    public DebugLog(IDebugLogSink sink)
    {
        this.sink = sink;
    }

    public void Line(string text) => sink.WriteLine(text);

    public void Line(string label, string value) => sink.WriteLine(label + value);

    public void Line(string label, float value) => sink.WriteLine(label + Format(value));

    public void Line(string label, int value) => sink.WriteLine(label + value.ToString(CultureInfo.InvariantCulture));

    public void Line(string label, bool value) => sink.WriteLine(label + (value ? "True" : "False"));

    public static string Format(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}

/// <summary>Keeps the log lines in memory, for tests and the state dump.</summary>
public sealed class MemoryLogSink : IDebugLogSink
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines => lines;

    public void WriteLine(string line) => lines.Add(line);

    public void Clear() => lines.Clear();
}

/// <summary>Writes each line to a text writer.</summary>
public sealed class TextWriterLogSink : IDebugLogSink
{
    private readonly TextWriter writer;

    public TextWriterLogSink(TextWriter writer)
    {
        this.writer = writer;
    }

    public void WriteLine(string line)
    {
        writer.WriteLine(line);
        writer.Flush();
    }
}
