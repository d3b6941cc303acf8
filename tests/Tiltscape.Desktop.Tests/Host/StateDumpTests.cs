/*
 * Runs a small scene for three headless frames, writes its state dump to a file and checks the
 * JSON read back. Each test goes through Dump, which can alter the world after the last frame and
 * before the dump is written. The expected values come from the two JSON constants, so a change to
 * either must be matched in the assertions.
 */
using System.Text.Json;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Tests.Support;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Host;

/// <summary>The state dump of a small hand-made scene: world poses, components, materials, sprites.</summary>
public sealed class StateDumpTests : IDisposable
{
    /// <summary>
    /// "Red" is named by both cubes of the scene, which lets a test give one cube its own copy and
    /// see that the other keeps these values.
    /// </summary>
    private const string Shared = """
        {
          "dataAssets": { "BaseScript": { "type": "BaseScript", "transparency": 0.25 } },
          "materials": {
            "Red": { "shader": "Standard", "color": [1, 0.2, 0.2, 1], "colors": { "_TopColor": [0, 0, 0, 1] }, "floats": { "_BackColorRotation": 0.5 } },
            "Sprite": { "shader": "Sprites/Default" }
          },
          "textures": { "Glow": { "kind": "Glow" } }
        }
        """;

    /// <summary>
    /// The cubes' positions are relative to "Wall", which is both moved and turned, so a dump of
    /// local poses would not pass. Object names must stay unique, because the tests look objects up
    /// by name.
    /// </summary>
    private const string Scene = """
        {
          "name": "Scene 3",
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera",
              "components": [
                { "type": "PerspectiveCamera", "fieldOfView": 54 },
                { "type": "DollyZoomLens", "amount": 1, "focalDistance": 6.2 },
                { "type": "BlurEffect", "iterations": 3, "downsample": 2, "continuousUpdate": true, "updateInterval": 0.5 } ] },
            { "name": "Wall", "position": [0, 0, 5], "rotation": [0, -30, 0] },
            { "name": "Cube (12)", "tag": "Cubes", "parent": "Wall", "position": [1, 0, 0],
              "components": [ { "type": "MeshRenderer", "mesh": "Cube", "material": "Red" } ] },
            { "name": "Cube (13)", "tag": "Cubes", "parent": "Wall", "position": [-1, 0, 0],
              "components": [ { "type": "MeshRenderer", "mesh": "Cube", "material": "Red" } ] },
            { "name": "Glow", "active": false,
              "components": [ { "type": "SpriteRenderer", "texture": "Glow", "material": "Sprite", "color": [1, 1, 1, 0.5] } ] }
          ]
        }
        """;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Builds the scene files, runs the world and returns the root of its dump. The callback runs
    /// after the frames, so no later step can overwrite what it sets.
    /// </summary>
    private JsonElement Dump(Action<World>? change = null)
    {
        // Both files are in place before the host opens, as its ScenesDirectory points at this
        // folder.
        folder.Write("scenes/shared.json", Shared);
        folder.Write("scenes/scene3.json", Scene);
        using ProcessHost host = ProcessHost.Open(new HostOptions
        {
            PreferencesPath = folder.File("prefs.json"),
            ScenesDirectory = folder.File("scenes"),
            WatchPreferences = false,
            Seed = 1,
            Output = TextWriter.Null,
            Error = TextWriter.Null,
        });
        using OutputView session = host.OpenView(null, 540, 960);
        // Three frames of 1/60 s give the frame count of 3 and the time of 0.05 that the first
        // test expects.
        HeadlessRunner.Run(session, new HeadlessOptions { Frames = 3 });
        change?.Invoke(session.World);
        string path = folder.File("state.json");
        StateDump.Write(session.World, path);
        // Clone copies the root out of its JsonDocument, so the element can be used without
        // keeping the document.
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a lost or doubled object fails
    /// the test here.
    /// </summary>
    private static JsonElement Object(JsonElement dump, string name) => dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == name);

    /// <summary>
    /// GetSingle throws on a JSON null, so an array that may hold one has to be read element by
    /// element, as the last test does.
    /// </summary>
    private static float[] Numbers(JsonElement array) => [.. array.EnumerateArray().Select(e => e.GetSingle())];

    [Fact]
    public void The_dump_lists_the_scene_and_every_object_in_data_order()
    {
        JsonElement dump = Dump();
        Assert.Equal("Scene 3", dump.GetProperty("scene").GetString());
        Assert.Equal(3, dump.GetProperty("frame").GetInt32());
        // Compared to five decimals, since the time is a float and 0.05 has no exact binary form.
        Assert.Equal(0.05f, dump.GetProperty("time").GetSingle(), 5);
        Assert.Equal(540, dump.GetProperty("screen").GetProperty("width").GetInt32());
        // 540 wide by 960 high is taller than wide, hence portrait.
        Assert.Equal("Portrait", dump.GetProperty("screen").GetProperty("orientation").GetString());
        Assert.Equal(0.25f, dump.GetProperty("baseScript").GetProperty("transparency").GetSingle());
        // The list is flat: children stand beside their parent, and the inactive "Glow" is listed
        // too.
        Assert.Equal(
            ["Main Camera", "Wall", "Cube (12)", "Cube (13)", "Glow"],
            dump.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("name").GetString()));

        JsonElement camera = Object(dump, "Main Camera");
        // A root object has a "parent" property holding null, unlike the component sections, which
        // are left out when they do not apply.
        Assert.Equal(JsonValueKind.Null, camera.GetProperty("parent").ValueKind);
        Assert.Equal(["PerspectiveCamera", "DollyZoomLens", "BlurEffect"], camera.GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        Assert.Equal(54f, camera.GetProperty("camera").GetProperty("fieldOfView").GetSingle());
        Assert.Equal(1f, camera.GetProperty("lens").GetProperty("amount").GetSingle());
        // Compared exactly, so the dump must write enough digits for the float to come back
        // unchanged.
        Assert.Equal(6.2f, camera.GetProperty("lens").GetProperty("focalDistance").GetSingle());
        JsonElement blur = camera.GetProperty("blur");
        // The scene does not set this one: a blur component counts as enabled unless told
        // otherwise.
        Assert.True(blur.GetProperty("enabled").GetBoolean());
        Assert.Equal(3, blur.GetProperty("iterations").GetInt32());
        Assert.Equal(2, blur.GetProperty("downsample").GetInt32());
        Assert.True(blur.GetProperty("continuousUpdate").GetBoolean());
        Assert.Equal(0.5f, blur.GetProperty("updateInterval").GetSingle());
        // The camera object has no renderer, so the property is absent and not null.
        Assert.False(camera.TryGetProperty("material", out _));

        JsonElement glow = Object(dump, "Glow");
        Assert.False(glow.GetProperty("active").GetBoolean());
        Assert.Equal([1f, 1f, 1f, 0.5f], Numbers(glow.GetProperty("sprite").GetProperty("color")));
        Assert.Equal("Sprites/Default", glow.GetProperty("material").GetProperty("shader").GetString());
        Assert.False(glow.TryGetProperty("camera", out _));
    }

    [Fact]
    public void Poses_are_in_world_space_with_angles_in_0_to_360()
    {
        JsonElement cube = Object(Dump(), "Cube (12)");
        Assert.Equal("Wall", cube.GetProperty("parent").GetString());
        float[] position = Numbers(cube.GetProperty("position"));
        // The wall turns -30 degrees about y: its +x side swings towards +z.
        Assert.Equal(MathF.Cos(MathF.PI / 6f), position[0], 4);
        Assert.Equal(0f, position[1], 4);
        Assert.Equal(5.5f, position[2], 4);
        float[] rotation = Numbers(cube.GetProperty("rotation"));
        Assert.Equal(0f, rotation[0], 3);
        // The cube has no rotation of its own and takes the wall's -30 degrees, written as -30 +
        // 360 = 330.
        Assert.Equal(330f, rotation[1], 3);
        Assert.Equal(0f, rotation[2], 3);
        Assert.Equal([1f, 1f, 1f], Numbers(cube.GetProperty("scale")));
    }

    [Fact]
    public void The_material_is_the_own_copy_where_there_is_one_else_the_shared_one()
    {
        JsonElement dump = Dump(world =>
        {
            // Material gives this renderer a copy of its own, so the edits below do not reach
            // "Cube (13)", which names the same "Red".
            Material own = world.Find("Cube (12)")!.GetComponent<Renderer>()!.Material;
            own.Color = new Color(0f, 1f, 0f, 1f);
            own.SetFloat("_BackColorRotation", 0.75f);
        });
        JsonElement own = Object(dump, "Cube (12)").GetProperty("material");
        Assert.Equal([0f, 1f, 0f, 1f], Numbers(own.GetProperty("color")));
        Assert.Equal(0.75f, own.GetProperty("floats").GetProperty("_BackColorRotation").GetSingle());

        // Still the values of the shared "Red", although the other cube's colour and float were
        // changed before the dump.
        JsonElement shared = Object(dump, "Cube (13)").GetProperty("material");
        Assert.Equal("Standard", shared.GetProperty("shader").GetString());
        Assert.Equal([1f, 0.2f, 0.2f, 1f], Numbers(shared.GetProperty("color")));
        Assert.Equal([0f, 0f, 0f, 1f], Numbers(shared.GetProperty("colors").GetProperty("_TopColor")));
        Assert.Equal(0.5f, shared.GetProperty("floats").GetProperty("_BackColorRotation").GetSingle());
    }

    [Fact]
    public void A_value_gone_wrong_shows_as_null_and_the_dump_still_parses()
    {
        // JSON has no number for NaN. Dump parses the file before returning, so a bare NaN in it
        // would throw there, ahead of the assertion.
        JsonElement dump = Dump(world => world.Find("Wall")!.Transform.LocalPosition = new System.Numerics.Vector3(float.NaN, 0f, 0f));
        // "Wall" has no parent, so its world x is the NaN just set.
        Assert.Equal(JsonValueKind.Null, Object(dump, "Wall").GetProperty("position")[0].ValueKind);
    }
}
