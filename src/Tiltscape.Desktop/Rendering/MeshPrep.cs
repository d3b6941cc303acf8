using System.Numerics;
using EngineMesh = Tiltscape.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// What a mesh's upload works out from its data alone (a band's sides, its outlines' vertex
/// arrays): no GL, so a worker can make it for the next mesh while this one goes up. Arrays
/// not taken for an upload are freed by <see cref="Free"/>.
/// </summary>
internal sealed class MeshPrep
{
    private RlMesh edges;

    private MeshPrep(Vector4[]? sides, RlMesh edges, bool wide)
    {
        Sides = sides;
        this.edges = edges;
        Wide = wide;
    }

    public Vector4[]? Sides { get; }

    /// <summary>Whether the outlines are laid out for 32-bit indices.</summary>
    public bool Wide { get; }

    public static MeshPrep Of(EngineMesh mesh, bool wide)
    {
        Vector4[]? sides = StripShape.SideOffsets(mesh);
        // A band is drawn by its sides, not its outlines.
        EdgeMesh.EdgeVertex[] quads = sides is null ? EdgeMesh.Build(mesh) : [];
        return new MeshPrep(sides, quads.Length > 0 ? SceneGpuCache.FillEdges(quads, wide) : default, wide);
    }

    /// <summary>The outlines' filled arrays, handed over once; null when there are none.</summary>
    public RlMesh? TakeEdges()
    {
        if (edges.VertexCount == 0)
        {
            return null;
        }
        RlMesh taken = edges;
        edges = default;
        return taken;
    }

    public void Free()
    {
        if (TakeEdges() is RlMesh left)
        {
            SceneGpuCache.DropCopies(ref left);
        }
    }
}
