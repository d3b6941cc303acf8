/*
 * Builds meshes from JSON descriptions or direct calls to ProceduralMeshes and checks their
 * geometry instead of comparing stored vertex lists. One test runs general rules over many shapes
 * and settings; others pin down outward normals, the flat shapes, the torus and the wave. The rest
 * cover refused numbers, the list of kinds, and the way from scene data to a MeshRenderer. The
 * winding rule used throughout is that the cross product of a triangle's edges points to the side
 * its normals are on.
 */
using System.Numerics;
using System.Text.Json;
using Tiltscape.Engine;

namespace Tiltscape.Tests.Engine;

public class ProceduralMeshTests
{
    /// <summary>
    /// The extents follow from the sizes, rounded up: a unit cube's corner is sqrt(0.75) = 0.866
    /// away, and the 4 by 2 plane's is sqrt(4 + 1) = 2.236. Several rows use the smallest or
    /// largest counts allowed, such as 3 segments or 5 subdivisions.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        // Mesh data; how far from the origin any vertex may be.
        { """{ "kind": "Cube" }""", 0.87f },
        { """{ "kind": "Quad" }""", 0.71f },
        { """{ "kind": "Sphere" }""", 0.5f },
        { """{ "kind": "Sphere", "radius": 2, "segments": 3, "rings": 2 }""", 2f },
        { """{ "kind": "Cylinder" }""", 0.71f },
        { """{ "kind": "Cylinder", "radius": 0.1, "height": 3, "segments": 256, "capped": false }""", 1.51f },
        { """{ "kind": "Cone" }""", 0.71f },
        { """{ "kind": "Cone", "radius": 1, "height": 0.2, "segments": 3 }""", 1.01f },
        { """{ "kind": "Torus" }""", 0.5f },
        { """{ "kind": "Torus", "radius": 1, "tubeRadius": 0.5, "segments": 3, "sides": 3 }""", 1.5f },
        { """{ "kind": "Ring" }""", 0.5f },
        { """{ "kind": "Ring", "innerRadius": 0, "outerRadius": 1, "segments": 7, "doubleSided": true }""", 1f },
        { """{ "kind": "Disc", "segments": 5 }""", 0.5f },
        { """{ "kind": "Disc", "doubleSided": true }""", 0.5f },
        { """{ "kind": "Plane", "width": 4, "height": 2, "columns": 8, "rows": 3 }""", 2.24f },
        { """{ "kind": "Plane", "doubleSided": true }""", 0.71f },
        { """{ "kind": "Capsule" }""", 0.5f },
        { """{ "kind": "Capsule", "radius": 0.5, "height": 1, "segments": 3, "rings": 1 }""", 0.5f },
        { """{ "kind": "Icosphere" }""", 0.5f },
        { """{ "kind": "Icosphere", "subdivisions": 0 }""", 0.5f },
        { """{ "kind": "Icosphere", "radius": 3, "subdivisions": 5 }""", 3f },
        { """{ "kind": "Wave" }""", 0.52f },
        { """{ "kind": "Wave", "length": 10, "width": 0.5, "segments": 1024, "amplitude": -0.3, "waves": 4.5, "phase": 90, "depthAmplitude": 0.2 }""", 5.1f },
        { """{ "kind": "Wave", "depthAmplitude": 0.1, "waves": 0, "doubleSided": true }""", 0.52f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_is_whole_finite_and_wound_clockwise_seen_from_where_its_normals_point(string json, float extent)
    {
        using var doc = JsonDocument.Parse(json);
        string kind = doc.RootElement.GetProperty("kind").GetString()!;
        // Create gets the kind on its own and again inside the element, so "kind" must pass its
        // check for unknown fields.
        Mesh mesh = ProceduralMeshes.Create("M", kind, doc.RootElement)!;
        Assert.Equal("M", mesh.Name);
        Assert.NotEmpty(mesh.Indices);
        Assert.Equal(0, mesh.Indices.Length % 3);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        // Icosphere alone may carry u beyond 1, so a texture on it has to repeat sideways.
        float uMax = kind == "Icosphere" ? 1.5f : 1f;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            Vector3 p = mesh.Vertices[i];
            // Normals and uvs are read with the vertex's index, so an array shorter than the
            // vertices throws here.
            Vector3 n = mesh.Normals[i];
            Vector2 uv = mesh.Uvs[i];
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"vertex {i} is {p}");
            // Written as a "less than" so that a NaN normal fails too.
            Assert.True(MathF.Abs(n.Length() - 1f) < 1e-4f, $"normal {i} is {n}");
            Assert.InRange(uv.X, 0f, uMax);
            Assert.InRange(uv.Y, 0f, 1f);
            Assert.True(p.Length() <= extent + 1e-4f, $"vertex {i} at {p} is beyond {extent}");
        }
        int faces = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t];
            int b = mesh.Indices[t + 1];
            int c = mesh.Indices[t + 2];
            // With a = (-0.5, -0.5, 0), b = (-0.5, 0.5, 0) and c = (0.5, -0.5, 0) this gives (0,
            // 0, -1), towards a viewer on the -z side, who sees a, b, c run clockwise.
            Vector3 face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            // A triangle whose corners coincide or lie on one line has no facing, so it is passed
            // over. The count of faces below makes sure that not all were.
            if (face.Length() < 1e-9f)
            {
                continue;
            }
            faces++;
            // The sum needs no averaging, since only the sign of the dot product matters.
            Vector3 normals = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normals) > 0f, $"triangle {t / 3} of {kind} faces against its normals");
        }
        Assert.True(faces > 0);
    }

    /// <summary>
    /// The winding test would accept a solid turned inside out in both winding and normals; this
    /// one would not. It relies on the shapes being convex around the origin, so that a vertex's
    /// own position points outwards. A torus breaks that on its inner side and is tested on its
    /// own.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "Sphere" }""")]
    [InlineData("""{ "kind": "Icosphere", "subdivisions": 3 }""")]
    [InlineData("""{ "kind": "Cylinder" }""")]
    [InlineData("""{ "kind": "Cone" }""")]
    [InlineData("""{ "kind": "Capsule" }""")]
    [InlineData("""{ "kind": "Cube" }""")]
    public void Solids_have_their_normals_pointing_outwards(string json)
    {
        using var doc = JsonDocument.Parse(json);
        Mesh mesh = ProceduralMeshes.Create("M", doc.RootElement.GetProperty("kind").GetString()!, doc.RootElement)!;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0f, $"vertex {i} at {mesh.Vertices[i]} has normal {mesh.Normals[i]}");
        }
    }

    [Fact]
    public void Flat_shapes_face_the_camera_and_the_torus_faces_out_of_its_tube()
    {
        // Exact equality is meant: with default settings these shapes lie in the plane z = 0, and
        // the wave has no depth.
        foreach (Mesh flat in new[] { ProceduralMeshes.Disc(), ProceduralMeshes.Ring(), ProceduralMeshes.Plane(columns: 3, rows: 2), ProceduralMeshes.Wave() })
        {
            Assert.All(flat.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
            Assert.All(flat.Vertices, p => Assert.Equal(0f, p.Z));
        }
        Mesh torus = ProceduralMeshes.Torus(radius: 0.4f, tubeRadius: 0.1f);
        for (int i = 0; i < torus.Vertices.Length; i++)
        {
            Vector3 p = torus.Vertices[i];
            // The nearest point on the circle through the middle of the tube, found by dropping y
            // and scaling to the radius. For an inner vertex (0.3, 0, 0) it is (0.4, 0, 0), so the
            // normal there must point towards the axis.
            Vector3 tubeCentre = Vector3.Normalize(new Vector3(p.X, 0f, p.Z)) * 0.4f;
            Assert.Equal(0.1f, Vector3.Distance(p, tubeCentre), 4);
            Assert.True(Vector3.Dot(torus.Normals[i], p - tubeCentre) > 0f);
        }
    }

    [Fact]
    public void A_wave_follows_its_sine_and_tilts_its_normals_where_it_bends_in_depth()
    {
        Mesh wave = ProceduralMeshes.Wave(length: 2f, width: 0.2f, segments: 4, amplitude: 0.5f, waves: 1f, phase: 0f, depthAmplitude: 0.25f);
        // Bottom row: x = -1, -0.5, 0, 0.5, 1; a quarter of the wave gives sin = 1.
        Assert.True(Vector3.Distance(new Vector3(-0.5f, -0.1f + 0.5f, 0.25f), wave.Vertices[1]) < 1e-6f);
        // Four segments make five columns, so the top row starts at index 5 and index 6 stands
        // above index 1: 0.1 + 0.5 = 0.6.
        Assert.Equal(0.6f, wave.Vertices[6].Y, 5);
        // At the start of the wave z is growing with x, so the normal, still facing -z, leans to
        // +x. At the crest, vertex 1, the slope is 0 and the normal is straight again.
        Assert.True(wave.Normals[0].X > 0f && wave.Normals[0].Z < 0f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, wave.Normals[1]) < 1e-6f);
    }

    /// <summary>
    /// Limits belong to the kind: "segments" starts at 3 for a Torus but at 1 for a Wave. Checks
    /// across fields use the defaults of those left out, as with the Ring's outer radius of 0.5.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "Torus", "segments": 2 }""", "\"segments\" must be 3..256, not 2")]
    [InlineData("""{ "kind": "Sphere", "rings": 500 }""", "\"rings\" must be 2..128, not 500")]
    [InlineData("""{ "kind": "Plane", "columns": 0 }""", "\"columns\" must be 1..256, not 0")]
    [InlineData("""{ "kind": "Icosphere", "subdivisions": 6 }""", "\"subdivisions\" must be 0..5, not 6")]
    [InlineData("""{ "kind": "Wave", "segments": 5000 }""", "\"segments\" must be 1..1024, not 5000")]
    [InlineData("""{ "kind": "Cylinder", "radius": 0 }""", "\"radius\" must be a number above 0, not 0")]
    [InlineData("""{ "kind": "Ring", "innerRadius": 0.6 }""", "\"innerRadius\" must be at least 0 and below \"outerRadius\" (0.5), not 0.6")]
    [InlineData("""{ "kind": "Capsule", "radius": 0.6 }""", "\"radius\" (0.6) must be at most half the \"height\" (1)")]
    [InlineData("""{ "kind": "Cone", "segments": "many" }""", "\"segments\" must be a whole number, not a text")]
    [InlineData("""{ "kind": "Cone", "segments": 4.5 }""", "\"segments\" must be a whole number, not 4.5")]
    [InlineData("""{ "kind": "Disc", "doubleSided": 1 }""", "\"doubleSided\" must be true or false, not 1")]
    [InlineData("""{ "kind": "Cube", "size": 2 }""", "a Cube has no field \"size\"")]
    [InlineData("""{ "kind": "Wave", "waves": -1 }""", "\"waves\" must be a number of at least 0, not -1")]
    public void Numbers_out_of_range_or_unknown_are_refused_with_what_is_wrong(string json, string message)
    {
        using var doc = JsonDocument.Parse(json);
        // Assert.Throws takes this exact type, so a derived ArgumentOutOfRangeException fails. The
        // message must also match in full, which rules out passing a parameter name, as .NET would
        // append it to the text.
        var e = Assert.Throws<ArgumentException>(() => ProceduralMeshes.Create("M", doc.RootElement.GetProperty("kind").GetString()!, doc.RootElement));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Every_kind_is_known_and_an_unknown_one_is_not()
    {
        // With an empty object every field falls back to its default, so each kind must be
        // buildable without settings.
        using var doc = JsonDocument.Parse("{}");
        foreach (string kind in ProceduralMeshes.Kinds)
        {
            Assert.NotNull(ProceduralMeshes.Create(kind, kind, doc.RootElement));
        }
        // An unknown kind gives null, not an exception, so a caller has to check for it.
        Assert.Null(ProceduralMeshes.Create("M", "Blob", doc.RootElement));
    }

    [Fact]
    public void Scene_data_meshes_of_a_kind_reach_the_mesh_renderer()
    {
        const string scene = """
            {
              "meshes": { "Swell": { "kind": "Wave", "length": 4, "segments": 32 } },
              "objects": [ { "name": "W", "components": [ { "type": "MeshRenderer", "mesh": "Swell" } ] } ]
            }
            """;
        Harness h = Harness.ForJson(scene);
        Mesh mesh = h.Get<MeshRenderer>("W").Mesh!;
        Assert.Equal("Swell", mesh.Name);
        // 32 segments make 33 columns of 2 vertices, so 66 shows that the number in the scene text
        // was used.
        Assert.Equal(66, mesh.Vertices.Length);
        Assert.Contains(mesh, h.World.ActiveScene!.Assets.Meshes);
    }
}
