using System.Numerics;

namespace Tiltscape.Engine;

/// <summary>
/// Collects vertices and triangles for the generated shapes. Every triangle is emitted clockwise
/// seen from the side its normal points to, as <see cref="Meshes"/> does.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<int> indices = [];

    public int VertexCount => vertices.Count;

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        vertices.Add(position);
        normals.Add(Vector3.Normalize(normal));
        uvs.Add(uv);
        return vertices.Count - 1;
    }

    public Vector3 PositionOf(int index) => vertices[index];

    public Vector2 UvOf(int index) => uvs[index];

    public Vector3 NormalOf(int index) => normals[index];

    public void Triangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>
    /// Triangles over a grid of (columns + 1) x (rows + 1) vertices added row by row from
    /// <paramref name="start"/>, where seen from the front a column step goes right and a row step up.
    /// </summary>
    public void Grid(int start, int columns, int rows)
    {
        int stride = columns + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int bottomLeft = start + (r * stride) + c;
                int topLeft = bottomLeft + stride;
                Triangle(bottomLeft, topLeft + 1, bottomLeft + 1);
                Triangle(bottomLeft, topLeft, topLeft + 1);
            }
        }
    }

    /// <summary>Adds a back face for every triangle so far: mirrored vertices with turned normals.</summary>
    public void AddBackFaces()
    {
        int count = vertices.Count;
        int triangles = indices.Count;
        for (int i = 0; i < count; i++)
        {
            Add(vertices[i], -normals[i], uvs[i]);
        }
        for (int i = 0; i < triangles; i += 3)
        {
            Triangle(indices[i] + count, indices[i + 2] + count, indices[i + 1] + count);
        }
    }

    public Mesh Build(string name) => new(name, [.. vertices], [.. normals], [.. uvs], [.. indices]);
}
