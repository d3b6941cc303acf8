using Tiltscape.Engine;

namespace Tiltscape;

/// <summary>
/// A colour slot: offers the user's colour N, filtered, through <see cref="Color"/>. The numbered
/// classes <see cref="Color1"/> .. <see cref="Color10"/> differ only in their key.
/// </summary>
public abstract class ColorSlot : Component
{
    protected ColorSlot(string key)
    {
        Key = key;
    }

    private protected readonly string Key;

    private protected Color m_color;

    /// <summary>The filtered colour; (0, 0, 0, 0) before the creation step.</summary>
    public Color Color => m_color;
}

public sealed class Color1() : ColorSlot("colorKey1");

public sealed class Color2() : ColorSlot("colorKey2");

public sealed class Color3() : ColorSlot("colorKey3");

public sealed class Color4() : ColorSlot("colorKey4");

public sealed class Color5() : ColorSlot("colorKey5");

public sealed class Color6() : ColorSlot("colorKey6");

public sealed class Color7() : ColorSlot("colorKey7");

public sealed class Color8() : ColorSlot("colorKey8");

public sealed class Color9() : ColorSlot("colorKey9");

public sealed class Color10() : ColorSlot("colorKey10");
