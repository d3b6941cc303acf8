/*
 * Checks geometry once, in the constructor, so that code reading a finished mesh can index its
 * arrays without testing bounds; MeshBuilder.Build and Meshes both end here.
 */
using System.Numerics;

namespace Tiltscape.Engine;

/// <summary>Triangle geometry: positions, normals, texture coordinates and indices (clockwise front faces seen from outside in the left-handed frame).</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        // One index addresses all three arrays, so their lengths must agree.
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
        {
            throw new ArgumentException($"mesh \"{name}\": normals and uvs must match the {vertices.Length} vertices");
        }
        foreach (int i in indices)
        {
            if (i < 0 || i >= vertices.Length)
            {
                throw new ArgumentException($"mesh \"{name}\": index {i} is outside its {vertices.Length} vertices");
            }
        }
        // Each three successive indices form one triangle; zero passes, so an empty mesh is valid.
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh \"{name}\": {indices.Length} indices do not make whole triangles");
        }
        Name = name;
        // The arrays are kept without copying, so later writes by the caller show here unchecked.
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
    }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public int[] Indices { get; }

    public override string ToString() => Name;
}
