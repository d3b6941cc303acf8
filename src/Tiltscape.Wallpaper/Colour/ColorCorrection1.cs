using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>Colours the object with the separate correction colour, opaque black when nothing is stored.</summary>
public sealed class ColorCorrection1 : ObjectColoring
{
    private const int OpaqueBlack = unchecked((int)0xFF000000);

    public ColorCorrection1()
        : base("colorCorrection")
    {
    }

    private protected override bool WritesUnfilteredFirst => true;

    private protected override int ReadColor(IPreferences preferences) => preferences.GetInt(Key, OpaqueBlack);
}
