using System.Numerics;
using EngineColor = Tiltscape.Engine.Color;
using EngineMaterial = Tiltscape.Engine.Material;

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
    private GradientColors[] keptGradients = [];
    private LayerRun[] keptRuns = [];
    private bool[] keptOverlaps = [];
    private int keptInstanceCount;
    private int keptBatchCount;
    private int keptRunCount;
    private bool kept;

    /// <summary>The kept draws no longer describe what the target holds.</summary>
    public void Forget() => kept = false;

    /// <summary>
    /// Adds to <paramref name="damage"/> the pixels in which this frame's draws can differ from
    /// the kept ones; all of them where the draws differ in kind, number or order.
    /// </summary>
    public void FindDamage(DamageRegion damage)
    {
        if (!SameDraws())
        {
            damage.MarkFull();
            return;
        }
        // A run in the small layer reads the opaque objects' depth and its sprites at a quarter size.
        int margin = runCount > 0 ? LayerReach : 1;
        for (int b = 0; b < batchCount; b++)
        {
            ref Batch now = ref batches[b];
            if (now.Material is not null && !GradientColors.Of(now.Material).Equals(keptGradients[b]))
            {
                damage.Add(now.Bounds, margin);
                damage.Add(keptBatches[b].Bounds, margin);
            }
        }
        for (int i = 0; i < instanceCount && !damage.IsFull; i++)
        {
            if (instances[i].Model != keptInstances[i].Model || instances[i].Color != keptInstances[i].Color)
            {
                damage.Add(instanceBounds[i], margin);
                damage.Add(keptBounds[i], margin);
            }
        }
    }

    /// <summary>
    /// How far on screen the draws moved since the kept ones (the most any one moved, in pixels
    /// of a <paramref name="width"/> x <paramref name="height"/> picture) and how much their
    /// colours changed (the most, in steps of 1/255); infinite where they cannot be compared.
    /// </summary>
    public (float Pixels, float Levels) Motion(int width, int height)
    {
        if (!SameDraws())
        {
            return (float.PositiveInfinity, float.PositiveInfinity);
        }
        float pixels = 0f;
        float levels = 0f;
        for (int i = 0; i < instanceCount; i++)
        {
            if (instances[i].Model != keptInstances[i].Model)
            {
                pixels = MathF.Max(pixels, Shift(instanceBounds[i], keptBounds[i], width, height));
            }
            // A speck's colour (a twinkling star) may step; a larger area's gradual change may not.
            if (Narrower(instanceBounds[i], width, height) >= SpeckPixels)
            {
                levels = MathF.Max(levels, MostOf(instances[i].Color - keptInstances[i].Color));
            }
        }
        for (int b = 0; b < batchCount; b++)
        {
            if (batches[b].Material is EngineMaterial m)
            {
                levels = MathF.Max(levels, GradientColors.Of(m).MostChange(keptGradients[b]));
            }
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

    private static float MostOf(Vector4 v) => MathF.Max(MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)), MathF.Max(MathF.Abs(v.Z), MathF.Abs(v.W)));

    /// <summary>Keeps this frame's draws as the ones the target now holds.</summary>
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
            Array.Resize(ref keptGradients, batches.Length);
        }
        if (keptRuns.Length < runCount)
        {
            Array.Resize(ref keptRuns, runs.Length);
            Array.Resize(ref keptOverlaps, runs.Length);
        }
        instances.AsSpan(0, instanceCount).CopyTo(keptInstances);
        instanceBounds.AsSpan(0, instanceCount).CopyTo(keptBounds);
        batches.AsSpan(0, batchCount).CopyTo(keptBatches);
        for (int b = 0; b < batchCount; b++)
        {
            keptGradients[b] = batches[b].Material is EngineMaterial m ? GradientColors.Of(m) : default;
        }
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
        && a.Transparent == b.Transparent && a.Backdrop == b.Backdrop && a.Layer == b.Layer;

    private static bool Touches(DeviceRect bounds, PixelBox clip, int width, int height, int margin) =>
        bounds.ToPixels(width, height).Grow(margin, width, height).Overlaps(clip);

    /// <summary>The material values the gradient program reads.</summary>
    private readonly record struct GradientColors(
        Vector4 Top,
        Vector4 Bottom,
        Vector4 Front,
        Vector4 Back,
        Vector4 Right,
        Vector4 Left,
        Vector4 Back1,
        Vector4 Back3,
        Vector4 Front1,
        Vector4 Front3,
        Vector4 Rotation)
    {
        /// <summary>The largest change of any colour channel from <paramref name="other"/>.</summary>
        public float MostChange(in GradientColors other) => MathF.Max(
            MathF.Max(MathF.Max(MostOf(Top - other.Top), MostOf(Bottom - other.Bottom)), MathF.Max(MostOf(Front - other.Front), MostOf(Back - other.Back))),
            MathF.Max(
                MathF.Max(MathF.Max(MostOf(Right - other.Right), MostOf(Left - other.Left)), MathF.Max(MostOf(Back1 - other.Back1), MostOf(Back3 - other.Back3))),
                MathF.Max(MostOf(Front1 - other.Front1), MostOf(Front3 - other.Front3))));

        public static GradientColors Of(EngineMaterial m) => new(
            Read(m, "_TopColor"),
            Read(m, "_BottomColor"),
            Read(m, "_FrontColor"),
            Read(m, "_BackColor"),
            Read(m, "_RightColor"),
            Read(m, "_LeftColor"),
            Read(m, "_BackColor1"),
            Read(m, "_BackColor3"),
            Read(m, "_FrontColor1"),
            Read(m, "_FrontColor3"),
            new Vector4(
                m.GetFloat("_BackColorRotation"),
                m.HasColor("_BackColor1") ? 1f : 0f,
                m.HasColor("_BackColor3") ? 1f : 0f,
                (m.HasColor("_FrontColor1") ? 1f : 0f) + (m.HasColor("_FrontColor3") ? 2f : 0f)));

        private static Vector4 Read(EngineMaterial m, string name)
        {
            EngineColor c = m.GetColor(name);
            return new Vector4(c.r, c.g, c.b, c.a);
        }
    }
}
