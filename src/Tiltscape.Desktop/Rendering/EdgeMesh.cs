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

    /// <summary>The flags of a vertex (in its tangent's w): bit 0 two faces, bit 1 pushed out, bits 2 and 3 each face's side, bit 4 a fold's second side.</summary>
    public const int TwoFaces = 1;

    public const int Outer = 2;

    public const int FirstInward = 4;

    public const int SecondInward = 8;

    /// <summary>The copy of an edge with its faces the other way round, drawn only where both faces show: each side takes the other's colour across a fold.</summary>
    public const int FoldOnly = 16;

    /// <summary>Meshes with more triangles than this are left to the rest of the picture (a fine surface, a sky).</summary>
    public const int MostTriangles = 20000;

    public readonly record struct EdgeVertex(Vector3 Position, Vector3 Other, Vector3 FirstNormal, Vector3 SecondNormal, int Flags);

    /// <summary>Four vertices per quad (two triangles: 0 1 2, 2 1 3), one quad per edge and one more where two faces meet; empty where the mesh has none to draw.</summary>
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
            n = Vector3.Normalize(n);
            // Outward as the mesh's own normals say, whatever the winding.
            Vector3 given = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
            if (Vector3.Dot(n, given) < 0f)
            {
                n = -n;
            }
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
                var side = new Face(n, v[i2]);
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
                AddQuad(list, edge with { First = edge.Second, Second = edge.First }, two, FoldOnly);
            }
        }
        return [.. list];
    }

    private static void AddQuad(List<EdgeVertex> list, in Edge edge, bool two, int extra)
    {
        Add(list, edge.A, edge.B, edge, two, outer: false, extra);
        Add(list, edge.B, edge.A, edge, two, outer: false, extra);
        Add(list, edge.A, edge.B, edge, two, outer: true, extra);
        Add(list, edge.B, edge.A, edge, two, outer: true, extra);
    }

    private static void Add(List<EdgeVertex> list, Vector3 at, Vector3 other, in Edge edge, bool two, bool outer, int extra)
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
        list.Add(new EdgeVertex(at, other, edge.First.Normal, two ? edge.Second.Normal : edge.First.Normal, flags));
    }

    private readonly record struct Face(Vector3 Normal, Vector3 Opposite);

    private readonly record struct Edge(Vector3 A, Vector3 B, Face First, Face Second, int Count);
}
