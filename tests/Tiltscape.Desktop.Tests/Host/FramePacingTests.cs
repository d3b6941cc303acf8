using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Tests.Gl;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Host;

public sealed class FramePacingTests
{
    [Fact]
    public void The_frame_cap_sleeps_to_an_even_grid_and_restarts_it_after_a_late_frame()
    {
        double now = 0;
        var pacer = new FramePacer(() => now);
        Assert.Equal(1.0 / 60, pacer.UntilNextFrame(60), 9);
        // A frame that took 5 ms of its 16.7 waits the rest, not a whole period.
        now = (1.0 / 60) + 0.005;
        Assert.Equal((1.0 / 60) - 0.005, pacer.UntilNextFrame(60), 9);
        // One that ran 100 ms late does not hurry the next ones to catch up.
        now += 0.1;
        Assert.Equal(0, pacer.UntilNextFrame(60), 9);
        Assert.Equal(1.0 / 60, pacer.UntilNextFrame(60), 9);
        // A lower rate waits longer, a higher one at most its own period.
        now = 10;
        pacer.Pause();
        Assert.Equal(1.0 / 30, pacer.UntilNextFrame(30), 9);
        Assert.Equal(1.0 / 60, pacer.UntilNextFrame(60), 9);
    }

    [Fact]
    public void A_resting_view_is_drawn_at_half_the_rate_and_a_moving_one_at_the_full_rate()
    {
        var rate = new SceneRate();
        Assert.Equal(60, rate.Decide(60, viewMoved: true, 1f / 60));
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(60, rate.Decide(60, viewMoved: false, 1f / 60));
        }
        for (int i = 0; i < 20; i++)
        {
            rate.Decide(60, viewMoved: false, 1f / 30);
        }
        Assert.Equal(30, rate.Decide(60, viewMoved: false, 1f / 30));
        Assert.Equal(SceneRate.MinimumCalmRate, rate.Decide(30, viewMoved: false, 1f / 30));
        Assert.Equal(60, rate.Decide(60, viewMoved: true, 1f / 30));
    }

    [Theory]
    // Pixels moved and colour steps over one frame of a thirtieth of a second, at rest.
    [InlineData(0f, 0f, 60, 15)]
    [InlineData(0.2f, 0.9f, 60, 15)]
    [InlineData(0.3f, 0f, 60, 20)]
    [InlineData(0f, 1.2f, 60, 20)]
    [InlineData(0.4f, 0f, 60, 30)]
    [InlineData(0f, 3f, 60, 30)]
    [InlineData(float.PositiveInfinity, 0f, 60, 30)]
    [InlineData(0f, 0f, 50, 25)]
    [InlineData(0f, 0f, 30, SceneRate.MinimumCalmRate)]
    public void Slow_measured_motion_at_rest_is_drawn_at_a_third_or_a_quarter_of_the_rate(float pixels, float levels, int target, int expected)
    {
        var rate = new SceneRate();
        for (int i = 0; i < 30; i++)
        {
            rate.Decide(target, viewMoved: false, 1f / 30, pixels, levels);
        }
        Assert.Equal(expected, rate.Decide(target, viewMoved: false, 1f / 30, pixels, levels));
        // A tilt brings the full rate back at once, whatever the motion.
        Assert.Equal(target, rate.Decide(target, viewMoved: true, 1f / 30, pixels, levels));
    }

    [Fact]
    public void A_resized_window_gives_the_wallpaper_its_shape_once_it_rests_and_reloads_when_the_preset_changes()
    {
        World world = GlWorld.NewWorld(540, 960, scene: "Scene 3");
        Assert.True(world.LoadSceneNow("Scene 3"));
        world.Screen.SetResolution(1080, 1920, fullScreen: true);
        var shape = new ScreenShape(540, 960);

        // A slightly wider portrait window: same preset, no reload, the shape follows after the pause.
        Assert.False(shape.Follow(world, 600, 960, 0.0));
        Assert.Equal(1920, world.Screen.Height);
        Assert.False(shape.Follow(world, 600, 960, 0.1));
        Assert.False(shape.Follow(world, 600, 960, ScreenShape.SettleSeconds + 0.01));
        Assert.Equal((1080, 1728), (world.Screen.Width, world.Screen.Height));
        Assert.False(world.HasPendingLoad);

        // Moved to a tall phone-shaped screen: the scene loads again for its tall preset.
        Assert.False(shape.Follow(world, 540, 1170, 1.0));
        Assert.True(shape.Follow(world, 540, 1170, 1.0 + ScreenShape.SettleSeconds + 0.01));
        Assert.Equal((1080, 2340), (world.Screen.Width, world.Screen.Height));
        Assert.True(world.HasPendingLoad);

        // Nothing changes while the size stays.
        Assert.False(shape.Follow(world, 540, 1170, 5.0));
    }
}
