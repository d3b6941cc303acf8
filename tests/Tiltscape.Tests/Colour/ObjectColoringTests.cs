/*
 * Runs the components that paint an object's material from a stored colour. In the first frame a
 * component takes its preference or its built-in default, applies the filter mode, switches to an
 * unlit shader when blur is on, and lifts dark colours if the floor applies. The tests read the
 * result from the drawn material after that frame. They also check that the shared material stays
 * untouched and that a missing renderer is reported once.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Colour;
using static Tiltscape.Tests.Colour.ColourFixtures;

namespace Tiltscape.Tests.Colour;

public class ObjectColoringTests
{
    /// <summary>
    /// One frame is enough for the colouring to reach the material. The optional text adds further
    /// objects to the same scene.
    /// </summary>
    private static Harness Start(string component, MemoryPreferences prefs, string more = "") =>
        Harness.ForJson(Thing($$"""{ "type": "{{component}}" }""", more), prefs).Run(1);

    /// <summary>
    /// With no preferences at all, the default must arrive unfiltered and unfloored on the Standard
    /// shader. ColorCorrection1 shows this best: its black would become 0.05 if the floor ran.
    /// </summary>
    [Theory]
    [InlineData("ObjectColor1", 64, 83, 255)]
    [InlineData("ObjectColor2", 15, 15, 15)]
    [InlineData("ObjectColor3", 15, 15, 15)]
    [InlineData("ObjectColor4", 15, 15, 15)]
    [InlineData("ObjectColor5", 28, 29, 28)]
    [InlineData("ObjectColor6", 28, 29, 28)]
    [InlineData("ObjectColor7", 255, 45, 45)]
    [InlineData("ObjectColor8", 255, 225, 0)]
    [InlineData("ObjectColor9", 25, 196, 0)]
    [InlineData("ObjectColor10", 25, 196, 0)]
    [InlineData("ColorCorrection1", 0, 0, 0)]
    public void Nothing_stored_gives_the_fixed_default_of_the_class(string component, int r, int g, int b)
    {
        Harness h = Start(component, new MemoryPreferences());
        Material material = MaterialOf(h, "Thing");
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, 1f), material.Color);
        Assert.Equal("Standard", material.Shader.Name);
    }

    /// <summary>
    /// White under colorKey2 is a decoy: a component that read that key instead of its own would
    /// turn white. The stored alpha 0x80 must survive, since neither filter nor floor has been
    /// asked for.
    /// </summary>
    [Theory]
    [InlineData("ObjectColor1", "colorKey1")]
    [InlineData("ObjectColor5", "colorKey5")]
    [InlineData("ObjectColor10", "colorKey10")]
    [InlineData("ColorCorrection1", "colorCorrection")]
    public void The_stored_colour_under_the_own_key_wins(string component, string key)
    {
        var prefs = new MemoryPreferences().With(key, Argb(0x80102030)).With("colorKey2", Argb(0xFFFFFFFF));
        Harness h = Start(component, prefs);
        Assert.Equal(ColorUtils.Color32toColor(Argb(0x80102030)), MaterialOf(h, "Thing").Color);
    }

    /// <summary>
    /// The columns after the component are stored colour, mode, blurPower and downRes. The shader
    /// follows blurPower alone, while the floor also needs downRes 3. White in mode 5 ends at 0.05
    /// because it is inverted to black first; flooring before the filter would have left 0. In mode
    /// 0 the stored black is not used, so the floor meets the scene's white and changes nothing,
    /// whereas ColorCorrection1 falls back to its unfiltered colour.
    /// </summary>
    public static TheoryData<string, string, int?, int, int, int, Color, string> BlurCases => new()
    {
        { "dark default above the floor keeps its channels", "ObjectColor2", null, 1, 1, 3, new Color(15f / 255f, 15f / 255f, 15f / 255f, 1f), "Unlit/Color" },
        { "black is floored", "ObjectColor3", Argb(0xFF000000), 1, 1, 3, new Color(0.05f, 0.05f, 0.05f, 1f), "Unlit/Color" },
        { "downRes 2: unlit but not floored", "ObjectColor3", Argb(0xFF000000), 1, 1, 2, new Color(0f, 0f, 0f, 1f), "Unlit/Color" },
        { "blur off: downRes plays no part", "ObjectColor3", Argb(0xFF000000), 1, 0, 5, new Color(0f, 0f, 0f, 1f), "Standard" },
        { "the floor gives alpha 1", "ObjectColor7", Argb(0x80FF0000), 1, 3, 3, new Color(1f, 0f, 0f, 1f), "Unlit/Color" },
        { "the floor comes after the filter", "ObjectColor7", Argb(0xFFFFFFFF), 5, 1, 3, new Color(0.05f, 0.05f, 0.05f, 1f), "Unlit/Color" },
        { "mode 5 turns blue to yellow", "ObjectColor1", Argb(0xFF0000FF), 5, 0, 0, new Color(1f, 1f, 0f, 1f), "Standard" },
        { "correction: mode 3 on opaque black", "ColorCorrection1", null, 3, 0, 0, new Color(0.5f, 0.5f, 0.5f, 1f), "Standard" },
        { "correction: mode 9 keeps the unfiltered colour", "ColorCorrection1", Argb(0x80FF0000), 9, 0, 0, new Color(1f, 0f, 0f, 128f / 255f), "Standard" },
        { "correction: black floored", "ColorCorrection1", null, 1, 2, 3, new Color(0.05f, 0.05f, 0.05f, 1f), "Unlit/Color" },
        { "mode 0 leaves the scene's colour, the floor still runs", "ObjectColor4", Argb(0xFF000000), 0, 1, 3, new Color(1f, 1f, 1f, 1f), "Unlit/Color" },
    };

    [Theory]
    [MemberData(nameof(BlurCases))]
    public void Filter_blur_shader_and_floor(string name, string component, int? stored, int mode, int blurPower, int downRes, Color expected, string shader)
    {
        _ = name;
        var prefs = new MemoryPreferences().With("colorFilter", mode).With("blurPower", blurPower).With("downRes", downRes);
        if (stored is int colour)
        {
            // The key number is cut from the class name, so ObjectColor7 leads to colorKey7;
            // ColorCorrection1 has a key of its own.
            prefs.With(component == "ColorCorrection1" ? "colorCorrection" : $"colorKey{component["ObjectColor".Length..]}", colour);
        }
        Harness h = Start(component, prefs);
        Material material = MaterialOf(h, "Thing");
        // The wider tolerance is about half a byte step (1/255 is about 0.0039), which still
        // separates the floor at 0.05 from the dark default at 15/255, about 0.059.
        Near(expected, material.Color, 2e-3f);
        Assert.Equal(shader, material.Shader.Name);
    }

    /// <summary>
    /// Mode 5 draws this blue as yellow, but m_color must still hold the blue: the filtered result
    /// goes to the material and is not written back.
    /// </summary>
    [Fact]
    public void The_colour_kept_stays_unfiltered()
    {
        Harness h = Start("ObjectColor1", new MemoryPreferences().With("colorKey1", Argb(0xFF0000FF)).With("colorFilter", 5));
        Assert.Equal(new Color(0f, 0f, 1f, 1f), h.Get<ObjectColor1>("Thing").m_color);
    }

    /// <summary>
    /// With no filtered colour and no shader to change, there is nothing to write, so the renderer
    /// must not get a material of its own.
    /// </summary>
    [Fact]
    public void An_unknown_mode_without_blur_leaves_the_shared_material_alone()
    {
        Harness h = Start("ObjectColor7", new MemoryPreferences().With("colorFilter", 6));
        Renderer renderer = h.Get<Renderer>("Thing");
        Assert.False(renderer.HasOwnMaterial);
        Assert.Equal(Color.White, renderer.SharedMaterial!.Color);
    }

    [Fact]
    public void Two_objects_sharing_a_material_are_coloured_independently()
    {
        const string other = """
            , { "name": "Other", "components": [ { "type": "MeshRenderer", "mesh": "Cube", "material": "Default" }, { "type": "ObjectColor7" } ] }
            """;
        Harness h = Harness.ForJson(Thing("""{ "type": "ObjectColor1" }""", other), new MemoryPreferences());
        // The shared material is fetched before any frame runs, while both renderers still point
        // at it; afterwards it serves as the witness that neither component wrote to it.
        Material shared = h.Get<Renderer>("Thing").SharedMaterial!;
        Assert.Same(shared, h.Get<Renderer>("Other").SharedMaterial);
        h.Run(1);
        Assert.Equal(ColorUtils.Color32toColor(Argb(0xFF4053FF)), MaterialOf(h, "Thing").Color);
        Assert.Equal(ColorUtils.Color32toColor(Argb(0xFFFF2D2D)), MaterialOf(h, "Other").Color);
        Assert.Equal(Color.White, shared.Color);
    }

    /// <summary>
    /// Blur and floor are switched on so that the later steps would be due as well, and three
    /// frames are run; a step that carried on or retried with its own message would add to the
    /// single warning.
    /// </summary>
    [Theory]
    [InlineData("ObjectColor3")]
    [InlineData("ColorCorrection1")]
    public void Without_a_renderer_the_step_ends_with_one_warning(string component)
    {
        string scene = $$"""{ "objects": [ { "name": "Bare", "components": [ { "type": "{{component}}" } ] } ] }""";
        Harness h = Harness.ForJson(scene, new MemoryPreferences().With("blurPower", 1).With("downRes", 3)).Run(3);
        string warning = Assert.Single(h.Diagnostics.Messages);
        Assert.Contains("no renderer", warning, StringComparison.Ordinal);
    }
}
