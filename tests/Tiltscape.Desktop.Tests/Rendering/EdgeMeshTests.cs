using System.Numerics;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Rendering;

public sealed class EdgeMeshTests
{
    [Fact]
    public void A_cube_has_a_fold_on_each_of_its_twelve_edges_with_its_faces_facing_out()
    {
        EdgeMesh.EdgeVertex[] edges = EdgeMesh.Build(Meshes.Cube());

        // Each edge twice, its faces one way round and the other, four vertices each.
        Assert.Equal(12 * 2 * 4, edges.Length);
        Assert.All(edges, e =>
        {
            Vector3 middle = (e.Position + e.Other) * 0.5f;
            Assert.True((e.Flags & EdgeMesh.TwoFaces) != 0);
            // A unit cube's faces lie half a unit out along their outward normals.
            Assert.Equal(0.5f, Vector3.Dot(e.FirstNormal, middle), 3);
            Assert.Equal(0.5f, Vector3.Dot(e.SecondNormal, middle), 3);
            Assert.Equal(0f, Vector3.Dot(e.FirstNormal, e.SecondNormal), 3);
        });
        Assert.Equal(12 * 4, edges.Count(e => (e.Flags & EdgeMesh.Swapped) != 0));
    }

    [Fact]
    public void A_quad_has_its_four_sides_as_outlines_and_no_edge_across_its_middle()
    {
        Mesh quad = Meshes.Quad();
        EdgeMesh.EdgeVertex[] edges = EdgeMesh.Build(quad);

        Assert.Equal(4 * 4, edges.Length);
        Assert.All(edges, e =>
        {
            Assert.Equal(0, e.Flags & (EdgeMesh.TwoFaces | EdgeMesh.Swapped));
            // The side it shows is the side its normals give it.
            Assert.True(Vector3.Dot(e.FirstNormal, quad.Normals[0]) > 0.99f);
            Assert.Equal(1f, Vector3.Distance(e.Position, e.Other), 3);
        });
    }

    [Fact]
    public void A_face_lies_on_the_side_its_flag_says()
    {
        foreach (EdgeMesh.EdgeVertex e in EdgeMesh.Build(Meshes.Cube()))
        {
            // The shader's inward direction of the first face, from the flag, points into the cube's face.
            float sign = (e.Flags & EdgeMesh.FirstInward) != 0 ? 1f : -1f;
            Vector3 inward = sign * Vector3.Cross(e.FirstNormal, e.Other - e.Position);
            Vector3 inside = ((e.Position + e.Other) * 0.5f) + (Vector3.Normalize(inward) * 0.25f);
            Assert.True(MathF.Abs(Vector3.Dot(e.FirstNormal, inside) - 0.5f) < 1e-3f, $"{inside} off the plane of {e.FirstNormal} ({e.Position} to {e.Other})");
            Assert.True(MathF.Abs(inside.X) <= 0.5f + 1e-3f && MathF.Abs(inside.Y) <= 0.5f + 1e-3f && MathF.Abs(inside.Z) <= 0.5f + 1e-3f, $"{inside} is outside the face");
        }
    }

    [Fact]
    public void A_flat_fine_surface_makes_no_edges_inside_and_a_huge_one_none_at_all()
    {
        Mesh flat = Grid(20, 20);
        EdgeMesh.EdgeVertex[] edges = EdgeMesh.Build(flat);
        // Only the border: 4 sides of 20 segments.
        Assert.Equal(80 * 4, edges.Length);
        Assert.Empty(EdgeMesh.Build(Grid(110, 100)));
    }

    [Fact]
    public void An_edge_three_faces_share_is_left_out_and_each_fin_keeps_its_own_sides()
    {
        // Three triangles fanned round the edge (0,0,0)-(0,1,0), each with its own copies of the
        // edge's ends: corners are found by place, not by vertex.
        Vector3[] tips = [new(1f, 0.5f, 0f), new(-1f, 0.5f, 0f), new(0f, 0.5f, 1f)];
        var v = new List<Vector3>();
        var idx = new List<int>();
        foreach (Vector3 tip in tips)
        {
            idx.AddRange([v.Count, v.Count + 1, v.Count + 2]);
            v.AddRange([Vector3.Zero, Vector3.UnitY, tip]);
        }
        var fins = new Mesh("fins", [.. v], [.. v.Select(_ => Vector3.UnitZ)], [.. v.Select(_ => Vector2.Zero)], [.. idx]);

        EdgeMesh.EdgeVertex[] edges = EdgeMesh.Build(fins);

        // Each fin's two outer sides, one face each; the shared edge none.
        Assert.Equal(3 * 2 * 4, edges.Length);
        Assert.DoesNotContain(edges, e => e.Position.X == 0f && e.Position.Z == 0f && e.Other.X == 0f && e.Other.Z == 0f);
        Assert.All(edges, e => Assert.Equal(0, e.Flags & EdgeMesh.TwoFaces));
    }

    private static Mesh Grid(int columns, int rows)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int y = 0; y <= rows; y++)
        {
            for (int x = 0; x <= columns; x++)
            {
                v.Add(new Vector3(x, y, 0f));
                n.Add(-Vector3.UnitZ);
                uv.Add(Vector2.Zero);
            }
        }
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                int a = (y * (columns + 1)) + x;
                int b = a + 1;
                int c = a + columns + 1;
                int d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        }
        return new Mesh("grid", [.. v], [.. n], [.. uv], [.. idx]);
    }
}
