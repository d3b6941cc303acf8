/*
 * Checks the controller that moves the cube wall and chooses the animator's clips. On its first
 * step it fills activeCubes with forty entries and splits them into four groups, which then move
 * by the clock in timer1; a second clock, timer2, and count govern the choice of clips. The tests
 * therefore step once before they read the arrays or plant a time, a count or a last clip, then
 * step again and compare. Tests that depend on draws use a seeded or a scripted random source.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Scene3;
using static Tiltscape.Tests.Scene3.Scene3Fixture;

namespace Tiltscape.Tests.Scene3;

public class Scene3ControllerTests
{
    /// <summary>
    /// Positions within the chosen set, one row for each group. Together the rows hold each number
    /// from 0 to 39 once, and their order counts, because the arrays are compared element by
    /// element. With forty cubes a position equals the number in the cube's name.
    /// </summary>
    private static readonly int[][] Groups =
    [
        [21, 8, 1, 24, 35, 27, 11, 4, 18, 15],
        [33, 0, 9, 25, 39, 30, 12, 17, 37, 32],
        [2, 22, 16, 19, 5, 34, 28, 13, 20, 7],
        [3, 10, 14, 26, 38, 23, 36, 31, 29, 6],
    ];

    [Fact]
    public void With_exactly_forty_cubes_every_cube_is_chosen_in_tag_order()
    {
        Harness h = Run(Wall(40, CtrlComponents()));
        h.Run(1);

        Scene3Controller c = h.Get<Scene3Controller>("CTRL");
        Assert.Equal(Enumerable.Range(0, 40), c.activeCubes!.Select(Index));
        // Position 1 of the second group holds entry 0 of the chosen set, as in the second row of
        // Groups.
        Assert.Equal("Cube 0", c.activeCubes2![1]!.Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_chosen_set_splits_into_four_groups_of_ten(int group)
    {
        Harness h = Run(Wall(40, CtrlComponents()));
        h.Run(1);
        Assert.Equal(Groups[group - 1], GroupOf(h.Get<Scene3Controller>("CTRL"), group).Select(Index));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void From_more_cubes_forty_distinct_ones_are_drawn_in_tag_order(int seed)
    {
        World world = WithRandom(new SeededRandom(seed), Wall(48, CtrlComponents()));
        world.Step(Harness.Dt);
        int[] chosen = [.. world.Find("CTRL")!.GetComponent<Scene3Controller>()!.activeCubes!.Select(Index)];

        // Forty out of 48 leaves eight cubes out. Equality with the sorted copy shows that the
        // draw decides only which cubes take part, not their order.
        Assert.Equal(40, chosen.Distinct().Count());
        Assert.Equal(chosen.Order(), chosen);
        Assert.InRange(chosen.Min(), 0, 47);
    }

    [Fact]
    public void The_draw_depends_on_the_seed()
    {
        string scene = Wall(48, CtrlComponents());
        string Chosen(int seed)
        {
            World world = WithRandom(new SeededRandom(seed), scene);
            world.Step(Harness.Dt);
            return string.Join(",", world.Find("CTRL")!.GetComponent<Scene3Controller>()!.activeCubes!.Select(Index));
        }
        // The equal pair shows that a seed repeats its draw; the unequal pair shows that the seed
        // is really used.
        Assert.Equal(Chosen(7), Chosen(7));
        Assert.NotEqual(Chosen(7), Chosen(8));
    }

    // All cubes stand at 4.8 when the frame starts at t.
    [Theory]
    [InlineData(15f, 1, 4.8f - 0.0012f)]
    [InlineData(15f, 2, 4.8f - 0.0011f)]
    [InlineData(15f, 3, 4.8f)]
    [InlineData(15f, 4, 4.8f)]
    [InlineData(30f, 1, 4.8f + 0.0012f)]
    [InlineData(30f, 2, 4.8f)]
    [InlineData(30f, 3, 4.8f)]
    [InlineData(30f, 4, 5f)]
    [InlineData(5f, 4, 4.8f - 0.0019f)]
    [InlineData(20f, 3, 4.8f - 0.0019f)]
    [InlineData(35f, 1, 5f)]
    [InlineData(45f, 3, 5f)]
    [InlineData(55f, 2, 5f)]
    [InlineData(54.9f, 2, 4.8f + 0.0011f)]
    public void Each_group_follows_its_schedule(float t, int group, float depth)
    {
        Harness h = Run(Wall(40, CtrlComponents()));
        h.Run(1);
        Scene3Controller c = h.Get<Scene3Controller>("CTRL");
        // A depth between the two ends, 4.5 and 5, lets a step in either direction show, and a
        // jump to 5 as well. Position yields a struct, so a changed copy is assigned back.
        foreach (GameObject cube in c.cubes)
        {
            cube.Transform.Position = cube.Transform.Position with { Z = 4.8f };
        }
        c.timer1 = t;

        h.Run(1);

        foreach (GameObject? cube in GroupOf(c, group))
        {
            // One frame's step is about 0.001, so the tolerance must be far smaller to tell group
            // 1's 0.0012 from group 2's 0.0011. At 54.9 seconds group 2 still moves back by
            // 0.0011; at 55 it is put exactly at 5.
            Assert.Equal(depth, cube!.Transform.Position.Z, 1e-5f);
        }
    }

    [Fact]
    public void A_frame_that_brings_the_minute_to_sixty_starts_it_over_and_the_next_frame_draws_a_new_set()
    {
        World world = WithRandom(new SeededRandom(3), Wall(48, CtrlComponents()));
        world.Step(Harness.Dt);
        Scene3Controller c = world.Find("CTRL")!.GetComponent<Scene3Controller>()!;
        int[] first = [.. c.activeCubes!.Select(Index)];
        // 59.5 and 0.5 add up to exactly 60 in floating point, so the bound itself is tested. That
        // frame only clears the clock and the flag; the draw waits for the next one.
        c.timer1 = 59.5f;

        world.Step(0.5f);
        Assert.Equal(0f, c.timer1);
        Assert.False(c.cubeIsActive);

        world.Step(Harness.Dt);
        Assert.True(c.cubeIsActive);
        Assert.NotEqual(first, c.activeCubes!.Select(Index));
    }

    // Twelve cubes fill positions 28..39; after 12 seconds each group stands where its schedule took it.
    [Theory]
    [InlineData(1, 4.5f)]
    [InlineData(2, 4.868f)]
    [InlineData(3, 5f)]
    [InlineData(4, 4.5f)]
    public void With_fewer_than_forty_cubes_the_empty_entries_are_skipped_and_the_taken_cubes_move(int group, float depth)
    {
        Harness h = Run(Wall(12, CtrlComponents()));
        h.Run(12 * 60);

        Scene3Controller c = h.Get<Scene3Controller>("CTRL");
        // Index gives -1 for an empty entry, so the expected list is 28 times -1 and then cubes 0
        // to 11.
        Assert.Equal(Enumerable.Repeat(-1, 28).Concat(Enumerable.Range(0, 12)), c.activeCubes!.Select(Index));
        GameObject[] taken = [.. GroupOf(c, group).OfType<GameObject>()];
        Assert.NotEmpty(taken);
        // Group 2 moves 0.0011 a frame, so 4.868 means 120 frames of travel: 5 - 120 * 0.0011. The
        // tolerance leaves room for about two frames more or less. The check for a non-empty group
        // comes first because Assert.All passes on an empty one.
        Assert.All(taken, cube => Assert.Equal(depth, cube.Transform.Position.Z, 0.003f));
        Assert.Equal("CTRL (Scene3Controller): finds 12 cubes tagged \"Cubes\" where 40 are expected; only those move", Assert.Single(h.Diagnostics.Messages));
    }

    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(5, 5, 4)]
    [InlineData(8, 8, 7)]
    [InlineData(1, 2, 1)]
    [InlineData(5, 0, 5)]
    public void A_family_never_repeats_the_clip_it_played_last(int drawn, int last, int chosen)
    {
        // The scripted source returns the same number for each integer draw, so both families draw
        // the same clip. A repeat moves to the neighbour below, 5 to 4 and 8 to 7, except that 1
        // goes up to 2, which keeps the clip within 1 to 8.
        World world = WithRandom(new ScriptedRandom(drawn), Wall(40, CtrlComponents()));
        Scene3Controller c = world.Find("CTRL")!.GetComponent<Scene3Controller>()!;
        Animator animator = world.Find("CTRL")!.GetComponent<Animator>()!;
        world.Step(Harness.Dt);
        c.activeClipIndexT1 = last;
        c.activeClipIndexT2 = last;
        // With family 1 recorded as the last one played, the step has to switch AnimationTree to
        // 2.
        c.activeAnimationTree = 1;

        world.Step(Harness.Dt);

        Assert.Equal(chosen, c.clipIndexT1);
        Assert.Equal(chosen, c.clipIndexT2);
        Assert.Equal(2, animator.GetInteger("AnimationTree"));
        Assert.Equal(chosen, animator.GetInteger("AnimationClipT1"));
        Assert.Equal(chosen, animator.GetInteger("AnimationClipT2"));
    }

    // count: the controller's count; tree: the animator's family; the recorded fields after one frame.
    [Theory]
    [InlineData(0, 0.5f, 1, 1, 0.5f + (1f / 60f))]
    [InlineData(2, 1.5f, 1, 0, 1.5f + (1f / 60f))]
    [InlineData(1, 0.7f, 1, 1, 0f)]
    [InlineData(3, 0.7f, 2, 2, 0f)]
    [InlineData(5, 0.7f, 1, 1, 0f)]
    [InlineData(7, 0.7f, 1, 0, 0.7f)]
    [InlineData(-1, 0.7f, 1, 0, 0.7f)]
    public void The_state_machine_step_chooses_on_even_counts_and_records_on_odd_ones(int count, float timer2, int tree, int recorded, float timer2After)
    {
        World world = WithRandom(new ScriptedRandom(4), Wall(40, CtrlComponents()));
        world.Step(Harness.Dt);
        Scene3Controller c = world.Find("CTRL")!.GetComponent<Scene3Controller>()!;
        Animator animator = world.Find("CTRL")!.GetComponent<Animator>()!;
        c.count = count;
        c.timer2 = timer2;
        // Three distinct numbers tell the outcomes apart: 4 is a fresh draw, 6 a recorded clip, 0
        // an untouched field.
        c.clipIndexT1 = 6;
        c.clipIndexT2 = 6;
        c.activeClipIndexT1 = 0;
        c.activeClipIndexT2 = 0;
        c.activeAnimationTree = 0;
        animator.SetInteger("AnimationTree", tree);
        animator.SetInteger("AnimationClipT1", 0);

        world.Step(Harness.Dt);

        Assert.Equal(timer2After, c.timer2, 1e-5f);
        // Even counts from 0 to 6 advance timer2 and choose only below one second: count 2 at 1.5
        // draws nothing. Odd counts record the clip of the current family and set timer2 to 0.
        // Counts 7 and -1 leave both alone, the clock included.
        bool choosing = count is 0 or 2 or 4 or 6 && timer2After < 1f;
        Assert.Equal(choosing ? 4 : 0, animator.GetInteger("AnimationClipT1"));
        bool recording = count is 1 or 3 or 5;
        Assert.Equal(recording && recorded == 1 ? 6 : 0, c.activeClipIndexT1);
        Assert.Equal(recording && recorded == 2 ? 6 : 0, c.activeClipIndexT2);
        Assert.Equal(recording ? tree : 0, c.activeAnimationTree);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(2, 1)]
    public void With_the_blur_on_at_start_or_turned_off_later_no_cube_moves(int blurAtStart, int blurLater)
    {
        var prefs = new MemoryPreferences().With("blurPower", blurAtStart);
        Harness h = Run(Wall(40, CtrlComponents()), prefs);
        h.Run(60);
        prefs.Set("blurPower", blurLater);
        // Together with the first second this makes 21 seconds, well past the time when an
        // unblurred wall has moved. Turning the blur off after the start does not set the cubes
        // going, yet AnimationTree 1 shows that clips are still chosen.
        h.Run(20 * 60);

        Assert.All(h.World.ActiveScene!.Objects.Where(o => o.Tag == "Cubes"), cube => Assert.Equal(5f, cube.Transform.Position.Z));
        Assert.Empty(h.Diagnostics.Messages);
        Assert.Equal(1, h.Get<Animator>("CTRL").GetInteger("AnimationTree"));
    }

    /// <summary>
    /// The arrays are filled by the controller's first step, so call this only after one. Their
    /// entries can be null when the wall has fewer than forty cubes. Any number other than 1 to 3
    /// yields the fourth group.
    /// </summary>
    private static GameObject?[] GroupOf(Scene3Controller c, int group) => group switch
    {
        1 => c.activeCubes1!,
        2 => c.activeCubes2!,
        3 => c.activeCubes3!,
        _ => c.activeCubes4!,
    };
}
