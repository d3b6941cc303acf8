/*
 * Feeds scene texts to a SceneChecker and compares the lines it returns, word for word in most
 * tests, with the expected ones. A line gives the file, line and column, the JSON path, and then
 * the problem. The tests go from single faults to several in one file, to faults in the shared
 * file, and to the limits on size, count, depth and number of problems. The last test runs the
 * built-in scenes through a checker with the wallpaper's own registry and expects no problem.
 */
using System.Text;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Tests.Engine;

public class SceneCheckerTests
{
    /// <summary>
    /// The texts below name test components such as TestLinker, so the checker needs a registry
    /// that knows them.
    /// </summary>
    private static readonly SceneChecker Checker = new(Harness.Registry);

    /// <summary>
    /// Encodes the texts as UTF-8 and checks them under the name bad.json, which is why expected
    /// lines begin with it. A null shared text means that the scene is checked without a shared
    /// file.
    /// </summary>
    private static string[] Check(string scene, string? shared = null) =>
        [.. Checker.Check("bad.json", Encoding.UTF8.GetBytes(scene), shared is null ? null : Encoding.UTF8.GetBytes(shared)).Lines()];

    public static TheoryData<string, string> Broken => new()
    {
        {
            """
            { "objects": [
              { "name": "A",
                "components": [ { "type": "Nope" } ] } ] }
            """,
            "bad.json:3:23: $.objects[0].components[0].type: object \"A\": unknown component \"Nope\""
        },
        {
            """
            { "objects": [ { "name": "A", "components": [
                { "type": "TestLinker",
                  "amount": "fast" } ] } ] }
            """,
            "bad.json:3:7: $.objects[0].components[0].amount: object \"A\": TestLinker: amount: must be a number, not a text"
        },
        {
            """
            { "objects": [ { "name": "A", "components": [ { "type": "SpriteRenderer", "texture": "Nothing" } ] } ] }
            """,
            "bad.json:1:75: $.objects[0].components[0].texture: object \"A\": SpriteRenderer: texture: no texture is named \"Nothing\""
        },
        {
            """
            { "textures": { "Big": { "kind": "Glow", "size": 30000 } }, "objects": [] }
            """,
            "bad.json:1:42: $.textures.Big.size: texture \"Big\": size: 30000 is outside 1..2048"
        },
        {
            """
            { "objects": [ { "name": "A", "components": [ { "type": "Color1", "color32": [255, 300, 0] } ] } ] }
            """,
            "bad.json:1:67: $.objects[0].components[0].color32: object \"A\": Color1: color32: colour channel 300 is outside 0..255"
        },
        {
            """
            { "meshes": { "M": { "kind": "Torus", "segments": 1000 } }, "objects": [] }
            """,
            "bad.json:1:15: $.meshes.M: mesh \"M\": \"segments\" must be 3..256, not 1000"
        },
        {
            """
            { "objects": [
              { "name": "A", "components": [ { "type": "TestLinker", "targets": ["A", "Ghost"] } ] } ] }
            """,
            "bad.json:2:75: $.objects[0].components[0].targets[1]: object \"A\": TestLinker: targets: [1]: no object is named \"Ghost\""
        },
        {
            """
            { "objects": [
              { "name": "A" },
              { "name": "B", "parent": "Nowhere" } ] }
            """,
            "bad.json:3:18: $.objects[1].parent: object \"B\": parent \"Nowhere\" is not an object of this scene"
        },
        {
            """
            { "objects": [ { "name": "A", "components": [ { "type": "TestLinker", "odd field": 1 } ] } ] }
            """,
            "bad.json:1:71: $.objects[0].components[0]['odd field']: object \"A\": TestLinker: TestLinker has no scene-data field \"odd field\""
        },
        {
            """
            { "materials": { "M": { "shader": "Nope" } }, "objects": [] }
            """,
            "bad.json:1:25: $.materials.M.shader: material \"M\": unknown shader \"Nope\""
        },
        {
            """
            { "objects": [
              { "name": "A", }
              { "name": "B" } ] }
            """,
            "bad.json:3:3: $: not valid JSON (line 3): '{' is invalid after a value. Expected either ',', '}', or ']'."
        },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_gets_one_line_with_its_place(string scene, string expected)
    {
        // Comparing with a list of one also fails when a fault draws a second, follow-on line.
        Assert.Equal([expected], Check(scene));
    }

    [Fact]
    public void Every_problem_of_a_file_is_told_in_the_order_of_the_text()
    {
        const string scene = """
            {
              "materials": { "M": { "shader": "Standard", "colour": 1 } },
              "objects": [
                { "name": "A", "scale": [1, 1],
                  "components": [
                    { "type": "Nope" },
                    { "type": "MeshRenderer", "material": "Missing", "mesh": "Cube" },
                    { "type": "TestLinker", "flag": 1, "target": "Ghost" } ] },
                { "tag": "no name" },
                { "name": "C", "active": "yes" } ] }
            """;
        // A refused entry does not end the check: the two components after "Nope" and the objects
        // after "A" still get their lines. The object without a name is told by its index, 1.
        Assert.Equal(
            [
                "bad.json:2:47: $.materials.M.colour: material \"M\": unknown material field \"colour\"",
                "bad.json:4:20: $.objects[0].scale: object \"A\": scale: must be [x, y, z], not an array of 2",
                "bad.json:6:11: $.objects[0].components[0].type: object \"A\": unknown component \"Nope\"",
                "bad.json:7:35: $.objects[0].components[1].material: object \"A\": MeshRenderer: material: no material is named \"Missing\"",
                "bad.json:8:33: $.objects[0].components[2].flag: object \"A\": TestLinker: flag: must be true or false, not a number",
                "bad.json:8:44: $.objects[0].components[2].target: object \"A\": TestLinker: target: no object is named \"Ghost\"",
                "bad.json:9:5: $.objects[1]: object 1: needs \"name\"",
                "bad.json:10:20: $.objects[2].active: object \"C\": active: must be true or false, not a text",
            ],
            Check(scene));
    }

    [Fact]
    public void A_reference_to_a_refused_entry_is_not_told_again()
    {
        const string scene = """
            { "materials": { "M": { "shader": "Nope" } },
              "objects": [
                { "name": "A", "components": [ { "type": "MeshRenderer", "material": "M", "mesh": "Cube" } ] },
                { "name": "B", "components": [ { "type": "MeshRenderer", "material": "M2", "mesh": "Cube" } ] } ] }
            """;
        // "M" is refused for its shader, yet its name counts as declared, so object "A" draws no
        // line. "M2" was not declared at all, so object "B" does.
        Assert.Equal(
            [
                "bad.json:1:25: $.materials.M.shader: material \"M\": unknown shader \"Nope\"",
                "bad.json:4:62: $.objects[1].components[0].material: object \"B\": MeshRenderer: material: no material is named \"M2\"",
            ],
            Check(scene));
    }

    [Fact]
    public void Shared_assets_are_resolved_and_a_problem_in_the_shared_file_is_placed_there()
    {
        const string shared = """
            { "materials": {
                "Fine": { "shader": "Standard" },
                "Odd": { "shader": "Nope" } } }
            """;
        const string scene = """{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "material": "Fine", "mesh": "Cube" } ] } ] }""";
        // The scene itself is sound, so the one line carries the shared file's name and a place
        // within that file.
        Assert.Equal(["shared.json:3:14: $.materials.Odd.shader: material \"Odd\": unknown shader \"Nope\""], Check(scene, shared));
        // "Fine" is declared only in the shared text; an empty result shows that the reference was
        // looked up there.
        Assert.Empty(Check(scene, """{ "materials": { "Fine": { "shader": "Standard" } } }"""));
    }

    /// <summary>
    /// A bare NaN is not JSON, and a quoted one stays a text. 1e308 fits a double but overflows a
    /// float, and is no int either. Control characters in a name come out escaped, so a line stays
    /// one line. The name of 5000 letters shows the cut: 43 characters stand before it, and 957 of
    /// its letters fill the line to 1000 before the "...". Column 5030 still counts the whole name.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { """{ "objects": [ { "name": "A", "position": [NaN, 0, 0] } ] }""", "bad.json:1:44: $: not valid JSON (line 1): 'N' is an invalid start of a value." },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "TestLinker", "amount": "NaN" } ] } ] }""", "bad.json:1:71: $.objects[0].components[0].amount: object \"A\": TestLinker: amount: must be a number, not a text" },
        { """{ "objects": [ { "name": "A\n\u001b[2J", "tag": 1 } ] }""", "bad.json:1:42: $.objects[0].tag: object \"A\\u000A\\u001B[2J\": tag: must be a text, not a number" },
        { "{ \"objects\": [ { \"name\": \"" + new string('n', 5000) + "\", \"tag\": 1 } ] }", "bad.json:1:5030: $.objects[0].tag: object \"" + new string('n', 957) + "..." },
        { """{ "objects": [ { "name": "A", "position": [1e308, 0, 0] } ] }""", "bad.json:1:31: $.objects[0].position: object \"A\": position: 1e308 is too large for a number" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "TestLinker", "count": 1e308 } ] } ] }""", "bad.json:1:71: $.objects[0].components[0].count: object \"A\": TestLinker: count: must be a whole number, not 1e308" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_value_is_refused_with_a_line(string scene, string expected)
    {
        Assert.Equal([expected], Check(scene));
    }

    [Fact]
    public void A_million_objects_are_refused_without_reading_them()
    {
        // An entry with its comma takes 13 bytes, so the text is about 13 million bytes, below the
        // 16 MiB limit. That way the limit on objects refuses it, not the one on file size.
        var text = new StringBuilder("{ \"objects\": [");
        for (int i = 0; i < 1_000_000; i++)
        {
            text.Append(i == 0 ? "{\"name\":\"o\"}" : ",{\"name\":\"o\"}");
        }
        text.Append("] }");
        Assert.Equal(["bad.json:1:3: $.objects: has 1000000 objects; at most 20000 are loaded"], Check(text.ToString()));
    }

    [Fact]
    public void A_mesh_of_too_many_vertices_is_refused_by_count_and_a_file_too_large_unread()
    {
        // One vertex over the limit. At 8 bytes each the text is about 8 MB, small enough to be
        // read, so the count is what refuses it.
        Assert.Equal(
            ["bad.json:1:22: $.meshes.M.vertices: mesh \"M\": has 1000001 vertices; at most 1000000 are loaded"],
            Check(Mesh(1_000_001)));
        // Ten million vertices cannot stand in a file the checker reads.
        byte[] huge = Encoding.UTF8.GetBytes(Mesh(10_000_000));
        // Guards the premise of the next check: ten million vertices take about 80 MB, so the size
        // limit must answer first. As nothing is read, the place is just 1:1 and the path the
        // root.
        Assert.True(huge.Length > SceneChecker.MaxBytes);
        Assert.Equal(["bad.json:1:1: $: larger than 16 MiB, not read"], Checker.Check("bad.json", huge, null).Lines());

        static string Mesh(int vertices) =>
            "{ \"meshes\": { \"M\": { \"vertices\": [" + string.Join(',', Enumerable.Repeat("[0,0,0]", vertices)) + "], \"indices\": [] } }, \"objects\": [] }";
    }

    [Fact]
    public void Deep_nesting_is_refused_at_a_bounded_depth()
    {
        // The 100,000 nested arrays sit in one field of one object, and the depth limit of 64
        // refuses the file as a whole, with a single line.
        string deep = "{ \"objects\": [ { \"name\": \"A\", \"comment\": " + new string('[', 100_000) + new string(']', 100_000) + " } ] }";
        string line = Assert.Single(Check(deep));
        // The column is left open here; only the file and the line number are pinned.
        Assert.StartsWith("bad.json:1:", line, StringComparison.Ordinal);
        Assert.Contains("not valid JSON (line 1): The maximum configured depth of 64 has been exceeded", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first case fixes the limit at 50 told problems, as 500 less 450. In the second the check
    /// gives up at 1000, so its last line cannot say how many remain.
    /// </summary>
    [Theory]
    [InlineData(500, "... and 450 more problems")]
    [InlineData(100_000, "... and more problems: the check stopped at 1000")]
    public void Many_problems_are_told_up_to_a_limit_and_counted_up_to_a_ceiling(int faults, string last)
    {
        // TestLinker has no fields f0, f1 and so on, so each one is exactly one problem.
        string fields = string.Join(", ", Enumerable.Range(0, faults).Select(i => $"\"f{i}\": 1"));
        string[] lines = Check($$"""{ "objects": [ { "name": "A", "components": [ { "type": "TestLinker", {{fields}} } ] } ] }""");
        // The extra line is the closing summary. The check after this one shows that the earliest
        // problems are the ones kept.
        Assert.Equal(SceneChecker.MaxProblems + 1, lines.Length);
        Assert.EndsWith("$.objects[0].components[0].f0: object \"A\": TestLinker: TestLinker has no scene-data field \"f0\"", lines[0], StringComparison.Ordinal);
        Assert.Equal(last, lines[^1]);
    }

    [Theory]
    [MemberData(nameof(BuiltInScenes))]
    public void Every_built_in_scene_passes(string file)
    {
        // Built from the wallpaper's own registry and not the one in Checker, so a built-in scene
        // cannot pass by naming a component that only the tests register.
        var checker = new SceneChecker(WallpaperComponents.CreateRegistry());
        byte[] shared = File.ReadAllBytes(Path.Combine(Harness.ScenesDirectory, SceneCatalogue.SharedFile));
        SceneCheck check = checker.Check(file, File.ReadAllBytes(Path.Combine(Harness.ScenesDirectory, file)), shared);
        // The joined lines become the failure message, so a failing scene tells its problems and
        // their places at once.
        Assert.True(check.Ok, string.Join("\n", check.Lines()));
    }

    /// <summary>
    /// Taken from the catalogue, so a scene added to Standard is checked without a change here.
    /// Each value must be a file name within ScenesDirectory.
    /// </summary>
    public static TheoryData<string> BuiltInScenes => [.. SceneCatalogue.Standard.Select(e => e.Value)];
}
