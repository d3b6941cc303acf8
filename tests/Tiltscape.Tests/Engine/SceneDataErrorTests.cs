/*
 * Feeds faulty scene texts to a world and checks that loading fails with a single message that
 * leads to the fault, while the scene already running carries on. The table of refused texts
 * drives one test, which starts a good scene, asks for the bad one and then looks at messages,
 * active scene and log. Other tests load through an in-memory catalogue to cover a byte order mark
 * and a faulty shared file. The last one checks the good case, object references that bind.
 */
using Tiltscape.Engine;

namespace Tiltscape.Tests.Engine;

public class SceneDataErrorTests
{
    /// <summary>
    /// The probe's label shows up in the harness log, so the lines "keep.frame" and "keep.late"
    /// prove that this scene is still being stepped.
    /// </summary>
    private const string Running = """
        { "objects": [ { "name": "Keep", "components": [ { "type": "Probe", "label": "keep" } ] } ] }
        """;

    /// <summary>
    /// With two dollar signs the doubled braces are the hole and single ones are plain JSON. B
    /// stands first so that rows can refer to a real object, and the faulty one is not at index 0.
    /// </summary>
    private static string One(string component) => $$"""
        { "objects": [ { "name": "B" }, { "name": "A", "components": [ {{component}} ] } ] }
        """;

    /// <summary>
    /// A message narrows down step by step: object, component, field, then the index in an array.
    /// An object without a name is given by its index. In the two-object cycle B is blamed, since
    /// its link closes the loop. Where a text holds two faults, the one that comes first in the
    /// file is expected.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // Scene text; what the one message says after "scene2.json: ".
        { """{ "objects": [ { "name": "A", } """, "not valid JSON" },
        { """[ 1, 2 ]""", "the scene must be a JSON object" },
        { One("""{ "type": "Nope" }"""), "object \"A\": unknown component \"Nope\"" },
        { One("""{ "type": "Probe", "bogus": 1 }"""), "object \"A\": Probe: Probe has no scene-data field \"bogus\"" },
        { One("""{ "type": "MeshRenderer", "material": "Missing" }"""), "object \"A\": MeshRenderer: material: no material is named \"Missing\"" },
        { One("""{ "type": "MeshRenderer", "mesh": "Blob" }"""), "object \"A\": MeshRenderer: mesh: no mesh is named \"Blob\"" },
        { One("""{ "type": "SpriteRenderer", "texture": "Nothing" }"""), "object \"A\": SpriteRenderer: texture: no texture is named \"Nothing\"" },
        { One("""{ "type": "Animator", "controller": "Nobody" }"""), "object \"A\": Animator: controller: no animator controller is named \"Nobody\"" },
        { One("""{ "type": "TestLinker", "shared": "Elsewhere" }"""), "object \"A\": TestLinker: shared: no BaseScript asset is named \"Elsewhere\"" },
        { One("""{ "type": "TestLinker", "target": "Ghost" }"""), "object \"A\": TestLinker: target: no object is named \"Ghost\"" },
        { One("""{ "type": "TestLinker", "targets": ["B", "Ghost"] }"""), "object \"A\": TestLinker: targets: [1]: no object is named \"Ghost\"" },
        { One("""{ "type": "TestLinker", "mood": "Sideways" }"""), "object \"A\": TestLinker: mood: \"Sideways\" is not one of Calm, Wild" },
        { One("""{ "type": "TestLinker", "amount": "fast" }"""), "object \"A\": TestLinker: amount: must be a number, not a text" },
        { One("""{ "type": "TestLinker", "flag": 1 }"""), "object \"A\": TestLinker: flag: must be true or false, not a number" },
        { One("""{ "type": "TestLinker", "offset": [1, 2] }"""), "object \"A\": TestLinker: offset: must be [x, y, z], not an array" },
        { One("""{ "type": "TestLinker", "count": 1.5 }"""), "object \"A\": TestLinker: count: must be a whole number, not 1.5" },
        { One("""{ "type": "TestLinker", "mood": 1 }"""), "object \"A\": TestLinker: mood: must be a text, not a number" },
        { One("""{ "type": "Probe", "enabled": "yes" }"""), "object \"A\": Probe.enabled: must be true or false, not a text" },
        { One("""{ "type": "TestFaultyConstructor" }"""), "object \"A\": TestFaultyConstructor could not be constructed: no parts" },
        { One("""{ "type": "TestPicky", "Size": -1 }"""), "object \"A\": TestPicky: Size: TestPicky.Size refused the value: sizes are not negative (Parameter 'value')" },
        { """{ "objects": [ { "name": "A", "position": "here" } ] }""", "object \"A\": position: must be [x, y, z], not a text" },
        { """{ "objects": [ { "name": "A", "colour": 1 } ] }""", "object \"A\": unknown object field \"colour\"" },
        { """{ "objects": [ { "name": "A", "parent": "B" }, { "name": "B", "parent": "A" } ] }""", "object \"B\": parent \"A\" makes a cycle in the hierarchy" },
        { """{ "objects": [ { "name": "A", "parent": "A" } ] }""", "object \"A\": parent \"A\" makes a cycle in the hierarchy" },
        { """{ "objects": [ { "name": "A", "parent": "Nowhere" } ] }""", "object \"A\": parent \"Nowhere\" is not an object of this scene" },
        { """{ "objects": [ { "tag": "T" } ] }""", "object 0: needs \"name\"" },
        { """{ "name": "Scene 2" }""", "has no \"objects\"" },
        {
            """{ "clips": { "C": { "curves": [ { "type": "Nope", "field": "x", "keys": [[0, 1]] } ] } }, "objects": [] }""",
            "clip \"C\": curve 0: unknown component \"Nope\""
        },
        {
            """{ "meshes": { "M": { "kind": "Torus", "segments": 1000 } }, "objects": [] }""",
            "mesh \"M\": \"segments\" must be 3..256, not 1000"
        },
        {
            """{ "meshes": { "M": { "kind": "Disc", "radius": 1, "height": 2 } }, "objects": [] }""",
            "mesh \"M\": a Disc has no field \"height\""
        },
        {
            """{ "meshes": { "M": { "kind": "Blob" } }, "objects": [] }""",
            "mesh \"M\": unknown mesh kind \"Blob\""
        },
        {
            // Of two refused meshes, the first in the file is named, with the place of the refused value.
            """{ "meshes": { "A": { "vertices": [[0, 0, 0], [0, "y", 0]], "indices": [] }, "B": { "vertices": 1 } }, "objects": [] }""",
            "mesh \"A\": vertices: [1]: must be a number, not a text"
        },
        {
            """{ "meshes": { "A": { "vertices": [[0, 0, 0]], "indices": [0, 0, 0.5] } }, "materials": { "M": { "shader": "Nope" } }, "objects": [] }""",
            "mesh \"A\": indices: [2]: must be a whole number, not 0.5"
        },
        {
            """{ "clips": { "C": { "curves": [ { "type": "Transform", "field": "localPosition.x", "keys": [[0, 1], [1]] } ] } }, "meshes": { "M": { "kind": "Blob" } }, "objects": [] }""",
            "clip \"C\": curve 0: keys: [1]: must be a pair [a, b], not an array"
        },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_scene_is_refused_with_one_message_and_the_running_scene_stays(string sceneText, string expected)
    {
        // The second text becomes the scene that is loaded below as "Scene 2" and reported as
        // scene2.json.
        Harness h = Harness.ForJson(Running, more: sceneText);
        h.Run(1);
        Scene running = h.World.ActiveScene!;
        h.World.LoadScene("Scene 2");
        // Messages are read after a frame has run, which gives the requested load its chance to
        // happen.
        h.Run(1);
        // Exactly one message may exist, so a fault that sets off follow-up errors fails here.
        string message = Assert.Single(h.Diagnostics.Messages);
        // Just the start is compared, which leaves room for further detail, such as a parser's,
        // after the expected words.
        Assert.StartsWith("scene2.json: " + expected, message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', message);
        // The same instance is required; an equal scene loaded afresh would not do.
        Assert.Same(running, h.World.ActiveScene);
        // Emptied so that the lines below come from one frame after the refusal. Getting exactly
        // these two also shows that the probe is stepped once and logs nothing further.
        h.Log.Clear();
        h.Run(1);
        Assert.Equal(["keep.frame", "keep.late"], h.Log.Lines);
    }

    [Fact]
    public void A_scene_file_that_starts_with_a_byte_order_mark_loads()
    {
        // JSON does not count U+FEFF as white space, so the mark has to be dropped before the text
        // is parsed.
        var texts = new Dictionary<string, string> { ["scene1.json"] = "\uFEFF" + Running };
        var world = new World(new WorldSetup { Registry = Harness.Registry, Catalogue = SceneCatalogue.InMemory(SceneCatalogue.Standard, texts) });
        // The world's messages serve as the failure text, so a refusal explains itself in the test
        // output.
        Assert.True(world.LoadSceneNow("Scene 1"), string.Join("\n", world.Diagnostics.Messages));
    }

    [Fact]
    public void A_bad_shared_file_is_named_in_the_message()
    {
        // The scene text itself is good, so the refusal can only come from the shared file, and
        // the message must name that file instead of scene1.json.
        var texts = new Dictionary<string, string>
        {
            [SceneCatalogue.SharedFile] = """{ "materials": { "Odd": { "shader": "Nope" } } }""",
            ["scene1.json"] = Running,
        };
        var world = new World(new WorldSetup { Registry = Harness.Registry, Catalogue = SceneCatalogue.InMemory(SceneCatalogue.Standard, texts) });
        Assert.False(world.LoadSceneNow("Scene 1"));
        Assert.Equal("shared.json: material \"Odd\": unknown shader \"Nope\"", Assert.Single(world.Diagnostics.Messages));
        // Nothing was running before, so after the failed load there is no scene at all, not a
        // half-built one.
        Assert.Null(world.ActiveScene);
    }

    [Fact]
    public void Object_references_bind_singly_and_in_arrays_once_every_object_is_made()
    {
        // A comes first but points to B and C, which are listed after it, so references can't be
        // resolved while A is being read.
        const string scene = """
            { "objects": [
              { "name": "A", "components": [ { "type": "TestLinker", "target": "C", "targets": ["C", "B", "C"], "shared": "BaseScript", "mood": "Wild" } ] },
              { "name": "B" },
              { "name": "C" } ] }
            """;
        Harness h = Harness.ForJson(scene);
        TestLinker linker = h.Get<TestLinker>("A");
        Assert.Same(h.Object("C"), linker.target);
        // Order and repeats are kept: C appears twice, as written.
        Assert.Equal(["C", "B", "C"], linker.targets.Select(o => o.Name));
        Assert.Same(h.World.DataAssets["BaseScript"], linker.shared);
        Assert.Equal(TestMood.Wild, linker.mood);
    }
}
