/*
 * Checks how a region of changed pixels gathers rectangles in a 100 by 100 picture: which ones
 * join, how many it keeps and when it counts the whole picture as changed. Of resets a region to
 * that size before adding its boxes in order, and Covers and Area read the rectangles back by
 * index. A full region lists no rectangles, so those two loops find nothing in it.
 */
using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Tests.Rendering;

public sealed class DamageRegionTests
{
    private static DamageRegion Of(params PixelBox[] boxes)
    {
        var region = new DamageRegion();
        region.Reset(100, 100);
        foreach (PixelBox b in boxes)
        {
            region.Add(b);
        }
        return region;
    }

    private static long Area(DamageRegion r)
    {
        long sum = 0;
        for (int i = 0; i < r.Count; i++)
        {
            sum += (long)r[i].Width * r[i].Height;
        }
        return sum;
    }

    /// <summary>
    /// One rectangle must hold the box whole; a box covered only by two rectangles together gives
    /// false.
    /// </summary>
    private static bool Covers(DamageRegion r, PixelBox box)
    {
        for (int i = 0; i < r.Count; i++)
        {
            PixelBox c = r[i];
            if (c.X0 <= box.X0 && c.Y0 <= box.Y0 && c.X1 >= box.X1 && c.Y1 >= box.Y1)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void Rectangles_apart_stay_apart_and_ones_that_meet_join()
    {
        DamageRegion apart = Of(new(0, 0, 10, 10), new(50, 50, 60, 60));
        Assert.Equal(2, apart.Count);

        // The third touches the first, and the join then reaches the second.
        DamageRegion chain = Of(new(0, 0, 10, 10), new(12, 0, 22, 10), new(10, 0, 12, 10));
        Assert.Equal(1, chain.Count);
        Assert.Equal(new PixelBox(0, 0, 22, 10), chain[0]);
    }

    [Fact]
    public void Past_the_most_rectangles_the_nearest_two_join_and_every_pixel_stays_covered()
    {
        // The first and fifth boxes are the nearest two: joined they make 10 by 4, 40 pixels.
        // Joining the middle box with a corner one would span 49 by 49, 2401 pixels, and break the
        // limit of 1000 below.
        PixelBox[] boxes = [new(0, 0, 4, 4), new(90, 0, 94, 4), new(0, 90, 4, 94), new(90, 90, 94, 94), new(6, 0, 10, 4), new(45, 45, 49, 49)];
        DamageRegion r = Of(boxes);
        Assert.True(r.Count <= DamageRegion.MostRects, $"{r.Count} rectangles");
        Assert.All(boxes, b => Assert.True(Covers(r, b), $"{b} is no longer covered"));
        // The cheapest joins: far less than the whole picture is drawn.
        Assert.True(Area(r) < 1000, $"{Area(r)} pixels");
    }

    [Theory]
    [InlineData(0, 0, 100, 59, false)]
    [InlineData(0, 0, 100, 61, true)]
    public void Most_of_the_picture_is_the_whole_picture(int x0, int y0, int x1, int y1, bool full)
    {
        DamageRegion r = Of(new PixelBox(x0, y0, x1, y1));
        Assert.Equal(full, r.IsFull);
        // 59 rows of 100 stay a rectangle with share 0.59; with 61 the region turns full and the
        // share reads 1, not 0.61.
        Assert.Equal(full ? 1f : 0.59f, r.Share, 3);
    }

    [Fact]
    public void A_device_rectangle_is_grown_by_its_margin_within_the_picture_and_a_full_region_takes_in_another()
    {
        var r = new DamageRegion();
        r.Reset(100, 100);
        Assert.True(r.IsEmpty);
        r.Add(new DeviceRect(-1f, -1f, -0.8f, -0.8f), margin: 2);
        // -0.8 is a tenth of the way across, pixel 10, and the margin makes it 12. The low sides
        // would reach -2 and are held at 0.
        Assert.Equal(new PixelBox(0, 0, 12, 12), r[0]);

        var all = new DamageRegion();
        all.Reset(100, 100);
        all.MarkFull();
        r.Add(all);
        Assert.True(r.IsFull);
        Assert.Equal(0, r.Count);
    }
}
