namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// Which soft sprites go through the small layer. A run of consecutive soft, wide sprites (in
/// the back-to-front order) drawn into a layer of a quarter of the picture's size costs a
/// sixteenth of their pixels, plus one pass that puts the layer over the rectangle they cover;
/// drawn as they are, they cost all of their pixels. A run goes through the layer only where
/// that is clearly cheaper: where its sprites pile up over their rectangle.
/// </summary>
internal static class LayerPlan
{
    /// <summary>Soft sprites whose sharpest edge spans at least this many pixels may go to the layer.</summary>
    public const float EdgePixels = 8f;

    /// <summary>The layer has this fraction of the picture's width and height.</summary>
    public const int Divisor = 4;

    /// <summary>
    /// What putting the layer over a pixel costs, in sprites drawn there as they are: a filtered
    /// read of the layer costs about two large sprites that work their image out (measured), so
    /// two sprites over the same pixels stay as they are.
    /// </summary>
    public const float CompositeCost = 2f;

    /// <summary>What a layer costs besides its pixels (switching targets, clearing), in picture pixels.</summary>
    public const float OverheadPixels = 20000f;

    /// <summary>The layer's texels around the drawn ones that a composite may read: they are cleared too.</summary>
    private const int ClearMargin = 2;

    /// <summary>The most runs <paramref name="items"/> sprites can make: a run has two sprites at least.</summary>
    public static int MostRuns(int items) => (items / 2) + 1;

    /// <summary>
    /// Marks in <paramref name="layerOf"/> the run each of <paramref name="items"/> goes through
    /// (-1: drawn as it is) and describes the runs in <paramref name="runs"/>; returns their count.
    /// A run ends before a sprite that would bring one of the <paramref name="opaque"/> objects
    /// on its pixels within its depths: the layer would then have to take the opaque objects'
    /// depth at its own size, and their edges would show its blocks.
    /// </summary>
    public static int Find(ReadOnlySpan<DrawItem> items, ReadOnlySpan<DrawItem> opaque, Span<int> layerOf, Span<LayerRun> runs, int width, int height)
    {
        float overhead = OverheadPixels / Math.Max(1f, (float)width * height);
        (float padX, float padY) = Reach(width, height);
        int count = 0;
        int i = 0;
        while (i < items.Length)
        {
            layerOf[i] = -1;
            if (!(items[i].EdgePixels >= EdgePixels))
            {
                i++;
                continue;
            }
            int end = i;
            float near = float.PositiveInfinity;
            float far = float.NegativeInfinity;
            float covered = 0f;
            DeviceRect bounds = DeviceRect.Empty;
            bool within = false;
            while (end < items.Length && items[end].EdgePixels >= EdgePixels)
            {
                ref readonly DrawItem d = ref items[end];
                float nextNear = MathF.Min(near, d.NearDepth);
                float nextFar = MathF.Max(far, d.FarDepth);
                DeviceRect nextBounds = bounds.Union(d.Bounds);
                bool nextWithin = OpaqueWithin(opaque, nextNear, nextFar, nextBounds.Grow(padX, padY));
                if (end > i && nextWithin && !within)
                {
                    break;
                }
                (near, far, bounds, within) = (nextNear, nextFar, nextBounds, nextWithin);
                covered += d.Bounds.Area;
                end++;
            }
            int run = -1;
            // In the layer the sprites cost a sixteenth of their pixels.
            if (covered * (1f - (1f / (Divisor * Divisor))) > (CompositeCost * bounds.Area) + overhead)
            {
                run = count;
                runs[count++] = new LayerRun(i, end, bounds, near, far);
            }
            for (int k = i; k < end; k++)
            {
                layerOf[k] = run;
            }
            i = end;
        }
        return count;
    }

    /// <summary>
    /// Joins neighbouring runs into one layer where the draws between them can move out of the
    /// way without changing the picture: after the later run when none of them touches what the
    /// later run covers, else before the earlier run when none touches what that covers. Draws
    /// that do not share a pixel can be drawn in either order; the layer runs as one only where
    /// it is no larger than the two and where the opaque objects hide each run as before: a run
    /// that was put over the picture at one depth and would now take the opaque objects' depth
    /// at the layer's size joins only where no opaque object comes near it. Reorders
    /// <paramref name="items"/>, rewrites <paramref name="runs"/>, <paramref name="overlaps"/> and <paramref name="layerOf"/>
    /// and returns the new count of runs.
    /// </summary>
    public static int Merge(Span<DrawItem> items, ReadOnlySpan<DrawItem> opaque, Span<int> layerOf, Span<LayerRun> runs, Span<bool> overlaps, int count, int width, int height)
    {
        if (count < 2)
        {
            return count;
        }
        float overhead = OverheadPixels / Math.Max(1f, (float)width * height);
        (float padX, float padY) = Reach(width, height);
        int kept = 0;
        for (int r = 1; r < count; r++)
        {
            LayerRun a = runs[kept];
            LayerRun b = runs[r];
            DeviceRect bounds = a.Bounds.Union(b.Bounds);
            float near = MathF.Min(a.Near, b.Near);
            float far = MathF.Max(a.Far, b.Far);
            bool within = OpaqueWithin(opaque, near, far, bounds.Grow(padX, padY));
            bool join = bounds.Area <= a.Bounds.Area + b.Bounds.Area + overhead
                && (overlaps[kept] == within || !OpaqueTouch(opaque, a.Bounds.Grow(padX, padY)))
                && (overlaps[r] == within || !OpaqueTouch(opaque, b.Bounds.Grow(padX, padY)));
            int start = 0;
            if (join)
            {
                Span<DrawItem> between = items[a.End..b.Start];
                if (Clear(between, b.Bounds.Grow(padX, padY)))
                {
                    // The draws between go after the later run.
                    Rotate(items[a.End..b.End], between.Length);
                    start = a.Start;
                }
                else if (Clear(between, a.Bounds.Grow(padX, padY)))
                {
                    // The draws between go before the earlier run.
                    Rotate(items[a.Start..b.Start], a.End - a.Start);
                    start = a.Start + between.Length;
                }
                else
                {
                    join = false;
                }
            }
            if (join)
            {
                int length = (a.End - a.Start) + (b.End - b.Start);
                runs[kept] = new LayerRun(start, start + length, bounds, near, far);
                overlaps[kept] = within;
            }
            else
            {
                kept++;
                runs[kept] = b;
                overlaps[kept] = overlaps[r];
            }
        }
        layerOf[..items.Length].Fill(-1);
        for (int r = 0; r <= kept; r++)
        {
            layerOf[runs[r].Start..runs[r].End].Fill(r);
        }
        return kept + 1;
    }

    /// <summary>
    /// Whether an opaque object (a backdrop aside: it lies behind everything) on <paramref name="area"/>
    /// reaches into the depths <paramref name="near"/> to <paramref name="far"/>: there a layer
    /// put over the picture at one depth would hide too much or too little, so it takes the
    /// opaque objects' depth instead.
    /// </summary>
    public static bool OpaqueWithin(ReadOnlySpan<DrawItem> opaque, float near, float far, DeviceRect area)
    {
        foreach (ref readonly DrawItem o in opaque)
        {
            if (!o.Backdrop && o.FarDepth > near && o.NearDepth < far && o.Bounds.Overlaps(area))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>How far the small layer's filtering carries a run's colour past its sprites (three of its texels), in device units.</summary>
    public static (float X, float Y) Reach(int width, int height) =>
        (2f * 3f * Divisor / Math.Max(1, width), 2f * 3f * Divisor / Math.Max(1, height));

    /// <summary>Whether an opaque object other than a backdrop can touch <paramref name="area"/> on screen.</summary>
    private static bool OpaqueTouch(ReadOnlySpan<DrawItem> opaque, DeviceRect area)
    {
        foreach (ref readonly DrawItem o in opaque)
        {
            if (!o.Backdrop && o.Bounds.Overlaps(area))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether none of <paramref name="draws"/> can touch <paramref name="area"/>.</summary>
    private static bool Clear(ReadOnlySpan<DrawItem> draws, DeviceRect area)
    {
        foreach (ref readonly DrawItem d in draws)
        {
            if (d.Bounds.Overlaps(area))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Moves the first <paramref name="count"/> items to the end, keeping the order within each part.</summary>
    private static void Rotate(Span<DrawItem> items, int count)
    {
        items[..count].Reverse();
        items[count..].Reverse();
        items.Reverse();
    }

    /// <summary>
    /// For a run over <paramref name="bounds"/> of a <paramref name="width"/> x <paramref name="height"/>
    /// picture, with a layer of <paramref name="layerWidth"/> x <paramref name="layerHeight"/>
    /// texels: the texels to clear and draw in (with a margin, as the layer is read bilinearly)
    /// and the picture's pixels the layer goes over (every one whose reading touches a drawn texel,
    /// none that would read an uncleared one).
    /// </summary>
    public static (PixelBox Layer, PixelBox Picture) Rects(DeviceRect bounds, int width, int height, int layerWidth, int layerHeight)
    {
        // One texel more than the sprites' bounds, for rounding.
        PixelBox drawn = bounds.ToPixels(layerWidth, layerHeight).Grow(1, layerWidth, layerHeight);
        if (drawn.IsEmpty)
        {
            return (default, default);
        }
        PixelBox cleared = drawn.Grow(ClearMargin, layerWidth, layerHeight);
        // A pixel p reads texels floor(t) and floor(t) + 1 at t = (p + 0.5) * scale - 0.5.
        float sx = (float)layerWidth / width;
        float sy = (float)layerHeight / height;
        var picture = new PixelBox(
            Math.Max(0, (int)MathF.Floor(((drawn.X0 - 0.5f) / sx) - 0.5f)),
            Math.Max(0, (int)MathF.Floor(((drawn.Y0 - 0.5f) / sy) - 0.5f)),
            Math.Min(width, (int)MathF.Ceiling(((drawn.X1 + 0.5f) / sx) - 0.5f)),
            Math.Min(height, (int)MathF.Ceiling(((drawn.Y1 + 0.5f) / sy) - 0.5f)));
        return (cleared, picture);
    }
}

/// <summary>Items <see cref="Start"/> up to <see cref="End"/> drawn through the layer: what they cover and the depths they span.</summary>
internal readonly record struct LayerRun(int Start, int End, DeviceRect Bounds, float Near, float Far);
