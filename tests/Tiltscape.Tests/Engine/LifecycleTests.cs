/*
 * Checks the order in which the world calls the lifecycle steps of its components. Probe writes a
 * line for each call into the world's log, and the tests compare that log with the full expected
 * sequence, so an extra, missing or misplaced call fails. Building the harness already creates and
 * enables the first scene's components; starts, frame steps and late steps come with Run. Other
 * tests use Probe by its type name in their scene texts.
 */
using Tiltscape.Engine;

namespace Tiltscape.Tests.Engine;

/// <summary>Records every lifecycle call into a log shared by the scene.</summary>
public sealed class Probe : Component
{
    [SceneData]
    public string label = "";

    /// <summary>
    /// An empty name means that no scene is loaded.
    /// </summary>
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

    /// <summary>
    /// The start is logged before the load is requested, so the log shows what still runs after the
    /// request.
    /// </summary>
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
    /// <summary>
    /// Asks for "Scene 2", the name under which the text passed as "more" is reached.
    /// </summary>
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
        // The first frame ends with the change of scene, and the second is needed for the new
        // scene's start, frame and late steps.
        h.Run(2);
        // Each step runs for all components before the next one begins, so b.create comes before
        // a.enable. The load requested in a.start lets the rest of the frame finish first.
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
        // Cleared before the object is switched off, so the log holds only the disable call, made
        // without waiting for a frame; the following frame adds nothing.
        Assert.Equal(["c.disable"], h.Log.Lines);
    }

    /// <summary>
    /// Names must match exactly: a different case, a longer number, a path and an empty name are
    /// all refused.
    /// </summary>
    [Theory]
    [InlineData("Scene 11")]
    [InlineData("scene 1")]
    [InlineData("../scene1.json")]
    [InlineData("")]
    public void A_name_outside_the_catalogue_is_refused_and_the_scene_stays(string name)
    {
        Harness h = Harness.ForJson(Other);
        h.World.LoadScene(name);
        // A load takes effect at the end of a frame, so one has to pass before the unchanged scene
        // name proves anything.
        h.Run(1);
        Assert.Equal("Scene 1", h.World.ActiveSceneName);
        Assert.Single(h.Diagnostics.Messages);
    }

    [Fact]
    public void Inactive_objects_wait_and_disabled_components_are_created_but_not_enabled()
    {
        const string scene = """
            { "objects": [
              { "name": "A", "components": [ { "type": "Probe", "label": "a", "loadOnStart": "Scene 2" } ] },
              { "name": "Off", "active": false, "components": [ { "type": "Probe", "label": "off" } ] },
              { "name": "Parent", "active": false },
              { "name": "Below", "parent": "Parent", "components": [ { "type": "Probe", "label": "below" } ] },
              { "name": "D", "components": [ { "type": "Probe", "label": "d", "enabled": false } ] } ] }
            """;
        Harness h = Harness.ForJson(scene, more: Other);
        h.Run(1);
        // "off" and "below" are missing altogether, even from the destroy steps, because what was
        // never created is not destroyed. "d" was created but never enabled, so it is destroyed
        // without a disable call. The new scene's components are created and enabled within the
        // same frame, but not started.
        Assert.Equal(
            [
                "a.create", "d.create", "a.enable",
                "a.start", "a.frame", "a.late",
                "a.disable", "a.destroy", "d.destroy",
                "c.create", "c.enable",
            ],
            h.Log.Lines);
    }

    [Fact]
    public void Activation_changes_during_the_walk_take_effect_at_once_and_a_new_start_waits_for_the_next_frame()
    {
        const string scene = """
            { "objects": [
              { "name": "T", "components": [ { "type": "TestToggler", "deactivate": "B", "activate": "C" } ] },
              { "name": "B", "components": [ { "type": "Probe", "label": "b" } ] },
              { "name": "C", "active": false, "components": [ { "type": "Probe", "label": "c" } ] } ] }
            """;
        Harness h = Harness.ForJson(scene);
        h.Run(2);
        // All starts run before the first frame step, so b starts although T, which comes earlier
        // in the data, then switches it off before its own frame step. C is created and enabled at
        // once, but gets no frame or late step until it has started in the next frame.
        Assert.Equal(
            [
                "b.create", "b.enable",
                "b.start", "t.frame", "b.disable", "c.create", "c.enable",
                "c.start", "t.frame", "c.frame", "c.late",
            ],
            h.Log.Lines);
    }

    [Fact]
    public void Removals_and_added_components_wait_for_the_frame_boundary()
    {
        const string scene = """
            { "objects": [
              { "name": "T", "components": [ { "type": "TestToggler", "remove": "B", "addProbe": "n" } ] },
              { "name": "B", "components": [ { "type": "Probe", "label": "b" } ] },
              { "name": "BChild", "parent": "B", "components": [ { "type": "Probe", "label": "bc" } ] } ] }
            """;
        Harness h = Harness.ForJson(scene);
        // Drops the create and enable lines written while the harness was built.
        h.Log.Clear();
        h.Run(2);
        // B and its child finish the frame in which they are removed, and both are disabled before
        // either is destroyed. The added probe is created only after that, and starts in the
        // second frame.
        Assert.Equal(
            [
                "b.start", "bc.start", "t.frame", "b.frame", "bc.frame", "b.late", "bc.late",
                "b.disable", "bc.disable", "b.destroy", "bc.destroy",
                "n.create", "n.enable", "n.start", "t.frame", "n.frame", "n.late",
            ],
            h.Log.Lines);
        Assert.Null(h.World.Find("B"));
        Assert.Null(h.World.Find("BChild"));
        // The scene's own component list must let go of the removed object too, not only the
        // lookup by name.
        Assert.DoesNotContain(h.World.ActiveScene!.Components, c => c.GameObject.Name == "B");
    }

    [Theory]
    [InlineData("create", "creation step")]
    [InlineData("enable", "enable step")]
    [InlineData("start", "scene-start step")]
    [InlineData("frame", "per-frame step")]
    [InlineData("late", "late per-frame step")]
    [InlineData("physics", "physics step")]
    public void A_step_that_throws_is_reported_once_and_the_frame_goes_on(string step, string described)
    {
        string scene = $$"""
            { "objects": [
              { "name": "X", "components": [ { "type": "TestThrower", "step": "{{step}}" }, { "type": "Probe", "label": "x" } ] },
              { "name": "Y", "components": [ { "type": "Probe", "label": "y" } ] } ] }
            """;
        Harness h = Harness.ForJson(scene);
        // Five frames of 0.03 s make 0.15 s, enough for several physics steps, so a repeated
        // failure has the chance to be reported more than once in that case as well.
        h.Run(5, 0.03f);
        string message = Assert.Single(h.Diagnostics.Messages);
        Assert.Equal($"\"X\" TestThrower: {described} failed: InvalidOperationException: boom in {step}", message);
        // The first count covers a component on the same object as the one that throws, the second
        // a component on a later object; neither may lose a frame.
        Assert.Equal(5, h.Lines("x.frame").Count());
        Assert.Equal(5, h.Lines("y.late").Count());
    }
}
