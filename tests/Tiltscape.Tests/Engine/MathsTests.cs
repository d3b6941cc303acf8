/*
 * Checks the engine's rotation, look-at, interpolation and wrapping maths against values worked
 * out by hand. Functions of Rotation, MathUtil and Color are called directly, while the look-at
 * tests build GameObjects and read the outcome back through their Transforms. Rows arrive as
 * floats or float arrays, V turns the arrays into vectors, and Near compares vectors by distance.
 * Angles are in degrees, in x, y, z order.
 */
using System.Numerics;
using Tiltscape.Engine;

namespace Tiltscape.Tests.Engine;

public class MathsTests
{
    /// <summary>
    /// Bounds the distance between two positions or directions. Tests that read angles back pass
    /// 2e-3 degrees instead, since the trip through a quaternion loses more.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Angles get no special treatment: 0 and 359.9999 count as almost 360 apart, so an expected
    /// angle must be the very form ToEuler returns. A NaN in the result fails, because NaN &lt;=
    /// tolerance is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static Vector3 V(float[] xyz) => new(xyz[0], xyz[1], xyz[2]);

    /// <summary>
    /// +90 about x takes +z down to -y, so a positive x angle looks down. The 450 row must act as
    /// 90, a full turn less.
    /// </summary>
    public static TheoryData<float[], float[], float[]> Turns => new()
    {
        // Euler angles, a vector, where the rotation takes it.
        { [0, 90, 0], [0, 0, 1], [1, 0, 0] },
        { [0, 90, 0], [1, 0, 0], [0, 0, -1] },
        { [90, 0, 0], [0, 0, 1], [0, -1, 0] },
        { [0, 0, 90], [1, 0, 0], [0, 1, 0] },
        // z first, then x: +x goes to +y, then up to +z.
        { [90, 0, 90], [1, 0, 0], [0, 0, 1] },
        // z first, then y: +x goes to +y, which y keeps.
        { [0, 90, 90], [1, 0, 0], [0, 1, 0] },
        // x first, then y: +y goes to +z, then to +x.
        { [90, 90, 0], [0, 1, 0], [1, 0, 0] },
        { [0, -90, 0], [0, 0, 1], [-1, 0, 0] },
        { [0, 450, 0], [0, 0, 1], [1, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Euler_angles_turn_about_z_then_x_then_y_in_a_left_handed_frame(float[] euler, float[] input, float[] expected)
    {
        Near(V(expected), Vector3.Transform(V(input), Rotation.Euler(V(euler))));
    }

    /// <summary>
    /// The result need not look like the input: a half turn about x comes back as its equal, half
    /// turns about z and y. At x = -90 the y and z turns share one line, so many triples fit, and
    /// the row pins the one with both at 0.
    /// </summary>
    [Theory]
    [InlineData(-30f, 400f, 10f, 330f, 40f, 10f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(360f, 720f, -360f, 0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(180f, 0f, 0f, 0f, 180f, 180f)]
    [InlineData(-90f, 0f, 0f, 270f, 0f, 0f)]
    public void ToEuler_gives_angles_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        Near(new Vector3(ex, ey, ez), Rotation.ToEuler(Rotation.Euler(x, y, z)), 2e-3f);
    }

    [Fact]
    public void ToEuler_gives_back_the_same_rotation_everywhere_including_near_the_poles()
    {
        var random = new SeededRandom(7);
        // The listed cases sit at or beside x = 90 and 270, where y and z can't be told apart and
        // rounding hurts most.
        var cases = new List<Vector3> { new(89.8f, 30f, 10f), new(90f, 30f, 10f), new(-89.9f, 200f, 45f), new(270.05f, 10f, 20f) };
        for (int i = 0; i < 2000; i++)
        {
            cases.Add(new Vector3(random.Range(-720f, 720f), random.Range(-720f, 720f), random.Range(-720f, 720f)));
        }
        foreach (Vector3 angles in cases)
        {
            Quaternion q = Rotation.Euler(angles);
            Vector3 back = Rotation.ToEuler(q);
            // The bound lies just under 360 because a tiny negative angle plus 360 rounds to
            // exactly 360f, which must come back as 0.
            Assert.InRange(back.X, 0f, 359.9999f);
            Assert.InRange(back.Y, 0f, 359.9999f);
            Assert.InRange(back.Z, 0f, 359.9999f);
            Quaternion again = Rotation.Euler(back);
            // Turned axes are compared, not angles or quaternion parts: different triples can mean
            // one rotation, and q and -q are the same rotation.
            foreach (Vector3 axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            {
                Near(Vector3.Transform(axis, q), Vector3.Transform(axis, again), 2e-3f);
            }
        }
    }

    /// <summary>
    /// Looking up is a negative x angle: the point (0, 1, 1) is 45 degrees up, so x is 360 - 45 =
    /// 315.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 180f, 0f)]
    [InlineData(0f, 1f, 1f, 315f, 0f, 0f)]
    [InlineData(0f, -1f, 1f, 45f, 0f, 0f)]
    [InlineData(-1f, 1f, 0f, 315f, 270f, 0f)]
    public void LookAt_turns_forward_to_the_point_and_keeps_the_world_up(float px, float py, float pz, float ex, float ey, float ez)
    {
        var o = new GameObject("Eye");
        o.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        var point = new Vector3(px, py, pz);
        o.Transform.LookAt(point);
        Near(Vector3.Normalize(point), o.Transform.Forward);
        // A level right axis means no roll, but an upside-down pose has one too, so the next check
        // asks for up to point upwards.
        Assert.Equal(0f, o.Transform.Right.Y, 4);
        Assert.True(o.Transform.Up.Y > 0f);
        Near(new Vector3(ex, ey, ez), o.Transform.EulerAngles, 2e-3f);
    }

    [Fact]
    public void LookAt_works_in_world_space_under_a_turned_parent()
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        // The roll of 30 tilts the parent's own up axis, so aiming in the parent's frame instead
        // of the world's would leave the child's right axis off level.
        parent.Transform.LocalRotation = Rotation.Euler(0f, 90f, 30f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        child.Transform.LookAt(new Vector3(0f, 0f, 10f));
        Near(Vector3.Normalize(new Vector3(0f, 0f, 10f) - child.Transform.Position), child.Transform.Forward);
        Assert.Equal(0f, child.Transform.Right.Y, 4);

        // Setting the world pose writes the local one through the parent, and reads back.
        child.Transform.Position = new Vector3(1f, 2f, 3f);
        child.Transform.Rotation = Rotation.Euler(10f, 20f, 30f);
        Near(new Vector3(1f, 2f, 3f), child.Transform.Position);
        Near(new Vector3(10f, 20f, 30f), child.Transform.EulerAngles, 2e-3f);
        // The local origin must land on the position just set, so the matrix has to follow the new
        // pose as well.
        Near(new Vector3(1f, 2f, 3f), Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorld));
    }

    /// <summary>
    /// Worked row: halfway from length 1 on x to length 2 on z is length 1.5 at 45 degrees, so x
    /// and z are both 1.5 * 0.70711 = 1.06066.
    /// </summary>
    public static TheoryData<float[], float[], float, float[]> VectorSlerps => new()
    {
        // Towards the origin: shorter, same direction.
        { [2, 0, 0], [0, 0, 0], 0.25f, [1.5f, 0, 0] },
        { [0, 3, 4], [0, 0, 0], 0.5f, [0, 1.5f, 2] },
        // From the origin: the target's direction.
        { [0, 0, 0], [0, 0, 2], 0.5f, [0, 0, 1] },
        // Along the arc, the length in between.
        { [1, 0, 0], [0, 0, 2], 0.5f, [1.06066f, 0, 1.06066f] },
        { [1, 0, 0], [0, 1, 0], 1f / 3f, [0.8660254f, 0.5f, 0] },
        // Clamped factor.
        { [1, 0, 0], [0, 1, 0], 2f, [0, 1, 0] },
        { [1, 0, 0], [0, 1, 0], -1f, [1, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(VectorSlerps))]
    public void Vector_slerp_turns_the_direction_and_blends_the_length(float[] a, float[] b, float t, float[] expected)
    {
        Near(V(expected), MathUtil.Slerp(V(a), V(b), t));
    }

    /// <summary>
    /// Opposite vectors define no plane to turn in, and the usual formula divides by sin(180) = 0.
    /// Any direction square to x is accepted, so just the length and x are checked.
    /// </summary>
    [Fact]
    public void Vector_slerp_between_opposite_directions_stays_finite_and_keeps_the_length()
    {
        Vector3 halfway = MathUtil.Slerp(Vector3.UnitX, -Vector3.UnitX, 0.5f);
        Assert.Equal(1f, halfway.Length(), 4);
        Assert.Equal(0f, halfway.X, 4);
    }

    [Fact]
    public void Rotation_slerp_and_lerp_take_the_shorter_arc_with_a_clamped_factor()
    {
        Quaternion from = Quaternion.Identity;
        // A yaw of 270 is 90 the other way, so halfway is -45, read back as 315; the long way
        // round would give 135.
        Quaternion to = Rotation.Euler(0f, 270f, 0f);
        Near(new Vector3(0f, 315f, 0f), Rotation.ToEuler(Rotation.Slerp(from, to, 0.5f)), 2e-3f);
        Near(new Vector3(0f, 315f, 0f), Rotation.ToEuler(Rotation.Lerp(from, to, 0.5f)), 2e-3f);
        Near(new Vector3(0f, 270f, 0f), Rotation.ToEuler(Rotation.Slerp(from, to, 3f)), 2e-3f);
        // Halfway between quaternions 120 degrees of turn apart, the plain blend has length
        // cos(30) = 0.866, so Lerp must normalise its result.
        Assert.Equal(1f, Rotation.Lerp(from, Rotation.Euler(0f, 120f, 0f), 0.5f).Length(), 5);
    }

    /// <summary>
    /// Compared without tolerance: when the step reaches past the target, the result must be the
    /// target itself, as in 0 to 2 by 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, 0f, 2f, 3f)]
    [InlineData(1f, 1f, 0f, 1f)]
    [InlineData(-1f, -4f, 1.5f, -2.5f)]
    public void MoveTowards_steps_at_most_the_largest_step_and_lands_exactly(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, MathUtil.MoveTowards(current, target, step));
    }

    /// <summary>
    /// In the third row 0.0005 is left and the step is 0.0012, so the move ends on the target. The
    /// last row starts there, where a direction found by dividing by the distance would be NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 3f, 4f, 0f, 1f, 0.6f, 0.8f, 0f)]
    [InlineData(1f, 1f, 4.9f, 1f, 1f, 5f, 0.0012f, 1f, 1f, 4.9012f)]
    [InlineData(1f, 1f, 4.9995f, 1f, 1f, 5f, 0.0012f, 1f, 1f, 5f)]
    [InlineData(2f, 0f, 0f, 2f, 0f, 0f, 1f, 2f, 0f, 0f)]
    public void Vector_MoveTowards_keeps_the_other_axes_and_lands_exactly(float cx, float cy, float cz, float tx, float ty, float tz, float step, float ex, float ey, float ez)
    {
        Vector3 moved = MathUtil.MoveTowards(new Vector3(cx, cy, cz), new Vector3(tx, ty, tz), step);
        Near(new Vector3(ex, ey, ez), moved, 1e-6f);
        // Rows that expect the target must hit it bit for bit, not just within the tolerance.
        if (ez == tz && ex == tx && ey == ty)
        {
            Assert.Equal(new Vector3(tx, ty, tz), moved);
        }
    }

    /// <summary>
    /// The pattern repeats after twice the length: 5.5 with length 2 is 1.5 into the second round.
    /// Negative input mirrors, so -1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong_goes_up_to_the_length_and_back(float t, float length, float expected)
    {
        Assert.Equal(expected, MathUtil.PingPong(t, length), 5);
    }

    /// <summary>
    /// The length itself wraps to 0. C#'s % keeps the sign of the left side (-1 % 3 is -1), so
    /// negative input needs a further step to reach 2.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 2f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    [InlineData(7.25f, 2.5f, 2.25f)]
    public void Repeat_wraps_into_0_to_the_length(float t, float length, float expected)
    {
        Assert.Equal(expected, MathUtil.Repeat(t, length), 5);
    }

    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(1.5f, 10f)]
    [InlineData(-1f, 0f)]
    public void Lerps_of_numbers_vectors_and_colours_clamp_the_factor(float t, float expected)
    {
        Assert.Equal(expected, MathUtil.Lerp(0f, 10f, t));
        Assert.Equal(new Vector3(expected, 0f, 0f), MathUtil.Lerp(Vector3.Zero, new Vector3(10f, 0f, 0f), t));
        // Alpha runs from 0 to 1 here, not to 10, hence the division.
        Assert.Equal(expected / 10f, Color.Lerp(Color.Clear, Color.White, t).a, 6);
    }
}
