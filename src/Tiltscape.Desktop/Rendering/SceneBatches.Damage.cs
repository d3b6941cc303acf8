using System.Numerics;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// What changed since the draws that made the picture a target holds: a frame whose draws are
/// of the same kinds in the same order as the kept ones differs only where an instance moved or
/// changed colour, so only those pixels (where it was and where it is) are drawn again.
/// </summary>
internal sealed partial class SceneBatches
{
    /// <summary>How far past its sprites a run drawn through the small layer can change pixels: its filtering reads three texels around.</summary>
    private const int LayerReach = 3 * LayerPlan.Divisor;

    /// <summary>Draws narrower than this on screen are specks whose colour changes do not call for more frames.</summary>
    private const float SpeckPixels = 16f;

    private Instance[] keptInstances = [];
    private DeviceRect[] keptBounds = [];
    private Batch[] keptBatches = [];
    private LayerRun[] keptRuns = [];
    private bool[] keptOverlaps = [];
    private int keptInstanceCount;
    private int keptBatchCount;
    private int keptRunCount;
    private bool kept;

    /// <summary>
    /// Compares this frame's draws with the kept ones. Gives how far on screen they moved (the
    /// most any one moved, in pixels of a <paramref name="width"/> x <paramref name="height"/>
    /// picture) and how much their colours changed (the most, in steps of 1/255), infinite where
    /// they cannot be compared; and adds to <paramref name="damage"/>, when given, the pixels in
    /// which they can differ: all of them where the draws differ in kind, number or order.
    /// </summary>
    public (float Pixels, float Levels) Compare(DamageRegion? damage, int width, int height)
    {
        if (!SameDraws())
        {
            damage?.MarkFull();
            return (float.PositiveInfinity, float.PositiveInfinity);
        }
        // A run in the small layer reads the opaque objects' depth and its sprites at a quarter size.
        // Edges drawn by coverage reach a pixel and a half past their objects.
        int margin = runCount > 0 ? LayerReach : 2;
        float pixels = 0f;
        float levels = 0f;
        for (int b = 0; b < batchCount; b++)
        {
            ref Batch now = ref batches[b];
            if (now.Material is not null && !now.Gradient.Equals(keptBatches[b].Gradient))
            {
                levels = MathF.Max(levels, now.Gradient.MostChange(keptBatches[b].Gradient));
                damage?.Add(now.Bounds, margin);
                damage?.Add(keptBatches[b].Bounds, margin);
            }
        }
        for (int i = 0; i < instanceCount; i++)
        {
            bool moved = instances[i].Model != keptInstances[i].Model;
            Vector4 recoloured = instances[i].Color - keptInstances[i].Color;
            if (!moved && recoloured == Vector4.Zero)
            {
                continue;
            }
            if (moved)
            {
                pixels = MathF.Max(pixels, Shift(instanceBounds[i], keptBounds[i], width, height));
            }
            // A speck's colour (a twinkling star) may step; a larger area's gradual change may not.
            if (Narrower(instanceBounds[i], width, height) >= SpeckPixels)
            {
                levels = MathF.Max(levels, GradientColors.MostOf(recoloured));
            }
            damage?.Add(instanceBounds[i], margin);
            damage?.Add(keptBounds[i], margin);
        }
        return (pixels, levels * 255f);
    }

    /// <summary>Whether this frame's draws are of the same kinds, in the same order and batches, as the kept ones.</summary>
    private bool SameDraws()
    {
        if (!kept || batchCount != keptBatchCount || instanceCount != keptInstanceCount || runCount != keptRunCount)
        {
            return false;
        }
        for (int r = 0; r < runCount; r++)
        {
            if (runs[r] != keptRuns[r] || runOverlaps[r] != keptOverlaps[r])
            {
                return false;
            }
        }
        for (int b = 0; b < batchCount; b++)
        {
            if (!SameKind(batches[b], keptBatches[b]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>How far the edges of a rectangle on screen moved, in pixels; infinite where it came into the picture or left it.</summary>
    private static float Shift(DeviceRect now, DeviceRect before, int width, int height)
    {
        if (now.IsEmpty || before.IsEmpty)
        {
            return now.IsEmpty == before.IsEmpty ? 0f : float.PositiveInfinity;
        }
        float x = MathF.Max(MathF.Abs(now.MinX - before.MinX), MathF.Abs(now.MaxX - before.MaxX)) * 0.5f * width;
        float y = MathF.Max(MathF.Abs(now.MinY - before.MinY), MathF.Abs(now.MaxY - before.MaxY)) * 0.5f * height;
        return MathF.Max(x, y);
    }

    private static float Narrower(DeviceRect r, int width, int height) =>
        r.IsEmpty ? 0f : MathF.Min((r.MaxX - r.MinX) * 0.5f * width, (r.MaxY - r.MinY) * 0.5f * height);

    /// <summary>Keeps this frame's draws as the ones the target now holds.</summary>
    private void ReserveKept()
    {
        if (keptInstances.Length < instances.Length)
        {
            Array.Resize(ref keptInstances, instances.Length);
            Array.Resize(ref keptBounds, instances.Length);
        }
        if (keptBatches.Length < batches.Length)
        {
            Array.Resize(ref keptBatches, batches.Length);
        }
        if (keptRuns.Length < runs.Length)
        {
            Array.Resize(ref keptRuns, runs.Length);
            Array.Resize(ref keptOverlaps, runs.Length);
        }
    }

    public void Keep()
    {
        if (keptInstances.Length < instanceCount)
        {
            Array.Resize(ref keptInstances, instances.Length);
            Array.Resize(ref keptBounds, instances.Length);
        }
        if (keptBatches.Length < batchCount)
        {
            Array.Resize(ref keptBatches, batches.Length);
        }
        if (keptRuns.Length < runCount)
        {
            Array.Resize(ref keptRuns, runs.Length);
            Array.Resize(ref keptOverlaps, runs.Length);
        }
        instances.AsSpan(0, instanceCount).CopyTo(keptInstances);
        instanceBounds.AsSpan(0, instanceCount).CopyTo(keptBounds);
        batches.AsSpan(0, batchCount).CopyTo(keptBatches);
        runs.AsSpan(0, runCount).CopyTo(keptRuns);
        runOverlaps.AsSpan(0, runCount).CopyTo(keptOverlaps);
        keptInstanceCount = instanceCount;
        keptBatchCount = batchCount;
        keptRunCount = runCount;
        kept = true;
    }

    private static bool SameKind(in Batch a, in Batch b) =>
        a.Start == b.Start && a.Count == b.Count && ReferenceEquals(a.Program, b.Program) && ReferenceEquals(a.Mesh, b.Mesh)
        && a.Texture == b.Texture && a.Shape == b.Shape && a.Cull == b.Cull && ReferenceEquals(a.Material, b.Material)
        && a.Transparent == b.Transparent && a.Backdrop == b.Backdrop && a.Folded == b.Folded && a.Layer == b.Layer;

    private static bool Touches(DeviceRect bounds, PixelBox clip, int width, int height, int margin) =>
        bounds.ToPixels(width, height).Grow(margin, width, height).Overlaps(clip);
}
