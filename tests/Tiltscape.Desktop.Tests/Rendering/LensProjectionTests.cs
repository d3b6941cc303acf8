/*
 * Checks the camera's projection matrix, which blends from perspective at amount 0 to parallel at
 * amount 1, by sending chosen points through it and reading their device coordinates. Some tests
 * give points directly in view space, where ahead is negative z; the others start in world space
 * and pass through LeftHandedView.View first, where ahead is positive z. ToDevice comes last in
 * each path, and its results are compared with each other or with the range -1 to 1. The test of
 * unusable values reads the matrix elements instead.
 */
using System.Numerics;
using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Tests.Rendering;

public sealed class LensProjectionTests
{
    private const float Fov = 60f;
    private const float Aspect = 9f / 16f;
    /// <summary>
    /// Near and Far are distances ahead of the camera, so the tests negate them to get view-space
    /// z.
    /// </summary>
    private const float Near = 0.1f;
    private const float Far = 100f;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void The_focal_plane_keeps_its_size_at_every_amount(float amount)
    {
        Matrix4x4 p = LensProjection.Create(Fov, Aspect, Near, Far, amount, 6.2f);
        Matrix4x4 perspective = LensProjection.Create(Fov, Aspect, Near, Far, 0f, 6.2f);
        // The point lies at the focal distance, 6.2, where both matrices must agree. It is off
        // both axes so that a change of scale would show in X and in Y.
        var point = new Vector3(0.8f, -1.1f, -6.2f);
        Vector3 a = LensProjection.ToDevice(p, point);
        Vector3 b = LensProjection.ToDevice(perspective, point);
        Assert.Equal(b.X, a.X, 4);
        Assert.Equal(b.Y, a.Y, 4);
    }

    [Fact]
    public void Amount_one_is_parallel_and_amount_zero_halves_size_at_double_depth()
    {
        Matrix4x4 parallel = LensProjection.Create(Fov, Aspect, Near, Far, 1f, 6.2f);
        // The same height at depths 3 and 30 must land on the same Y, so distance has no effect on
        // size.
        Assert.Equal(LensProjection.ToDevice(parallel, new Vector3(1f, 1f, -3f)).Y, LensProjection.ToDevice(parallel, new Vector3(1f, 1f, -30f)).Y, 5);
        Matrix4x4 perspective = LensProjection.Create(Fov, Aspect, Near, Far, 0f, 6.2f);
        float near = LensProjection.ToDevice(perspective, new Vector3(1f, 1f, -5f)).Y;
        float far = LensProjection.ToDevice(perspective, new Vector3(1f, 1f, -10f)).Y;
        Assert.Equal(2f, near / far, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Depth_runs_to_one_at_far_and_keeps_its_order(float amount)
    {
        Matrix4x4 p = LensProjection.Create(Fov, Aspect, Near, Far, amount, 6.2f);
        // The near point is held only to the range, not to exactly -1, because a parallel view may
        // start its depth range behind the camera.
        Assert.InRange(LensProjection.ToDevice(p, new Vector3(0f, 0f, -Near)).Z, -1f, 1f);
        Assert.Equal(1f, LensProjection.ToDevice(p, new Vector3(0f, 0f, -Far)).Z, 3);
        // Just under -1, so that a first depth of exactly -1 still passes the strict comparison.
        float previous = -1.0001f;
        // Steps grow by half each time, from 0.1 to about 98.5 in 18 depths, which puts many
        // samples close to the camera.
        for (float d = Near; d <= Far; d *= 1.5f)
        {
            float z = LensProjection.ToDevice(p, new Vector3(0f, 0f, -d)).Z;
            Assert.True(z > previous, $"depth {d} at amount {amount}");
            previous = z;
        }
    }

    /// <summary>
    /// Turned, a settled view of a strip screen reaches back past the camera's plane at its far
    /// corners; what lies in front of the camera there is drawn, not cut by the near plane.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 25f)]
    [InlineData(32f / 9f, 30.5f)]
    [InlineData(8f, 30.5f)]
    public void A_settled_lens_turned_on_a_wide_screen_keeps_what_is_in_front_of_the_camera(float aspect, float yaw)
    {
        Matrix4x4 p = LensProjection.Create(75f, aspect, Near, Far, 1f, 6.2f);
        Quaternion turn = Tiltscape.Engine.Rotation.Euler(0f, yaw, 0f);
        Matrix4x4 view = LeftHandedView.View(Vector3.Zero, turn);
        // Half the view's width at the focal distance: 37.5 is half of the 75 degree field of
        // view, so at 16:9 this is about 8.46 units.
        float halfWidth = 6.2f * MathF.Tan(37.5f * MathF.PI / 180f) * aspect;
        // Two units short of the camera's plane along the view's left edge, which lies ahead of the camera there.
        Vector3 point = (Vector3.Transform(-Vector3.UnitX, turn) * halfWidth * 0.95f) - (Vector3.Transform(Vector3.UnitZ, turn) * 2f);
        // Guards the setup: the point must be ahead of the unturned camera though it is behind the
        // turned one's plane. At 16:9 and 25 degrees its z is about 3.40 - 1.81 = 1.58.
        Assert.True(point.Z > 0f);
        Vector3 device = LensProjection.ToDevice(p, Vector3.Transform(point, view));
        Assert.InRange(device.X, -1f, 1f);
        Assert.InRange(device.Z, -1f, 1f);
    }

    /// <summary>
    /// The rows mix a NaN angle, a far plane behind the near one, an amount beyond 1 with an
    /// infinite focal distance, and a flat 180 degree angle with negative values.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.1f, 100f, 0.5f, 6.2f)]
    [InlineData(60f, 0f, -5f, 0.5f, 6.2f)]
    [InlineData(60f, 0.1f, 100f, 7f, float.PositiveInfinity)]
    [InlineData(180f, 0.1f, 100f, -1f, -3f)]
    public void Unusable_camera_values_still_give_a_finite_projection(float fov, float near, float far, float amount, float focal)
    {
        Matrix4x4 p = LensProjection.Create(fov, Aspect, near, far, amount, focal);
        for (int i = 0; i < 16; i++)
        {
            // Walks the matrix row by row: element 6 is row 1, column 2.
            Assert.True(float.IsFinite(p[i / 4, i % 4]), $"element {i}");
        }
    }

    [Fact]
    public void The_view_looks_along_plus_z_with_plus_x_on_the_right()
    {
        Matrix4x4 view = LeftHandedView.View(Vector3.Zero, Quaternion.Identity);
        Matrix4x4 p = LensProjection.Create(Fov, 1f, Near, Far, 0f, 6.2f);
        Vector3 ahead = LensProjection.ToDevice(p, Vector3.Transform(new Vector3(1f, 1f, 5f), view));
        Assert.True(ahead.X > 0f && ahead.Y > 0f && ahead.Z is > -1f and < 1f);
        // Turned right by 90 degrees about y, the camera looks along +x.
        Matrix4x4 turned = LeftHandedView.View(Vector3.Zero, Tiltscape.Engine.Rotation.Euler(0f, 90f, 0f));
        Vector3 centre = LensProjection.ToDevice(p, Vector3.Transform(new Vector3(5f, 0f, 0f), turned));
        Assert.Equal(0f, centre.X, 4);
        // X alone would also be 0 for a point straight behind, so the depth range is what shows
        // that the point is ahead.
        Assert.InRange(centre.Z, -1f, 1f);
    }
}
