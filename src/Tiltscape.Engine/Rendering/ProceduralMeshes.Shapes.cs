using System.Numerics;

namespace Tiltscape.Engine;

/// <summary>
/// The shapes themselves. Round solids stand on the y axis, centred on the origin; flat shapes lie
/// in the x-y plane facing -z like <see cref="Meshes.Quad"/> (turn the object by (90, 0, 0) for a
/// floor). Texture coordinates run left to right and bottom to top seen from the front.
/// </summary>
public static partial class ProceduralMeshes
{
    public const int MaxSegments = 256;
    public const int MaxRings = 128;
    public const int MaxGridCells = 256;
    public const int MaxWaveSegments = 1024;
    public const int MaxSubdivisions = 5;

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(string name = "Sphere", float radius = 0.5f, int segments = 32, int rings = 16)
    {
        Positive(nameof(radius), radius);
        InRange(nameof(segments), segments, 3, MaxSegments);
        InRange(nameof(rings), rings, 2, MaxRings);
        var b = new MeshBuilder();
        int start = b.VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float latitude = (-MathF.PI / 2f) + (MathF.PI * r / rings);
            for (int s = 0; s <= segments; s++)
            {
                Vector3 n = Spherical(latitude, s, segments);
                b.Add(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        b.Grid(start, segments, rings);
        return b.Build(name);
    }

    /// <summary>An upright cylinder, with or without its end caps.</summary>
    public static Mesh Cylinder(string name = "Cylinder", float radius = 0.5f, float height = 1f, int segments = 24, bool capped = true)
    {
        Positive(nameof(radius), radius);
        Positive(nameof(height), height);
        InRange(nameof(segments), segments, 3, MaxSegments);
        var b = new MeshBuilder();
        int start = b.VertexCount;
        for (int r = 0; r <= 1; r++)
        {
            float y = (r - 0.5f) * height;
            for (int s = 0; s <= segments; s++)
            {
                Vector3 n = Around(s, segments);
                b.Add((n * radius) + new Vector3(0f, y, 0f), n, new Vector2((float)s / segments, r));
            }
        }
        b.Grid(start, segments, 1);
        if (capped)
        {
            Cap(b, radius, height / 2f, segments, up: true);
            Cap(b, radius, -height / 2f, segments, up: false);
        }
        return b.Build(name);
    }

    /// <summary>An upright cone: its base at the bottom, its tip at the top.</summary>
    public static Mesh Cone(string name = "Cone", float radius = 0.5f, float height = 1f, int segments = 24, bool capped = true)
    {
        Positive(nameof(radius), radius);
        Positive(nameof(height), height);
        InRange(nameof(segments), segments, 3, MaxSegments);
        var b = new MeshBuilder();
        float bottom = -height / 2f;
        int rim = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            Vector3 around = Around(s, segments);
            b.Add((around * radius) + new Vector3(0f, bottom, 0f), Slant(around, radius, height), new Vector2((float)s / segments, 0f));
        }
        // One tip per segment, each with the slant normal of its segment's middle.
        for (int s = 0; s < segments; s++)
        {
            Vector3 middle = Around(s + 0.5f, segments);
            int tip = b.Add(new Vector3(0f, height / 2f, 0f), Slant(middle, radius, height), new Vector2((s + 0.5f) / segments, 1f));
            b.Triangle(rim + s, tip, rim + s + 1);
        }
        if (capped)
        {
            Cap(b, radius, bottom, segments, up: false);
        }
        return b.Build(name);
    }

    /// <summary>A torus lying flat (its axis is y): <paramref name="radius"/> to the middle of the tube.</summary>
    public static Mesh Torus(string name = "Torus", float radius = 0.4f, float tubeRadius = 0.1f, int segments = 32, int sides = 16)
    {
        Positive(nameof(radius), radius);
        Positive(nameof(tubeRadius), tubeRadius);
        InRange(nameof(segments), segments, 3, MaxSegments);
        InRange(nameof(sides), sides, 3, MaxRings);
        var b = new MeshBuilder();
        int start = b.VertexCount;
        for (int j = 0; j <= sides; j++)
        {
            float phi = 2f * MathF.PI * j / sides;
            for (int s = 0; s <= segments; s++)
            {
                Vector3 radial = Around(s, segments);
                Vector3 n = (radial * MathF.Cos(phi)) + (Vector3.UnitY * MathF.Sin(phi));
                b.Add((radial * radius) + (n * tubeRadius), n, new Vector2((float)s / segments, (float)j / sides));
            }
        }
        b.Grid(start, segments, sides);
        return b.Build(name);
    }

    /// <summary>A flat annulus facing -z.</summary>
    public static Mesh Ring(string name = "Ring", float innerRadius = 0.25f, float outerRadius = 0.5f, int segments = 32, bool doubleSided = false)
    {
        Positive(nameof(outerRadius), outerRadius);
        if (!(innerRadius >= 0f && innerRadius < outerRadius))
        {
            throw new ArgumentException($"\"innerRadius\" must be at least 0 and below \"outerRadius\" ({Show(outerRadius)}), not {Show(innerRadius)}");
        }
        InRange(nameof(segments), segments, 3, MaxSegments);
        var b = new MeshBuilder();
        int start = b.VertexCount;
        // Seen from the front a step outwards goes right and a step round goes up.
        for (int s = 0; s <= segments; s++)
        {
            float angle = 2f * MathF.PI * s / segments;
            var direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            AddFlat(b, direction * innerRadius, outerRadius);
            AddFlat(b, direction * outerRadius, outerRadius);
        }
        b.Grid(start, 1, segments);
        if (doubleSided)
        {
            b.AddBackFaces();
        }
        return b.Build(name);
    }

    /// <summary>A flat disc facing -z.</summary>
    public static Mesh Disc(string name = "Disc", float radius = 0.5f, int segments = 32, bool doubleSided = false)
    {
        Positive(nameof(radius), radius);
        InRange(nameof(segments), segments, 3, MaxSegments);
        var b = new MeshBuilder();
        int centre = AddFlat(b, Vector3.Zero, radius);
        int rim = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float angle = 2f * MathF.PI * s / segments;
            AddFlat(b, new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * radius, radius);
        }
        for (int s = 0; s < segments; s++)
        {
            b.Triangle(centre, rim + s + 1, rim + s);
        }
        if (doubleSided)
        {
            b.AddBackFaces();
        }
        return b.Build(name);
    }

    /// <summary>A quad facing -z cut into a grid of cells, for shapes that clips or shaders bend.</summary>
    public static Mesh Plane(string name = "Plane", float width = 1f, float height = 1f, int columns = 1, int rows = 1, bool doubleSided = false)
    {
        Positive(nameof(width), width);
        Positive(nameof(height), height);
        InRange(nameof(columns), columns, 1, MaxGridCells);
        InRange(nameof(rows), rows, 1, MaxGridCells);
        var b = new MeshBuilder();
        int start = b.VertexCount;
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c <= columns; c++)
            {
                var uv = new Vector2((float)c / columns, (float)r / rows);
                b.Add(new Vector3((uv.X - 0.5f) * width, (uv.Y - 0.5f) * height, 0f), -Vector3.UnitZ, uv);
            }
        }
        b.Grid(start, columns, rows);
        if (doubleSided)
        {
            b.AddBackFaces();
        }
        return b.Build(name);
    }

    /// <summary>An upright capsule <paramref name="height"/> tall overall, round ends included.</summary>
    public static Mesh Capsule(string name = "Capsule", float radius = 0.25f, float height = 1f, int segments = 24, int rings = 8)
    {
        Positive(nameof(radius), radius);
        Positive(nameof(height), height);
        if (radius * 2f > height)
        {
            throw new ArgumentException($"\"radius\" ({Show(radius)}) must be at most half the \"height\" ({Show(height)})");
        }
        InRange(nameof(segments), segments, 3, MaxSegments);
        InRange(nameof(rings), rings, 1, MaxRings / 2);
        var b = new MeshBuilder();
        int start = b.VertexCount;
        float half = (height / 2f) - radius;
        // Two hemispheres of rings + 1 rows each; the rows where they meet span the straight part.
        for (int hemisphere = 0; hemisphere < 2; hemisphere++)
        {
            float centre = hemisphere == 0 ? -half : half;
            for (int r = 0; r <= rings; r++)
            {
                float latitude = (MathF.PI / 2f) * ((hemisphere == 0 ? r - rings : r) / (float)rings);
                for (int s = 0; s <= segments; s++)
                {
                    Vector3 n = Spherical(latitude, s, segments);
                    Vector3 p = (n * radius) + new Vector3(0f, centre, 0f);
                    b.Add(p, n, new Vector2((float)s / segments, (p.Y / height) + 0.5f));
                }
            }
        }
        b.Grid(start, segments, (2 * rings) + 1);
        return b.Build(name);
    }

    /// <summary>A sphere of even triangles: an icosahedron cut <paramref name="subdivisions"/> times.</summary>
    public static Mesh Icosphere(string name = "Icosphere", float radius = 0.5f, int subdivisions = 2)
    {
        Positive(nameof(radius), radius);
        InRange(nameof(subdivisions), subdivisions, 0, MaxSubdivisions);
        (List<Vector3> points, List<int> triangles) = Icosahedron();
        for (int i = 0; i < subdivisions; i++)
        {
            triangles = Subdivide(points, triangles);
        }
        var b = new MeshBuilder();
        foreach (Vector3 p in points)
        {
            b.Add(p * radius, p, SphereUv(p));
        }
        var seamCopies = new Dictionary<int, int>();
        for (int t = 0; t < triangles.Count; t += 3)
        {
            int a = triangles[t];
            int c1 = triangles[t + 1];
            int c2 = triangles[t + 2];
            FixSeam(b, seamCopies, ref a, ref c1, ref c2);
            b.Triangle(a, c1, c2);
        }
        return b.Build(name);
    }

    /// <summary>
    /// A ribbon along x, <paramref name="width"/> high, facing -z, bent by a sine:
    /// <paramref name="amplitude"/> up and down in its plane and <paramref name="depthAmplitude"/>
    /// towards and away from the viewer, <paramref name="waves"/> whole waves over its length,
    /// starting at <paramref name="phase"/> degrees.
    /// </summary>
    public static Mesh Wave(string name = "Wave", float length = 1f, float width = 0.1f, int segments = 64, float amplitude = 0.1f, float waves = 1f, float phase = 0f, float depthAmplitude = 0f, bool doubleSided = false)
    {
        Positive(nameof(length), length);
        Positive(nameof(width), width);
        InRange(nameof(segments), segments, 1, MaxWaveSegments);
        Finite(nameof(amplitude), amplitude);
        Finite(nameof(depthAmplitude), depthAmplitude);
        Finite(nameof(phase), phase);
        if (!(waves >= 0f) || !float.IsFinite(waves))
        {
            throw new ArgumentException($"\"waves\" must be a number of at least 0, not {Show(waves)}");
        }
        var b = new MeshBuilder();
        int start = b.VertexCount;
        float k = 2f * MathF.PI * waves / length;
        for (int r = 0; r <= 1; r++)
        {
            for (int i = 0; i <= segments; i++)
            {
                float u = (float)i / segments;
                float x = (u - 0.5f) * length;
                float angle = (k * (x + (length / 2f))) + (phase * MathUtil.Deg2Rad);
                float sine = MathF.Sin(angle);
                // The surface's normal: up the ribbon crossed with along it.
                float slope = depthAmplitude * k * MathF.Cos(angle);
                b.Add(new Vector3(x, ((r - 0.5f) * width) + (amplitude * sine), depthAmplitude * sine), new Vector3(slope, 0f, -1f), new Vector2(u, r));
            }
        }
        b.Grid(start, segments, 1);
        if (doubleSided)
        {
            b.AddBackFaces();
        }
        return b.Build(name);
    }

    // ---- pieces ----

    /// <summary>The unit direction at step <paramref name="s"/> of a turn about y, from +x towards +z (to the right seen from outside).</summary>
    private static Vector3 Around(float s, int segments)
    {
        float angle = 2f * MathF.PI * s / segments;
        return new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
    }

    private static Vector3 Spherical(float latitude, int s, int segments)
    {
        Vector3 around = Around(s, segments);
        // cos(-pi/2) is a hair below 0 in floats, which would turn the pole's triangles inside out.
        float c = MathF.Max(0f, MathF.Cos(latitude));
        return new Vector3(around.X * c, MathF.Sin(latitude), around.Z * c);
    }

    private static Vector3 Slant(Vector3 around, float radius, float height) =>
        new(around.X * height, radius, around.Z * height);

    /// <summary>A flat end at height <paramref name="y"/>, facing up or down, textured as the cube's top and bottom.</summary>
    private static void Cap(MeshBuilder b, float radius, float y, int segments, bool up)
    {
        Vector3 normal = up ? Vector3.UnitY : -Vector3.UnitY;
        float vSign = up ? 1f : -1f;
        int centre = b.Add(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        int rim = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            Vector3 p = Around(s, segments) * radius;
            b.Add(p + new Vector3(0f, y, 0f), normal, new Vector2(0.5f + (p.X / (2f * radius)), 0.5f + (vSign * p.Z / (2f * radius))));
        }
        for (int s = 0; s < segments; s++)
        {
            if (up)
            {
                b.Triangle(centre, rim + s + 1, rim + s);
            }
            else
            {
                b.Triangle(centre, rim + s, rim + s + 1);
            }
        }
    }

    /// <summary>A vertex of a flat shape facing -z, its texture laid over the square of the shape's extent.</summary>
    private static int AddFlat(MeshBuilder b, Vector3 p, float extent) =>
        b.Add(p, -Vector3.UnitZ, new Vector2(0.5f + (p.X / (2f * extent)), 0.5f + (p.Y / (2f * extent))));

    private static Vector2 SphereUv(Vector3 p)
    {
        float u = MathF.Atan2(p.Z, p.X) / (2f * MathF.PI);
        if (u < 0f)
        {
            u += 1f;
        }
        return new Vector2(u, 0.5f + (MathF.Asin(Math.Clamp(p.Y, -1f, 1f)) / MathF.PI));
    }

    /// <summary>
    /// A triangle across the u = 0/1 seam gets copies of its low-u corners shifted by 1; a corner
    /// on a pole takes the u of the other two. Copies are shared between triangles where they can be.
    /// </summary>
    private static void FixSeam(MeshBuilder b, Dictionary<int, int> seamCopies, ref int a, ref int c1, ref int c2)
    {
        Vector2 ua = b.UvOf(a);
        Vector2 u1 = b.UvOf(c1);
        Vector2 u2 = b.UvOf(c2);
        bool wraps = MathF.Max(ua.X, MathF.Max(u1.X, u2.X)) - MathF.Min(ua.X, MathF.Min(u1.X, u2.X)) > 0.5f;
        if (wraps)
        {
            a = Shifted(b, seamCopies, a);
            c1 = Shifted(b, seamCopies, c1);
            c2 = Shifted(b, seamCopies, c2);
        }
        a = OffPole(b, a, c1, c2);
        c1 = OffPole(b, c1, c2, a);
        c2 = OffPole(b, c2, a, c1);
    }

    private static int Shifted(MeshBuilder b, Dictionary<int, int> seamCopies, int index)
    {
        Vector2 uv = b.UvOf(index);
        if (uv.X >= 0.5f)
        {
            return index;
        }
        if (!seamCopies.TryGetValue(index, out int copy))
        {
            copy = b.Add(b.PositionOf(index), b.NormalOf(index), uv + Vector2.UnitX);
            seamCopies[index] = copy;
        }
        return copy;
    }

    private static int OffPole(MeshBuilder b, int index, int other1, int other2)
    {
        Vector3 n = b.NormalOf(index);
        if ((n.X * n.X) + (n.Z * n.Z) > 1e-8f)
        {
            return index;
        }
        float u = (b.UvOf(other1).X + b.UvOf(other2).X) / 2f;
        return b.Add(b.PositionOf(index), n, new Vector2(u, b.UvOf(index).Y));
    }

    private static (List<Vector3> Points, List<int> Triangles) Icosahedron()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var points = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < points.Count; i++)
        {
            points[i] = Vector3.Normalize(points[i]);
        }
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var triangles = new List<int>(faces.Length);
        for (int f = 0; f < faces.Length; f += 3)
        {
            int a = faces[f];
            int b = faces[f + 1];
            int c = faces[f + 2];
            // Whichever way the table winds, emit each face clockwise seen from outside.
            Vector3 normal = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
            if (Vector3.Dot(normal, points[a] + points[b] + points[c]) < 0f)
            {
                (b, c) = (c, b);
            }
            triangles.AddRange([a, b, c]);
        }
        return (points, triangles);
    }

    private static List<int> Subdivide(List<Vector3> points, List<int> triangles)
    {
        var middles = new Dictionary<(int, int), int>();
        int Middle(int a, int b)
        {
            (int, int) key = a < b ? (a, b) : (b, a);
            if (!middles.TryGetValue(key, out int m))
            {
                points.Add(Vector3.Normalize(points[a] + points[b]));
                m = points.Count - 1;
                middles[key] = m;
            }
            return m;
        }
        var result = new List<int>(triangles.Count * 4);
        for (int t = 0; t < triangles.Count; t += 3)
        {
            int a = triangles[t];
            int b = triangles[t + 1];
            int c = triangles[t + 2];
            int ab = Middle(a, b);
            int bc = Middle(b, c);
            int ca = Middle(c, a);
            result.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
        }
        return result;
    }

    // ---- checks ----

    private static void InRange(string name, int value, int min, int max)
    {
        if (value < min || value > max)
        {
            throw new ArgumentException($"\"{name}\" must be {min}..{max}, not {value}");
        }
    }

    private static void Positive(string name, float value)
    {
        if (!(value > 0f) || !float.IsFinite(value))
        {
            throw new ArgumentException($"\"{name}\" must be a number above 0, not {Show(value)}");
        }
    }

    private static void Finite(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentException($"\"{name}\" must be a finite number, not {Show(value)}");
        }
    }

    private static string Show(float value) => DebugLog.Format(value);
}
