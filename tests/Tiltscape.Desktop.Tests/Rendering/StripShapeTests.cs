using System.Numerics;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Rendering;

public sealed class StripShapeTests
{
    [Fact]
    public void A_ribbon_is_a_band_with_one_side_all_along()
    {
        // Pairs (below, above) along a curve, as the scene tools make a line; one pair the other way round.
        var v = new List<Vector3>();
        for (int k = 0; k <= 40; k++)
        {
            var middle = new Vector3(k * 0.5f, MathF.Sin(k * 0.3f), 0f);
            var below = middle - new Vector3(0f, 0.01f, 0f);
            var above = middle + new Vector3(0f, 0.01f, 0f);
            v.AddRange(k == 7 ? [above, below] : [below, above]);
        }
        Vector4[]? sides = StripShape.SideOffsets(Band(v));

        Assert.NotNull(sides);
        for (int i = 0; i < v.Count; i++)
        {
            // +1 above the middle line, -1 below, whichever comes first in its pair.
            bool above = sides![i].Y > 0f;
            Assert.Equal(above ? 1f : -1f, sides[i].W);
            Assert.Equal(0.01f, new Vector3(sides[i].X, sides[i].Y, sides[i].Z).Length(), 4);
        }
    }

    [Fact]
    public void A_thin_rectangle_is_a_band_across_its_short_side()
    {
        // Corners in turn round it, as a plain rectangle has them.
        Vector3[] v = [new(-0.15f, -0.001f, 0f), new(0.15f, -0.001f, 0f), new(0.15f, 0.001f, 0f), new(-0.15f, 0.001f, 0f)];
        Vector4[]? sides = StripShape.SideOffsets(new Mesh("bar", v, [.. v.Select(_ => -Vector3.UnitZ)], new Vector2[4], [0, 2, 1, 0, 3, 2]));

        Assert.NotNull(sides);
        Assert.All(sides!, s => Assert.Equal(0.001f, MathF.Abs(s.Y), 5));
        Assert.Equal(sides[0].W, sides[1].W);
        Assert.Equal(sides[2].W, sides[3].W);
        Assert.NotEqual(sides[0].W, sides[3].W);
    }

    public static TheoryData<string> NotBands() => ["cube", "square", "boxes", "frame"];

    [Theory]
    [MemberData(nameof(NotBands))]
    public void Shapes_of_other_kinds_are_no_bands(string kind)
    {
        Mesh mesh = kind switch
        {
            "cube" => Meshes.Cube(),
            "square" => Meshes.Quad(),
            // Many boxes in one mesh: each face's corners pair up at one width, but no quads join them.
            "boxes" => Boxes(30),
            // A thin triangular frame, closed: its mitred corners are no middle line to widen along.
            _ => Frame(3),
        };
        Assert.Null(StripShape.SideOffsets(mesh));
    }

    private static Mesh Band(List<Vector3> v)
    {
        var idx = new List<int>();
        for (int k = 0; k + 3 < v.Count; k += 2)
        {
            idx.AddRange([k, k + 3, k + 1, k, k + 2, k + 3]);
        }
        return new Mesh("band", [.. v], [.. v.Select(_ => -Vector3.UnitZ)], new Vector2[v.Count], [.. idx]);
    }

    private static Mesh Frame(int sides)
    {
        var v = new List<Vector3>();
        for (int k = 0; k <= sides; k++)
        {
            float a = MathF.Tau * k / sides;
            var direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            v.AddRange([direction * 2.95f, direction * 3.05f]);
        }
        return Band(v);
    }

    private static Mesh Boxes(int count)
    {
        Mesh cube = Meshes.Cube();
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int b = 0; b < count; b++)
        {
            int start = v.Count;
            v.AddRange(cube.Vertices.Select(p => p + new Vector3(b * 2f, 0f, 0f)));
            idx.AddRange(cube.Indices.Select(i => i + start));
        }
        return new Mesh("boxes", [.. v], [.. Enumerable.Repeat(cube.Normals, count).SelectMany(n => n)], new Vector2[v.Count], [.. idx]);
    }
}
