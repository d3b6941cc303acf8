using System.Globalization;
using System.Numerics;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Shell;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Colour;
using Tiltscape.Wallpaper.Platform;
using Xunit.Abstractions;

namespace Tiltscape.Desktop.Tests.Host;

/// <summary>
/// The pacing of each desktop loop, driven by a fake clock for a minute of the cube wall at rest:
/// whatever rate it draws at, every drawn frame shows the state the 60 Hz run has at that time.
/// </summary>
public sealed class SixtyHertzClockTests
{
    private const int Minute = 60 * 60;

    private static readonly Lazy<ComponentRegistry> Registry = new(() => new ComponentRegistry(WallpaperComponents.Assembly));

    private readonly ITestOutputHelper output;

    public SixtyHertzClockTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public enum Loop
    {
        Window,
        X11Background,
        WaylandBackground,
    }

    [Theory]
    // The picture's motion in pixels a second picks the resting rate: none 15, slow 20, unknown 30.
    [InlineData(Loop.Window, 0f, 15)]
    [InlineData(Loop.Window, float.PositiveInfinity, 30)]
    [InlineData(Loop.X11Background, 9f, 20)]
    [InlineData(Loop.X11Background, 0f, 15)]
    [InlineData(Loop.WaylandBackground, 0f, 15)]
    [InlineData(Loop.WaylandBackground, float.PositiveInfinity, 30)]
    public void Every_drawn_frame_of_a_minute_at_rest_shows_the_60_Hz_run_at_that_time(Loop loop, float pixelsPerSecond, int restingRate)
    {
        WallState[] reference = ReferenceRun(Minute + 30);
        World[] worlds = loop == Loop.X11Background ? [Wall(), Wall()] : [Wall()];
        var figures = new WallFigures(worlds[0]);
        long steps = 0;
        int mismatches = 0;
        string? firstMismatch = null;
        var drawnAt = new List<double>();

        void Frame(double now, int stepsNow)
        {
            foreach (World w in worlds)
            {
                StepClock.Run(w, stepsNow);
            }
            steps += stepsNow;
            // What the frame draws: the worlds as they are now.
            foreach (World w in worlds)
            {
                var shown = WallState.Of(w);
                if (!shown.SameAs(reference[steps]))
                {
                    mismatches++;
                    firstMismatch ??= $"at {now:F3} s, after {steps} steps: {shown.Difference(reference[steps])}";
                }
            }
            figures.Add(worlds[0]);
            drawnAt.Add(now);
            if (stepsNow > 0)
            {
                foreach (World w in worlds)
                {
                    w.EndFrame();
                }
            }
        }

        double simulated = loop == Loop.WaylandBackground
            ? DriveWayland(worlds[0], Frame, pixelsPerSecond)
            : DriveWindow(Frame, pixelsPerSecond);

        output.WriteLine($"{loop}, resting at {restingRate} fps: {figures}");
        output.WriteLine($"60 Hz headless: {WallFigures.Of(Wall(), Minute)}");
        Assert.True(mismatches == 0, $"{mismatches} drawn frames differ from the 60 Hz run; the first {firstMismatch}");
        // The world's clock kept to the wall clock: 60 steps a second from the first frame's one, none lost or doubled.
        long due = (long)Math.Round(drawnAt[^1] * 60) + 1;
        Assert.InRange(steps, due - 1, due + 1);
        Assert.Equal(steps * (double)StepClock.StepSeconds, worlds[0].Time.TimeAsDouble, 3);
        // And it drew at the resting rate, not at 60.
        int lastTen = drawnAt.Count(t => t > drawnAt[^1] - 10);
        Assert.InRange(lastTen, (restingRate * 10) - 2, (restingRate * 10) + 2);
    }

    [Fact]
    public void A_scene_load_asked_for_in_a_step_takes_effect_before_the_next()
    {
        // The loader's start in the first step finds another scene selected and asks for it.
        World world = Wall(new MemoryPreferences().With("scenes_selection", "Scene 5"));
        int loadsBefore = world.SceneLoads;

        StepClock.Run(world, new StepClock().Advance(3 / 60f));

        Assert.Equal("Scene 5", world.ActiveSceneName);
        Assert.Equal(loadsBefore + 1, world.SceneLoads);
        Assert.Equal(3, world.Time.FrameCount);
        // Its own loader ran in the second step and asked for nothing more.
        Assert.False(world.HasPendingLoad);
    }

    [Theory]
    // Frame times in sixtieths of a second, and the steps each frame runs.
    [InlineData(new[] { 1.0, 1.0, 1.0 }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 4.0, 4.0 }, new[] { 4, 4 })]
    // Sleep runs late or early by a part of a step: the rest is carried, nothing dropped or doubled.
    [InlineData(new[] { 0.9, 1.1, 0.8, 1.2, 1.4, 0.6 }, new[] { 1, 1, 1, 1, 1, 1 })]
    [InlineData(new[] { 2.4, 2.4, 2.4, 2.4, 2.4 }, new[] { 2, 3, 2, 3, 2 })]
    // A stall runs at most a quarter of a second and owes nothing after.
    [InlineData(new[] { 40.0, 1.0 }, new[] { StepClock.MaxStepsPerFrame, 1 })]
    [InlineData(new[] { 0.0, -1.0, double.NaN, 1.0 }, new[] { 0, 0, 0, 1 })]
    public void A_frame_runs_the_steps_its_time_holds_with_the_rest_carried(double[] sixtieths, int[] expected)
    {
        var clock = new StepClock();
        int[] steps = [.. sixtieths.Select(s => clock.Advance((float)(s / 60)))];
        Assert.Equal(expected, steps);
        // Paused: nothing runs and nothing is owed after.
        clock.Advance(0.4f / 60);
        Assert.Equal(0, clock.Hold());
        Assert.Equal(0, clock.Advance(0.4f / 60));
    }

    [Fact]
    public void Views_of_one_scene_drawing_at_their_own_moments_stand_at_one_step_of_it()
    {
        double now = 0;
        var sceneSteps = new SceneSteps();
        OutputView[] views = [new(Wall()), new(Wall())];
        bool[] live = [true, true];

        long Round(params int[] drawing)
        {
            sceneSteps.BeginRound(now);
            for (int v = 0; v < views.Length; v++)
            {
                sceneSteps.Showing(views[v], live[v]);
            }
            sceneSteps.EndRound();
            foreach (int v in drawing)
            {
                StepClock.Run(views[v].World, sceneSteps.Owed(views[v])!.Value);
                views[v].World.EndFrame();
            }
            now += 1 / 60.0;
            return views[drawing[0]].Clock.StepsInScene;
        }

        // The first every vertical blank, the second at a quarter of that on blanks of its own, then both on one.
        for (int tick = 0; tick < 120; tick++)
        {
            if (tick % 4 == 1)
            {
                Assert.Equal(Round(0, 1), views[1].Clock.StepsInScene);
                Assert.Equal(WallState.Of(views[0].World).Colours, WallState.Of(views[1].World).Colours);
            }
            else
            {
                Round(0);
            }
        }
        Assert.Equal(120, views[0].Clock.StepsInScene);

        // The second unseen for two seconds: its world holds, and catches up the moment it is seen.
        live[1] = false;
        for (int tick = 0; tick < 120; tick++)
        {
            Round(0);
        }
        Assert.Equal(120 - 2, views[1].Clock.StepsInScene);
        live[1] = true;
        Assert.Equal(Round(0, 1), views[1].Clock.StepsInScene);

        // Nobody sees the scene: its time holds rather than being owed.
        live[0] = live[1] = false;
        long held = Round(0, 1);
        now += 30;
        Assert.Equal(held, Round(0, 1));
        live[0] = live[1] = true;
        Assert.Equal(held + 1, Round(0, 1));
    }

    [Fact]
    public void A_scene_nobody_shows_any_more_starts_its_count_again()
    {
        var sceneSteps = new SceneSteps();
        var first = new OutputView(Wall());
        for (int tick = 0; tick < 100; tick++)
        {
            sceneSteps.BeginRound(tick / 60.0);
            sceneSteps.Showing(first, live: true);
            sceneSteps.EndRound();
            StepClock.Run(first.World, sceneSteps.Owed(first)!.Value);
            first.World.EndFrame();
        }
        sceneSteps.BeginRound(2);
        sceneSteps.EndRound();

        // A world that shows the scene later starts it from its own first step, not a hundred on.
        var later = new OutputView(Wall());
        sceneSteps.BeginRound(2.1);
        sceneSteps.Showing(later, live: true);
        sceneSteps.EndRound();
        Assert.Equal(1, sceneSteps.Owed(later));
    }

    /// <summary>The window's and the X11 background's loop: the view's pacing on its grid, its sleep late by up to 3 ms.</summary>
    private static double DriveWindow(Action<double, int> frame, float pixelsPerSecond)
    {
        double now = 100;
        int n = 0;
        var pacing = new ViewPacing(() => now);
        double start = now;
        while (now - start < Minute / 60.0)
        {
            float dt = pacing.BeginFrame();
            int steps = pacing.StepsFor(dt, paused: false);
            frame(now - start, steps);
            pacing.Drawn(60, viewMoved: false, dt, (pixelsPerSecond * dt, 0f));
            double wait = pacing.UntilNextFrame();
            if (wait > 0.0005)
            {
                now += wait + (n++ % 4 * 0.001);
            }
        }
        return now - start;
    }

    /// <summary>The Wayland background's: drawn on the compositor's 60 Hz frame callbacks when the view's pacing says it is due.</summary>
    private static double DriveWayland(World world, Action<double, int> frame, float pixelsPerSecond)
    {
        double now = 100;
        var view = new OutputView(world);
        var sceneSteps = new SceneSteps();
        var pacing = new ViewPacing(() => now);
        var settings = new PowerSettings(0, SlowWhenCovered: true, ReduceMotion: false);
        for (int tick = 0; tick < Minute; tick++)
        {
            // Vertical blanks with a little jitter in when the callback is read.
            now = 100 + (tick / 60.0) + (tick % 3 * 0.0004);
            sceneSteps.BeginRound(now);
            sceneSteps.Showing(view, live: true);
            sceneSteps.EndRound();
            int cap = FrameCap.Decide(60, settings, onBattery: false, hidden: false).FramesPerSecond;
            int rate = pacing.Rate(cap);
            if (pacing.DueIn(rate) > 0)
            {
                continue;
            }
            float dt = pacing.BeginFrame();
            frame(now - 100, sceneSteps.Owed(view)!.Value);
            pacing.Drawn(cap, viewMoved: false, dt, (pixelsPerSecond * dt, 0f));
        }
        return now - 100;
    }

    private static World Wall(MemoryPreferences? preferences = null)
    {
        var world = new World(new WorldSetup
        {
            Preferences = preferences ?? new MemoryPreferences(),
            Screen = new ScreenState(540, 960),
            Random = new SeededRandom(1),
            Accelerometer = new FixedAccelerometer(new Vector3(0f, 0f, -1f)),
            Registry = Registry.Value,
            Catalogue = SceneCatalogue.FromDirectory(Path.Combine(AppContext.BaseDirectory, "scenes")),
        });
        Assert.True(world.LoadSceneNow("Scene 3"), string.Join("\n", world.Diagnostics.Messages));
        return world;
    }

    /// <summary>The headless run at 60 Hz: the wall's state after each number of steps.</summary>
    private static WallState[] ReferenceRun(int steps)
    {
        World world = Wall();
        var states = new WallState[steps + 1];
        states[0] = WallState.Of(world);
        for (int i = 1; i <= steps; i++)
        {
            world.Step(StepClock.StepSeconds);
            states[i] = WallState.Of(world);
        }
        return states;
    }

    private static GameObject[] Cubes(World world) => world.FindObjectsWithTag("Cubes");

    /// <summary>Every cube's depth and colour, in data order.</summary>
    private sealed record WallState(float[] Depths, Color[] Colours)
    {
        public static WallState Of(World world)
        {
            GameObject[] cubes = Cubes(world);
            return new WallState(
                [.. cubes.Select(c => c.Transform.Position.Z)],
                [.. cubes.Select(c => c.GetComponent<Renderer>()!.Material.Color)]);
        }

        public bool SameAs(WallState other) => Depths.AsSpan().SequenceEqual(other.Depths) && Colours.AsSpan().SequenceEqual(other.Colours);

        public string Difference(WallState other)
        {
            for (int i = 0; i < Depths.Length; i++)
            {
                if (Depths[i] != other.Depths[i] || Colours[i] != other.Colours[i])
                {
                    return $"cube {i} at depth {Depths[i]} colour {Colours[i]}, the 60 Hz run {other.Depths[i]} {other.Colours[i]}";
                }
            }
            return "none";
        }
    }

    /// <summary>
    /// What a minute of drawn frames showed: the nearest depths the groups came to, the depths they
    /// were put back to 5 from, and how near "Cube (111)" came to colour 7.
    /// </summary>
    private sealed class WallFigures
    {
        private readonly Color slot7;
        private readonly float[] nearest;
        private readonly float[] last;
        private readonly List<float> snappedFrom = [];
        private readonly int cube111;
        private float nearestToSlot7 = float.MaxValue;

        public WallFigures(World world)
        {
            slot7 = world.Find("CTRL")!.GetComponent<Color7>()!.Color;
            GameObject[] cubes = Cubes(world);
            nearest = [.. cubes.Select(_ => float.MaxValue)];
            last = [.. cubes.Select(c => c.Transform.Position.Z)];
            cube111 = Array.FindIndex(cubes, c => c.Name == "Cube (111)");
        }

        public static WallFigures Of(World world, int steps)
        {
            var figures = new WallFigures(world);
            for (int i = 0; i < steps; i++)
            {
                world.Step(StepClock.StepSeconds);
                figures.Add(world);
            }
            return figures;
        }

        public void Add(World world)
        {
            GameObject[] cubes = Cubes(world);
            for (int i = 0; i < cubes.Length; i++)
            {
                float z = cubes[i].Transform.Position.Z;
                nearest[i] = MathF.Min(nearest[i], z);
                if (z == 5f && last[i] < 4.999f)
                {
                    snappedFrom.Add(last[i]);
                }
                last[i] = z;
            }
            nearestToSlot7 = MathF.Min(nearestToSlot7, MathF.Sqrt(Color.SqrDistance(cubes[cube111].GetComponent<Renderer>()!.Material.Color, slot7)));
        }

        public override string ToString()
        {
            static string Depths(IEnumerable<float> values) =>
                string.Join(", ", values.Select(v => MathF.Round(v, 3)).Distinct().Order().Select(v => v.ToString("F3", CultureInfo.InvariantCulture)));
            return $"nearest depths {Depths(nearest.Where(z => z < 4.99f))}; put back to 5 from {Depths(snappedFrom)}; "
                + $"Cube (111) nearest colour 7 by {nearestToSlot7.ToString("F4", CultureInfo.InvariantCulture)}";
        }
    }
}
