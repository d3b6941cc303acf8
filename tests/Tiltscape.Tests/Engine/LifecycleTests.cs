using Tiltscape.Engine;

namespace Tiltscape.Tests.Engine;

/// <summary>Records every lifecycle call into a log shared by the scene.</summary>
public sealed class Probe : Component
{
    [SceneData]
    public string label = "";

    [SceneData]
    public string loadOnStart = "";

    public static string Record(World w, string line)
    {
        w.Log.Line(line);
        return line;
    }

    public override void OnCreate() => Record(World, label + ".create");

    public override void OnEnable() => Record(World, label + ".enable");

    public override void OnDisable() => Record(World, label + ".disable");

    public override void OnStart()
    {
        Record(World, label + ".start");
        if (loadOnStart.Length > 0)
        {
            World.LoadScene(loadOnStart);
        }
    }

    public override void OnFrame() => Record(World, label + ".frame");

    public override void OnLateFrame() => Record(World, label + ".late");

    public override void OnDestroy() => Record(World, label + ".destroy");
}

public class LifecycleTests
{
    private const string Two = """
        { "objects": [
          { "name": "A", "components": [ { "type": "Probe", "label": "a", "loadOnStart": "Scene 2" } ] },
          { "name": "B", "components": [ { "type": "Probe", "label": "b" } ] } ] }
        """;

    private const string Other = """
        { "objects": [ { "name": "C", "components": [ { "type": "Probe", "label": "c" } ] } ] }
        """;

    [Fact]
    public void Creation_steps_precede_starts_and_a_load_waits_for_the_frame_end()
    {
        Harness h = Harness.ForJson(Two, more: Other);
        h.Run(2);
        Assert.Equal(
            [
                "a.create", "b.create", "a.enable", "b.enable",
                "a.start", "b.start", "a.frame", "b.frame", "a.late", "b.late",
                "a.disable", "b.disable", "a.destroy", "b.destroy",
                "c.create", "c.enable", "c.start", "c.frame", "c.late",
            ],
            h.Log.Lines);
        Assert.Equal("Scene 2", h.World.ActiveSceneName);
    }

    [Fact]
    public void Deactivating_an_object_disables_its_components_and_the_walk_skips_them()
    {
        Harness h = Harness.ForJson(Other);
        h.Run(1);
        h.Log.Clear();
        h.Object("C").SetActive(false);
        h.Run(1);
        Assert.Equal(["c.disable"], h.Log.Lines);
    }

    [Theory]
    [InlineData("Scene 11")]
    [InlineData("scene 1")]
    [InlineData("../scene1.json")]
    [InlineData("")]
    public void A_name_outside_the_catalogue_is_refused_and_the_scene_stays(string name)
    {
        Harness h = Harness.ForJson(Other);
        h.World.LoadScene(name);
        h.Run(1);
        Assert.Equal("Scene 1", h.World.ActiveSceneName);
        Assert.Single(h.Diagnostics.Messages);
    }
}
