/*
 * Checks two components that move objects: one turns three waves by the rotation of a centre
 * object, the other swings an object along x, y or both. The scenes are JSON texts run through the
 * harness, and results are read from the transforms. The waves are found by name in a fixed order,
 * so a missing one also stops those after it.
 */
using System.Numerics;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Animation;

namespace Tiltscape.Tests.Animation;

public class MotionTests
{
    /// <summary>
    /// Builds the driver, the centre and three waves, leaving out the object named by skip; the
    /// empty default leaves out none.
    /// </summary>
    private static string Waves(string centerRotation, string skip = "") => $$"""
        { "objects": [
          { "name": "Driver", "components": [ { "type": "WaveRotation" } ] },
          {{string.Join(", ", new[] { "Center", "Wave1", "Wave2", "Wave3" }.Where(n => n != skip).Select(n =>
              n == "Center" ? $$"""{ "name": "Center", "rotation": {{centerRotation}} }""" : $$"""{ "name": "{{n}}" }"""))}} ] }
        """;

    /// <summary>
    /// The angle is 100 times the quaternion's x, which is the sine of half the turn: 30 degrees
    /// gives 100 * sin(15) = 25.88. A turn about y or z alone leaves x at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, 100f)]
    [InlineData(30f, 0f, 0f, 25.881905f)]
    [InlineData(-30f, 0f, 0f, -25.881905f)]
    [InlineData(0f, 90f, 0f, 0f)]
    [InlineData(0f, 0f, 45f, 0f)]
    public void The_waves_follow_the_x_of_the_centre_quaternion(float x, float y, float z, float angle)
    {
        Harness h = Harness.ForJson(Waves($"[{x}, {y}, {z}]"));
        h.Run(1);

        Assert.Equal(angle, h.Get<WaveRotation>("Driver").centerAngle, 1e-3f);
        AssertTurned(h, "Wave1", angle + 5f);
        AssertTurned(h, "Wave2", angle + 222f);
        AssertTurned(h, "Wave3", angle + 110f);
    }

    /// <summary>
    /// The second column names the waves that come before the missing object and so must still
    /// turn.
    /// </summary>
    [Theory]
    [InlineData("Center", "", "no active object is named \"Center\"; the waves stand still")]
    [InlineData("Wave2", "Wave1", "no active object is named \"Wave2\"; it and \"Wave3\" stand still")]
    [InlineData("Wave3", "Wave1 Wave2", "no active object is named \"Wave3\"; it stands still")]
    public void A_missing_object_stops_the_step_there_and_is_reported_once(string missing, string turned, string message)
    {
        Harness h = Harness.ForJson(Waves("[0, 0, 0]", skip: missing));
        h.Run(10);

        foreach (string wave in new[] { "Wave1", "Wave2", "Wave3" }.Where(w => w != missing))
        {
            if (turned.Contains(wave, StringComparison.Ordinal))
            {
                // Even with the centre at 0 a turned wave differs from identity, through its half
                // turn about y and its own offset.
                Assert.NotEqual(Quaternion.Identity, h.Object(wave).Transform.Rotation);
            }
            else
            {
                Assert.Equal(Quaternion.Identity, h.Object(wave).Transform.Rotation);
            }
        }
        Assert.Equal($"Driver (WaveRotation): {message}", Assert.Single(h.Diagnostics.Messages));
    }

    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, 2f)]
    [InlineData(true, true, 0.5f)]
    public void The_sway_follows_the_sine_of_the_physics_time(bool onX, bool onY, float amp)
    {
        Harness h = Harness.ForJson($$"""
            { "objects": [ { "name": "Swing", "position": [1, 2, 3],
              "components": [ { "type": "Move", "moveOnX": {{(onX ? "true" : "false")}}, "moveOnY": {{(onY ? "true" : "false")}}, "amp": {{Fixtures.Invariant(amp)}} } ] } ] }
            """);
        h.Run(1, 0.02f);
        Transform swing = h.Object("Swing").Transform;
        float lowest = float.MaxValue;
        float highest = float.MinValue;
        // 400 steps of 0.02 are 8 seconds, more than a full sine period of about 6.28, so both
        // extremes are reached.
        for (int frame = 0; frame < 400; frame++)
        {
            // Whatever else moves it is undone at the next physics step.
            swing.Position = new Vector3(9f, 9f, 9f);
            h.Run(1, 0.02f);
            float s = MathF.Sin(h.World.Time.FixedTime);
            // The sway is added to the starting position (1, 2, 3); an axis that does not sway
            // must return to its start as well.
            Vector3 expected = new(onX ? 1f + (s * amp) : 1f, onY ? 2f + (s * amp) : 2f, 3f);
            Assert.True(Vector3.Distance(expected, swing.Position) < 1e-4f, $"frame {frame}: {swing.Position} instead of {expected}");
            lowest = MathF.Min(lowest, swing.Position.Y);
            highest = MathF.Max(highest, swing.Position.Y);
        }
        float swingY = onY ? amp : 0f;
        Assert.Equal(2f - swingY, lowest, 0.01f);
        Assert.Equal(2f + swingY, highest, 0.01f);
    }

    /// <summary>
    /// A quaternion and its negative are the same turn, so the absolute dot product is compared;
    /// near 1 means equal.
    /// </summary>
    private static void AssertTurned(Harness h, string wave, float zDegrees)
    {
        Quaternion expected = Rotation.Euler(0f, 180f, zDegrees);
        float dot = MathF.Abs(Quaternion.Dot(expected, h.Object(wave).Transform.Rotation));
        Assert.True(dot > 0.99999f, $"{wave} is not at (0, 180, {zDegrees})");
    }
}
