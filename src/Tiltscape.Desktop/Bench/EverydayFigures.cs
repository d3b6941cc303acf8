namespace Tiltscape.Desktop.Bench;

/// <summary>Where an everyday row shows the wallpaper: a window of its size, or the X11 desktop background.</summary>
public enum EverydayPlace
{
    Window,
    Background,
}

/// <summary>
/// One state of a row: the program's process CPU in cores and the frames it put on screen per
/// second over the measurement.
/// </summary>
public readonly record struct EverydayState(double Cores, double FramesPerSecond)
{
    public static readonly EverydayState None = new(double.NaN, double.NaN);
}

/// <summary>A video player's cores at one size and the frames it dropped while measured (null: not read).</summary>
public sealed record PlayerFigures(int Width, int Height, double Cores, long? DroppedFrames);

/// <summary>One everyday row: a scene at a size and place, at rest, moving and covered.</summary>
public sealed record EverydayRow(string Scene, int Width, int Height, EverydayPlace Place, EverydayState Rest, EverydayState Moving, EverydayState Covered)
{
    public string Label => $"{(Place == EverydayPlace.Background ? "background" : "window")} {Width}x{Height}";
}

/// <summary>
/// The everyday run: the program as a user runs it (a 60 fps capped window or the X11 background),
/// per row at rest (15 s after the start), with the pointer moving over it (from 27 s) and
/// covered, beside a video player of the same size measured in the same run.
/// </summary>
public sealed class EverydayFigures
{
    /// <summary>Below this share of 60 frames a second a moving wallpaper missed frames.</summary>
    public const double HeldShare = 0.95;

    public double Seconds { get; init; }

    public List<EverydayRow> Rows { get; } = [];

    public List<PlayerFigures> Players { get; } = [];

    /// <summary>Why the player was not measured, when it was not.</summary>
    public string? PlayerSkipped { get; set; }

    /// <summary>Why the frames shown were not counted, when they were not.</summary>
    public string? FramesSkipped { get; set; }

    public string IdleScene { get; init; } = string.Empty;

    public double PausedCores { get; set; } = double.NaN;

    public double UnmappedCores { get; set; } = double.NaN;

    public PlayerFigures? Player(int width, int height) => Players.Find(p => p.Width == width && p.Height == height);

    /// <summary>Why a row's ratios cannot be trusted, or null: the player dropped frames, or the moving wallpaper drew too few.</summary>
    public string? Missed(EverydayRow row)
    {
        PlayerFigures? player = Player(row.Width, row.Height);
        if (player is { DroppedFrames: > 0 })
        {
            return $"the player dropped {player.DroppedFrames} frames";
        }
        if (row.Moving.FramesPerSecond < HeldShare * 60)
        {
            return $"moving, it drew {BenchReport.F(row.Moving.FramesPerSecond)} fps";
        }
        return null;
    }

    public double Ratio(EverydayRow row, EverydayState state) => state.Cores / (Player(row.Width, row.Height)?.Cores ?? double.NaN);

    public static double MovingTarget(string scene) => scene == "Scene 3" ? BenchTargets.MovingPlayerRatioScene3 : BenchTargets.MovingPlayerRatio;

    public IEnumerable<string> Misses()
    {
        foreach ((string what, double cores) in new[] { ("paused", PausedCores), ("unmapped", UnmappedCores) })
        {
            if (cores > BenchTargets.IdleCores)
            {
                yield return $"everyday {what}: {BenchReport.F(cores)} cores, target under {BenchTargets.IdleCores}";
            }
        }
        foreach (EverydayRow row in Rows)
        {
            if (row.Covered.Cores > BenchTargets.IdleCores)
            {
                yield return $"everyday {row.Scene} {row.Label} covered: {BenchReport.F(row.Covered.Cores)} cores, target under {BenchTargets.IdleCores}";
            }
            if (Missed(row) is string missed)
            {
                yield return $"everyday {row.Scene} {row.Label}: not compared, {missed}";
                continue;
            }
            double rest = Ratio(row, row.Rest);
            if (rest > BenchTargets.PlayerRatio)
            {
                yield return $"everyday {row.Scene} {row.Label} at rest: {BenchReport.F(rest)} times the video player's cores, target at most {BenchTargets.PlayerRatio}";
            }
            double moving = Ratio(row, row.Moving);
            if (moving > MovingTarget(row.Scene))
            {
                yield return $"everyday {row.Scene} {row.Label} moving: {BenchReport.F(moving)} times the video player's cores, target at most {MovingTarget(row.Scene)}";
            }
        }
    }

    public void WriteText(TextWriter o)
    {
        o.WriteLine($"everyday: process CPU in cores (the rasteriser's threads included) of the program as a user runs it, {BenchReport.F(Seconds)} s each:");
        o.WriteLine($"  at rest from 15 s after the start, moving from 27 s (the pointer on a circle over it every {PointerCircle.IntervalMilliseconds} ms), then covered;");
        o.WriteLine("  x: over the video player's cores at the same size; fps: frames it put on screen; a row whose player dropped frames,");
        o.WriteLine($"  or whose wallpaper drew under {HeldShare * 60:0} fps moving, is marked instead of compared");
        if (PlayerSkipped is not null)
        {
            o.WriteLine($"  video player: not measured: {PlayerSkipped}");
        }
        foreach (PlayerFigures p in Players)
        {
            o.WriteLine($"  video player {p.Width}x{p.Height} (a 60 fps H.264 video of that size, looped, GL output): {BenchReport.F(p.Cores)} cores, {(p.DroppedFrames is long d ? $"{d} frames dropped" : "dropped frames not read")}");
        }
        if (FramesSkipped is not null)
        {
            o.WriteLine($"  frames shown: not counted: {FramesSkipped}");
        }
        o.WriteLine($"  {"scene",-9} {"shown as",-20} {"rest",6} {"fps",4} {"x",6} {"moving",6} {"fps",4} {"x",6} {"covered",7}");
        foreach (EverydayRow r in Rows)
        {
            string? missed = Missed(r);
            string restX = missed is null ? BenchReport.F(Ratio(r, r.Rest)) : "-";
            string movingX = missed is null ? BenchReport.F(Ratio(r, r.Moving)) : "-";
            o.WriteLine($"  {r.Scene,-9} {r.Label,-20} {BenchReport.F(r.Rest.Cores),6} {Fps(r.Rest),4} {restX,6} {BenchReport.F(r.Moving.Cores),6} {Fps(r.Moving),4} {movingX,6} {BenchReport.F(r.Covered.Cores),7}{(missed is null ? string.Empty : $"  missed: {missed}")}");
        }
        o.WriteLine($"  {IdleScene} at 540x960 paused {BenchReport.F(PausedCores)}, unmapped {BenchReport.F(UnmappedCores)} cores");
    }

    private static string Fps(EverydayState s) => double.IsFinite(s.FramesPerSecond) ? s.FramesPerSecond.ToString("0", System.Globalization.CultureInfo.InvariantCulture) : "-";

    public object ToJson() => new
    {
        seconds = Seconds,
        rows = Rows.Select(r => new
        {
            scene = r.Scene,
            width = r.Width,
            height = r.Height,
            place = r.Place == EverydayPlace.Background ? "background" : "window",
            rest = State(r, r.Rest),
            moving = State(r, r.Moving),
            covered = State(r, r.Covered),
            missed = Missed(r),
        }),
        players = PlayerSkipped is not null ? (object)new { skipped = PlayerSkipped } : Players.Select(p => new { width = p.Width, height = p.Height, cores = Round(p.Cores), droppedFrames = p.DroppedFrames }),
        framesSkipped = FramesSkipped,
        scene = IdleScene,
        pausedCores = Round(PausedCores),
        unmappedCores = Round(UnmappedCores),
    };

    private object State(EverydayRow row, EverydayState s) => new { cores = Round(s.Cores), fps = Round(s.FramesPerSecond), ratio = Missed(row) is null ? Round(Ratio(row, s)) : double.NaN };

    private static double Round(double v) => double.IsFinite(v) ? Math.Round(v, 4) : v;
}
