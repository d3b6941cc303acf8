using System.Numerics;
using System.Runtime.CompilerServices;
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
    // Run once per mesh as a scene loads: quick-jitted code would take twice as long.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static EdgeVertex[] Build(EngineMesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        Vector3[] normals = mesh.Normals;
        int[] idx = mesh.Indices;
        if (idx.Length < 3 || idx.Length / 3 > MostTriangles)
        {
            return [];
        }
        // Vertices at one place are one corner, whatever their normals and uvs.
        var corner = new Dictionary<Vector3, int>(v.Length);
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
        // The edges in the order they are first met, each with the vertices of its first two faces
        // (a hash of the corner pair finds them: a dictionary of whole faces costs most of a scene load).
        int triangles = idx.Length / 3;
        var faceNormals = new Vector3[triangles];
        var edges = new EdgeFaces[triangles * 3];
        var keys = new long[edges.Length];
        int[] slots = new int[SlotCount(edges.Length)];
        int mask = slots.Length - 1;
        int edgeCount = 0;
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
            faceNormals[t / 3] = Vector3.Normalize(n) * FrontWinding;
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
                long key = c0 < c1 ? ((long)c0 << 32) | (uint)c1 : ((long)c1 << 32) | (uint)c0;
                var side = new FaceAt(c0 < c1 ? i0 : i1, c0 < c1 ? i1 : i0, i2, t / 3);
                int slot = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & mask;
                while (slots[slot] != 0 && keys[slots[slot] - 1] != key)
                {
                    slot = (slot + 1) & mask;
                }
                if (slots[slot] == 0)
                {
                    keys[edgeCount] = key;
                    edges[edgeCount] = new EdgeFaces(side, default, 1);
                    slots[slot] = ++edgeCount;
                    continue;
                }
                ref EdgeFaces found = ref edges[slots[slot] - 1];
                if (found.Count == 1)
                {
                    found.Second = side;
                }
                found.Count++;
            }
        }
        int quads = 0;
        for (int k = 0; k < edgeCount; k++)
        {
            quads += Drawn(edges[k], faceNormals) ? (edges[k].Count == 2 ? 2 : 1) : 0;
        }
        var list = new EdgeVertex[quads * 4];
        int at = 0;
        for (int k = 0; k < edgeCount; k++)
        {
            ref readonly EdgeFaces faces = ref edges[k];
            if (!Drawn(faces, faceNormals))
            {
                continue;
            }
            bool two = faces.Count == 2;
            Face first = FaceOf(faces.First, v, normals, faceNormals);
            Face second = two ? FaceOf(faces.Second, v, normals, faceNormals) : default;
            var edge = new Edge(v[faces.First.A], v[faces.First.B], first, second, faces.Count);
            AddQuad(list, ref at, edge, two, 0);
            if (two)
            {
                AddQuad(list, ref at, edge with { First = edge.Second, Second = edge.First }, two, Swapped);
            }
        }
        return list;
    }

    /// <summary>A power of two at least twice <paramref name="entries"/>, so that probes stay short.</summary>
    private static int SlotCount(int entries)
    {
        int n = 16;
        while (n < entries * 2)
        {
            n <<= 1;
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Drawn(in EdgeFaces edge, Vector3[] faceNormals) =>
        edge.Count <= 2 && !(edge.Count == 2 && Vector3.Dot(faceNormals[edge.First.Triangle], faceNormals[edge.Second.Triangle]) > FlatCosine);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Face FaceOf(in FaceAt f, Vector3[] v, Vector3[] normals, Vector3[] faceNormals) =>
        new(faceNormals[f.Triangle], v[f.Opposite], normals[f.A], normals[f.B]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddQuad(EdgeVertex[] list, ref int at, in Edge edge, bool two, int extra)
    {
        list[at++] = Vertex(edge.A, edge.B, edge.First.ShadingAtA, edge, two, outer: false, extra);
        list[at++] = Vertex(edge.B, edge.A, edge.First.ShadingAtB, edge, two, outer: false, extra);
        list[at++] = Vertex(edge.A, edge.B, edge.First.ShadingAtA, edge, two, outer: true, extra);
        list[at++] = Vertex(edge.B, edge.A, edge.First.ShadingAtB, edge, two, outer: true, extra);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static EdgeVertex Vertex(Vector3 at, Vector3 other, Vector3 shading, in Edge edge, bool two, bool outer, int extra)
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
        return new EdgeVertex(at, other, edge.First.Normal, two ? edge.Second.Normal : edge.First.Normal, shading, flags);
    }

    /// <summary>A face at an edge by its vertices: the edge's two ends (lower corner first), the corner across, its triangle.</summary>
    private readonly record struct FaceAt(int A, int B, int Opposite, int Triangle);

    private record struct EdgeFaces(FaceAt First, FaceAt Second, int Count);

    private readonly record struct Face(Vector3 Normal, Vector3 Opposite, Vector3 ShadingAtA, Vector3 ShadingAtB);

    private readonly record struct Edge(Vector3 A, Vector3 B, Face First, Face Second, int Count);
}
