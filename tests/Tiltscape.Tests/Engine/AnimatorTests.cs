/*
 * Drives an Animator through small worlds built from JSON: Rig gives the scene and names a
 * controller, and Shared holds the clips and controllers. Each test runs frames of a fixed length
 * and then reads the current state, the fields the curves wrote, or the log that Probe and
 * TestStateRecorder write to. The update that enters a state samples it at time 0, so n frames
 * play only n - 1 frame times. Parameter changes are acted on in the next update, which is why a
 * Run follows each SetInteger whose effect is checked.
 */
using Tiltscape.Engine;

namespace Tiltscape.Tests.Engine;

public class AnimatorTests
{
    /// <summary>
    /// The curve values show which clip wrote a field and when. Idle moves the hand's level from 0
    /// to 10 in one second, so 5 means 0.5 s, while Run writes 100 to 200 and cannot be mistaken
    /// for it. A curve without a path writes to the animator's own object.
    /// </summary>
    private const string Shared = """
        {
          "clips": {
            "Idle": { "length": 1, "loop": true, "curves": [
              { "path": "Arm/Hand", "type": "TestAnimated", "field": "level", "keys": [[0, 0], [1, 10]] },
              { "path": "Arm", "type": "Transform", "field": "localPosition.x", "keys": [[0, 0], [1, 2]] } ] },
            "Run": { "length": 0.5, "curves": [
              { "type": "TestAnimated", "field": "level", "keys": [[0, 100], [0.5, 200]] } ] }
          },
          "controllers": {
            "Machine": {
              "parameters": { "Go": 0 },
              "states": [
                { "name": "Idle", "clip": "Idle", "behaviours": [ { "type": "TestStateRecorder", "label": "idle" } ] },
                { "name": "Run", "clip": "Run", "behaviours": [ { "type": "TestStateRecorder", "label": "run" } ] },
                { "name": "Done", "behaviours": [ { "type": "TestStateRecorder", "label": "done" } ] }
              ],
              "transitions": [
                { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "Go", "mode": "Equals", "value": 1 } ] },
                { "from": "Run", "to": "Done", "exitTime": 1 },
                { "from": "Any", "to": "Idle", "conditions": [ { "parameter": "Go", "mode": "Greater", "value": 1 } ] }
              ]
            },
            "Patient": {
              "parameters": { "Go": 1 },
              "states": [ { "name": "Wait", "clip": "Idle" }, { "name": "Run", "clip": "Run" } ],
              "transitions": [
                { "from": "Wait", "to": "Run", "exitTime": 2, "conditions": [ { "parameter": "Go", "mode": "NotEqual", "value": 0 } ] }
              ]
            }
          }
        }
        """;

    /// <summary>
    /// TestAnimated sits on both the rig and the hand, so a curve bound to the wrong object shows
    /// as a wrong level on one of them. With two dollar signs, single braces are plain JSON and
    /// only the doubled ones insert the controller name.
    /// </summary>
    private static string Rig(string controller) => $$"""
        { "objects": [
          { "name": "Rig", "components": [
            { "type": "Probe", "label": "rig" },
            { "type": "Animator", "controller": "{{controller}}" },
            { "type": "TestAnimated" } ] },
          { "name": "Arm", "parent": "Rig" },
          { "name": "Hand", "parent": "Arm", "components": [ { "type": "TestAnimated" } ] } ] }
        """;

    [Fact]
    public void Curves_write_component_fields_and_transforms_below_their_child_path()
    {
        Harness h = Harness.ForJson(Rig("Machine"), shared: Shared);
        // The first frame enters Idle at time 0 and the next two play 0.5 s: the hand gets 10 *
        // 0.5 = 5 and the arm 2 * 0.5 = 1.
        h.Run(3, 0.25f);
        Assert.Equal(5f, h.Get<TestAnimated>("Hand").level, 4);
        Assert.Equal(1f, h.Object("Arm").Transform.LocalPosition.X, 4);
        Assert.Equal(0f, h.Get<TestAnimated>("Rig").level);
        // The clip loops.
        h.Run(3, 0.25f);
        // Six frames play 1.25 s, which wraps to 0.25 s in the one-second clip and gives 2.5.
        Assert.Equal(2.5f, h.Get<TestAnimated>("Hand").level, 4);
        Assert.Empty(h.Diagnostics.Messages);
    }

    [Fact]
    public void Transitions_follow_conditions_exit_times_and_any_state_with_callbacks_inside_the_animator_update()
    {
        Harness h = Harness.ForJson(Rig("Machine"), shared: Shared);
        Animator animator = h.Get<Animator>("Rig");
        h.Run(2, 0.25f);
        Assert.Equal("Idle", animator.CurrentStateName);

        h.Log.Clear();
        animator.SetInteger("Go", 1);
        h.Run(1, 0.25f);
        // Both callbacks fall between the frame and late steps, the old state's exit before the
        // new state's entry.
        Assert.Equal(["rig.frame", "idle.exit", "run.enter", "rig.late"], h.Log.Lines);
        Assert.Equal("Run", animator.CurrentStateName);
        // The new clip is sampled at its time 0 in the same update that takes the transition,
        // hence its first key and not the value a frame later.
        Assert.Equal(100f, h.Get<TestAnimated>("Rig").level);

        // The run clip is 0.5 s long and its exit time is one length.
        h.Run(1, 0.25f);
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.Equal(150f, h.Get<TestAnimated>("Rig").level, 4);
        h.Run(1, 0.25f);
        Assert.Equal("Done", animator.CurrentStateName);

        // From any state, but not again into the state it is in.
        h.Log.Clear();
        animator.SetInteger("Go", 2);
        // Go stays at 2, so the condition from Any holds in all three frames. A single exit and
        // entry pair in the log proves that Idle is not entered again from itself.
        h.Run(3, 0.25f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(["done.exit", "idle.enter"], h.Log.Lines.Where(l => !l.StartsWith("rig.", StringComparison.Ordinal)));
        Assert.Equal(2, animator.GetInteger("Go"));
    }

    [Fact]
    public void The_first_update_enters_the_default_state()
    {
        Harness h = Harness.ForJson(Rig("Machine"), shared: Shared);
        h.Run(1);
        Assert.Equal(["rig.start", "rig.frame", "idle.enter", "rig.late"], h.Log.Lines.Where(l => !l.EndsWith(".create", StringComparison.Ordinal) && !l.EndsWith(".enable", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_exit_time_holds_a_transition_back_until_the_state_has_played_that_long()
    {
        // Go starts at 1, so the condition holds from the beginning and only the exit time delays
        // the transition. It is counted in clip lengths: 2 * 1 s. Eight frames play 1.75 s and the
        // ninth reaches 2 s.
        Harness h = Harness.ForJson(Rig("Patient"), shared: Shared);
        Animator animator = h.Get<Animator>("Rig");
        h.Run(8, 0.25f);
        Assert.Equal("Wait", animator.CurrentStateName);
        h.Run(1, 0.25f);
        Assert.Equal("Run", animator.CurrentStateName);
    }

    [Fact]
    public void Unknown_parameters_are_warned_once_and_read_as_zero()
    {
        Harness h = Harness.ForJson(Rig("Machine"), shared: Shared);
        Animator animator = h.Get<Animator>("Rig");
        Assert.Equal(0, animator.GetInteger("Nope"));
        Assert.Equal(0, animator.GetInteger("Nope"));
        animator.SetInteger("Nope", 3);
        // Three calls leave two messages: the repeated read adds none, and the write to the
        // unknown name does not throw.
        Assert.Equal(2, h.Diagnostics.Messages.Count);
        Assert.True(animator.HasParameter("Go"));
    }

    [Fact]
    public void A_new_controller_starts_over_in_its_default_state()
    {
        Harness h = Harness.ForJson(Rig("Machine"), shared: Shared);
        Animator animator = h.Get<Animator>("Rig");
        h.Run(2, 0.25f);
        AnimatorController machine = animator.Controller!;
        // This state has no clip, so the test also shows that a state with nothing to play can be
        // entered.
        var other = new AnimatorController("Other", new Dictionary<string, int>(), [new AnimatorStateData("Solo", null, 1f, [])], [], "Solo");
        animator.Controller = other;
        h.Run(1, 0.25f);
        Assert.Equal("Solo", animator.CurrentStateName);
        animator.Controller = machine;
        // Cleared after the controller is set and before the frame runs, so the entry found below
        // can only come from the next update. It also has to be a fresh one, because Idle was
        // already entered in the first two frames.
        h.Log.Clear();
        h.Run(1, 0.25f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Contains("idle.enter", h.Log.Lines);
    }
}
