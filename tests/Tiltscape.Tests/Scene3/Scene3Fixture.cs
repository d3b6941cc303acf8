using System.Globalization;
using System.Text;
using Tiltscape.Engine;

namespace Tiltscape.Tests.Scene3;

/// <summary>Small cube walls: "CTRL" with its controller, animator and slots, and cubes at depth 5.</summary>
internal static class Scene3Fixture
{
    /// <summary>Shared assets: one material and a controller that rests in one state without a clip.</summary>
    public const string IdleShared = """
        { "materials": { "Default": { "shader": "Standard", "color": [1, 1, 1, 1] } },
          "controllers": { "Idle": {
            "parameters": { "AnimationTree": 0, "AnimationClipT1": 0, "AnimationClipT2": 0 },
            "states": [ { "name": "Idle" } ] } } }
        """;

    // Slot 5 red, 6 blue, 7 green, 8 yellow, 9 cyan, 10 magenta.
    public const string Slots = """
        { "type": "Color5", "color32": "#FF0000" }, { "type": "Color6", "color32": "#0000FF" },
        { "type": "Color7", "color32": "#00FF00" }, { "type": "Color8", "color32": "#FFFF00" },
        { "type": "Color9", "color32": "#00FFFF" }, { "type": "Color10", "color32": "#FF00FF" }
        """;

    public static string CtrlComponents(bool controller = true, bool animator = true, bool slots = true) =>
        string.Join(", ", new[]
        {
            controller ? """{ "type": "Scene3Controller" }""" : null,
            animator ? """{ "type": "Animator", "controller": "Idle" }""" : null,
            slots ? Slots : null,
        }.Where(c => c is not null));

    /// <summary>"CTRL" and <paramref name="cubes"/> cubes "Cube 0".. in a row at depth 5, each with the given colour fields.</summary>
    public static string Wall(int cubes, string? ctrl = null, string cubeFields = "", string extraObjects = "")
    {
        var text = new StringBuilder("{ \"objects\": [\n");
        if (ctrl is not null)
        {
            text.Append(CultureInfo.InvariantCulture, $$"""{ "name": "CTRL", "components": [ {{ctrl}} ] }""");
        }
        for (int i = 0; i < cubes; i++)
        {
            if (i > 0 || ctrl is not null)
            {
                text.Append(",\n");
            }
            string fields = cubeFields.Length > 0 ? ", " + cubeFields : "";
            text.Append(CultureInfo.InvariantCulture, $$"""
                { "name": "Cube {{i}}", "tag": "Cubes", "position": [{{i * 0.6f}}, 0, 5], "components": [
                  { "type": "MeshRenderer", "mesh": "Cube", "material": "Default" }, { "type": "Scene3Animation"{{fields}} } ] }
                """);
        }
        if (extraObjects.Length > 0)
        {
            text.Append(",\n").Append(extraObjects);
        }
        return text.Append("\n] }").ToString();
    }

    public static Harness Run(string scene, MemoryPreferences? prefs = null) => Harness.ForJson(scene, prefs, shared: IdleShared);

    /// <summary>A world on one scene text whose random numbers come from <paramref name="random"/>.</summary>
    public static World WithRandom(IRandom random, string scene)
    {
        var texts = new Dictionary<string, string> { [SceneCatalogue.SharedFile] = IdleShared, ["scene1.json"] = scene };
        var world = new World(new WorldSetup
        {
            Random = random,
            Registry = Harness.Registry,
            Catalogue = SceneCatalogue.InMemory(SceneCatalogue.Standard, texts),
        });
        Assert.True(world.LoadSceneNow("Scene 1"), string.Join("\n", world.Diagnostics.Messages));
        return world;
    }

    public static int Index(GameObject? cube) => cube is null ? -1 : int.Parse(cube.Name["Cube ".Length..], CultureInfo.InvariantCulture);
}

/// <summary>Draws that a test lays down: every integer draw returns the next scripted number.</summary>
internal sealed class ScriptedRandom(params int[] integers) : IRandom
{
    private int next;

    public float Value => 0f;

    public int Range(int minInclusive, int maxExclusive) => integers[next++ % integers.Length];

    public float Range(float minInclusive, float maxInclusive) => minInclusive;
}
