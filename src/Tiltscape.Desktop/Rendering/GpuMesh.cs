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
    public GpuMesh(RlMesh mesh, EngineMesh source, int id, bool outlines = false)
    {
        Mesh = mesh;
        Id = id;
        Indexed = HasIndices(mesh);
        Strip = !outlines && HasSides(mesh);
        Count = Indexed ? mesh.TriangleCount * 3 : mesh.VertexCount;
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

    private static unsafe bool HasSides(RlMesh mesh) => mesh.Tangents is not null;

    /// <summary>A thin band whose vertices carry their offsets from its middle line (<see cref="StripShape"/>).</summary>
    public bool Strip { get; }

    /// <summary>Unique within the cache, for sorting draws by mesh.</summary>
    public int Id { get; }

    public uint Vao => Mesh.VaoId;

    public bool Indexed { get; }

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
