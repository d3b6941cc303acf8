/*
 * Maps a slot number to the component type bearing that number and looks it up on the given
 * object.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Colour;

namespace Tiltscape.Wallpaper.Animation;

/// <summary>Finds colour slot N on an object, without allocating.</summary>
internal static class ColorSlots
{
    /// <summary>
    /// Null means either a number outside 1..10 or no such component on the object; callers test
    /// for it before reading the colour.
    /// </summary>
    public static ColorSlot? Find(GameObject gameObject, int number) => number switch
    {
        1 => gameObject.GetComponent<Color1>(),
        2 => gameObject.GetComponent<Color2>(),
        3 => gameObject.GetComponent<Color3>(),
        4 => gameObject.GetComponent<Color4>(),
        5 => gameObject.GetComponent<Color5>(),
        6 => gameObject.GetComponent<Color6>(),
        7 => gameObject.GetComponent<Color7>(),
        8 => gameObject.GetComponent<Color8>(),
        9 => gameObject.GetComponent<Color9>(),
        10 => gameObject.GetComponent<Color10>(),
        _ => null,
    };
}
