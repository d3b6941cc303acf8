using System.Numerics;
using System.Runtime.CompilerServices;
using Tiltscape.Engine;
using EngineMaterial = Tiltscape.Engine.Material;

namespace Tiltscape.Desktop.Rendering;

/// <summary>One renderer's draw of this frame, waiting to be sorted and batched.</summary>
internal struct DrawItem
{
    public Renderer Renderer;
    public Matrix4x4 Model;
    public float Depth;
    public int Order;
    public int Index;
    public InstancedProgram Program;
    public GpuMesh Mesh;
    public uint Texture;
    public Vector4 Color;
    public bool Mirrored;

    /// <summary>The softness and thickness of the image a shape program works out (its texture's).</summary>
    public Vector2 Shape;

    /// <summary>The sprite's program when it is drawn in the quarter-size layer (null: <see cref="Program"/>).</summary>
    public InstancedProgram? LayerProgram;

    /// <summary>The material whose uniforms the program reads (the gradient's colours); null when the program reads none.</summary>
    public EngineMaterial? Material;

    /// <summary>How many pixels on screen the sprite's sharpest edge spans (0 for meshes): wide soft sprites go to a layer of lower resolution.</summary>
    public float EdgePixels;

    /// <summary>Where on screen it can land (conservative: it lands nowhere outside).</summary>
    public DeviceRect Bounds;

    /// <summary>The nearest and farthest depth any part of it can have.</summary>
    public float NearDepth;
    public float FarDepth;

    /// <summary>An opaque object around the camera: drawn after the others, where nothing covers it.</summary>
    public bool Backdrop;

    /// <summary>A glow behind every opaque object, worked out by the backdrop's own pixels instead of drawn.</summary>
    public bool Folded;
}

/// <summary>Farthest first; at equal depth the lower sorting order first; then data order, so the sort is stable.</summary>
internal static class BackToFront
{
    /// <summary>Made once: sorting with a comparer object would wrap it in a new delegate on every call.</summary>
    public static readonly Comparison<DrawItem> Comparison = Compare;

    private static int Compare(DrawItem a, DrawItem b)
    {
        int byDepth = b.Depth.CompareTo(a.Depth);
        if (byDepth != 0)
        {
            return byDepth;
        }
        int byOrder = a.Order.CompareTo(b.Order);
        return byOrder != 0 ? byOrder : a.Index.CompareTo(b.Index);
    }
}

/// <summary>
/// Opaque draws: backdrops last; the rest grouped by program, mesh and material so that each
/// group is one instanced draw, nearest first within a group so that depth testing spares the
/// pixels behind.
/// </summary>
internal static class OpaqueOrder
{
    public static readonly Comparison<DrawItem> Comparison = Compare;

    private static int Compare(DrawItem a, DrawItem b)
    {
        int c = a.Backdrop.CompareTo(b.Backdrop);
        if (c != 0)
        {
            return c;
        }
        if (a.Backdrop)
        {
            // Among backdrops the inner one first: it hides the outer.
            return Tie(a.Depth.CompareTo(b.Depth), a, b);
        }
        c = a.Program.Slot.CompareTo(b.Program.Slot);
        if (c != 0)
        {
            return c;
        }
        c = a.Mesh.Id.CompareTo(b.Mesh.Id);
        if (c != 0)
        {
            return c;
        }
        c = MaterialKey(a).CompareTo(MaterialKey(b));
        if (c != 0)
        {
            return c;
        }
        c = a.Mirrored.CompareTo(b.Mirrored);
        return c != 0 ? c : Tie(a.Depth.CompareTo(b.Depth), a, b);
    }

    private static int MaterialKey(DrawItem d) => d.Material is null ? 0 : RuntimeHelpers.GetHashCode(d.Material);

    private static int Tie(int byDepth, DrawItem a, DrawItem b) => byDepth != 0 ? byDepth : a.Index.CompareTo(b.Index);
}
