/*
 * Follows a colour slot through its two stages. Building the scene makes the slot take its stored
 * colour, or the scene's default, and pass it through the filter; the first frame then applies the
 * blur floor where the preferences ask for it. The tests therefore fill the preferences before
 * building the scene and read the slot both before and after running a frame.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Colour;
using static Tiltscape.Tests.Colour.ColourFixtures;

namespace Tiltscape.Tests.Colour;

public class ColorSlotTests
{
    private static readonly Color Zero = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// The component is a Color3, so the matching preference is colorKey3; color32 lists red,
    /// green, blue, alpha and serves when nothing is stored.
    /// </summary>
    private static string Slot(string color32 = "[255, 0, 0, 255]") => Thing($$"""{ "type": "Color3", "color32": {{color32}} }""");

    /// <summary>
    /// The columns are stored colour, filter mode, blurPower, downRes and the two expected colours;
    /// null leaves a key unset. An unusable mode offers (0, 0, 0, 0), yet the floor still runs on
    /// it: in the row with mode -3, value 0 rises to 0.05 and alpha becomes 1.
    /// </summary>
    public static TheoryData<string, int?, int?, int, int, Color, Color> Cases => new()
    {
        { "nothing stored: the scene-data default", null, null, 0, 0, new Color(1f, 0f, 0f, 1f), new Color(1f, 0f, 0f, 1f) },
        { "mode 1 keeps the stored alpha", Argb(0x80FF0000), 1, 0, 0, new Color(1f, 0f, 0f, 128f / 255f), new Color(1f, 0f, 0f, 128f / 255f) },
        { "mode 3 gives alpha 1", Argb(0x80FF0000), 3, 0, 0, new Color(0.5f, 0.5f, 0.5f, 1f), new Color(0.5f, 0.5f, 0.5f, 1f) },
        { "mode 4 turns red to cyan", Argb(0xFFFF0000), 4, 0, 0, new Color(0f, 1f, 1f, 1f), new Color(0f, 1f, 1f, 1f) },
        { "the floor at start only", Argb(0xFF000000), 1, 2, 4, new Color(0f, 0f, 0f, 1f), new Color(0.05f, 0.05f, 0.05f, 1f) },
        { "no floor at downRes 2", Argb(0xFF000000), 1, 1, 2, new Color(0f, 0f, 0f, 1f), new Color(0f, 0f, 0f, 1f) },
        { "no floor without blur", Argb(0xFF000000), 1, 0, 3, new Color(0f, 0f, 0f, 1f), new Color(0f, 0f, 0f, 1f) },
        { "mode 6 offers nothing", Argb(0xFFFF0000), 6, 0, 0, Zero, Zero },
        { "mode 0 offers nothing", Argb(0xFFFF0000), 0, 0, 0, Zero, Zero },
        { "mode -3 still floors the zero colour", Argb(0xFFFF0000), -3, 1, 3, Zero, new Color(0.05f, 0.05f, 0.05f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_slot_offers_the_filtered_colour_after_creation_and_the_floored_one_after_start(
        string name, int? stored, int? mode, int blurPower, int downRes, Color afterCreation, Color afterStart)
    {
        _ = name;
        var prefs = new MemoryPreferences().With("blurPower", blurPower).With("downRes", downRes);
        if (stored is int colour)
        {
            prefs.With("colorKey3", colour);
        }
        if (mode is int m)
        {
            prefs.With("colorFilter", m);
        }
        Harness h = Harness.ForJson(Slot(), prefs);
        // No frame has run yet, so this reads the filtered colour before the floor can touch it.
        Near(afterCreation, h.Get<Color3>("Thing").Color);
        h.Run(1);
        Near(afterStart, h.Get<Color3>("Thing").Color);
    }

    [Fact]
    public void A_slot_not_yet_created_offers_zero()
    {
        Assert.Equal(Zero, new Color7().Color);
    }

    [Fact]
    public void Each_slot_reads_the_key_of_its_own_number()
    {
        var prefs = new MemoryPreferences();
        var components = new List<string>();
        for (int n = 1; n <= 10; n++)
        {
            // Each key gets a different red byte, so a slot reading its neighbour's key shows the
            // wrong level. All ten levels lie below the floor (10/255 is about 0.039), so the
            // exact comparison would also catch a floor running without blurPower.
            prefs.With($"colorKey{n}", ColorUtils.ConvertColorToAndroidColor(255, n, 0, 0));
            components.Add($$"""{ "type": "Color{{n}}" }""");
        }
        Harness h = Harness.ForJson(Thing(string.Join(", ", components)), prefs).Run(1);
        GameObject thing = h.Object("Thing");
        ColorSlot[] slots = [.. thing.Components.OfType<ColorSlot>()];
        Assert.Equal(10, slots.Length);
        for (int n = 1; n <= 10; n++)
        {
            // Indexing by n - 1 relies on the object keeping its components in scene order.
            Assert.Equal($"Color{n}", slots[n - 1].GetType().Name);
            Assert.Equal(new Color(n / 255f, 0f, 0f, 1f), slots[n - 1].Color);
        }
    }
}
