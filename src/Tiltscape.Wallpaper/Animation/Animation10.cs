/*
 * Gathers six target colours from the object's slots in OnStart, then moves the renderer's
 * material colour towards the selected one in OnFrame. The slots are read in OnStart only, so
 * later slot changes do not reach the glide. Until OnStart has succeeded, colors stays null and
 * OnFrame does nothing.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Colour;

namespace Tiltscape.Wallpaper.Animation;

/// <summary>
/// Glides its object's own colour, a fixed fraction per frame, towards one of six slot colours
/// (slot 6, 7, 8, 9, 10, 6 by index) chosen by the scene data.
/// </summary>
public sealed class Animation10 : Component
{
    internal Renderer? m_Renderer;
    internal Color color1;
    internal Color color2;
    internal Color color3;
    internal Color color4;
    internal Color color5;
    internal Color color0;
    internal Color[]? colors;

    [SceneData]
    internal int colorSwitcher;

    [SceneData]
    internal float lerpSpeed;

    [SceneData]
    internal bool enableAnimation;

    public override void OnStart()
    {
        m_Renderer = GetComponent<Renderer>();
        if (m_Renderer is null)
        {
            Warn("has no renderer; the colour does not glide");
            return;
        }
        // Stops at the first missing slot, leaving colors null; slot 6 fills both color5 and
        // color0.
        if (!TryRead(7, out color1) || !TryRead(8, out color2) || !TryRead(9, out color3) || !TryRead(10, out color4) || !TryRead(6, out color5) || !TryRead(6, out color0))
        {
            return;
        }
        colors = [color0, color1, color2, color3, color4, color5];
        m_Renderer.Material.Color = color0;
    }

    public override void OnFrame()
    {
        if (!enableAnimation || colors is null)
        {
            return;
        }
        // The unsigned cast catches negatives with the same test: -1 becomes 4294967295.
        if ((uint)colorSwitcher >= (uint)colors.Length)
        {
            Warn("colorSwitcher is outside 0..5; the colour stays where it is");
            return;
        }
        Material material = m_Renderer!.Material;
        Color current = material.Color;
        // Starts from the current colour each frame, so the step shrinks: at lerpSpeed 0.1 the
        // remaining gap goes 1, 0.9, 0.81.
        Color next = Color.Lerp(current, colors[colorSwitcher], lerpSpeed);
        // Skips the write once the step no longer changes the colour.
        if (next != current)
        {
            material.Color = next;
        }
    }

    private bool TryRead(int slot, out Color color)
    {
        ColorSlot? source = ColorSlots.Find(GameObject, slot);
        if (source is null)
        {
            Warn($"has no Color{slot}; the colour does not glide");
            color = default;
            return false;
        }
        color = source.Color;
        return true;
    }
}
