/*
 * Builds a scene of thousands of objects, each the child of the one before, opens it through
 * ProcessHost and times a single StateDump of it. The dump is then parsed back and compared, as
 * text, with the poses the transforms compute for themselves. A second test runs the command line
 * on a worker task and allows it limited time to refuse a bad dump path. Both limits are 30
 * seconds, wide enough for a slow machine and far below what the unbounded work would need.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Tests.Support;
using Tiltscape.Engine;
using Xunit.Abstractions;

namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>Work bounded for any input: a deep hierarchy dumps in linear time, and a run that could never end is refused up front.</summary>
public sealed class BoundedWorkTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ITestOutputHelper output;

    public BoundedWorkTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_deep_parent_chain_dumps_in_linear_time_with_the_transforms_own_poses()
    {
        int depth = RunLength.Pick(5000, 19000);
        folder.Write("scenes/shared.json", "{}");
        // The object and its array stay open here; the loop appends children and the closing
        // brackets come last.
        var scene = new StringBuilder("""{ "name": "Scene 3", "objects": [ { "name": "O0", "position": [1, 0, 0], "rotation": [0, 10, 0] }""");
        for (int i = 1; i < depth; i++)
        {
            // With two dollar signs, single braces are plain JSON and only double braces are
            // filled in: i = 1 gives O1 with parent O0. Each link turns and scales a little, so a
            // mistake in combining poses grows with depth.
            scene.Append(CultureInfo.InvariantCulture, $$""", { "name": "O{{i}}", "parent": "O{{i - 1}}", "position": [0.01, 0.002, 0], "rotation": [0.5, 1, 0], "scale": [1, 1.0001, 1] }""");
        }
        folder.Write("scenes/scene3.json", scene.Append("] }").ToString());
        using ProcessHost host = ProcessHost.Open(new HostOptions
        {
            PreferencesPath = folder.File("prefs.json"),
            ScenesDirectory = folder.File("scenes"),
            WatchPreferences = false,
            Output = TextWriter.Null,
            Error = TextWriter.Null,
        });
        using OutputView session = host.OpenView(null, 540, 960);

        // Loading the scene is left out; only the dump is timed.
        var clock = Stopwatch.StartNew();
        byte[] dump = StateDump.ToJson(session.World);
        clock.Stop();
        // Cubic work at this depth takes hours; linear work takes well under a second.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"depth {depth}: {clock.Elapsed.TotalSeconds:0.0} s");
        output.WriteLine($"a parent chain {depth} deep dumped in {clock.Elapsed.TotalMilliseconds:0} ms");

        using JsonDocument doc = JsonDocument.Parse(dump);
        JsonElement[] objects = [.. doc.RootElement.GetProperty("objects").EnumerateArray()];
        // The checks below also rely on order: entry i of the dump must be object O followed by i.
        // The largest index, 300, is well inside the smaller depth of 5000.
        Assert.Equal(depth, objects.Length);
        // Spot checks against the transform's own (slow) world pose, to the bit as written.
        foreach (int i in new[] { 0, 1, 2, 50, 300 })
        {
            Transform t = session.World.Find($"O{i}")!.Transform;
            // Raw text is compared, so digits and spacing count as well as values.
            Assert.Equal(Numbers(t.Position.X, t.Position.Y, t.Position.Z), objects[i].GetProperty("position").GetRawText());
            System.Numerics.Vector3 euler = t.EulerAngles;
            Assert.Equal(Numbers(euler.X, euler.Y, euler.Z), objects[i].GetProperty("rotation").GetRawText());
        }
    }

    [Fact]
    public async Task A_dump_that_cannot_be_written_is_refused_before_an_hour_long_run()
    {
        using var cli = new Support.Cli();
        // Run blocks its caller, so it goes to a worker; WaitAsync then throws TimeoutException
        // after 30 seconds and fails the test.
        Task<(int, string, string)> run = Task.Run(() => cli.Run("--headless", "--realtime", "--seconds", "3600", "--dump", cli.File("no/such/folder/state.json")));
        // Refused after the run, this would wait an hour.
        (int code, _, string error) = await run.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, code);
        Assert.Contains("--dump " + cli.File("no/such/folder/state.json") + ": the folder", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Values 1, 0.5 and 0 give [1, 0.5, 0]. The invariant culture matters because a decimal comma
    /// would not match the JSON.
    /// </summary>
    private static string Numbers(float x, float y, float z) =>
        $"[{x.ToString(CultureInfo.InvariantCulture)}, {y.ToString(CultureInfo.InvariantCulture)}, {z.ToString(CultureInfo.InvariantCulture)}]";
}
