using System.Numerics;
using EngineMesh = Tiltscape.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Tiltscape.Desktop.Rendering;

/// <summary>A mesh on the GPU with what the draw order needs to know of it.</summary>
internal sealed class GpuMesh
{
    /// <param name="outlines">
    /// Whether it holds a mesh's edge quads (<see cref="EdgeMesh"/>): their tangents carry the
    /// faces' normals, not a band's sides, so they are no <see cref="Strip"/>.
    /// </param>
    /// <param name="sides">Whether its tangents carry a thin band's sides (<see cref="StripShape"/>).</param>
    /// <param name="wideIndices">Whether its vertex array holds 32-bit indices of its own (the outlines: more vertices than 16 bits count).</param>
    public GpuMesh(RlMesh mesh, EngineMesh source, int id, bool outlines = false, bool sides = false, bool wideIndices = false)
    {
        Mesh = mesh;
        Id = id;
        WideIndices = wideIndices;
        Indexed = !wideIndices && HasIndices(mesh);
        Strip = !outlines && sides;
        Count = Indexed || wideIndices ? mesh.TriangleCount * 3 : mesh.VertexCount;
        // Position, normal and texture coordinates; a band's sides; an outline's second normal, its other end and its shading.
        int vertexBytes = outlines ? 12 + 12 + 16 + 8 + 8 + 4 : 12 + 12 + 8 + (sides ? 16 : 0);
        int indexBytes = wideIndices ? sizeof(uint) : Indexed ? sizeof(ushort) : 0;
        Bytes = ((long)mesh.VertexCount * vertexBytes) + ((long)mesh.TriangleCount * 3 * indexBytes);
        Vector3 min = new(float.PositiveInfinity);
        Vector3 max = new(float.NegativeInfinity);
        foreach (Vector3 v in source.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Min = source.Vertices.Length > 0 ? min : Vector3.Zero;
        Max = source.Vertices.Length > 0 ? max : Vector3.Zero;
    }

    public RlMesh Mesh { get; }

    private static unsafe bool HasIndices(RlMesh mesh) => mesh.Indices is not null;

    /// <summary>GPU bytes of its vertex and index buffers.</summary>
    public long Bytes { get; }

    /// <summary>A thin band whose vertices carry their offsets from its middle line (<see cref="StripShape"/>).</summary>
    public bool Strip { get; }

    /// <summary>Unique within the cache, for sorting draws by mesh.</summary>
    public int Id { get; }

    public uint Vao => Mesh.VaoId;

    /// <summary>Drawn with rlgl's 16-bit indices.</summary>
    public bool Indexed { get; }

    /// <summary>Drawn with 32-bit indices of its own (<see cref="GlEntryPoints.DrawWideElementsInstanced"/>).</summary>
    public bool WideIndices { get; }

    /// <summary>Indices to draw, or vertices where the mesh is unindexed.</summary>
    public int Count { get; }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    /// <summary>For a sprite's outline, the share of its width its sharpest edge fades over (0 for other meshes).</summary>
    public float EdgeFraction { get; init; }

    /// <summary>The mesh's edges as quads drawn by coverage (<see cref="EdgeMesh"/>), or null.</summary>
    public GpuMesh? Edges { get; set; }

    /// <summary>Whether the instance buffer's attributes are set up in this mesh's vertex array.</summary>
    public uint InstanceBuffer { get; set; }
}
