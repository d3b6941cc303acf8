/*
 * Calls SceneLoader.SetResolution directly on a loaded scene that has not run a frame, so the log
 * holds only that call's lines, and checks how the height is worked out from the width.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Tests.Settings;

public class ResolutionTests
{
    /// <summary>
    /// The height is width times factor, rounded with halves going to the even number: 2 x 540.25 =
    /// 1080.5 gives 1080, and 2 x 540.75 = 1081.5 gives 1082. It is at least 1, even for a zero or
    /// negative factor. A missing or unreadable factor is replaced by the screen's own 1920 / 1080.
    /// </summary>
    [Theory]
    [InlineData(720, 2.0f, 720, 1440, "2")]
    [InlineData(540, 1.7777778f, 540, 960, "1.777778")]
    [InlineData(1080, 2.1666667f, 1080, 2340, "2.166667")]
    [InlineData(2, 540.25f, 2, 1080, "540.25")]
    [InlineData(2, 540.75f, 2, 1082, "540.75")]
    [InlineData(720, null, 720, 1280, "1.777778")]
    [InlineData(720, "tall", 720, 1280, "1.777778")]
    [InlineData(1080, 0f, 1080, 1, "0")]
    [InlineData(1080, -2f, 1080, 1, "-2")]
    public void The_height_follows_the_width_and_the_stored_factor(int width, object? factor, int expectedWidth, int expectedHeight, string heightCorrection)
    {
        var prefs = new MemoryPreferences();
        if (factor is not null)
        {
            prefs.With("correctionValue", factor);
        }
        Harness h = Harness.ForScene("Scene 3", prefs, 1080, 1920);
        SceneLoader loader = h.Get<SceneLoader>("Main Camera");

        loader.SetResolution(width);

        Assert.Equal((expectedWidth, expectedHeight, true), (h.World.Screen.Width, h.World.Screen.Height, h.World.Screen.FullScreen));
        Assert.Equal(
            ["defaultCorrection: 1.777778", $"heightCorrection: {heightCorrection}", $"Screen.width: {expectedWidth}", $"Screen.height: {expectedHeight}"],
            h.Log.Lines);
    }

    /// <summary>
    /// The fallback factor is screen height over width, so 1080 x 2400 gives 720 x 2.222222 = 1600,
    /// and a landscape screen gives a height below the width.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, "2.222222", 1600)]
    [InlineData(1920, 1080, "0.5625", 405)]
    [InlineData(1000, 1000, "1", 720)]
    public void Without_a_stored_factor_the_screen_keeps_its_proportions(int screenWidth, int screenHeight, string defaultCorrection, int height)
    {
        Harness h = Harness.ForScene("Scene 3", null, screenWidth, screenHeight);

        h.Get<SceneLoader>("Main Camera").SetResolution(720);

        Assert.Equal((720, height), (h.World.Screen.Width, h.World.Screen.Height));
        Assert.Equal($"defaultCorrection: {defaultCorrection}", h.Log.Lines[0]);
    }
}
