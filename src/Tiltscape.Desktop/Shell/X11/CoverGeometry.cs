using Tiltscape.Desktop.Shell.Monitors;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>A window's outer rectangle on the root window, in pixels.</summary>
internal readonly record struct WindowRect(int X, int Y, int Width, int Height);

/// <summary>
/// Whether windows together leave nothing of a monitor to be seen. Keeps its working lists, so
/// that asking again allocates nothing.
/// </summary>
internal sealed class CoverGeometry
{
    // Past this many pieces the answer is "not covered": a wrong rest is worse than a wasted frame.
    public const int MostPieces = 64;

    private readonly List<WindowRect> pieces = [];
    private readonly List<int> xs = [];
    private readonly List<int> ys = [];

    public bool Covers(MonitorArea area, IReadOnlyList<WindowRect> windows)
    {
        if (area.Width <= 0 || area.Height <= 0)
        {
            return false;
        }
        long right = (long)area.X + area.Width, bottom = (long)area.Y + area.Height;
        pieces.Clear();
        xs.Clear();
        ys.Clear();
        foreach (WindowRect w in windows)
        {
            long l = Math.Max(w.X, area.X), t = Math.Max(w.Y, area.Y);
            long r = Math.Min((long)w.X + Math.Max(0, w.Width), right), b = Math.Min((long)w.Y + Math.Max(0, w.Height), bottom);
            if (r <= l || b <= t)
            {
                continue;
            }
            if (l == area.X && t == area.Y && r == right && b == bottom)
            {
                return true;
            }
            if (pieces.Count == MostPieces)
            {
                return false;
            }
            pieces.Add(new WindowRect((int)l, (int)t, (int)(r - l), (int)(b - t)));
            xs.Add((int)l);
            xs.Add((int)r);
            ys.Add((int)t);
            ys.Add((int)b);
        }
        if (pieces.Count == 0)
        {
            return false;
        }
        xs.Add(area.X);
        xs.Add((int)right);
        ys.Add(area.Y);
        ys.Add((int)bottom);
        xs.Sort();
        ys.Sort();
        // Every cell of the grid the edges make is inside one piece or inside none.
        for (int i = 0; i + 1 < xs.Count; i++)
        {
            if (xs[i] == xs[i + 1] || xs[i] < area.X || xs[i + 1] > right)
            {
                continue;
            }
            for (int j = 0; j + 1 < ys.Count; j++)
            {
                if (ys[j] == ys[j + 1] || ys[j] < area.Y || ys[j + 1] > bottom)
                {
                    continue;
                }
                if (!Inside(xs[i], ys[j]))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private bool Inside(int x, int y)
    {
        foreach (WindowRect p in pieces)
        {
            if (x >= p.X && x < p.X + p.Width && y >= p.Y && y < p.Y + p.Height)
            {
                return true;
            }
        }
        return false;
    }
}
