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
        if (!kept || batchCount != keptBatchCount || instanceCount != keptInstanceCount || runCount != keptRunCount)
        {
            damage.MarkFull();
            return;
        }
        for (int r = 0; r < runCount; r++)
        {
            if (runs[r] != keptRuns[r] || runOverlaps[r] != keptOverlaps[r])
            {
                damage.MarkFull();
                return;
            }
        }
        // A run in the small layer reads the opaque objects' depth and its sprites at a quarter size.
        int margin = runCount > 0 ? LayerReach : 1;
        for (int b = 0; b < batchCount; b++)
        {
            ref Batch now = ref batches[b];
            if (!SameKind(now, keptBatches[b]))
            {
                damage.MarkFull();
                return;
            }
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
