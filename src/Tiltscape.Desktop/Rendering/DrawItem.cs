using System.Numerics;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Rendering;

/// <summary>A transparent renderer waiting for the back-to-front pass.</summary>
internal struct DrawItem
{
    public Renderer Renderer;
    public Matrix4x4 Model;
    public float Depth;
    public int Order;
    public int Index;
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
