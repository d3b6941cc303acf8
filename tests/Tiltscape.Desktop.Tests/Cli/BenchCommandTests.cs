/*
 * Tests the bench command and the report behind it. Most of the tests go through the Cli helper
 * and read the exit status and the text or JSON printed; the test of misses builds a BenchReport
 * by hand, so that its figures are fixed and the lines it gives can be compared word for word. The
 * window figures have a class of their own, in the timing collection, because they need a display
 * and are skipped without one.
 */
using System.Text.Json;
using Tiltscape.Desktop.Bench;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Cli;

/// <summary>The bench's figures and their targets, for people and as JSON.</summary>
public sealed class BenchCommandTests : IDisposable
{
    private readonly Support.Cli cli = new();

    public void Dispose() => cli.Dispose();

    [Fact]
    public void Json_has_a_logic_row_per_scene_asked_for_with_nothing_allocated()
    {
        // With --logic-only no window is needed, so this test runs without a display.
        var (code, output, error) = cli.Run("bench", "--logic-only", "--json", "--frames", "200", "--scene", "Scene 3", "--scene", "Scene 1");

        Assert.True(code == 0, error);
        using JsonDocument doc = JsonDocument.Parse(output);
        JsonElement rows = doc.RootElement.GetProperty("logic").GetProperty("scenes");
        // The scenes are asked for out of numerical order, which shows that the rows follow the
        // command line and are not sorted.
        Assert.Equal(["Scene 3", "Scene 1"], rows.EnumerateArray().Select(r => r.GetProperty("scene").GetString()));
        Assert.All(rows.EnumerateArray(), r =>
        {
            // Zero is compared exactly: a single allocation within the measured frames makes the
            // average differ from 0.
            Assert.Equal(0, r.GetProperty("bytesPerFrame").GetDouble());
            Assert.True(r.GetProperty("medianUs").GetDouble() > 0);
            Assert.True(r.GetProperty("p99Us").GetDouble() >= r.GetProperty("medianUs").GetDouble());
        });
        // A part left out is still in the JSON, with the option that caused it under "skipped".
        Assert.Equal("--logic-only", doc.RootElement.GetProperty("render").GetProperty("skipped").GetString());
        Assert.Equal(20, doc.RootElement.GetProperty("targets").GetProperty("logicUs").GetDouble());
    }

    [Fact]
    public void Text_shows_the_rows_and_the_targets()
    {
        var (code, output, _) = cli.Run("bench", "--logic-only", "--frames", "100", "--scene", "Scene 3");

        Assert.Equal(0, code);
        // The third figure is the bytes per frame, which must print as 0.00; the timings before it
        // vary from run to run, so only their form is checked.
        Assert.Matches(@"\n  Scene 3 +[0-9.]+ +[0-9.]+ +0\.00 +\d+\n", output);
        Assert.Contains("targets: logic under 20 us", output, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_is_a_usage_error_in_one_line()
    {
        var (code, _, error) = cli.Run("bench", "--scene", "Scene 11");

        Assert.Equal(2, code);
        Assert.Equal("tiltscape: --scene \"Scene 11\": no such scene; 'tiltscape scenes' lists them", error.Trim());
    }

    [Fact]
    public void Figures_past_their_targets_are_listed_as_misses()
    {
        // The figures mix hits and misses, so the expected list also proves what is left out.
        // Start-up at 0.7 s is past 0.5 s; the switch to Scene 2 takes 40 ms and passes, the one
        // to Scene 3 takes 140 ms and is listed.
        var report = new BenchReport
        {
            Startup = new StartupFigures("Scene 3", 0.7, [new("Scene 2", new(40, 10)), new("Scene 3", new(140, 90))]),
        };
        // The median of 25 us is over the target of 20.
        report.Logic.Add(new LogicFigures("Scene 1", 100, 25, 40, 0, 0, 0));
        // The median of 5 us passes, so this scene is listed for its 16 bytes alone.
        report.Logic.Add(new LogicFigures("Scene 2", 100, 5, 9, 16, 0, 0));
        // The ratio is 3.5 / 1 = 3.50, over the limit of 3; the blurred row below gives 2.50 and
        // passes.
        report.Render.Add(new RenderFigures("Scene 1", 540, 960, Blur: false, 100, CpuMilliseconds: 3.5, 2, EmptyCpuMilliseconds: 1, 1));
        report.Render.Add(new RenderFigures("Scene 1", 540, 960, Blur: true, 100, CpuMilliseconds: 2.5, 2, EmptyCpuMilliseconds: 1, 1));
        // The anti-aliasing comparison is held against no target.
        report.Render.Add(new RenderFigures("Scene 1", 1080, 1920, Blur: false, 100, CpuMilliseconds: 50, 2, EmptyCpuMilliseconds: 1, 1) { Comparison = true });
        // Paused, 0.001 cores is under the limit of 0.02; unmapped, 0.03 is over it and gives a
        // line before those of the rows.
        report.Everyday = new EverydayFigures { Seconds = 10, IdleScene = "Scene 3", PausedCores = 0.001, UnmappedCores = 0.03 };
        // The player used 1 core at this size, so the ratios of the 540x960 rows equal their
        // cores.
        report.Everyday.Players.Add(new PlayerFigures(540, 960, 1, DroppedFrames: 0));
        report.Everyday.Players.Add(new PlayerFigures(1920, 1080, 2, DroppedFrames: 3));
        var held = new EverydayState(0.3, 60);
        // Within every target: rest at most 0.5x, moving at most 1x (Scene 3 0.7x), covered idle.
        report.Everyday.Rows.Add(new EverydayRow("Scene 1", 540, 960, EverydayPlace.Window, held, new EverydayState(1.0, 59), new EverydayState(0.01, 0)));
        // All three states miss: 0.05 cores covered against 0.02, 0.6 / 1 at rest against 0.5, and
        // 0.8 / 1 moving against 0.7. Scene 1 may reach 1.0 when moving, so the same 0.8 would
        // pass there.
        report.Everyday.Rows.Add(new EverydayRow("Scene 3", 540, 960, EverydayPlace.Window, new EverydayState(0.6, 30), new EverydayState(0.8, 60), new EverydayState(0.05, 0)));
        // The moving wallpaper drew too few frames: its ratios are not compared.
        report.Everyday.Rows.Add(new EverydayRow("Scene 6", 540, 960, EverydayPlace.Window, new EverydayState(0.9, 30), new EverydayState(3, 40), new EverydayState(0, 0)));
        // The player of this size dropped frames: nothing of the row is compared but its covered cores.
        report.Everyday.Rows.Add(new EverydayRow("Scene 3", 1920, 1080, EverydayPlace.Background, held, new EverydayState(9, 60), new EverydayState(0, 0)));

        // The order counts as well: logic, render, everyday, start-up, switches, and within an
        // everyday row covered, at rest, moving.
        Assert.Equal(
            [
                "logic Scene 1: median 25.0 us per frame, target under 20 us",
                "logic Scene 2: 16.0 bytes allocated per frame, target 0",
                "render Scene 1 540x960: 3.50 times the empty frame's CPU time, target at most 3",
                "everyday unmapped: 0.03 cores, target under 0.02",
                "everyday Scene 3 window 540x960 covered: 0.05 cores, target under 0.02",
                "everyday Scene 3 window 540x960 at rest: 0.60 times the video player's cores, target at most 0.5",
                "everyday Scene 3 window 540x960 moving: 0.80 times the video player's cores, target at most 0.7",
                "everyday Scene 6 window 540x960: not compared, moving, it drew 40.0 fps",
                "everyday Scene 3 background 1920x1080: not compared, the player dropped 3 frames",
                "start-up: first frame after 0.70 s, target within 0.5 s",
                "switch to Scene 3: 140 ms (90.0 in the world), target within 100 ms",
            ],
            report.Misses());
        var text = new StringWriter();
        report.Everyday.WriteText(text);
        // For rest and for moving the columns are cores, frames a second and the ratio to the
        // player; the cores while covered come last.
        Assert.Matches(@"\n  Scene 1 +window 540x960 +0\.30 +60 +0\.30 +1\.00 +59 +1\.00 +0\.01\r?\n", text.ToString());
        // A row that is not compared shows a dash for both ratios but keeps its measured cores,
        // and gives the reason at its end.
        Assert.Matches(@"\n  Scene 3 +background 1920x1080 +0\.30 +60 +- +9\.00 +60 +- +0\.00  missed: the player dropped 3 frames", text.ToString());
    }
}

/// <summary>The bench's window figures: render rows beside the empty frame, start-up and switches.</summary>
[Collection(TimingCollection.Name)]
public sealed class BenchWindowTests : IDisposable
{
    private readonly Support.Cli cli = new();

    public void Dispose() => cli.Dispose();

    [SkippableFact]
    public void Json_has_render_rows_for_both_sizes_blur_off_and_on_and_the_start_up_figures()
    {
        string? unavailable = Tiltscape.Desktop.Rendering.DisplayProbe.Problem();
        Skip.If(unavailable is not null, unavailable);

        // Three render frames keep the run short. The everyday part and the anti-aliasing
        // comparison are switched off, the latter so that its extra rows do not upset the count
        // below.
        var (code, output, error) = cli.Run("bench", "--json", "--frames", "100", "--render-frames", "3", "--scene", "Scene 3", "--scene", "Scene 2", "--everyday-seconds", "0", "--compare-anti-aliasing", "false");

        Assert.True(code == 0, error);
        using JsonDocument doc = JsonDocument.Parse(output);
        JsonElement[] rows = [.. doc.RootElement.GetProperty("render").GetProperty("rows").EnumerateArray()];
        // Two scenes, three sizes and blur off or on make 2 x 3 x 2 = 12 rows.
        Assert.Equal(12, rows.Length);
        // Distinct keeps the first of each pair in the order met, so this also fixes the order: by
        // size, with blur off before on.
        Assert.Equal(
            ["540x960 off", "540x960 on", "1080x1920 off", "1080x1920 on", "1920x1080 off", "1920x1080 on"],
            rows.Select(r => $"{r.GetProperty("width").GetInt32()}x{r.GetProperty("height").GetInt32()} {(r.GetProperty("blur").GetBoolean() ? "on" : "off")}").Distinct());
        Assert.All(rows, r =>
        {
            Assert.True(r.GetProperty("cpuMs").GetDouble() > 0);
            Assert.True(r.GetProperty("emptyWallMs").GetDouble() > 0);
            Assert.True(r.GetProperty("draws").GetInt32() > 0);
            // Draws are counted among the calls, so the calls can never be fewer.
            Assert.True(r.GetProperty("calls").GetInt32() >= r.GetProperty("draws").GetInt32());
        });
        // The scene is drawn at the window's pixels; the blur asks for a render width of 540, half of them.
        Assert.All(rows, r => Assert.Equal(r.GetProperty("width").GetInt32() / (r.GetProperty("blur").GetBoolean() ? 2 : 1), r.GetProperty("renderWidth").GetInt32()));
        Assert.Equal("--everyday-seconds 0", doc.RootElement.GetProperty("everyday").GetProperty("skipped").GetString());
        JsonElement startup = doc.RootElement.GetProperty("startup");
        Assert.Equal("Scene 3", startup.GetProperty("scene").GetString());
        Assert.True(startup.GetProperty("firstFrameSeconds").GetDouble() > 0);
        // The run starts in Scene 3, the first asked for, goes to Scene 2 and then back, so both
        // scenes have a switch figure.
        Assert.Equal(["Scene 2", "Scene 3"], startup.GetProperty("switches").EnumerateArray().Select(s => s.GetProperty("scene").GetString()));
    }
}
