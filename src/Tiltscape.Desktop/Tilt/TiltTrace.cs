using System.Globalization;
using System.Numerics;

namespace Tiltscape.Desktop.Tilt;

/// <summary>
/// A recorded tilt: rows of time in seconds and x, y, z in g, read between rows by linear
/// interpolation and held at the first and last rows outside them.
/// </summary>
public sealed class TiltTrace
{
    private readonly float[] times;
    private readonly Vector3[] readings;

    public TiltTrace(IReadOnlyList<(float Time, Vector3 Reading)> rows)
    {
        if (rows.Count == 0)
        {
            throw new ArgumentException("a trace needs at least one row", nameof(rows));
        }
        times = new float[rows.Count];
        readings = new Vector3[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            times[i] = rows[i].Time;
            readings[i] = rows[i].Reading;
        }
    }

    public int Count => times.Length;

    /// <summary>Hours of readings at a thousand rows a second; a larger file (or an endless device) is refused.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Reads a CSV file: "time,x,y,z" per line; blank lines and lines starting with # are skipped,
    /// and a first line of column names is allowed. Times must not go back.
    /// </summary>
    public static TiltTrace Load(string path)
    {
        string[] lines;
        try
        {
            lines = Preferences.GuardedFile.ReadText(path, MaxBytes).ReplaceLineEndings("\n").Split('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"trace file \"{path}\": cannot be read: {e.Message}");
        }
        return Parse(lines, path);
    }

    public static TiltTrace Parse(IReadOnlyList<string> lines, string name)
    {
        var rows = new List<(float, Vector3)>();
        bool first = true;
        for (int n = 0; n < lines.Count; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            string[] fields = line.Split(',');
            var values = new float[4];
            bool numeric = fields.Length == 4;
            for (int i = 0; numeric && i < 4; i++)
            {
                numeric = float.TryParse(fields[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) && float.IsFinite(values[i]);
            }
            if (!numeric)
            {
                if (first && fields.Length == 4 && IsHeader(fields))
                {
                    first = false;
                    continue;
                }
                throw new UsageException($"trace file \"{name}\", line {n + 1}: expected time,x,y,z as four numbers, got \"{Shorten(line)}\"");
            }
            first = false;
            if (rows.Count > 0 && values[0] < rows[^1].Item1)
            {
                throw new UsageException($"trace file \"{name}\", line {n + 1}: the time {fields[0].Trim()} goes back");
            }
            rows.Add((values[0], new Vector3(values[1], values[2], values[3])));
        }
        if (rows.Count == 0)
        {
            throw new UsageException($"trace file \"{name}\": no rows of time,x,y,z");
        }
        return new TiltTrace(rows);
    }

    /// <summary>The reading at a time, in g.</summary>
    public Vector3 Sample(float time)
    {
        if (!(time > times[0]))
        {
            return readings[0];
        }
        int last = times.Length - 1;
        if (time >= times[last])
        {
            return readings[last];
        }
        // The first row later than the time; the one before it is at or before it.
        int lo = 0;
        int hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        float span = times[hi] - times[lo];
        float t = span > 0f ? (time - times[lo]) / span : 1f;
        return Vector3.Lerp(readings[lo], readings[hi], t);
    }

    private static bool IsHeader(string[] fields)
    {
        foreach (string f in fields)
        {
            string s = f.Trim();
            if (s.Length == 0 || !char.IsLetter(s[0]))
            {
                return false;
            }
        }
        return true;
    }

    private static string Shorten(string line) => line.Length > 60 ? line[..60] + "..." : line;
}
