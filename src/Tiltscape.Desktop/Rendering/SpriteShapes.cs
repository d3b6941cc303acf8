using System.Numerics;
using EngineMesh = Tiltscape.Engine.Mesh;
using EngineTexture = Tiltscape.Engine.Texture;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The outline a sprite is drawn with: the octagon around the texels that show (alpha above
/// zero), instead of the whole square, so the corners of a round glow cost nothing.
/// </summary>
internal static class SpriteShapes
{
    private const int Sides = 8;

    /// <summary>Texels the octagon keeps around what shows: filtering and smaller mipmaps spread an edge a little.</summary>
    private const float MarginTexels = 2.5f;

    /// <summary>
    /// The share of the sprite's width over which its sharpest alpha edge fades (1 / size for a
    /// hard edge): a soft glow keeps its look drawn at a fraction of the resolution.
    /// </summary>
    internal static float EdgeFraction(byte[] rgba, int size)
    {
        int steepest = 1;
        for (int row = 0; row < size; row++)
        {
            for (int col = 0; col < size; col++)
            {
                int a = rgba[(((row * size) + col) * 4) + 3];
                if (col + 1 < size)
                {
                    steepest = Math.Max(steepest, Math.Abs(a - rgba[(((row * size) + col + 1) * 4) + 3]));
                }
                if (row + 1 < size)
                {
                    steepest = Math.Max(steepest, Math.Abs(a - rgba[((((row + 1) * size) + col) * 4) + 3]));
                }
            }
        }
        return Math.Min(1f, 255f / steepest / size);
    }

    /// <summary>The outline as a mesh in the unit quad's place (x-y plane, facing -z); null when nothing shows.</summary>
    public static EngineMesh? Mesh(EngineTexture texture)
    {
        Vector2[]? corners = Outline(texture.Pixels, texture.Size);
        if (corners is null)
        {
            return null;
        }
        var vertices = new Vector3[corners.Length];
        var normals = new Vector3[corners.Length];
        var uvs = new Vector2[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            vertices[i] = new Vector3(corners[i].X - 0.5f, corners[i].Y - 0.5f, 0f);
            normals[i] = -Vector3.UnitZ;
            uvs[i] = corners[i];
        }
        var indices = new int[(corners.Length - 2) * 3];
        for (int i = 0; i < corners.Length - 2; i++)
        {
            // A fan, wound like the quad's triangles.
            indices[(i * 3) + 0] = 0;
            indices[(i * 3) + 1] = i + 2;
            indices[(i * 3) + 2] = i + 1;
        }
        return new EngineMesh($"{texture.Name} outline", vertices, normals, uvs, indices);
    }

    /// <summary>
    /// The octagon's corners in quad uv (0..1, v up), counter-clockwise; the square itself when
    /// the texels reach its corners, null when no texel shows.
    /// </summary>
    internal static Vector2[]? Outline(byte[] rgba, int size)
    {
        Span<float> reach = stackalloc float[Sides];
        reach.Fill(float.NegativeInfinity);
        Span<Vector2> directions = stackalloc Vector2[Sides];
        for (int i = 0; i < Sides; i++)
        {
            float a = i * MathF.PI * 2f / Sides;
            directions[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        bool any = false;
        for (int row = 0; row < size; row++)
        {
            for (int col = 0; col < size; col++)
            {
                if (rgba[((row * size) + col) * 4 + 3] == 0)
                {
                    continue;
                }
                any = true;
                // Texel centre in quad uv: images run from the top row, uv from the bottom.
                var p = new Vector2(((col + 0.5f) / size) - 0.5f, 0.5f - ((row + 0.5f) / size));
                for (int i = 0; i < Sides; i++)
                {
                    reach[i] = MathF.Max(reach[i], Vector2.Dot(p, directions[i]));
                }
            }
        }
        if (!any)
        {
            return null;
        }
        float margin = MarginTexels / size;
        var octagon = new List<Vector2>(Sides);
        for (int i = 0; i < Sides; i++)
        {
            int j = (i + 1) % Sides;
            octagon.Add(Intersect(directions[i], reach[i] + margin, directions[j], reach[j] + margin));
        }
        // What lies outside the square was never there: clip to it, keeping the polygon convex.
        List<Vector2> clipped = octagon;
        for (int axis = 0; axis < 4; axis++)
        {
            clipped = Clip(clipped, axis);
        }
        if (clipped.Count < 3)
        {
            return null;
        }
        var corners = new Vector2[clipped.Count];
        for (int i = 0; i < corners.Length; i++)
        {
            corners[i] = new Vector2(Math.Clamp(clipped[i].X + 0.5f, 0f, 1f), Math.Clamp(clipped[i].Y + 0.5f, 0f, 1f));
        }
        return corners;
    }

    /// <summary>The part of a polygon inside one side of the square -0.5..0.5 (0: x max, 1: x min, 2: y max, 3: y min).</summary>
    private static List<Vector2> Clip(List<Vector2> polygon, int side)
    {
        var result = new List<Vector2>(polygon.Count + 2);
        for (int i = 0; i < polygon.Count; i++)
        {
            Vector2 a = polygon[i];
            Vector2 b = polygon[(i + 1) % polygon.Count];
            float da = Inside(a, side);
            float db = Inside(b, side);
            if (da >= 0f)
            {
                result.Add(a);
            }
            if ((da >= 0f) != (db >= 0f))
            {
                result.Add(Vector2.Lerp(a, b, da / (da - db)));
            }
        }
        return result;
    }

    private static float Inside(Vector2 p, int side) => side switch
    {
        0 => 0.5f - p.X,
        1 => p.X + 0.5f,
        2 => 0.5f - p.Y,
        _ => p.Y + 0.5f,
    };

    private static Vector2 Intersect(Vector2 n1, float d1, Vector2 n2, float d2)
    {
        float det = (n1.X * n2.Y) - (n1.Y * n2.X);
        return new Vector2(((d1 * n2.Y) - (n1.Y * d2)) / det, ((n1.X * d2) - (d1 * n2.X)) / det);
    }
}
