/*
 * Runs a scene with one FPSDisplay for some frames, then passes the world's overlay pass a
 * recorder that keeps the rectangle, text and style of what is drawn.
 */
using Tiltscape.Engine;

namespace Tiltscape.Tests.Settings;

public class FPSDisplayTests
{
    private const string Scene = """
        { "objects": [ { "name": "Stats", "components": [ { "type": "FPSDisplay" } ] } ] }
        """;

    /// <summary>
    /// The smoothed time starts at 0 and moves a tenth of the way per frame: one frame of 0.02 s
    /// gives 0.002 s, so 2.0 ms. The long runs let it settle on the real frame time.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, "2.0 ms (500 fps)")]
    [InlineData(1f / 60f, 600, "16.7 ms (60 fps)")]
    [InlineData(0.1f, 300, "100.0 ms (10 fps)")]
    [InlineData(0.25f, 1, "25.0 ms (40 fps)")]
    public void The_label_shows_the_smoothed_frame_time_and_rate(float dt, int frames, string text)
    {
        Harness h = Harness.ForJson(Scene);
        var overlay = new RecordingOverlay();

        h.Run(frames, dt);
        h.World.RunOverlay(overlay);

        Assert.Equal([text], overlay.Texts);
    }

    /// <summary>
    /// The corner is (width - 400, height - 50), negative on a tiny screen. The height is 2% of the
    /// screen's, cut to an integer: 1920 gives 38.4, so 38, and 40 gives 0.8, so 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 680, 1870, 1080, 38)]
    [InlineData(540, 960, 140, 910, 540, 19)]
    [InlineData(300, 40, -100, -10, 300, 0)]
    public void The_label_sits_near_the_lower_right_in_white(int width, int height, int x, int y, int w, int hh)
    {
        Harness h = Harness.ForJson(Scene, width: width, height: height).Run(1);
        var overlay = new RecordingOverlay();

        h.World.RunOverlay(overlay);

        Assert.Equal([new RectInt(x, y, w, hh)], overlay.Rects);
        Assert.Equal([new TextStyle(50, new Color(1f, 1f, 1f, 1f), TextAlignment.UpperLeft)], overlay.Styles);
    }

    private sealed class RecordingOverlay : IOverlay
    {
        public List<string> Texts { get; } = [];

        public List<RectInt> Rects { get; } = [];

        public List<TextStyle> Styles { get; } = [];

        public void Label(RectInt rect, ReadOnlySpan<char> text, TextStyle style)
        {
            Rects.Add(rect);
            Texts.Add(text.ToString());
            Styles.Add(style);
        }
    }
}
