/*
 * Supplies the lookup that SettingsModel can use for a colour's default: it turns the setting's
 * key into a slot number and searches the active scene for that slot. A null result makes the
 * model fall back to DefaultValue.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Colour;

namespace Tiltscape.Desktop.Panel;

/// <summary>The colours the active scene's colour slots hold from their scene data, shown while the file has none.</summary>
public static class SceneColours
{
    /// <summary>
    /// The scene is looked up on each call, so the result follows a scene change.
    /// </summary>
    public static Func<PanelSetting, int?> Of(World world) => setting =>
    {
        int number = SlotNumber(setting.Key);
        // Zero must stop here, or it would match a slot of an unlisted type, which is also
        // numbered 0.
        if (number == 0 || world.ActiveScene is not { } scene)
        {
            return null;
        }
        foreach (Component c in scene.Components)
        {
            if (c is ColorSlot slot && SlotNumber(slot) == number)
            {
                Color32 colour = slot.SceneColor;
                return ColorUtils.ConvertColorToAndroidColor(colour.a, colour.r, colour.g, colour.b);
            }
        }
        return null;
    };

    private static int SlotNumber(string key)
    {
        for (int n = 1; n <= 10; n++)
        {
            if (string.Equals(key, PanelSettings.ColourKey(n), StringComparison.Ordinal))
            {
                return n;
            }
        }
        return 0;
    }

    private static int SlotNumber(ColorSlot slot) => slot switch
    {
        Color1 => 1,
        Color2 => 2,
        Color3 => 3,
        Color4 => 4,
        Color5 => 5,
        Color6 => 6,
        Color7 => 7,
        Color8 => 8,
        Color9 => 9,
        Color10 => 10,
        _ => 0,
    };
}
