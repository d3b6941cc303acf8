/*
 * Checks the components that paint a background box: two gradient colours and five faces, written
 * as named colours to the renderer's own material. The colours are taken from the slot components
 * on the same object when the scene first runs, and one of the backgrounds also turns its gradient
 * over time. The remaining tests remove a slot or the renderer and expect one diagnostic while the
 * scene keeps running.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Animation;
using Tiltscape.Wallpaper.Colour;
using static Tiltscape.Tests.Animation.Fixtures;

namespace Tiltscape.Tests.Animation;

public class GradientTests
{
    // Slot 2 is red, so a corrected face is (0.6, 0, 0).
    private static readonly string AllSlots = Slots(
        (1, "#FFFFFF"), (2, "#FF0000"), (3, "#00FF00"), (4, "#0000FF"), (5, "#FFFF00"),
        (6, "#00FFFF"), (7, "#FF00FF"), (8, "#808080"), (9, "#FF8000"), (10, "#0080FF"));

    /// <summary>
    /// The HSV value drops by 0.4, not below 0, and hue and saturation stay. (0.5, 0.5, 1) has
    /// value 1, which becomes 0.6 and scales the channels to (0.3, 0.3, 0.6); a grey of 0.3 ends at
    /// black.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 0.6f, 0.6f, 0.6f)]
    [InlineData(1f, 0f, 0f, 1f, 0.6f, 0f, 0f)]
    [InlineData(0.3f, 0.3f, 0.3f, 1f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 1f, 0.5f, 0.3f, 0.3f, 0.6f)]
    public void The_correction_darkens_by_four_tenths_of_value_and_makes_the_colour_opaque(float r, float g, float b, float a, float er, float eg, float eb) =>
        Near(Rgba(er, eg, eb), GradientBackground.colorCorrection(Rgba(r, g, b, a)));

    [Theory]
    [InlineData("GradientSettings1", "_BackColor1", 1, "_BackColor3", 2, "_FrontColor", 7, false)]
    [InlineData("GradientSettings2", "_BackColor1", 3, "_BackColor3", 4, "_FrontColor", 8, false)]
    [InlineData("GradientSettings3", "_BackColor1", 5, "_BackColor3", 6, "_FrontColor", 9, false)]
    [InlineData("Scene5Gradient", "_BackColor1", 1, "_BackColor3", 2, "_FrontColor", 2, true)]
    [InlineData("Scene10Gradient", "_FrontColor1", 1, "_FrontColor3", 2, "_BackColor", 2, true)]
    public void Each_background_paints_its_own_material_from_its_slots(string component, string gradient1, int slot1, string gradient2, int slot2, string thirdFace, int faceSlot, bool corrected)
    {
        Harness h = Harness.ForJson(Box($$"""{ "type": "{{component}}" }, {{AllSlots}}"""));
        h.Run(1);

        MeshRenderer renderer = h.Get<MeshRenderer>("Box");
        Material own = renderer.Material;
        // faceSlot only counts for the uncorrected rows.
        Color face = corrected ? Rgba(0.6f, 0f, 0f) : SlotColour(h, faceSlot);
        Near(SlotColour(h, slot1), own.GetColor(gradient1));
        Near(SlotColour(h, slot2), own.GetColor(gradient2));
        foreach (string name in new[] { "_TopColor", "_BottomColor", thirdFace, "_RightColor", "_LeftColor" })
        {
            Near(face, own.GetColor(name));
        }
        string otherFace = thirdFace == "_BackColor" ? "_FrontColor" : "_BackColor";
        // The row's third face is either front or back; the other one must stay unset, not merely
        // keep some colour.
        Assert.False(own.HasColor(otherFace));
        // The scene's Default material must stay unpainted, or other objects using it would change
        // too.
        Assert.False(h.World.ActiveScene!.Assets.Materials.Single(m => m.Name == "Default").HasColor("_TopColor"));
    }

    /// <summary>
    /// The rotation moves by 0.1 per second, up to 2 at 20 seconds and back to 0 at 40, so 30 gives
    /// 1 and 45 gives 0.5 again.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.5f)]
    [InlineData(20f, 2f)]
    [InlineData(30f, 1f)]
    [InlineData(40f, 0f)]
    [InlineData(45f, 0.5f)]
    public void The_back_gradient_of_the_fifth_scene_sweeps_to_and_fro(float seconds, float expected)
    {
        Harness h = Harness.ForJson(Box($$"""{ "type": "Scene5Gradient" }, {{AllSlots}}"""));
        h.Run((int)MathF.Round(seconds * 60f));
        Assert.Equal(expected, h.Get<MeshRenderer>("Box").Material.GetFloat("_BackColorRotation"), 0.002f);
    }

    [Fact]
    public void A_missing_slot_stops_the_painting_there_and_is_reported_once()
    {
        // Slots 1 and 2 cover the gradient, but the faces need slot 7, so painting stops between
        // the two.
        Harness h = Harness.ForJson(Box($$"""{ "type": "GradientSettings1" }, {{Slots((1, "#FFFFFF"), (2, "#FF0000"))}}"""));
        h.Run(3);

        Material own = h.Get<MeshRenderer>("Box").Material;
        Near(Color.White, own.GetColor("_BackColor1"));
        Near(Rgba(1f, 0f, 0f), own.GetColor("_BackColor3"));
        Assert.False(own.HasColor("_TopColor"));
        Assert.Equal("Box (GradientSettings1): has no Color7; the faces from \"_TopColor\" on keep their colours", Assert.Single(h.Diagnostics.Messages));
    }

    [Fact]
    public void A_sweeping_background_without_a_renderer_is_reported_once_and_runs_on()
    {
        Harness h = Harness.ForJson("""{ "objects": [ { "name": "Box", "components": [ { "type": "Scene5Gradient" } ] } ] }""");
        h.Run(10);
        Assert.Equal("Box (Scene5Gradient): has no renderer; the background keeps its colours", Assert.Single(h.Diagnostics.Messages));
    }

    /// <summary>
    /// Reads the slot component's colour, so expectations follow what the painter is given. Single
    /// throws if the slot is missing or doubled.
    /// </summary>
    private static Color SlotColour(Harness h, int slot) =>
        h.Object("Box").Components.OfType<ColorSlot>().Single(s => s.GetType().Name == $"Color{slot}").Color;
}
