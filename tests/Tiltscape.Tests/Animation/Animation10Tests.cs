/*
 * Steps a component that moves the box's colour by the fraction lerpSpeed per frame towards the
 * table entry chosen by colorSwitcher. Glide builds the scene from JSON, Run advances it, and the
 * tests read the renderer's material and the collected diagnostics.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Animation;
using static Tiltscape.Tests.Animation.Fixtures;

namespace Tiltscape.Tests.Animation;

public class Animation10Tests
{
    // Slot 6 black, 7 white, 8 red, 9 green, 10 blue.
    private static Harness Glide(int colorSwitcher, float lerpSpeed, bool enable) => Harness.ForJson(Box($$"""
        { "type": "Animation10", "colorSwitcher": {{colorSwitcher}}, "lerpSpeed": {{Invariant(lerpSpeed)}}, "enableAnimation": {{(enable ? "true" : "false")}} },
        {{Slots((6, "#000000"), (7, "#FFFFFF"), (8, "#FF0000"), (9, "#00FF00"), (10, "#0000FF"))}}
        """));

    /// <summary>
    /// From black to white at 0.5 the channels follow 1 - 0.5^n: 0.5, 0.75, 0.875. A speed of 3
    /// acts as 1 and -1 as 0. Entries 1, 2 and 4 show slots 7, 8 and 10; entries 0 and 5 give
    /// black.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, true, 1, 0.5f, 0.5f, 0.5f)]
    [InlineData(1, 0.5f, true, 2, 0.75f, 0.75f, 0.75f)]
    [InlineData(1, 0.5f, true, 3, 0.875f, 0.875f, 0.875f)]
    [InlineData(1, 0.5f, false, 30, 0f, 0f, 0f)]
    [InlineData(1, 1f, true, 1, 1f, 1f, 1f)]
    [InlineData(1, 3f, true, 1, 1f, 1f, 1f)]
    [InlineData(1, 0f, true, 30, 0f, 0f, 0f)]
    [InlineData(1, -1f, true, 30, 0f, 0f, 0f)]
    [InlineData(2, 1f, true, 1, 1f, 0f, 0f)]
    [InlineData(4, 1f, true, 1, 0f, 0f, 1f)]
    [InlineData(0, 1f, true, 1, 0f, 0f, 0f)]
    [InlineData(5, 1f, true, 1, 0f, 0f, 0f)]
    public void The_colour_glides_a_fraction_per_frame_towards_the_chosen_entry(int colorSwitcher, float lerpSpeed, bool enable, int frames, float r, float g, float b)
    {
        Harness h = Glide(colorSwitcher, lerpSpeed, enable);
        h.Run(frames);
        Near(Rgba(r, g, b), h.Get<MeshRenderer>("Box").Material.Color);
        // Index 5 is still inside the table, so it must not be reported.
        Assert.Empty(h.Diagnostics.Messages);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    public void An_index_outside_the_table_leaves_the_colour_and_is_reported_once(int colorSwitcher)
    {
        Harness h = Glide(colorSwitcher, 0.5f, enable: true);
        // Thirty frames would expose a message repeated per frame.
        h.Run(30);
        Near(Color.Black, h.Get<MeshRenderer>("Box").Material.Color);
        Assert.Equal("Box (Animation10): colorSwitcher is outside 0..5; the colour stays where it is", Assert.Single(h.Diagnostics.Messages));
    }

    [Fact]
    public void A_new_index_retargets_from_where_the_colour_stands()
    {
        Harness h = Glide(1, 0.5f, enable: true);
        h.Run(1);
        // One frame towards white gives 0.5 grey; halfway from there to red is (0.75, 0.25, 0.25).
        h.Get<Animation10>("Box").colorSwitcher = 2;
        h.Run(1);
        Near(Rgba(0.75f, 0.25f, 0.25f), h.Get<MeshRenderer>("Box").Material.Color);
    }
}
