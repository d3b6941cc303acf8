/*
 * Checks how a box is projected to its bounding rectangle in device coordinates, -1 to 1 each way,
 * and how that becomes pixels. The projection tests move one unit quad with a model matrix,
 * multiply it by the shared ViewProjection and hand the product to OfBox. The last test combines
 * rectangles directly, without a camera.
 */
using System.Numerics;
using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Tests.Rendering;

public sealed class DeviceRectTests
{
    private static readonly Vector3 QuadMin = new(-0.5f, -0.5f, 0f);
    private static readonly Vector3 QuadMax = new(0.5f, 0.5f, 0f);

    /// <summary>A camera at the origin looking down the engine's +z, a square picture.</summary>
    private static readonly Matrix4x4 ViewProjection =
        LeftHandedView.View(Vector3.Zero, Quaternion.Identity) * LensProjection.Create(90f, 1f, 0.1f, 100f, 0f, 0.1f);

    [Fact]
    public void A_quad_in_front_lands_where_its_corners_project()
    {
        // A unit quad 2 units ahead: at 90 degrees the picture's half-width there is 2 units.
        Matrix4x4 model = Matrix4x4.CreateTranslation(0.55f, 0.15f, 2f);
        DeviceRect r = DeviceRect.OfBox(QuadMin, QuadMax, model * ViewProjection);
        // The quad spans x 0.05 to 1.05, which halves to 0.025 and 0.525. Over 100 pixels (0.025 +
        // 1) * 50 = 51.25 goes down to 51, and 76.25 goes up to 77.
        Assert.Equal(0.025f, r.MinX, 4);
        Assert.Equal(0.525f, r.MaxX, 4);
        Assert.Equal(-0.175f, r.MinY, 4);
        Assert.Equal(0.325f, r.MaxY, 4);
        // Area is a share of the picture, and the device square measures 2 by 2, hence the
        // division by 4.
        Assert.Equal(0.5f * 0.5f / 4f, r.Area, 5);
        // Rounded outwards, from the bottom left.
        Assert.Equal(new PixelBox(51, 41, 77, 67), r.ToPixels(100, 100));
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, 3f, false)] // straddles the camera: anywhere
    [InlineData(0f, 0f, -2f, 3f, true)] // wholly behind: nowhere
    [InlineData(30f, 0f, 2f, 1f, true)] // far off to the side: nowhere
    public void A_quad_behind_or_beside_the_camera_takes_all_or_nothing(float x, float y, float z, float scale, bool empty)
    {
        // The quarter turn lays the quad's width along the depth axis: scale 3 at z 0.5 reaches
        // from -1 to 2, through the camera, while at z -2 it ends at -0.5, still behind.
        Matrix4x4 model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, y, z);
        DeviceRect r = DeviceRect.OfBox(QuadMin, QuadMax, model * ViewProjection);
        Assert.Equal(empty, r.IsEmpty);
        if (!empty)
        {
            Assert.Equal(DeviceRect.Full, r);
        }
        Assert.Equal(empty, r.ToPixels(64, 32).IsEmpty);
    }

    [Fact]
    public void A_quad_larger_than_the_picture_is_held_to_it()
    {
        // The quad reaches 25 units each way at depth 2, so its corners project to 12.5 and are
        // cut to 1.
        Matrix4x4 model = Matrix4x4.CreateScale(50f) * Matrix4x4.CreateTranslation(0f, 0f, 2f);
        DeviceRect r = DeviceRect.OfBox(QuadMin, QuadMax, model * ViewProjection);
        Assert.Equal(DeviceRect.Full, r);
        Assert.Equal(1f, r.Area, 5);
        Assert.Equal(new PixelBox(0, 0, 1080, 1920), r.ToPixels(1080, 1920));
    }

    [Fact]
    public void Union_and_overlap_ignore_empty_rects()
    {
        var a = new DeviceRect(-1f, -1f, 0f, 0f);
        var b = new DeviceRect(0f, 0f, 1f, 1f);
        // A union is the rectangle around both: these two quarters give the full picture, though
        // half of it lies in neither.
        Assert.Equal(DeviceRect.Full, a.Union(b));
        Assert.Equal(a, a.Union(DeviceRect.Empty));
        Assert.Equal(a, DeviceRect.Empty.Union(a));
        // Touching along an edge shares no pixel.
        Assert.False(a.Overlaps(b));
        Assert.True(a.Overlaps(b.Grow(0.01f, 0.01f)));
        Assert.False(a.Overlaps(DeviceRect.Empty));
        Assert.Equal(0f, DeviceRect.Empty.Area);
    }
}
