using Tiltscape.Desktop.Shell.Monitors;
using Tiltscape.Desktop.Shell.X11;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell;

/// <summary>
/// When the X11 desktop background rests: each monitor whose area the windows above the
/// background leave nothing of, and all of it while the server says the window cannot be seen
/// (no compositor). The stacking order is read again when the server says a window was mapped,
/// moved or restacked (at most four times a second), and every two seconds in any case (a
/// window's opacity changes without such news). Says once which program's desktop window covers
/// the wallpaper and how to free the desktop for it.
/// </summary>
internal sealed class BackgroundRest
{
    private const double SoonestRead = 0.25;
    private const double LatestRead = 2.0;

    private readonly DesktopBackground background;
    private readonly TextWriter say;
    private readonly HashSet<string> named = new(StringComparer.Ordinal);
    private readonly List<bool> rests = [];
    private double lastRead = double.NegativeInfinity;
    private bool restsWhenCovered = true;
    private (int Covered, int Of, string? By, bool Obscured, bool Rests) described = (-1, -1, null, false, false);

    public BackgroundRest(DesktopBackground background, TextWriter say)
    {
        this.background = background;
        this.say = say;
    }

    /// <summary>Whether nothing of the background can be seen (every monitor shown rests).</summary>
    public bool Unseen { get; private set; }

    /// <summary>Why it rests, for F3; empty while nothing rests.</summary>
    public string Reason { get; private set; } = string.Empty;

    /// <summary>Whether the monitor at this place among those shown rests now.</summary>
    public bool Rests(int monitor) => restsWhenCovered && (Unseen || (monitor >= 0 && monitor < rests.Count && rests[monitor]));

    /// <summary>Reads what the server has said and decides again; <paramref name="now"/> in seconds of any steady clock.</summary>
    public bool Update(double now, IPreferences preferences)
    {
        background.Poll();
        if ((background.StackingChanged && now - lastRead >= SoonestRead) || now - lastRead >= LatestRead)
        {
            lastRead = now;
            restsWhenCovered = RestSettings.RestsWhenCovered(preferences);
            IReadOnlyList<bool> covered = background.ReadCover();
            SayEachMonitor(covered);
            rests.Clear();
            rests.AddRange(covered);
            if (background.DesktopAbove is { } desktop && named.Add(desktop.Program))
            {
                say.WriteLine($"tiltscape: {desktop.Message()}");
            }
            Reason = Describe(covered, background.DesktopAbove);
        }
        bool all = rests.Count > 0;
        foreach (bool r in rests)
        {
            all &= r;
        }
        Unseen = restsWhenCovered && (background.FullyObscured || all);
        return Unseen;
    }

    /// <summary>With several monitors, each one that starts or stops resting is named (all of them resting is said by the loop).</summary>
    private void SayEachMonitor(IReadOnlyList<bool> covered)
    {
        IReadOnlyList<MonitorArea> monitors = background.ShownMonitors;
        if (covered.Count < 2 || (rests.Count != 0 && covered.Count != rests.Count) || monitors.Count != covered.Count || !restsWhenCovered)
        {
            return;
        }
        for (int i = 0; i < covered.Count; i++)
        {
            if (covered[i] != (i < rests.Count && rests[i]))
            {
                say.WriteLine(covered[i]
                    ? $"tiltscape: monitor {monitors[i].Name} is covered; it rests until it is shown"
                    : $"tiltscape: monitor {monitors[i].Name} is shown again");
            }
        }
    }

    private string Describe(IReadOnlyList<bool> covered, OtherDesktop? desktop)
    {
        int count = 0;
        foreach (bool c in covered)
        {
            count += c ? 1 : 0;
        }
        // The text is made again only when what it says changes.
        var now = (count, covered.Count, desktop?.Program, background.FullyObscured, restsWhenCovered);
        if (now == described)
        {
            return Reason;
        }
        described = now;
        if (!restsWhenCovered)
        {
            return string.Empty;
        }
        if (count == 0)
        {
            return background.FullyObscured ? "the X server says the background cannot be seen" : string.Empty;
        }
        string which = count == covered.Count ? (covered.Count == 1 ? "the monitor" : "every monitor") : $"{count} of {covered.Count} monitors";
        string by = desktop is not null ? $"{desktop.Program}'s desktop window" : "other windows";
        return $"{which} covered by {by}";
    }
}
