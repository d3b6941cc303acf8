using System.Numerics;
using EngineMesh = Tiltscape.Engine.Mesh;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The edges of a mesh as thin quads, for drawing its outline by coverage: each edge where two
/// faces meet at an angle, or where a face ends, becomes four vertices (two on the edge, two to
/// be pushed out across it in screen space by the vertex stage, which also decides from the faces'
/// facing whether it is an outline at all). A vertex carries its end of the edge, the other end,
/// both faces' normals and which way each face lies from the edge.
/// </summary>
internal static class EdgeMesh
{
    /// <summary>Faces meeting flatter than this (the cosine of their normals' angle) make no edge: a smooth surface's own seams.</summary>
    public const float FlatCosine = 0.9999f;

    /// <summary>The flags of a vertex (in its tangent's w): bit 0 two faces, bit 1 pushed out, bits 2 and 3 each face's side, bit 4 the faces swapped.</summary>
    public const int TwoFaces = 1;

    public const int Outer = 2;

    public const int FirstInward = 4;

    public const int SecondInward = 8;

    /// <summary>The copy of an edge with its faces the other way round: the face that shows is always an edge quad's first, and across a fold each side takes the other's colour.</summary>
    public const int Swapped = 16;

    /// <summary>The side a triangle shows, as its corners' cross product points (the built-in meshes' normals agree).</summary>
    public const float FrontWinding = 1f;

    /// <summary>Meshes with more triangles than this are left to the rest of the picture (a fine surface, a sky).</summary>
    public const int MostTriangles = 20000;

    /// <summary>A vertex of an edge's quad; <see cref="Shading"/> is the first face's own normal at this end, which it is lit by.</summary>
    public readonly record struct EdgeVertex(Vector3 Position, Vector3 Other, Vector3 FirstNormal, Vector3 SecondNormal, Vector3 Shading, int Flags);

    /// <summary>Four vertices per quad (two triangles: 0 1 2, 2 1 3), one quad per edge and one with the faces swapped where two meet; empty where the mesh has none to draw.</summary>
    public static EdgeVertex[] Build(EngineMesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        int[] idx = mesh.Indices;
        if (idx.Length < 3 || idx.Length / 3 > MostTriangles)
        {
            return [];
        }
        // Vertices at one place are one corner, whatever their normals and uvs.
        var corner = new Dictionary<Vector3, int>();
        var corners = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            if (!corner.TryGetValue(v[i], out int c))
            {
                c = corner.Count;
                corner[v[i]] = c;
            }
            corners[i] = c;
        }
        var faces = new Dictionary<(int, int), Edge>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            Vector3 a = v[idx[t]];
            Vector3 b = v[idx[t + 1]];
            Vector3 c = v[idx[t + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            if (!(n.LengthSquared() > 1e-20f))
            {
                continue;
            }
            // Towards the side it is drawn from, as culling decides it: a mesh's own normals may
            // be set for its shading rather than its facing.
            n = Vector3.Normalize(n) * FrontWinding;
            for (int e = 0; e < 3; e++)
            {
                int i0 = idx[t + e];
                int i1 = idx[t + ((e + 1) % 3)];
                int i2 = idx[t + ((e + 2) % 3)];
                int c0 = corners[i0];
                int c1 = corners[i1];
                if (c0 == c1)
                {
                    continue;
                }
                (int, int) key = c0 < c1 ? (c0, c1) : (c1, c0);
                Vector3 p0 = c0 < c1 ? v[i0] : v[i1];
                Vector3 p1 = c0 < c1 ? v[i1] : v[i0];
                Vector3 s0 = c0 < c1 ? mesh.Normals[i0] : mesh.Normals[i1];
                Vector3 s1 = c0 < c1 ? mesh.Normals[i1] : mesh.Normals[i0];
                var side = new Face(n, v[i2], s0, s1);
                if (faces.TryGetValue(key, out Edge edge))
                {
                    faces[key] = edge.Count == 1 ? edge with { Second = side, Count = 2 } : edge with { Count = edge.Count + 1 };
                }
                else
                {
                    faces[key] = new Edge(p0, p1, side, default, 1);
                }
            }
        }
        var list = new List<EdgeVertex>(faces.Count * 4);
        foreach (Edge edge in faces.Values)
        {
            if (edge.Count > 2 || (edge.Count == 2 && Vector3.Dot(edge.First.Normal, edge.Second.Normal) > FlatCosine))
            {
                continue;
            }
            bool two = edge.Count == 2;
            AddQuad(list, edge, two, 0);
            if (two)
            {
                AddQuad(list, edge with { First = edge.Second, Second = edge.First }, two, Swapped);
            }
        }
        return [.. list];
    }

    private static void AddQuad(List<EdgeVertex> list, in Edge edge, bool two, int extra)
    {
        Add(list, edge.A, edge.B, edge.First.ShadingAtA, edge, two, outer: false, extra);
        Add(list, edge.B, edge.A, edge.First.ShadingAtB, edge, two, outer: false, extra);
        Add(list, edge.A, edge.B, edge.First.ShadingAtA, edge, two, outer: true, extra);
        Add(list, edge.B, edge.A, edge.First.ShadingAtB, edge, two, outer: true, extra);
    }

    private static void Add(List<EdgeVertex> list, Vector3 at, Vector3 other, Vector3 shading, in Edge edge, bool two, bool outer, int extra)
    {
        // The shader takes a face's inward direction as cross(normal, other - at), turned by its flag.
        Vector3 along = other - at;
        int flags = (two ? TwoFaces : 0) | (outer ? Outer : 0) | extra;
        if (Vector3.Dot(Vector3.Cross(edge.First.Normal, along), edge.First.Opposite - at) >= 0f)
        {
            flags |= FirstInward;
        }
        if (two && Vector3.Dot(Vector3.Cross(edge.Second.Normal, along), edge.Second.Opposite - at) >= 0f)
        {
            flags |= SecondInward;
        }
        list.Add(new EdgeVertex(at, other, edge.First.Normal, two ? edge.Second.Normal : edge.First.Normal, shading, flags));
    }

    private readonly record struct Face(Vector3 Normal, Vector3 Opposite, Vector3 ShadingAtA, Vector3 ShadingAtB);

    private readonly record struct Edge(Vector3 A, Vector3 B, Face First, Face Second, int Count);
}
