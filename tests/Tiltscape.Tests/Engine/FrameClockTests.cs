/*
 * Checks how frame times become world time and fixed physics steps of 0.02 s. Most tests run a
 * scene with a single TestPhysicsCounter, which records the clock at each step; the last drives
 * FrameTime directly.
 */
using Tiltscape.Engine;

namespace Tiltscape.Tests.Engine;

public class FrameClockTests
{
    private const string Counter = """
        { "objects": [ { "name": "P", "components": [ { "type": "TestPhysicsCounter" } ] } ] }
        """;

    /// <summary>
    /// Time left over is carried to the next frame: three frames of 0.01 s give one step and keep
    /// 0.01 s. The cases of one full second must reach 50 steps although their frame times are
    /// rounded floats.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 1, 2)]
    [InlineData(0.01f, 3, 1)]
    [InlineData(1f / 144f, 144, 50)]
    public void Physics_steps_at_50_Hz_from_the_accumulated_frame_time(float dt, int frames, int steps)
    {
        Harness h = Harness.ForJson(Counter);
        h.Run(frames, dt);
        Assert.Equal(steps, h.Get<TestPhysicsCounter>("P").Steps);
    }

    [Fact]
    public void A_physics_step_sees_the_physics_clock_and_the_fixed_step()
    {
        Harness h = Harness.ForJson(Counter);
        h.Run(3, 0.05f);
        TestPhysicsCounter counter = h.Get<TestPhysicsCounter>("P");
        // 0.15 s holds seven whole steps, with 0.01 s left over.
        Assert.Equal(7, counter.Steps);
        for (int i = 0; i < counter.Seen.Count; i++)
        {
            Assert.Equal(0.02f * (i + 1), counter.Seen[i].Time, 5);
            Assert.Equal(0.02f, counter.Seen[i].DeltaTime);
        }
        // After the frame the clock shows frame time again, not the fixed step the components saw.
        Assert.Equal(0.05f, h.World.Time.DeltaTime);
        Assert.Equal(0.15f, h.World.Time.Time, 5);
    }

    [Fact]
    public void A_long_stall_runs_a_few_steps_and_drops_the_backlog()
    {
        Harness h = Harness.ForJson(Counter);
        h.Run(1, 5f);
        TestPhysicsCounter counter = h.Get<TestPhysicsCounter>("P");
        int afterStall = counter.Steps;
        h.Run(1, 0.02f);
        // Five seconds would be 250 steps. The exact cap is left open, but the one extra step
        // after the next 0.02 s proves that no backlog was kept.
        Assert.InRange(afterStall, 1, 10);
        Assert.Equal(afterStall + 1, counter.Steps);
    }

    [Fact]
    public void Time_advances_only_with_frames()
    {
        Harness h = Harness.ForJson(Counter);
        Assert.Equal(0f, h.World.Time.Time);
        h.Run(5, 0.1f);
        Assert.Equal(0.5f, h.World.Time.Time, 6);
        // No frames for a while (window hidden): nothing moves.
        Thread.Sleep(20);
        Assert.Equal(0.5f, h.World.Time.Time, 6);
        Assert.Equal(5, h.World.Time.FrameCount);
        Assert.Equal(25, h.Get<TestPhysicsCounter>("P").Steps);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_frame_time_that_is_no_duration_counts_as_zero(float dt)
    {
        Harness h = Harness.ForJson(Counter);
        h.Run(5, 0.1f);
        // The frame still runs, but adds no time and no physics step to the 25 from the first 0.5
        // s.
        h.Run(1, dt);
        Assert.Equal(0.5f, h.World.Time.Time, 6);
        Assert.Equal(0f, h.World.Time.DeltaTime);
        Assert.Equal(25, h.Get<TestPhysicsCounter>("P").Steps);
    }

    [Fact]
    public void The_clock_keeps_counting_frames_after_days_of_running()
    {
        var time = new FrameTime();
        // Three days come to 259,200 s, where neighbouring floats are 1/64 s apart, about one
        // frame time. A sum kept in a float would drift, so the total is checked as a double and
        // the float difference gets a tolerance of 0.05.
        const int framesPerDay = 60 * 60 * 60 * 24;
        for (int i = 0; i < 3 * framesPerDay; i++)
        {
            time.BeginFrame(1f / 60f);
        }
        Assert.Equal(3 * 86400.0, time.TimeAsDouble, 0.5);
        float before = time.Time;
        for (int i = 0; i < 60; i++)
        {
            time.BeginFrame(1f / 60f);
        }
        Assert.Equal(1f, time.Time - before, 0.05f);
    }
}
