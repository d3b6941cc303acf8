/*
 * Checks how a cube picks and blends its colour, and how the step copes when CTRL or one of its
 * components is absent. Most tests build a one-cube wall as JSON, run one frame so that the
 * objects are set up, then plant values on the controller, animator or material and run on. CTRL's
 * state drives the cube: its count, its ColorChange flag and the animator's AnimationTree are
 * changed there, and the result is read from the cube's material, its color2 or the diagnostics.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Scene3;
using static Tiltscape.Tests.Animation.Fixtures;
using static Tiltscape.Tests.Scene3.Scene3Fixture;

namespace Tiltscape.Tests.Scene3;

public class Scene3AnimationTests
{
    /// <summary>
    /// The fields are spliced as raw JSON into the cube's Scene3Animation component, so they must
    /// be comma-separated pairs without a trailing comma.
    /// </summary>
    private static Harness OneCube(string fields = "", MemoryPreferences? prefs = null) => Run(Wall(1, CtrlComponents(), fields), prefs);

    // Slots 5..10: red, blue, green, yellow, cyan, magenta; the first family plays, so switch 1 aims at blue.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0.5f, 1f, 0f, 0f)]
    [InlineData(1.5f, 0f, 0f, 0f, 0f, 0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(0f, 3.5f, 0f, 0f, 0f, 0.5f, 0f, 1f, 0f)]
    [InlineData(2.5f, 0f, 0f, 0f, 7f, 0.5f, 1f, 0f, 1f)]
    [InlineData(0.5f, 1.2f, 0f, 0f, 0f, 0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(0f, 0f, 4f, 0f, 0f, 0.25f, 1f, 0.25f, 0f)]
    [InlineData(0f, 0f, 4.5f, 0f, 0f, 0.25f, 1f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 1f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 6f, 0f, 1f, 0f, 0f)]
    [InlineData(3f, 0f, 0f, 0f, 0.99f, 0.5f, 0f, 0f, 1f)]
    public void The_highest_raised_switch_decides_the_colour(float s1, float s2, float s3, float s4, float s5, float speed, float r, float g, float b)
    {
        // A switch counts from 1 up, so 0.99 on the last one loses to 3 on the first. The speed is
        // a share per frame: with switches 0.5 and 1.2 at speed 0.5, red goes half way to green,
        // (0.5, 0.5, 0). A value high enough skips the blend: 4 on the third switch at speed 0.25
        // gives (1, 0.25, 0), but 4.5 gives full yellow at once.
        Harness h = OneCube($$"""
            "colorSpeed": {{Invariant(speed)}}, "colorSwitcher": {{Invariant(s1)}}, "colorSwitcher1": {{Invariant(s2)}},
            "colorSwitcher2": {{Invariant(s3)}}, "colorSwitcher3": {{Invariant(s4)}}, "colorSwitcher4": {{Invariant(s5)}}
            """);
        h.Run(1);
        Near(Rgba(r, g, b), h.Get<MeshRenderer>("Cube 0").Material.Color);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 6)]
    public void A_count_of_six_is_reset_only_between_clips(bool colorChange, int countAfter)
    {
        Harness h = OneCube();
        h.Run(1);
        Scene3Controller c = h.Get<Scene3Controller>("CTRL");
        // Six is planted after the first frame. With ColorChange off the controller's count drops
        // to 0 in the next frame, with it on it stays; the cube's own Count reads 6 both times, so
        // the cube takes the number before the reset.
        c.Count = 6;
        c.ColorChange = colorChange;
        h.Run(1);
        Assert.Equal(countAfter, c.Count);
        Assert.Equal(6, h.Get<Scene3Animation>("Cube 0").Count);
    }

    // shownIsSlot5: whether the colour shown when the frame starts is slot 5's (red) or green.
    [Theory]
    [InlineData(2, true, 6)]
    [InlineData(2, false, 5)]
    [InlineData(1, false, 6)]
    [InlineData(1, true, 6)]
    public void Switch_one_leads_back_to_slot_five_in_the_second_family(int tree, bool shownIsSlot5, int targetSlot)
    {
        Harness h = OneCube();
        h.Run(1);
        Scene3Controller c = h.Get<Scene3Controller>("CTRL");
        // At count 0 the controller chooses a new family while timer2 is below one second. Five
        // seconds is past that window, so the AnimationTree set below survives the frame.
        c.timer2 = 5f;
        c.ColorChange = true;
        h.Get<Animator>("CTRL").SetInteger("AnimationTree", tree);
        h.Get<MeshRenderer>("Cube 0").Material.Color = shownIsSlot5 ? Rgba(1f, 0f, 0f) : Rgba(0f, 1f, 0f);

        h.Run(1);

        Scene3Animation cube = h.Get<Scene3Animation>("Cube 0");
        // The target is read from color2 because the material may be only part of the way there
        // after one frame. In family 2 a cube showing red aims at blue and one showing green aims
        // back at red; in family 1 both aim at blue.
        Assert.Equal(targetSlot == 5 ? Rgba(1f, 0f, 0f) : Rgba(0f, 0f, 1f), cube.color2);
    }

    [Fact]
    public void While_a_clip_plays_each_blend_starts_from_the_colour_shown()
    {
        Harness h = OneCube("\"colorSpeed\": 0.5, \"colorSwitcher1\": 1.5");
        h.Run(1);
        h.Get<Scene3Controller>("CTRL").ColorChange = true;
        // The red share halves each frame: 0.5 after the first, then 0.25, then 0.125. A blend
        // that restarted from a fixed colour would stand at (0.5, 0.5, 0) after all three.
        h.Run(2);
        // Red to green by half from the colour shown, three frames in all.
        Near(Rgba(0.125f, 0.875f, 0f), h.Get<MeshRenderer>("Cube 0").Material.Color);
    }

    [Theory]
    [InlineData(0, "Standard")]
    [InlineData(1, "Unlit/Color")]
    [InlineData(4, "Unlit/Color")]
    public void With_the_blur_on_the_cubes_are_drawn_unlit_and_coloured_alike(int blurPower, string shader)
    {
        // The preference is in place before the scene loads. Zero keeps the Standard shader and
        // the other values give Unlit/Color, while the colour has to be slot 5's red in all three
        // rows, not the white of the Default material.
        Harness h = OneCube(prefs: new MemoryPreferences().With("blurPower", blurPower));
        h.Run(1);
        Material own = h.Get<MeshRenderer>("Cube 0").Material;
        Assert.Equal(shader, own.Shader.Name);
        Near(Rgba(1f, 0f, 0f), own.Color);
    }

    [Theory]
    [InlineData(false, true, true, "Cube 0 (Scene3Animation): no active object is named \"CTRL\"; the cube keeps its colour")]
    [InlineData(true, false, true, "Cube 0 (Scene3Animation): \"CTRL\" has no Scene3Controller; the cube keeps its colour")]
    [InlineData(true, true, false, "CTRL (Scene3Controller): has no Animator on its object; no clips are chosen|Cube 0 (Scene3Animation): \"CTRL\" has no Animator; the cube keeps its colour")]
    public void A_missing_companion_ends_the_step_reported_once_and_the_rest_runs(bool ctrl, bool controller, bool animator, string messages)
    {
        // Swing has no tie to CTRL, so its movement shows that the rest of the world keeps
        // stepping after a cube or controller has given up.
        string swing = """{ "name": "Swing", "components": [ { "type": "Move", "moveOnX": true } ] }""";
        Harness h = Run(Wall(1, ctrl ? CtrlComponents(controller, animator) : null, extraObjects: swing));
        h.Run(120);

        // One cube is fewer than the forty expected, which brings a report of its own; it is
        // filtered out here. Comparing the whole list after 120 frames also proves that nothing is
        // reported once per frame, and fixes the order in the last row: controller first, then
        // cube.
        Assert.Equal(messages.Split('|'), h.Diagnostics.Messages.Where(m => !m.Contains("cubes tagged", StringComparison.Ordinal)));
        Assert.NotEqual(0f, h.Object("Swing").Transform.Position.X);
    }

    [Fact]
    public void A_counted_state_without_CTRL_is_reported_once_per_animator()
    {
        // Two states pass control to each other after 0.1 seconds, and B carries two behaviours,
        // so the missing CTRL is met many times and by both behaviour types.
        const string shared = """
            { "clips": { "Short": { "length": 0.1 } },
              "controllers": { "Loop": {
                "states": [
                  { "name": "A", "clip": "Short", "behaviours": [ { "type": "Scene3AnimationUtils" } ] },
                  { "name": "B", "clip": "Short", "behaviours": [ { "type": "Scene3AnimationUtils" }, { "type": "Scene3_AnimationUtils2" } ] } ],
                "transitions": [ { "from": "A", "to": "B", "exitTime": 1 }, { "from": "B", "to": "A", "exitTime": 1 } ] } } }
            """;
        Harness h = Harness.ForJson("""{ "objects": [ { "name": "Player", "components": [ { "type": "Animator", "controller": "Loop" } ] } ] }""", shared: shared);
        var visited = new HashSet<string>();
        for (int frame = 0; frame < 120; frame++)
        {
            h.Run(1);
            visited.Add(h.Get<Animator>("Player").CurrentStateName!);
        }

        Assert.Equal("Player (Animator): Scene3AnimationUtils: no active object is named \"CTRL\"; the state is not reported", Assert.Single(h.Diagnostics.Messages));
        // Both states must have been entered; otherwise a single message could merely mean that
        // the loop never left A.
        Assert.Equal(["A", "B"], visited.Order());
    }
}
