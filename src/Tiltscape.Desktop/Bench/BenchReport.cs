/*
 * Collects the figures of one bench run, holds them against fixed targets and writes them as text
 * or as JSON. The measuring code fills the lists and the nullable sections first; a section that
 * could not be measured carries a reason string instead, and both writers test that reason before
 * the data. Ratios are worked out from the raw milliseconds whenever they are read, and both
 * writers call Misses, so the report has to be complete before it is written. NaN stands for a
 * figure that was not measured: it compares false against a target, shows as "-" in the text and
 * is written by name in the JSON.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tiltscape.Desktop.Bench;

/// <summary>One row of the render figures: a scene (or the empty frame) at a size, blur on or off.</summary>
public sealed record RenderFigures(string Scene, int Width, int Height, bool Blur, int Frames, double CpuMilliseconds, double WallMilliseconds, double EmptyCpuMilliseconds, double EmptyWallMilliseconds)
{
    /// <summary>The resolution the wallpaper rendered at (the blur asks for 540 wide), and its anti-aliasing factor.</summary>
    public int RenderWidth { get; init; }

    public int RenderHeight { get; init; }

    public int Supersampling { get; init; } = 1;

    /// <summary>The anti-aliasing the row drew with.</summary>
    public string AntiAliasing { get; init; } = string.Empty;

    /// <summary>A row of the anti-aliasing comparison (held against no target).</summary>
    public bool Comparison { get; init; }

    /// <summary>GL draw calls and GL calls of the scene's drawing per frame (the last frame measured).</summary>
    public int Draws { get; init; }

    public int Calls { get; init; }

    /// <summary>CPU ms per frame with the camera come to rest and the picture kept (NaN where not measured: blur rows and comparisons).</summary>
    public double RestCpuMilliseconds { get; init; } = double.NaN;

    /// <summary>The scene's process CPU time per frame over the empty frame's at the same size.</summary>
    public double CpuRatio => EmptyCpuMilliseconds > 0 ? CpuMilliseconds / EmptyCpuMilliseconds : double.NaN;

    /// <summary>
    /// The NaN default of RestCpuMilliseconds passes through the division, so a row not measured at
    /// rest has a NaN ratio too. With 0.6 ms at rest over an empty frame of 0.4 ms it is 1.5.
    /// </summary>
    public double RestCpuRatio => EmptyCpuMilliseconds > 0 ? RestCpuMilliseconds / EmptyCpuMilliseconds : double.NaN;

    /// <summary>
    /// Shown for reading beside the CPU ratio; Misses tests CpuRatio and leaves this one out. An
    /// empty frame of zero time gives NaN instead of infinity.
    /// </summary>
    public double WallRatio => EmptyWallMilliseconds > 0 ? WallMilliseconds / EmptyWallMilliseconds : double.NaN;
}

/// <summary>Start-up: process start to first frame shown, and a scene switch request to the new scene's first frame.</summary>
public sealed record StartupFigures(string Scene, double FirstFrameSeconds, IReadOnlyList<KeyValuePair<string, StartupBench.SwitchTime>> SwitchMilliseconds);

/// <summary>The targets the figures are held against.</summary>
public static class BenchTargets
{
    /// <summary>
    /// The upper bound for a scene's median frame. A frame at 1/60 s lasts about 16,667 us, so 20
    /// us is roughly 0.12 percent of it.
    /// </summary>
    public const double LogicMicroseconds = 20;
    public const double RenderRatio = 3;
    /// <summary>
    /// Kept apart from RenderRatio so that blur rows can get a bound of their own; Misses picks
    /// between the two by the row's Blur flag.
    /// </summary>
    public const double RenderRatioBlur = 3;
    /// <summary>
    /// In cores, the unit EverydayBench.CoresOver returns: 0.02 is 20 ms of CPU time per second of
    /// wall time.
    /// </summary>
    public const double IdleCores = 0.02;
    /// <summary>At rest, over a video player of the same size.</summary>
    public const double PlayerRatio = 0.5;

    /// <summary>With the pointer moving over it, over a video player of the same size; the default scene draws least.</summary>
    public const double MovingPlayerRatio = 1.0;
    /// <summary>
    /// A stricter bound for Scene 3: beside a player using 0.10 cores it allows 0.07, where the
    /// general moving ratio allows 0.10.
    /// </summary>
    public const double MovingPlayerRatioScene3 = 0.7;
    /// <summary>
    /// In seconds, while the switch target below is in milliseconds; each is compared with a figure
    /// in its own unit.
    /// </summary>
    public const double FirstFrameSeconds = 0.5;
    public const double SwitchMilliseconds = 100;
}

/// <summary>What one run of the bench measured, written for people or as JSON.</summary>
public sealed class BenchReport
{
    public List<LogicFigures> Logic { get; } = [];

    /// <summary>
    /// The number of measured frames per scene. It is not derived from Logic, so whoever fills that
    /// list has to set it as well; both writers print it.
    /// </summary>
    public int LogicFrames { get; set; }

    /// <summary>
    /// Rows are printed in list order. Comparison rows belong after the ordinary ones, because
    /// WriteText puts their heading once, before the first of them.
    /// </summary>
    public List<RenderFigures> Render { get; } = [];

    /// <summary>Why the render rows are missing, when they are.</summary>
    public string? RenderSkipped { get; set; }

    /// <summary>
    /// When this and its reason are both null, the text has no start-up lines and the JSON says
    /// "not measured". Everyday and Memory follow the same rule.
    /// </summary>
    public StartupFigures? Startup { get; set; }

    public string? StartupSkipped { get; set; }

    public EverydayFigures? Everyday { get; set; }

    public string? EverydaySkipped { get; set; }

    public ViewMemoryFigures? Memory { get; set; }

    public string? MemorySkipped { get; set; }

    /// <summary>Every figure that misses its target, as a line.</summary>
    public List<string> Misses()
    {
        var misses = new List<string>();
        // A report without memory figures adds nothing here; where there are some, their lines
        // come first.
        misses.AddRange(Memory?.Misses() ?? []);
        foreach (LogicFigures l in Logic)
        {
            // The median is tested and not the p99, so a few slow frames do not make a miss. A
            // figure exactly on the target passes.
            if (l.MedianMicroseconds > BenchTargets.LogicMicroseconds)
            {
                misses.Add($"logic {l.Scene}: median {F(l.MedianMicroseconds)} us per frame, target under {BenchTargets.LogicMicroseconds} us");
            }
            // The target is zero, so any positive figure misses. The unrounded value is tested:
            // 0.004 counts, although F prints it as 0.00.
            if (l.BytesPerFrame > 0)
            {
                misses.Add($"logic {l.Scene}: {F(l.BytesPerFrame)} bytes allocated per frame, target 0");
            }
        }
        foreach (RenderFigures r in Render.Where(r => !r.Comparison))
        {
            double target = r.Blur ? BenchTargets.RenderRatioBlur : BenchTargets.RenderRatio;
            // 4.5 ms over an empty frame of 1.5 ms is 3 and passes; 4.8 ms gives 3.2 and misses. A
            // NaN ratio, from an empty frame of zero CPU time, compares false and adds no line.
            if (r.CpuRatio > target)
            {
                misses.Add($"render {r.Scene} {r.Width}x{r.Height}{(r.Blur ? " blur" : string.Empty)}: {F(r.CpuRatio)} times the empty frame's CPU time, target at most {target}");
            }
        }
        if (Everyday is not null)
        {
            misses.AddRange(Everyday.Misses());
        }
        if (Startup is not null)
        {
            if (Startup.FirstFrameSeconds > BenchTargets.FirstFrameSeconds)
            {
                misses.Add($"start-up: first frame after {F(Startup.FirstFrameSeconds)} s, target within {BenchTargets.FirstFrameSeconds} s");
            }
            foreach (KeyValuePair<string, StartupBench.SwitchTime> s in Startup.SwitchMilliseconds)
            {
                // The whole time from request to first frame is judged; the part inside the world
                // is printed to show where a slow switch spent its time.
                if (s.Value.Total > BenchTargets.SwitchMilliseconds)
                {
                    misses.Add($"switch to {s.Key}: {F(s.Value.Total)} ms ({F(s.Value.InWorld)} in the world), target within {BenchTargets.SwitchMilliseconds} ms");
                }
            }
        }
        return misses;
    }

    /// <summary>
    /// Writes the sections in a fixed order, then the targets and the misses. A reason wins over
    /// data, so a section with both is reported as not measured.
    /// </summary>
    public void WriteText(TextWriter o)
    {
        o.WriteLine($"tiltscape bench: {Machine()}");
        if (Optimisations() is string warning)
        {
            o.WriteLine($"note: {warning}");
        }
        o.WriteLine();
        o.WriteLine($"logic: headless frames at 1/60 s with a moving tilt, {LogicFrames} per scene after the first second and the JIT's warm-up");
        // Negative widths align left, positive ones right. They have to match the widths in the
        // row format of the loop below, or the columns drift apart; a longer value is not cut but
        // pushes the rest of its row.
        o.WriteLine($"  {"scene",-9} {"median us",10} {"p99 us",10} {"bytes/frame",12} {"GCs",5}");
        foreach (LogicFigures l in Logic)
        {
            o.WriteLine($"  {l.Scene,-9} {F(l.MedianMicroseconds),10} {F(l.P99Microseconds),10} {F(l.BytesPerFrame),12} {l.Collections,5}");
        }
        o.WriteLine();
        // The reason alone decides here: without one the table's heading is written even when
        // Render is empty.
        if (RenderSkipped is not null)
        {
            o.WriteLine($"render: not measured: {RenderSkipped}");
        }
        else
        {
            o.WriteLine("render: ms per frame, uncapped, beside an empty frame (clear and present) of the same size");
            o.WriteLine("  (drawn at: the size the scene is drawn at; aa: its anti-aliasing; draws, calls: GL draw calls and GL calls per frame;");
            o.WriteLine("  rest: cpu ms and x of a frame once the camera has come to rest, the picture kept and drawn again only where it changed)");
            o.WriteLine($"  {"scene",-9} {"window",-9} {"blur",-4} {"drawn at",-9} {"aa",-10} {"cpu ms",7} {"wall ms",7} {"empty cpu",9} {"empty wall",10} {"cpu x",6} {"wall x",6} {"draws",5} {"calls",5} {"rest ms",7} {"rest x",6}");
            bool compared = false;
            foreach (RenderFigures r in Render)
            {
                // The flag lets the heading through once, at the first comparison row; later rows
                // follow under it.
                if (r.Comparison && !compared)
                {
                    compared = true;
                    o.WriteLine("  anti-aliasing side by side (no target; the default is the quality level 1 row above):");
                }
                // Width and height are joined into one string before padding, so that 540 and 960
                // fill one column of nine as "540x960".
                o.WriteLine($"  {r.Scene,-9} {r.Width + "x" + r.Height,-9} {(r.Blur ? "on" : "off"),-4} {r.RenderWidth + "x" + r.RenderHeight,-9} {r.AntiAliasing,-10} {F(r.CpuMilliseconds),7} {F(r.WallMilliseconds),7} {F(r.EmptyCpuMilliseconds),9} {F(r.EmptyWallMilliseconds),10} {F(r.CpuRatio),6} {F(r.WallRatio),6} {r.Draws,5} {r.Calls,5} {(double.IsNaN(r.RestCpuMilliseconds) ? "-" : F(r.RestCpuMilliseconds)),7} {(double.IsNaN(r.RestCpuRatio) ? "-" : F(r.RestCpuRatio)),6}");
            }
        }
        o.WriteLine();
        if (StartupSkipped is not null)
        {
            o.WriteLine($"start-up: not measured: {StartupSkipped}");
        }
        else if (Startup is not null)
        {
            o.WriteLine($"start-up: {Startup.Scene}'s first frame shown {F(Startup.FirstFrameSeconds)} s after the program was started (median of 3)");
            if (Startup.SwitchMilliseconds.Count > 0)
            {
                o.WriteLine("  scene switches at 540x960, uncapped: ms from the selection written to the preference file to the new scene's");
                o.WriteLine("  first frame, and of those, from the frame that received the change (the rest is the file watcher's road)");
            }
            foreach (KeyValuePair<string, StartupBench.SwitchTime> s in Startup.SwitchMilliseconds)
            {
                o.WriteLine($"  switch to {s.Key,-9} {F(s.Value.Total),8} ms   in the world {F(s.Value.InWorld),8} ms");
            }
        }
        o.WriteLine();
        if (EverydaySkipped is not null)
        {
            o.WriteLine($"everyday: not measured: {EverydaySkipped}");
            o.WriteLine();
        }
        else if (Everyday is not null)
        {
            Everyday.WriteText(o);
            o.WriteLine();
        }
        if (MemorySkipped is not null)
        {
            o.WriteLine($"memory per view: not measured: {MemorySkipped}");
            o.WriteLine();
        }
        else if (Memory is not null)
        {
            Memory.WriteText(o);
            o.WriteLine();
        }
        // The numbers come from the constants, but the sentence gives one render ratio for blur on
        // and off. It holds as long as RenderRatio and RenderRatioBlur are equal; reword it if
        // they part.
        o.WriteLine($"targets: logic under {BenchTargets.LogicMicroseconds} us and 0 bytes per frame; render at most {BenchTargets.RenderRatio}x the empty frame, blur on or off; first frame within {BenchTargets.FirstFrameSeconds} s; a switch within {BenchTargets.SwitchMilliseconds} ms; paused, unmapped and covered under {BenchTargets.IdleCores} cores; at most {BenchTargets.PlayerRatio}x a video player's cores at rest, moving {BenchTargets.MovingPlayerRatio}x (Scene 3 {BenchTargets.MovingPlayerRatioScene3}x)");
        // Misses builds a new list at each call, so the result is kept for both the count and the
        // lines.
        List<string> misses = Misses();
        o.WriteLine(misses.Count == 0 ? "every figure measured meets its target" : $"{misses.Count} missed:");
        foreach (string m in misses)
        {
            o.WriteLine($"  {m}");
        }
    }

    /// <summary>
    /// Puts the whole report into one anonymous object and serialises it. The member names are the
    /// JSON keys, since no naming policy is set: renaming one changes the format for whoever reads
    /// it.
    /// </summary>
    public void WriteJson(TextWriter o)
    {
        // The casts to object let a conditional return two different anonymous types, a skipped
        // reason or the data; the serialiser then goes by the run-time type.
        var doc = new
        {
            machine = Machine(),
            optimised = Optimisations() is null,
            logic = new
            {
                frames = LogicFrames,
                dt = LogicBench.Dt,
                warmUpFrames = LogicBench.WarmUpFrames,
                scenes = Logic.Select(l => new { scene = l.Scene, medianUs = Round(l.MedianMicroseconds), p99Us = Round(l.P99Microseconds), bytesPerFrame = Round(l.BytesPerFrame), collections = l.Collections, diagnostics = l.Diagnostics }),
            },
            render = RenderSkipped is not null ? (object)new { skipped = RenderSkipped } : new
            {
                rows = Render.Select(r => new { scene = r.Scene, width = r.Width, height = r.Height, blur = r.Blur, renderWidth = r.RenderWidth, renderHeight = r.RenderHeight, antiAliasing = r.AntiAliasing, comparison = r.Comparison, draws = r.Draws, calls = r.Calls, frames = r.Frames, cpuMs = Round(r.CpuMilliseconds), wallMs = Round(r.WallMilliseconds), emptyCpuMs = Round(r.EmptyCpuMilliseconds), emptyWallMs = Round(r.EmptyWallMilliseconds), cpuRatio = Round(r.CpuRatio), wallRatio = Round(r.WallRatio), restCpuMs = Round(r.RestCpuMilliseconds), restCpuRatio = Round(r.RestCpuRatio) }),
            },
            startup = StartupSkipped is not null || Startup is null ? (object)new { skipped = StartupSkipped ?? "not measured" } : new
            {
                scene = Startup.Scene,
                firstFrameSeconds = Round(Startup.FirstFrameSeconds),
                switches = Startup.SwitchMilliseconds.Select(s => new { scene = s.Key, ms = Round(s.Value.Total), inWorldMs = Round(s.Value.InWorld) }),
            },
            everyday = EverydaySkipped is not null || Everyday is null ? (object)new { skipped = EverydaySkipped ?? "not measured" } : Everyday.ToJson(),
            memory = MemorySkipped is not null || Memory is null ? (object)new { skipped = MemorySkipped ?? "not measured" } : Memory.ToJson(),
            targets = new
            {
                idleCores = BenchTargets.IdleCores,
                playerRatio = BenchTargets.PlayerRatio,
                movingPlayerRatio = BenchTargets.MovingPlayerRatio,
                movingPlayerRatioScene3 = BenchTargets.MovingPlayerRatioScene3,
                logicUs = BenchTargets.LogicMicroseconds,
                renderRatio = BenchTargets.RenderRatio,
                renderRatioBlur = BenchTargets.RenderRatioBlur,
                firstFrameSeconds = BenchTargets.FirstFrameSeconds,
                switchMs = BenchTargets.SwitchMilliseconds,
            },
            misses = Misses(),
        };
        // The Select sequences above are lazy and are walked here, during serialisation.
        o.WriteLine(JsonSerializer.Serialize(doc, JsonOptions));
    }

    /// <summary>
    /// Without the named literals the serialiser throws on NaN, which a row carries when it was not
    /// measured at rest. They are written as strings, such as "NaN".
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private static string Machine() =>
        $"{RuntimeInformation.OSDescription.Trim()}, {Environment.ProcessorCount} cores, .NET {Environment.Version}";

    /// <summary>A warning when the program was built without optimisations (its figures are not the shipped program's).</summary>
    private static string? Optimisations()
    {
        // A Debug build marks its assembly with this attribute and the flag that turns the JIT's
        // optimiser off. An assembly without the attribute, or without the flag, counts as
        // optimised.
        DebuggableAttribute? debuggable = typeof(BenchReport).Assembly.GetCustomAttribute<DebuggableAttribute>();
        return debuggable is not null && debuggable.IsJITOptimizerDisabled
            ? "a Debug build; for real figures run the Release build (dotnet run -c Release --project src/Tiltscape.Desktop -- bench)"
            : null;
    }

    /// <summary>
    /// Three decimals for the JSON, so 1.23456 becomes 1.235; NaN and infinities pass through
    /// unchanged.
    /// </summary>
    private static double Round(double v) => double.IsFinite(v) ? Math.Round(v, 3) : v;

    /// <summary>
    /// Gives fewer decimals as the value grows, to keep the columns narrow: 7.126 is "7.13", 12.34
    /// is "12.3" and 123.4 is "123". The choice is made before rounding, so 9.999 becomes "10.00".
    /// The invariant culture keeps the decimal point on every system.
    /// </summary>
    internal static string F(double v) => !double.IsFinite(v) ? "-" : v.ToString(v >= 100 ? "0" : v >= 10 ? "0.0" : "0.00", CultureInfo.InvariantCulture);
}
