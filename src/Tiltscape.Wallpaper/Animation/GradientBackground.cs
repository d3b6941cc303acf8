using Tiltscape.Engine;
using Tiltscape.Wallpaper.Colour;

namespace Tiltscape.Wallpaper.Animation;

/// <summary>
/// Paints a per-face gradient box once at scene start from three colour slots of its own object:
/// a gradient pair on one face and one colour on the five other faces, on the renderer's own
/// material so that other boxes sharing the material keep their colours.
/// </summary>
public abstract class GradientBackground : Component
{
    internal Renderer? m_Renderer;

    private readonly int gradientSlot1;
    private readonly string gradientProperty1;
    private readonly int gradientSlot2;
    private readonly string gradientProperty2;
    private readonly int faceSlot;
    private readonly string thirdFace;
    private readonly bool correctFaces;

    private protected GradientBackground(int gradientSlot1, string gradientProperty1, int gradientSlot2, string gradientProperty2, int faceSlot, string thirdFace, bool correctFaces)
    {
        this.gradientSlot1 = gradientSlot1;
        this.gradientProperty1 = gradientProperty1;
        this.gradientSlot2 = gradientSlot2;
        this.gradientProperty2 = gradientProperty2;
        this.faceSlot = faceSlot;
        this.thirdFace = thirdFace;
        this.correctFaces = correctFaces;
    }

    public override void OnStart()
    {
        m_Renderer = GetComponent<Renderer>();
        if (m_Renderer is null)
        {
            Warn("has no renderer; the background keeps its colours");
            return;
        }
        Material material = m_Renderer.Material;
        // Stops at a missing slot: what was written before it stays.
        _ = Write(material, gradientProperty1, gradientSlot1, false)
            && Write(material, gradientProperty2, gradientSlot2, false)
            && Write(material, "_TopColor", faceSlot, correctFaces)
            && Write(material, "_BottomColor", faceSlot, correctFaces)
            && Write(material, thirdFace, faceSlot, correctFaces)
            && Write(material, "_RightColor", faceSlot, correctFaces)
            && Write(material, "_LeftColor", faceSlot, correctFaces);
    }

    /// <summary>The colour darkened by 0.4 of HSV value (black at 0.4 or less), alpha 1.</summary>
    internal static Color colorCorrection(Color color)
    {
        Color.RGBToHSV(color, out float h, out float s, out float v);
        v += -0.4f;
        v = MathF.Max(v, 0f);
        return Color.HSVToRGB(h, s, v);
    }

    private bool Write(Material material, string property, int slot, bool corrected)
    {
        ColorSlot? source = ColorSlots.Find(GameObject, slot);
        if (source is null)
        {
            Warn($"has no Color{slot}; the faces from \"{property}\" on keep their colours");
            return false;
        }
        material.SetColor(property, corrected ? colorCorrection(source.Color) : source.Color);
        return true;
    }
}

/// <summary>Back gradient from slots 1 and 2, the other faces in slot 7.</summary>
public sealed class GradientSettings1() : GradientBackground(1, "_BackColor1", 2, "_BackColor3", 7, "_FrontColor", false);

/// <summary>Back gradient from slots 3 and 4, the other faces in slot 8.</summary>
public sealed class GradientSettings2() : GradientBackground(3, "_BackColor1", 4, "_BackColor3", 8, "_FrontColor", false);

/// <summary>Back gradient from slots 5 and 6, the other faces in slot 9.</summary>
public sealed class GradientSettings3() : GradientBackground(5, "_BackColor1", 6, "_BackColor3", 9, "_FrontColor", false);

/// <summary>The background of the tenth scene: front gradient from slots 1 and 2, the other faces in a darkened slot 2.</summary>
public sealed class Scene10Gradient() : GradientBackground(1, "_FrontColor1", 2, "_FrontColor3", 2, "_BackColor", true);
