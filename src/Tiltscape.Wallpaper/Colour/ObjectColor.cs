using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>
/// Colours the object with the user's colour N. The numbered classes differ only in their key and
/// in the fixed colour used when nothing is stored; the scene data names them.
/// </summary>
public abstract class ObjectColor : ObjectColoring
{
    /// <summary>A colour of the scene data, kept for the scene files that set it; the colouring does not use it.</summary>
    [SceneData]
    internal Color32 color32;

    /// <summary>Not used for the colouring.</summary>
    internal int androidColor;

    internal int androidIntColor;

    private readonly int fixedDefault;

    private protected ObjectColor(string key, uint fixedDefault)
        : base(key)
    {
        this.fixedDefault = unchecked((int)fixedDefault);
    }

    private protected override int ReadColor(IPreferences preferences)
    {
        androidIntColor = preferences.GetInt(Key, fixedDefault);
        return androidIntColor;
    }
}

public sealed class ObjectColor1() : ObjectColor("colorKey1", 0xFF4053FF);

public sealed class ObjectColor2() : ObjectColor("colorKey2", 0xFF0F0F0F);

public sealed class ObjectColor3() : ObjectColor("colorKey3", 0xFF0F0F0F);

public sealed class ObjectColor4() : ObjectColor("colorKey4", 0xFF0F0F0F);

public sealed class ObjectColor5() : ObjectColor("colorKey5", 0xFF1C1D1C);

public sealed class ObjectColor6() : ObjectColor("colorKey6", 0xFF1C1D1C);

public sealed class ObjectColor7() : ObjectColor("colorKey7", 0xFFFF2D2D);

public sealed class ObjectColor8() : ObjectColor("colorKey8", 0xFFFFE100);

public sealed class ObjectColor9() : ObjectColor("colorKey9", 0xFF19C400);

public sealed class ObjectColor10() : ObjectColor("colorKey10", 0xFF19C400);
