/*
 * Checks the CSV trace reader and its playback. Parse turns lines into timed rows, Sample gives
 * the reading at a time, and TraceAccelerometer samples at the world's clock, so its reading moves
 * only when the world is stepped. Malformed input has to end in a UsageException that tells the
 * user where to look.
 */
using System.Numerics;
using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Tilt;

public class TiltTraceTests
{
    /// <summary>
    /// The comment, header and blank line have to be skipped, which leaves four rows, two of them
    /// at time 1.
    /// </summary>
    private static readonly string[] Rows =
    [
        "# time, x, y, z",
        "time,x,y,z",
        "0, 0, 0, -1",
        "",
        "1, 1, 0, -1",
        "1, 0, 1, 0",
        "3, 0, -1, 0",
    ];

    [Theory]
    [InlineData(-1f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, -1f)]
    [InlineData(0.25f, 0.25f, 0f, -1f)]
    [InlineData(0.999f, 0.999f, 0f, -1f)]
    [InlineData(1f, 0f, 1f, 0f)]    // two rows at one time: a step to the later one
    [InlineData(2f, 0f, 0f, 0f)]
    [InlineData(2.5f, 0f, -0.5f, 0f)]
    [InlineData(3f, 0f, -1f, 0f)]
    [InlineData(100f, 0f, -1f, 0f)] // held at the last row
    public void Readings_between_rows_are_interpolated_linearly(float time, float x, float y, float z)
    {
        // At 2.5 the reading is three quarters of the way from y = 1 at time 1 to y = -1 at time
        // 3: 1 - 0.75 x 2 = -0.5. Times before the first row give the first row.
        Vector3 v = TiltTrace.Parse(Rows, "t.csv").Sample(time);
        Assert.Equal(x, v.X, 5);
        Assert.Equal(y, v.Y, 5);
        Assert.Equal(z, v.Z, 5);
    }

    [Fact]
    public void The_trace_plays_against_the_world_clock()
    {
        var world = new World(new WorldSetup { Registry = new ComponentRegistry(typeof(TiltTraceTests).Assembly) });
        var tilt = new TraceAccelerometer(TiltTrace.Parse(["0,0,0,0", "1,1,0,0"], "t.csv"), world.Time);
        world.Step(0.5f);
        Assert.Equal(0.5f, tilt.Acceleration.X, 5);
        world.Step(0.25f);
        Assert.Equal(0.75f, tilt.Acceleration.X, 5);
    }

    [Theory]
    [InlineData(new[] { "0,0,0,-1", "1,2,3" }, "line 2")]
    [InlineData(new[] { "0,0,0,-1", "x,0,0,0" }, "line 2")]
    [InlineData(new[] { "0,0,0,-1", "1,0,0,NaN" }, "line 2")]
    [InlineData(new[] { "0;0;0;-1" }, "line 1")]
    [InlineData(new[] { "2,0,0,-1", "", "1,0,0,-1" }, "line 3: the time 1 goes back")]
    [InlineData(new[] { "# nothing" }, "no rows")]
    [InlineData(new string[0], "no rows")]
    public void A_malformed_trace_names_the_file_and_line(string[] lines, string expected)
    {
        var e = Assert.Throws<UsageException>(() => TiltTrace.Parse(lines, "walk.csv"));
        Assert.StartsWith("trace file \"walk.csv\"", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
