namespace Tiltscape.Desktop.Bench;

/// <summary>
/// The everyday run: the program's process CPU (cores, the rasteriser's threads included) in a
/// 60 fps capped window per scene, and while paused, unmapped and covered, beside a video player
/// of the same size where one is installed.
/// </summary>
public sealed class EverydayFigures
{
    public double Seconds { get; init; }

    /// <summary>Cores per scene in a 540x960 window.</summary>
    public List<KeyValuePair<string, double>> Scenes { get; } = [];

    public string IdleScene { get; init; } = string.Empty;

    /// <summary>The scene of the idle states and of the comparison, in a 1080x1920 window.</summary>
    public double LargeWindowCores { get; set; } = double.NaN;

    /// <summary>The same scene at 540x960 and 1080x1920 once its camera has come to rest after the start (the picture then kept and drawn again only where it changes).</summary>
    public double SettledCores { get; set; } = double.NaN;

    public double LargeSettledCores { get; set; } = double.NaN;

    public double PausedCores { get; set; } = double.NaN;

    public double UnmappedCores { get; set; } = double.NaN;

    public double CoveredCores { get; set; } = double.NaN;

    /// <summary>The video player's cores at 540x960 and 1080x1920; NaN with the reason when not measured.</summary>
    public double PlayerSmallCores { get; set; } = double.NaN;

    public double PlayerLargeCores { get; set; } = double.NaN;

    public string? PlayerSkipped { get; set; }

    public double SmallRatio => SceneCores(IdleScene) / PlayerSmallCores;

    public double LargeRatio => LargeWindowCores / PlayerLargeCores;

    public double SettledSmallRatio => SettledCores / PlayerSmallCores;

    public double SettledLargeRatio => LargeSettledCores / PlayerLargeCores;

    public double SceneCores(string scene)
    {
        foreach (KeyValuePair<string, double> s in Scenes)
        {
            if (s.Key == scene)
            {
                return s.Value;
            }
        }
        return double.NaN;
    }

    public IEnumerable<string> Misses()
    {
        foreach ((string what, double cores) in new[] { ("paused", PausedCores), ("unmapped", UnmappedCores), ("covered", CoveredCores) })
        {
            if (cores > BenchTargets.IdleCores)
            {
                yield return $"everyday {what}: {BenchReport.F(cores)} cores, target under {BenchTargets.IdleCores}";
            }
        }
        if (SmallRatio > BenchTargets.PlayerRatio)
        {
            yield return $"everyday {IdleScene} 540x960: {BenchReport.F(SmallRatio)} times the video player's cores, target at most {BenchTargets.PlayerRatio}";
        }
        if (LargeRatio > BenchTargets.PlayerRatio)
        {
            yield return $"everyday {IdleScene} 1080x1920: {BenchReport.F(LargeRatio)} times the video player's cores, target at most {BenchTargets.PlayerRatio}";
        }
    }

    public void WriteText(TextWriter o)
    {
        o.WriteLine($"everyday: process CPU in cores (the rasteriser's threads included) of the program in a 60 fps capped window, {BenchReport.F(Seconds)} s each");
        foreach (KeyValuePair<string, double> s in Scenes)
        {
            o.WriteLine($"  {s.Key,-9} 540x960   {BenchReport.F(s.Value),6} cores");
        }
        o.WriteLine($"  {IdleScene,-9} 1080x1920 {BenchReport.F(LargeWindowCores),6} cores");
        o.WriteLine($"  {IdleScene} with its camera come to rest (measured from 12 s after the start): 540x960 {BenchReport.F(SettledCores)} cores, 1080x1920 {BenchReport.F(LargeSettledCores)} cores");
        o.WriteLine($"  {IdleScene} paused {BenchReport.F(PausedCores)}, unmapped {BenchReport.F(UnmappedCores)}, covered {BenchReport.F(CoveredCores)} cores");
        if (PlayerSkipped is not null)
        {
            o.WriteLine($"  video player: not measured: {PlayerSkipped}");
        }
        else
        {
            o.WriteLine($"  video player (a 60 fps H.264 video of the window's size, looped, GL output): 540x960 {BenchReport.F(PlayerSmallCores)} cores, 1080x1920 {BenchReport.F(PlayerLargeCores)} cores");
            o.WriteLine($"  {IdleScene} over the player: 540x960 {BenchReport.F(SmallRatio)}x, 1080x1920 {BenchReport.F(LargeRatio)}x; come to rest: {BenchReport.F(SettledSmallRatio)}x and {BenchReport.F(SettledLargeRatio)}x");
        }
    }

    public object ToJson() => new
    {
        seconds = Seconds,
        scenes = Scenes.Select(s => new { scene = s.Key, cores = Round(s.Value) }),
        scene = IdleScene,
        largeWindowCores = Round(LargeWindowCores),
        settledCores = Round(SettledCores),
        largeSettledCores = Round(LargeSettledCores),
        pausedCores = Round(PausedCores),
        unmappedCores = Round(UnmappedCores),
        coveredCores = Round(CoveredCores),
        player = PlayerSkipped is not null ? (object)new { skipped = PlayerSkipped } : new
        {
            smallCores = Round(PlayerSmallCores),
            largeCores = Round(PlayerLargeCores),
            smallRatio = Round(SmallRatio),
            largeRatio = Round(LargeRatio),
            settledSmallRatio = Round(SettledSmallRatio),
            settledLargeRatio = Round(SettledLargeRatio),
        },
    };

    private static double Round(double v) => double.IsFinite(v) ? Math.Round(v, 4) : v;
}
