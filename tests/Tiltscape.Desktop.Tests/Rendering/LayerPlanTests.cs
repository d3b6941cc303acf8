using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Tests.Rendering;

public sealed class LayerPlanTests
{
    private const int Width = 1920;
    private const int Height = 1080;

    private static readonly DeviceRect TopLeft = new(-1f, 0f, 0f, 1f);
    private static readonly DeviceRect TopRight = new(0f, 0f, 1f, 1f);
    private static readonly DeviceRect BottomLeft = new(-1f, -1f, -0.1f, -0.1f);
    private static readonly DeviceRect Middle = new(-0.5f, -0.5f, 0.5f, 0.5f);

    public static TheoryData<string, int[]> Runs() => new()
    {
        // Three mists over the whole picture: one layer.
        { "mists", [0, 0, 0] },
        // One big glow covers its rectangle once: drawn as it is.
        { "lone glow", [-1] },
        // Two over the same pixels cost less than the layer's pass over them.
        { "pair", [-1, -1] },
        // Glows side by side, not over each other: the layer would cost more than it saves.
        { "glows apart", [-1, -1, -1, -1] },
        // A sharp sprite splits a pile into two piles.
        { "split pile", [0, 0, 0, -1, 1, 1, 1] },
        // A pile of tiny glows: too little to pay for switching targets.
        { "tiny pile", [-1, -1, -1] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Runs_go_through_the_layer_where_their_sprites_pile_up(string layout, int[] expected)
    {
        DrawItem[] items = layout switch
        {
            "mists" => [Soft(0, DeviceRect.Full), Soft(1, DeviceRect.Full), Soft(2, DeviceRect.Full)],
            "lone glow" => [Soft(0, Middle)],
            "pair" => [Soft(0, DeviceRect.Full), Soft(1, DeviceRect.Full)],
            "glows apart" => [Soft(0, new(-1f, -1f, -0.5f, 1f)), Soft(1, new(-0.5f, -1f, 0f, 1f)), Soft(2, new(0f, -1f, 0.5f, 1f)), Soft(3, new(0.5f, -1f, 1f, 1f))],
            "split pile" => [.. Pile(0, Middle), Sharp(3, Middle), .. Pile(4, TopLeft)],
            _ => [Soft(0, Tiny), Soft(1, Tiny), Soft(2, Tiny)],
        };
        int[] layerOf = new int[items.Length];
        var runs = new LayerRun[LayerPlan.MostRuns(items.Length)];
        int count = LayerPlan.Find(items, [], layerOf, runs, Width, Height);
        Assert.Equal(expected, layerOf);
        Assert.Equal(expected.Max() + 1, count);
        for (int r = 0; r < count; r++)
        {
            Assert.Equal(Array.IndexOf(expected, r), runs[r].Start);
            Assert.Equal(Array.LastIndexOf(expected, r) + 1, runs[r].End);
        }
    }

    public static TheoryData<string, int[]> Splits() => new()
    {
        // A hill between a glow behind it and mists in front, on their pixels: two runs, each at one depth.
        { "hill between", [0, 0, 0, 1, 1, 1] },
        // The same hill beside the pile: nothing comes between, one run.
        { "hill beside", [0, 0, 0, 0, 0, 0] },
        // A first sprite that reaches through the hill already takes the opaque depth: the run goes on.
        { "reaching through", [0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void A_run_ends_where_an_opaque_object_on_its_pixels_would_come_within_its_depths(string layout, int[] expected)
    {
        DrawItem[] items = layout == "reaching through"
            ? [Soft(0, Middle, 4f, 8f), .. Pile(1, Middle, 8f), Soft(4, Middle, 3f), Soft(5, Middle, 3f)]
            : [.. Pile(0, Middle, 8f), .. Pile(3, Middle, 3f)];
        DrawItem[] opaque = [Opaque(layout == "hill beside" ? new DeviceRect(0.7f, 0.7f, 1f, 1f) : Middle, 5f), Opaque(DeviceRect.Full, 20f) with { Backdrop = true }];
        int[] layerOf = new int[items.Length];
        var runs = new LayerRun[LayerPlan.MostRuns(items.Length)];
        int count = LayerPlan.Find(items, opaque, layerOf, runs, Width, Height);
        Assert.Equal(expected, layerOf);
        Assert.Equal(expected.Max() + 1, count);
    }

    public static TheoryData<string, int[], int[]> Merges() => new()
    {
        // The sprite between touches only the earlier run: it moves after the later one.
        { "after", [0, 1, 2, 4, 5, 6, 3], [0, 0, 0, 0, 0, 0, -1] },
        // It touches only the later run: it moves before the earlier one.
        { "before", [3, 0, 1, 2, 4, 5, 6], [-1, 0, 0, 0, 0, 0, 0] },
        // It touches both: nothing moves.
        { "blocked", [0, 1, 2, 3, 4, 5, 6], [0, 0, 0, -1, 1, 1, 1] },
        // An opaque object over the earlier run lies between the runs' depths, within neither's.
        { "depth", [0, 1, 2, 3, 4, 5, 6], [0, 0, 0, -1, 1, 1, 1] },
        // The same object away from both runs: joined, it hides neither.
        { "depth elsewhere", [0, 1, 2, 4, 5, 6, 3], [0, 0, 0, 0, 0, 0, -1] },
        // Two small runs in opposite corners: one layer over both would cover far more.
        { "corners", [0, 1, 2, 3, 4, 5, 6], [0, 0, 0, -1, 1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Runs_join_where_the_draws_between_can_move_out_of_the_way(string layout, int[] order, int[] expected)
    {
        var corner = new DeviceRect(-1f, -1f, -0.4f, -0.4f);
        var farCorner = new DeviceRect(0.4f, 0.4f, 1f, 1f);
        DrawItem[] items = layout switch
        {
            "after" => [.. Pile(0, TopLeft), Sharp(3, new(-0.9f, 0.1f, -0.5f, 0.5f)), .. Pile(4, TopRight)],
            "before" => [.. Pile(0, TopLeft), Sharp(3, new(0.5f, 0.1f, 0.9f, 0.5f)), .. Pile(4, TopRight)],
            "blocked" => [.. Pile(0, TopLeft), Sharp(3, Middle), .. Pile(4, TopRight)],
            "depth" or "depth elsewhere" => [.. Pile(0, TopLeft, 9f), Sharp(3, BottomLeft), .. Pile(4, TopRight, 3f)],
            _ => [.. Pile(0, corner), Sharp(3, Middle.Grow(-0.4f, -0.4f)), .. Pile(4, farCorner)],
        };
        DrawItem[] opaque = layout switch
        {
            "depth" => [Opaque(new(-0.6f, 0.2f, -0.4f, 0.4f), 5f)],
            "depth elsewhere" => [Opaque(new(0.2f, -1f, 1f, -0.3f), 5f)],
            _ => [],
        };
        int[] layerOf = new int[items.Length];
        var runs = new LayerRun[LayerPlan.MostRuns(items.Length)];
        bool[] overlaps = new bool[runs.Length];
        int count = LayerPlan.Find(items, opaque, layerOf, runs, Width, Height);
        Assert.Equal(2, count);
        count = LayerPlan.Merge(items, opaque, layerOf, runs, overlaps, count, Width, Height);
        Assert.Equal(order, items.Select(d => d.Index));
        Assert.Equal(expected, layerOf);
        Assert.Equal(expected.Max() + 1, count);
        if (count == 1)
        {
            Assert.Equal(TopLeft.Union(TopRight), runs[0].Bounds);
            Assert.Equal(Array.IndexOf(expected, 0), runs[0].Start);
            Assert.Equal(Array.LastIndexOf(expected, 0) + 1, runs[0].End);
            // An opaque object away from the runs' pixels leaves the layer at one depth.
            Assert.False(overlaps[0]);
        }
    }

    [Fact]
    public void Runs_that_took_the_opaque_depth_both_still_join()
    {
        DrawItem[] items = [.. Pile(0, TopLeft, 4f, 6f), Sharp(3, BottomLeft), .. Pile(4, TopRight, 4f, 6f)];
        DrawItem[] opaque = [Opaque(DeviceRect.Full, 5f), Opaque(DeviceRect.Full, 1f) with { Backdrop = true }];
        int[] layerOf = new int[items.Length];
        var runs = new LayerRun[LayerPlan.MostRuns(items.Length)];
        int count = LayerPlan.Find(items, opaque, layerOf, runs, Width, Height);
        bool[] overlaps = [LayerPlan.OpaqueWithin(opaque, runs[0].Near, runs[0].Far, runs[0].Bounds), LayerPlan.OpaqueWithin(opaque, runs[1].Near, runs[1].Far, runs[1].Bounds), false];
        Assert.Equal([true, true, false], overlaps);
        count = LayerPlan.Merge(items, opaque, layerOf, runs, overlaps, count, Width, Height);
        Assert.Equal(1, count);
        Assert.True(overlaps[0]);
    }

    [Fact]
    public void The_layer_is_cleared_and_read_only_around_the_run()
    {
        // Every pixel whose filtered reading of the layer touches a drawn texel is put over the
        // picture, and none of those reads a texel outside the cleared ones (left from another run).
        var random = new Random(5);
        foreach ((int w, int h) in (ReadOnlySpan<(int, int)>)[(1080, 1920), (1920, 1080), (1001, 777), (9, 6)])
        {
            int lw = Math.Max(1, w / LayerPlan.Divisor);
            int lh = Math.Max(1, h / LayerPlan.Divisor);
            for (int n = 0; n < 200; n++)
            {
                float x0 = (random.NextSingle() * 2.4f) - 1.2f;
                float y0 = (random.NextSingle() * 2.4f) - 1.2f;
                var bounds = new DeviceRect(x0, y0, x0 + (random.NextSingle() * 0.8f), y0 + (random.NextSingle() * 0.8f));
                // Held to the picture, as projected bounds are.
                bounds = bounds.Grow(0f, 0f);
                (PixelBox layer, PixelBox picture) = LayerPlan.Rects(bounds, w, h, lw, lh);
                CheckAxis(bounds.MinX, bounds.MaxX, w, lw, layer.X0, layer.X1, picture.X0, picture.X1, bounds.IsEmpty);
                CheckAxis(bounds.MinY, bounds.MaxY, h, lh, layer.Y0, layer.Y1, picture.Y0, picture.Y1, bounds.IsEmpty);
            }
        }
    }

    /// <summary>One axis of the layer's rectangles: the drawn texels, the cleared ones, the pixels put over the picture.</summary>
    private static void CheckAxis(float min, float max, int size, int layerSize, int clear0, int clear1, int put0, int put1, bool empty)
    {
        bool Drawn(int texel)
        {
            float centre = (((texel + 0.5f) / layerSize) * 2f) - 1f;
            return !empty && centre >= min && centre <= max;
        }
        for (int t = 0; t < layerSize; t++)
        {
            Assert.False(Drawn(t) && (t < clear0 || t >= clear1), $"texel {t} of {layerSize} is drawn outside the cleared {clear0}..{clear1}");
        }
        for (int p = 0; p < size; p++)
        {
            float at = ((p + 0.5f) * layerSize / size) - 0.5f;
            int a = Math.Clamp((int)MathF.Floor(at), 0, layerSize - 1);
            int b = Math.Clamp(a + 1, 0, layerSize - 1);
            bool put = p >= put0 && p < put1;
            Assert.False((Drawn(a) || Drawn(b)) && !put, $"pixel {p} of {size} reads a drawn texel but lies outside {put0}..{put1}");
            Assert.False(put && (a < clear0 || b >= clear1), $"pixel {p} of {size} reads texels {a}, {b} outside the cleared {clear0}..{clear1}");
        }
    }

    private static readonly DeviceRect Tiny = new(0f, 0f, 0.01f, 0.01f);

    private static DrawItem Soft(int index, DeviceRect bounds, float near = 5f, float far = float.NaN) =>
        new() { Index = index, Bounds = bounds, EdgePixels = 20f, NearDepth = near, FarDepth = float.IsNaN(far) ? near : far };

    /// <summary>Three soft sprites over the same rectangle: enough for a layer.</summary>
    private static DrawItem[] Pile(int first, DeviceRect bounds, float near = 5f, float far = float.NaN) =>
        [Soft(first, bounds, near, far), Soft(first + 1, bounds, near, far), Soft(first + 2, bounds, near, far)];

    private static DrawItem Opaque(DeviceRect bounds, float depth) => new() { Bounds = bounds, NearDepth = depth - 0.5f, FarDepth = depth + 0.5f };

    private static DrawItem Sharp(int index, DeviceRect bounds) => new() { Index = index, Bounds = bounds, EdgePixels = 1f, NearDepth = 5f, FarDepth = 5f };
}
