/*
 * Checks a timed cycle through four colours that paints the material a renderer shares with
 * others. The colours come from slot components on the same object, and m_timer decides when one
 * blends into the next. The tests run one frame to finish the start-up, then plant a timer and
 * factor and run on, so that a late part of the cycle is reached without playing the earlier ones.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Animation;
using static Tiltscape.Tests.Animation.Fixtures;

namespace Tiltscape.Tests.Animation;

public class ColorCycleTests
{
    /// <summary>
    /// Matches no slot colour, so finding it afterwards proves that the step wrote nothing.
    /// </summary>
    private static readonly Color Sentinel = Rgba(0.1f, 0.2f, 0.3f, 0.4f);

    // Slots 3, 4, 5, 6: red, green, blue, white.
    private static Harness Cycle() => Harness.ForJson(Box($$"""
        { "type": "Scene5Animation" }, {{Slots((3, "#FF0000"), (4, "#00FF00"), (5, "#0000FF"), (6, "#FFFFFF"))}}
        """));

    [Fact]
    public void The_shared_material_shows_the_first_colour_from_the_start_and_the_first_frame_holds()
    {
        Harness h = Cycle();
        h.Run(1);
        Assert.Equal(Rgba(1f, 0f, 0f), h.Get<MeshRenderer>("Box").SharedMaterial!.Color);
        // The cycle must paint the shared material without giving this renderer its own.
        Assert.False(h.Get<MeshRenderer>("Box").HasOwnMaterial);
    }

    // from/to: indices of the colours blended (-1: nothing written); factor: the blend used.
    [Theory]
    [InlineData(0f, 0f, 1f / 60f, 0f, 1f / 60f, -1, -1, 0f)]
    [InlineData(5f, 0f, 0.1f, 0f, 5.1f, -1, -1, 0f)]
    [InlineData(5.5f, 0.2f, 0.1f, 0.23f, 5.6f, 1, 2, 0.23f)]
    [InlineData(9f, 0.7f, 0.1f, 0.7f, 9.1f, -1, -1, 0f)]
    [InlineData(9.5f, 0.7f, 0.1f, 0f, 9.6f, -1, -1, 0f)]
    [InlineData(8.5f, 0.9f, 2f, 1.5f, 10.5f, 1, 2, 1.5f)]
    [InlineData(10.5f, 1.5f, 0.1f, 1.5f, 10.6f, -1, -1, 0f)]
    [InlineData(13.1f, 1.5f, 0.1f, 1.53f, 13.2f, 2, 3, 1.53f)]
    [InlineData(18.5f, 0.4f, 0.1f, 0f, 18.6f, -1, -1, 0f)]
    [InlineData(22f, 0.4f, 0.1f, 0.4f, 22.1f, -1, -1, 0f)]
    [InlineData(27.5f, 0.4f, 0.1f, 0f, 27.6f, -1, -1, 0f)]
    [InlineData(31.5f, 0.4f, 0.1f, 0.43f, 31.6f, 4, 1, 0.43f)]
    [InlineData(35.9f, 0.4f, 0.6f, 0f, 0f, 4, 1, 0.58f)]
    public void The_timetable_holds_its_strict_bounds(float timer, float factor, float dt, float factorAfter, float timerAfter, int from, int to, float blend)
    {
        Harness h = Cycle();
        h.Run(1);
        ColorCycle cycle = h.Get<Scene5Animation>("Box");
        Material shared = h.Get<MeshRenderer>("Box").SharedMaterial!;
        // lerpSpeed holds the running blend factor here, which grows by 0.3 per second. From timer
        // 5.5 and factor 0.2, a step of 0.1 gives 0.23 and blends colour 1 into 2. Timers of
        // exactly 5 or 9 change nothing but the timer, while 9.5 clears the factor. From 35.9 a
        // step of 0.6 still writes the blend at 0.58, then timer and factor return to 0.
        cycle.m_timer = timer;
        cycle.lerpSpeed = factor;
        shared.Color = Sentinel;

        h.Run(1, dt);

        Assert.Equal(factorAfter, cycle.lerpSpeed, 1e-5f);
        Assert.Equal(timerAfter, cycle.m_timer, 1e-5f);
        // Index 0 is a filler, so the row's numbers match color1 to color4.
        Color[] colours = [default, cycle.color1, cycle.color2, cycle.color3, cycle.color4];
        Near(from < 0 ? Sentinel : Color.Lerp(colours[from], colours[to], blend), shared.Color);
    }

    /// <summary>
    /// At 0.3 per second a full blend takes 3.33 seconds, hence 5 to 8.34 for the fifth scene.
    /// </summary>
    [Theory]
    [InlineData("Scene5Animation", 5f, 8.34f, 0f, 1f, 0f)]
    [InlineData("Scene5Animation", 31f, 34.34f, 1f, 0f, 0f)]
    [InlineData("Scene10Animation1", 5f, 9f, 0f, 0f, 1f)]
    public void A_blend_completes_within_its_window(string component, float windowStart, float complete, float r, float g, float b)
    {
        Harness h = Harness.ForJson(Box($$"""
            { "type": "{{component}}" },
            {{Slots((3, "#FF0000"), (4, "#00FF00"), (5, "#0000FF"), (6, "#FFFFFF"), (7, "#FFFF00"), (9, "#00FFFF"))}}
            """));
        h.Run(1);
        ((ColorCycle)h.Object("Box").Components.Single(c => c.GetType().Name == component)).m_timer = windowStart;
        // For 3.34 seconds this is 201 + 1 = 202 frames; the extra one makes up for the first,
        // which starts exactly on the bound and does not blend.
        h.Run((int)MathF.Ceiling((complete - windowStart) * 60f) + 1);
        Near(Rgba(r, g, b), h.Get<MeshRenderer>("Box").SharedMaterial!.Color, 0.01f);
    }

    // Every user colour is the same; the slots filter once, the second animation of the tenth scene twice.
    [Theory]
    [InlineData(4, "#FF0000", "Scene10Animation1", 0f, 1f, 1f)]
    [InlineData(4, "#FF0000", "Scene10Animation2", 1f, 0f, 0f)]
    [InlineData(4, "#FF0000", "Scene5Animation", 0f, 1f, 1f)]
    [InlineData(2, "#0000FF", "Scene10Animation1", 2f / 3f, 2f / 3f, 2f / 3f)]
    [InlineData(2, "#0000FF", "Scene10Animation2", 1f, 1f, 1f)]
    [InlineData(2, "#000040", "Scene10Animation2", 0.251f, 0.251f, 0.251f)]
    [InlineData(3, "#FF0000", "Scene10Animation1", 0.5f, 0.5f, 0.5f)]
    [InlineData(3, "#FF0000", "Scene10Animation2", 0.75f, 0.75f, 0.75f)]
    [InlineData(1, "#FF0000", "Scene10Animation2", 1f, 0f, 0f)]
    public void Only_the_second_animation_of_the_tenth_scene_filters_again(int mode, string userColour, string component, float r, float g, float b)
    {
        // With mode 4, red filtered once becomes cyan, and filtered twice it is red again.
        var prefs = new MemoryPreferences().With("colorFilter", mode);
        // Adds full alpha to the RRGGBB digits. The result exceeds int's range and must wrap:
        // #FF0000 becomes 0xFFFF0000, which is -65536.
        int argb = unchecked((int)(0xFF000000u | Convert.ToUInt32(userColour[1..], 16)));
        for (int slot = 1; slot <= 10; slot++)
        {
            prefs.With($"colorKey{slot}", argb);
        }
        // The slots default to black, so the expected colours can only come from the preferences.
        Harness h = Harness.ForJson(Box($$"""{ "type": "{{component}}" }, {{Slots([.. Enumerable.Range(1, 10).Select(i => (i, "#000000"))])}}"""), prefs);
        h.Run(1);

        var cycle = (ColorCycle)h.Object("Box").Components.Single(c => c.GetType().Name == component);
        foreach (Color c in new[] { cycle.color1, cycle.color2, cycle.color3, cycle.color4 })
        {
            Near(Rgba(r, g, b), c, 0.002f);
        }
        Near(cycle.color1, h.Get<MeshRenderer>("Box").SharedMaterial!.Color);
    }

    [Fact]
    public void A_missing_slot_is_reported_once_and_the_material_is_left_alone()
    {
        Harness h = Harness.ForJson(Box($$"""{ "type": "Scene5Animation" }, {{Slots((3, "#FF0000"), (4, "#00FF00"), (6, "#FFFFFF"))}}"""));
        // Ten seconds reach past the first blend at 5, so neither the start nor a blend may touch
        // the material.
        h.Run(600);
        Assert.Equal(Color.White, h.Get<MeshRenderer>("Box").SharedMaterial!.Color);
        Assert.Equal("Box (Scene5Animation): has no Color5; the colour does not cycle", Assert.Single(h.Diagnostics.Messages));
    }
}
