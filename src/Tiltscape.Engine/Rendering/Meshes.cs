using System.Numerics;

namespace Tiltscape.Engine;

/// <summary>The built-in shapes, each of unit size centred on the origin.</summary>
public static class Meshes
{
    public static Mesh Cube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Each face: its normal, and the two axes spanning it seen from outside (right, up).
        (Vector3 normal, Vector3 right, Vector3 up)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), // front, facing the viewer
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), // back
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), // right
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), // left
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), // top
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), // bottom
        ];
        foreach ((Vector3 normal, Vector3 right, Vector3 up) in faces)
        {
            AddQuad(v, n, uv, idx, normal * 0.5f, right, up, normal);
        }
        return new Mesh("Cube", [.. v], [.. n], [.. uv], [.. idx]);
    }

    /// <summary>A unit quad in the x-y plane facing -z (towards a camera at the origin looking along +z).</summary>
    public static Mesh Quad()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        AddQuad(v, n, uv, idx, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        return new Mesh("Quad", [.. v], [.. n], [.. uv], [.. idx]);
    }

    /// <summary>A UV sphere of diameter 1; <see cref="ProceduralMeshes.Sphere"/> has the limits.</summary>
    public static Mesh Sphere(int segments = 32, int rings = 16) => ProceduralMeshes.Sphere("Sphere", 0.5f, segments, rings);

    /// <summary>The built-in shape of that name ("Cube", "Quad", "Sphere"), or null.</summary>
    public static Mesh? BuiltIn(string name) => name switch
    {
        "Cube" => Cube(),
        "Quad" => Quad(),
        "Sphere" => Sphere(),
        _ => null,
    };

    private static void AddQuad(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> idx, Vector3 centre, Vector3 right, Vector3 up, Vector3 normal)
    {
        int start = v.Count;
        Vector3 hr = right * 0.5f;
        Vector3 hu = up * 0.5f;
        v.Add(centre - hr - hu);
        v.Add(centre + hr - hu);
        v.Add(centre + hr + hu);
        v.Add(centre - hr + hu);
        uv.Add(new Vector2(0, 0));
        uv.Add(new Vector2(1, 0));
        uv.Add(new Vector2(1, 1));
        uv.Add(new Vector2(0, 1));
        for (int i = 0; i < 4; i++)
        {
            n.Add(normal);
        }
        idx.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
    }
}
