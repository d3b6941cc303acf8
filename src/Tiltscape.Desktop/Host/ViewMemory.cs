using System.Globalization;
using System.Text.RegularExpressions;

namespace Tiltscape.Desktop.Host;

/// <summary>The line a view leaves at exit with the GPU memory it held, and its reading (the bench's).</summary>
public static partial class ViewMemory
{
    public static string Line(string view, int width, int height, (long Targets, long Textures, long Meshes) bytes) =>
        string.Create(CultureInfo.InvariantCulture, $"tiltscape: GPU memory of {view} ({width}x{height}): render targets {Megabytes(bytes.Targets):F1} MB, textures {Megabytes(bytes.Textures):F1} MB, meshes {Megabytes(bytes.Meshes):F1} MB");

    /// <summary>The figures of every such line in <paramref name="text"/>, in megabytes (a view's share of what it shares with others).</summary>
    public static List<(string View, double Targets, double Textures, double Meshes)> Parse(string text)
    {
        var found = new List<(string, double, double, double)>();
        foreach (Match m in LinePattern().Matches(text))
        {
            found.Add((m.Groups[1].Value, Number(m.Groups[2]), Number(m.Groups[3]), Number(m.Groups[4])));
        }
        return found;
    }

    private static double Number(Group g) => g.Success ? double.Parse(g.Value, CultureInfo.InvariantCulture) : 0;

    private static double Megabytes(long bytes) => bytes / (1024.0 * 1024.0);

    [GeneratedRegex(@"tiltscape: GPU memory of (.+?): render targets ([0-9.]+) MB, textures ([0-9.]+) MB(?:, meshes ([0-9.]+) MB)?")]
    private static partial Regex LinePattern();
}
