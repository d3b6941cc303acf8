/*
 * Checks what the views opened from one ProcessHost share, and what stays apart for each. The
 * tests open several OutputViews on one host, then step their worlds by hand in sixtieths of a
 * second, so no real time passes and each world's clock moves only when its own Step is called.
 * Views are disposed before the host they borrow from.
 */
using System.Text.Json;
using Tiltscape.Desktop.Host;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Host;

/// <summary>The views of one process's outputs: one store, one tilt source, one seed, whatever their number.</summary>
public sealed class ProcessHostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has a Cli, and a
    /// preferences path, of its own.
    /// </summary>
    private readonly Support.Cli cli = new();

    public void Dispose() => cli.Dispose();

    [Fact]
    public void Every_view_borrows_one_store_and_one_tilt_and_outlives_none_of_them()
    {
        HostOptions options = Options() with { Tilt = new TiltSelection(TiltKind.Const, new System.Numerics.Vector3(0.1f, -0.9f, -0.2f)) };
        using ProcessHost host = ProcessHost.Open(options);
        // Counted before a view is open: the last check compares with this figure, not with zero,
        // as the host may hold handlers itself.
        int ownHandlers = host.Preferences.HandlerCount;
        var views = new List<OutputView>();
        for (int i = 0; i < 3; i++)
        {
            views.Add(host.OpenView($"OUT-{i}", 540, 960));
        }
        Assert.NotNull(host.TiltSource);
        Assert.Equal(1, host.TiltSourcesOpened);
        Assert.All(views, v => Assert.Same(host.TiltSource, v.World.Accelerometer));
        // The world sees the store through an OutputPreferences, so the sharing is checked on its
        // Store and not on the object the world holds.
        Assert.All(views, v => Assert.Same(host.Preferences, ((OutputPreferences)v.World.Preferences).Store));

        // An output that goes leaves the store to the others.
        views[0].Dispose();
        host.Preferences.Publish(new Dictionary<string, JsonElement> { ["scenes_selection"] = JsonSerializer.SerializeToElement("Scene 5") });
        // The published choice shows in a world only once that world has stepped, so each
        // remaining view gets a step before its scene name is read.
        views[1].World.Step(1f / 60f);
        views[2].World.Step(1f / 60f);
        Assert.Equal(["Scene 5", "Scene 5"], views.Skip(1).Select(v => v.World.ActiveSceneName));
        foreach (OutputView v in views.Skip(1))
        {
            v.Dispose();
        }
        // The host is still open here, so an equal count means the disposed views took their own
        // handlers with them.
        Assert.Equal(ownHandlers, host.Preferences.HandlerCount);
    }

    [Theory]
    [InlineData("const", 1)]
    [InlineData("trace", 1)]
    [InlineData("mouse", 0)]
    public void A_process_opens_one_tilt_source_whatever_the_number_of_views(string kind, int opened)
    {
        string trace = cli.File("tilt.csv");
        // The rows differ in two columns, so playing the trace changes the reading; equal rows
        // would make the inequality below fail.
        File.WriteAllText(trace, "0,0,-0.4,-0.917\n10,0.3,-0.4,-0.86\n");
        TiltSelection tilt = kind switch
        {
            "const" => new TiltSelection(TiltKind.Const, Tiltscape.Desktop.Tilt.TiltPad.Rest),
            "trace" => new TiltSelection(TiltKind.Trace, TracePath: trace),
            _ => new TiltSelection(TiltKind.Mouse),
        };
        using ProcessHost host = ProcessHost.Open(Options() with { Tilt = tilt });
        var views = new List<OutputView>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                views.Add(host.OpenView($"OUT-{i}", 960, 540));
            }
            Assert.Equal(opened, host.TiltSourcesOpened);
            if (kind == "trace")
            {
                // Each view replays the one trace on its own world's clock.
                Assert.NotNull(host.Trace);
                // 300 steps of 1/60 s put the first view 5 s on while the second stays at its
                // start; on a common clock both would read the same.
                for (int i = 0; i < 300; i++)
                {
                    views[0].World.Step(1f / 60f);
                }
                Assert.NotEqual(views[0].World.Accelerometer.Acceleration, views[1].World.Accelerometer.Acceleration);
            }
        }
        finally
        {
            // Runs before the host's own disposal, even when an assertion fails, because the host
            // is declared outside the try.
            views.ForEach(v => v.Dispose());
        }
    }

    [Fact]
    public void Worlds_of_one_seed_showing_one_scene_match_whatever_they_showed_before()
    {
        // No seed given: one is picked once for the process.
        using ProcessHost host = ProcessHost.Open(Options());
        // One world draws its numbers in "Scene 3" for two seconds, shows another scene, then "Scene 3" again; the other starts on it then.
        using OutputView detour = host.OpenView("B", 540, 960);
        for (int i = 0; i < 120; i++)
        {
            detour.World.Step(1f / 60f);
        }
        detour.World.LoadScene("Scene 5");
        // Makes "Scene 5" really run before "Scene 3" is asked for again.
        detour.World.Step(1f / 60f);
        detour.World.LoadScene("Scene 3");
        // Ends the frame without a step: a Step here would put this world one ahead of the other
        // in the loop below.
        detour.World.EndFrame();
        using OutputView straight = host.OpenView("A", 540, 960);
        // Past the first colour change that the random numbers pick (some 14 s in).
        for (int i = 0; i < 20 * 60; i++)
        {
            straight.World.Step(1f / 60f);
            detour.World.Step(1f / 60f);
        }
        Assert.Equal(Objects(straight.World), Objects(detour.World));
    }

    /// <summary>
    /// Compares raw text, so a single differing digit fails. Only "objects" is taken, since the two
    /// worlds have run different numbers of steps and the dump also carries frame and time.
    /// </summary>
    private static string Objects(World world) => JsonDocument.Parse(StateDump.ToJson(world)).RootElement.GetProperty("objects").GetRawText();

    private HostOptions Options() => new()
    {
        PreferencesPath = cli.PrefsPath,
        WatchPreferences = false,
        Output = TextWriter.Null,
        Error = TextWriter.Null,
        Tilt = new TiltSelection(TiltKind.Const, Tiltscape.Desktop.Tilt.TiltPad.Rest),
    };
}
