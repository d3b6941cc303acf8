using System.Numerics;
using EngineMesh = Tiltscape.Engine.Mesh;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// Finds the thin bands among meshes (a line drawn as a strip of quads: its vertices in pairs, one
/// either side of its middle line, each quad between two neighbouring pairs), so that they can be
/// drawn at least a pixel wide with their coverage instead of breaking into dots where they are thinner.
/// </summary>
internal static class StripShape
{
    /// <summary>A band is at least this many times as long as it is wide.</summary>
    public const float MinLengthPerWidth = 20f;

    private const float WidthTolerance = 0.08f;

    /// <summary>
    /// Each vertex's offset from the band's middle line (its half width, in the mesh's own space)
    /// and the side it lies on (w: -1 or +1, the same for every first and every second vertex of a
    /// pair); null when the mesh is not a thin band of even width.
    /// </summary>
    public static Vector4[]? SideOffsets(EngineMesh mesh)
    {
        if (mesh.Normals.Length != mesh.Vertices.Length)
        {
            return null;
        }
        Vector4[]? sides = SideOffsets(mesh.Vertices, mesh.Indices);
        if (sides is not null || mesh.Vertices.Length != 4)
        {
            return sides;
        }
        // A lone rectangle has its corners in turn round it: pair each corner with the one across its short side.
        ReadOnlySpan<int> order = [0, 3, 1, 2];
        var corners = new Vector3[4];
        var at = new int[4];
        for (int i = 0; i < 4; i++)
        {
            corners[i] = mesh.Vertices[order[i]];
            at[order[i]] = i;
        }
        int[] indices = [.. mesh.Indices.Select(i => (uint)i < 4u ? at[i] : -1)];
        Vector4[]? paired = indices.Contains(-1) ? null : SideOffsets(corners, indices);
        if (paired is null)
        {
            return null;
        }
        sides = new Vector4[4];
        for (int i = 0; i < 4; i++)
        {
            sides[order[i]] = paired[i];
        }
        return sides;
    }

    private static Vector4[]? SideOffsets(Vector3[] v, int[] indices)
    {
        if (v.Length < 4 || v.Length % 2 != 0 || indices.Length < 6)
        {
            return null;
        }
        float width = Vector3.Distance(v[0], v[1]);
        if (!(width > 0f) || !float.IsFinite(width))
        {
            return null;
        }
        Vector3 min = v[0];
        Vector3 max = v[0];
        for (int k = 0; k < v.Length; k += 2)
        {
            float w = Vector3.Distance(v[k], v[k + 1]);
            if (MathF.Abs(w - width) > width * WidthTolerance)
            {
                return null;
            }
            min = Vector3.Min(min, Vector3.Min(v[k], v[k + 1]));
            max = Vector3.Max(max, Vector3.Max(v[k], v[k + 1]));
        }
        if ((max - min).Length() < width * MinLengthPerWidth)
        {
            return null;
        }
        int pairs = v.Length / 2;
        if (indices.Length != 6 * (pairs - 1))
        {
            return null;
        }
        // A closed frame (its last pair where its first is) turns its corners mitred: it is drawn
        // as a mesh, whose outlines smooth it, not widened along a middle line.
        if (Vector3.Distance(v[0], v[^2]) < width * 0.01f && Vector3.Distance(v[1], v[^1]) < width * 0.01f)
        {
            return null;
        }
        var joined = new bool[pairs - 1];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t] / 2;
            int b = indices[t + 1] / 2;
            int c = indices[t + 2] / 2;
            int low = Math.Min(a, Math.Min(b, c));
            int high = Math.Max(a, Math.Max(b, c));
            // A triangle across its own pair only, or across the band elsewhere, is no band's.
            if (high - low != 1 || (indices[t] % 2 == indices[t + 1] % 2 && indices[t + 1] % 2 == indices[t + 2] % 2))
            {
                return null;
            }
            joined[low] = true;
        }
        // Two triangles between every two neighbouring pairs, none missing: one band, not many shapes.
        if (Array.IndexOf(joined, false) >= 0)
        {
            return null;
        }
        var sides = new Vector4[v.Length];
        Vector3 up = v[1] - v[0];
        for (int k = 0; k < v.Length; k += 2)
        {
            // One side is the same side all along, whichever vertex of a pair comes first.
            Vector3 half = (v[k + 1] - v[k]) * 0.5f;
            float first = Vector3.Dot(half, up) >= 0f ? -1f : 1f;
            sides[k] = new Vector4(-half, first);
            sides[k + 1] = new Vector4(half, -first);
            up = half * -first;
        }
        return sides;
    }
}
