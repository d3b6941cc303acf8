/*
 * Covers the components that set a sprite's or mesh's colour and opacity. SpritesTransparency
 * fades towards a target chosen from the camera's centre flag and a shared asset, and SpriteColor
 * combines that opacity with the colour of a source object. The others use a fixed opacity with a
 * source's, a slot's, a preset or a stored colour. The Run helper holds the flag and the shared
 * value steady while it steps the world, so each test knows the target. Missing companions must
 * leave the colour alone and warn once.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;
using Tiltscape.Wallpaper.Colour;
using Tiltscape.Wallpaper.Platform;
using static Tiltscape.Tests.Colour.ColourFixtures;

namespace Tiltscape.Tests.Colour;

public class SpriteColourTests
{
    // The camera's own steps stay off: the tests hold its centre flag themselves.
    private const string Camera = """
        { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "CameraScript", "enabled": false } ] }
        """;

    private const string Source = """
        { "name": "Source", "components": [ { "type": "MeshRenderer", "mesh": "Cube", "material": "Src" } ] }
        """;

    /// <summary>
    /// The comma travels with the optional camera object, so the JSON stays valid when the camera
    /// is left out.
    /// </summary>
    private static string Scene(string spriteComponents, bool camera = true) => $$"""
        { "materials": { "Src": { "shader": "Standard", "color": [0.2, 0.4, 0.6, 1] } },
          "objects": [
            {{(camera ? Camera + "," : "")}}
            {{Source}},
            { "name": "Sprite", "components": [ { "type": "SpriteRenderer", "texture": "SoftDisc", "color": [1, 1, 1, 1] }, {{spriteComponents}} ] } ] }
        """;

    private static Color Tint(Harness h) => h.Get<SpriteRenderer>("Sprite").Color;

    /// <summary>Frames with the camera's centre flag and the shared transparency held, as the camera would leave them.</summary>
    private static void Run(Harness h, int frames, bool centerArea, float shared)
    {
        // Scenes built without the camera give null here, and the assignment in the loop is then
        // skipped.
        CameraScript? camera = h.World.Find("Main Camera")?.GetComponent<CameraScript>();
        var asset = (BaseScript)h.World.DataAssets["BaseScript"];
        for (int i = 0; i < frames; i++)
        {
            // Both inputs are written again before each step, so the components meet the same
            // values in each frame whatever the previous step did to them.
            camera?.CenterArea = centerArea;
            asset.Transparency = shared;
            h.World.Step(Harness.Dt);
        }
    }

    /// <summary>
    /// The target is transparencyAnimation when the centre flag and animationEnabled are both true,
    /// and the shared transparency in the other rows. In the second row the sprite ends at 0.5 +
    /// 0.5 * 0.98^61, about 0.646.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0.5f, 0f, 0f)]
    [InlineData(true, true, 0.5f, 0f, 0.5f)]
    [InlineData(true, false, 0.5f, 0.25f, 0.25f)]
    [InlineData(false, false, 0.9f, 0.6f, 0.6f)]
    public void The_sprite_closes_2_percent_a_frame_on_its_target(bool centerArea, bool animationEnabled, float transparencyAnimation, float shared, float target)
    {
        // The flag is spelled out because C# would print True, which JSON does not accept.
        string fade = $$"""{ "type": "SpritesTransparency", "baseScript": "BaseScript", "transparencyAnimation": {{transparencyAnimation}}, "animationEnabled": {{(animationEnabled ? "true" : "false")}} }""";
        Harness h = Harness.ForJson(Scene(fade));
        Run(h, 60, centerArea, shared);
        // The first frame runs the start update and the frame update: 61 updates in 60 frames.
        float expected = target + ((1f - target) * MathF.Pow(0.98f, 61));
        Near(new Color(1f, 1f, 1f, expected), Tint(h), 1e-4f);
        Assert.Equal(Tint(h), h.Get<SpritesTransparency>("Sprite").Color);
        Assert.Empty(h.Diagnostics.Messages);
    }

    [Fact]
    public void With_target_0_sixty_frames_leave_about_030()
    {
        Harness h = Harness.ForJson(Scene("""{ "type": "SpritesTransparency", "baseScript": "BaseScript" }"""));
        Run(h, 60, false, 0f);
        // The power 0.98^61 is about 0.292. The range would also admit 60 updates, at about 0.298;
        // the theory above pins the exact count.
        Assert.InRange(Tint(h).a, 0.29f, 0.30f);
    }

    /// <summary>
    /// Without the camera there is no centre flag to choose a target by, so the sprite stays opaque
    /// instead of fading towards the shared value 0.
    /// </summary>
    [Fact]
    public void Without_the_camera_the_sprite_keeps_its_opacity_and_warns_once()
    {
        Harness h = Harness.ForJson(Scene("""{ "type": "SpritesTransparency", "baseScript": "BaseScript" }""", camera: false));
        Run(h, 5, false, 0f);
        Assert.Equal(Color.White, Tint(h));
        Assert.Contains("Main Camera", Assert.Single(h.Diagnostics.Messages), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_shared_asset_the_sprite_waits_and_a_later_frame_tries_again()
    {
        Harness h = Harness.ForJson(Scene("""{ "type": "SpritesTransparency" }"""));
        Run(h, 5, false, 0f);
        Assert.Equal(Color.White, Tint(h));
        Assert.Single(h.Diagnostics.Messages);
        // The reference is supplied after five idle frames. The start update is long past, so the
        // next frame makes a single update and leaves 1 * 0.98 = 0.98.
        h.Get<SpritesTransparency>("Sprite").baseScript = (BaseScript)h.World.DataAssets["BaseScript"];
        Run(h, 1, false, 0f);
        Near(new Color(1f, 1f, 1f, 0.98f), Tint(h));
        // The total is still one message, so the recovery adds no further warning.
        Assert.Single(h.Diagnostics.Messages);
    }

    [Fact]
    public void SpriteColor_copies_the_source_colour_at_the_faded_opacity()
    {
        Harness h = Harness.ForJson(Scene("""
            { "type": "SpritesTransparency", "baseScript": "BaseScript" }, { "type": "SpriteColor", "m_sourceObject": "Source" }
            """));
        Run(h, 10, false, 0f);
        Color tint = Tint(h);
        Near(new Color(0.2f, 0.4f, 0.6f, h.Get<SpritesTransparency>("Sprite").Color.a), tint);
        // Eleven updates leave 0.98^11, about 0.80. The source's own alpha is 1, so this range
        // shows that the opacity comes from the fade.
        Assert.InRange(tint.a, 0.7f, 0.9f);
        // Recolouring the source after ten frames shows that the copy is renewed and not taken
        // once at the start.
        MaterialOf(h, "Source").Color = new Color(1f, 0f, 0f, 1f);
        Run(h, 1, false, 0f);
        Assert.Equal(1f, Tint(h).r);
    }

    /// <summary>
    /// Each row lacks one thing: the fade component, a renderer on the source (the camera object
    /// has none), the source reference itself, or the Color1 slot. The second column is the word
    /// the warning must contain, so that it points at the cause.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "SpriteColor", "m_sourceObject": "Source" }""", "SpritesTransparency")]
    [InlineData("""{ "type": "SpritesTransparency", "baseScript": "BaseScript" }, { "type": "SpriteColor", "m_sourceObject": "Main Camera" }""", "m_sourceObject")]
    [InlineData("""{ "type": "SpritesTransparency", "baseScript": "BaseScript" }, { "type": "SpriteColor" }""", "m_sourceObject")]
    [InlineData("""{ "type": "SpriteColor_2", "m_sourceObject": "Main Camera", "transparency": 0.5 }""", "m_sourceObject")]
    [InlineData("""{ "type": "SpritesTransparencyS4", "transparencyAnimation": 0.5 }""", "Color1")]
    public void A_missing_companion_leaves_the_colour_and_warns_once(string components, string named)
    {
        Harness h = Harness.ForJson(Scene(components));
        // A shared transparency of 1 with the centre flag off gives the fade nothing to move. Red
        // and green are then compared, where a colour wrongly copied from the source would show as
        // 0.2 and 0.4.
        Run(h, 4, false, 1f);
        Assert.Equal(1f, Tint(h).r);
        Assert.Equal(1f, Tint(h).g);
        Assert.Contains(named, Assert.Single(h.Diagnostics.Messages), StringComparison.Ordinal);
    }

    /// <summary>
    /// The source's alpha of 1 is replaced by the component's own setting. Changing that setting
    /// between frames takes effect at once, with no gradual fade.
    /// </summary>
    [Fact]
    public void SpriteColor_2_gives_the_source_colour_its_fixed_opacity_every_frame()
    {
        Harness h = Harness.ForJson(Scene("""{ "type": "SpriteColor_2", "m_sourceObject": "Source", "transparency": 0.5 }"""));
        Run(h, 1, false, 1f);
        Near(new Color(0.2f, 0.4f, 0.6f, 0.5f), Tint(h));
        h.Get<SpriteColor_2>("Sprite").transparency = 0.25f;
        Run(h, 1, false, 1f);
        Near(new Color(0.2f, 0.4f, 0.6f, 0.25f), Tint(h));
    }

    /// <summary>
    /// Mode 4 turns the stored red into cyan in the slot, and the component then sets its own
    /// opacity of 0.4. Neither the stored alpha 0x80 nor the shared transparency of 1 may show.
    /// </summary>
    [Fact]
    public void SpritesTransparencyS4_shows_the_filtered_slot_colour_at_its_opacity()
    {
        var prefs = new MemoryPreferences().With("colorKey1", Argb(0x80FF0000)).With("colorFilter", 4);
        Harness h = Harness.ForJson(Scene("""{ "type": "Color1" }, { "type": "SpritesTransparencyS4", "transparencyAnimation": 0.4 }"""), prefs);
        Run(h, 2, false, 1f);
        Near(new Color(0f, 1f, 1f, 0.4f), Tint(h));
        Assert.Equal(Tint(h), h.Get<SpritesTransparencyS4>("Sprite").Color);
    }

    /// <summary>
    /// An unset Color is all zeros, hence the black. The alpha comes from the transparency setting
    /// in both checks: the 0.9 in the assigned colour must not reach the material. Drawing goes to
    /// the renderer's own material, not to the shared one.
    /// </summary>
    [Fact]
    public void Scene4MeshTransparency_draws_black_until_its_colour_is_set()
    {
        string scene = Thing("""{ "type": "Scene4MeshTransparency", "transparency": 0.3 }""");
        Harness h = Harness.ForJson(scene).Run(1);
        Near(new Color(0f, 0f, 0f, 0.3f), MaterialOf(h, "Thing").Color);
        Assert.True(h.Get<Renderer>("Thing").HasOwnMaterial);
        h.Get<Scene4MeshTransparency>("Thing").Color = new Color(1f, 0.5f, 0f, 0.9f);
        h.Run(1);
        Near(new Color(1f, 0.5f, 0f, 0.3f), MaterialOf(h, "Thing").Color);
    }

    /// <summary>
    /// With nothing stored, color32 from the scene is used. Modes 4 and 5 would visibly change
    /// these colours, so equal results show that the filter is bypassed. The stored alphas 0x80 and
    /// 0x00 give way to the fixed 0.7.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 26, 51, 77)]
    [InlineData(null, 4, 26, 51, 77)]
    [InlineData(0x80FF0000u, 1, 255, 0, 0)]
    [InlineData(0x00FF8000u, 5, 255, 128, 0)]
    public void Scene9SpriteColor2_shows_colour_2_unfiltered_at_07(uint? stored, int mode, int r, int g, int b)
    {
        var prefs = new MemoryPreferences().With("colorFilter", mode);
        if (stored is uint bits)
        {
            prefs.With("colorKey2", Argb(bits));
        }
        const string scene = """
            { "objects": [ { "name": "Sprite", "components": [ { "type": "SpriteRenderer", "texture": "SoftDisc" },
              { "type": "Scene9SpriteColor2", "color32": [26, 51, 77, 255] } ] } ] }
            """;
        var expected = new Color(r / 255f, g / 255f, b / 255f, 0.7f);
        Harness h = Harness.ForJson(scene, prefs);
        // The colour must already be there once the scene is built, before any frame, and the
        // first frame must not alter it.
        Near(expected, Tint(h));
        h.Run(1);
        Near(expected, Tint(h));
    }
}
