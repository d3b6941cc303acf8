using Tiltscape.Engine;
using Tiltscape.Wallpaper.Animation;
using Tiltscape.Wallpaper.Colour;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Scene3;

/// <summary>
/// The colour of one cube of the wall: it starts in slot 5 of "CTRL" and, while the clips raise
/// one of five switches, blends towards slot 6 (or back to slot 5), 7, 8, 9 or 10. While a
/// counted state plays, each blend starts from the colour shown, so colours glide. It also closes
/// the controller's round by resetting its count at 6.
/// </summary>
public sealed class Scene3Animation : Component
{
    private const float SameColor = 1e-10f;

    internal Renderer? m_Renderer;
    internal Color color1;
    internal Color startColor1;
    internal Color startColor2;
    internal Color startColor3;
    internal Color startColor4;
    internal Color startColor5;
    internal Color startColor6;
    internal Color color2;
    internal Color color3;
    internal Color color4;
    internal Color color5;
    internal Color color6;
    internal bool colorChange;
    internal int count;
    internal GameObject? CTRL;

    /// <summary>Blend factor, 0..1.</summary>
    [SceneData]
    internal float colorSpeed;

    /// <summary>Switch 1 (0..5): towards slot 6, or back to slot 5 in the second family.</summary>
    [SceneData]
    internal float colorSwitcher;

    /// <summary>Switch 2 (0..5): towards slot 7.</summary>
    [SceneData]
    internal float colorSwitcher1;

    /// <summary>Switch 3 (0..5): towards slot 8.</summary>
    [SceneData]
    internal float colorSwitcher2;

    /// <summary>Switch 4 (0..6): towards slot 9.</summary>
    [SceneData]
    internal float colorSwitcher3;

    /// <summary>Switch 5 (0..7): towards slot 10.</summary>
    [SceneData]
    internal float colorSwitcher4;

    private Scene3Controller? controller;
    private Animator? animator;
    private bool colorsRead;

    public bool ColorChange
    {
        get => colorChange;
        set => colorChange = value;
    }

    public int Count
    {
        get => count;
        set => count = value;
    }

    public override void OnStart()
    {
        m_Renderer = GetComponent<Renderer>();
        if (m_Renderer is null)
        {
            Warn("has no renderer; the cube keeps its colour");
        }
        else if (World.Preferences.GetInt(WallpaperSettings.BlurPower.Key, WallpaperSettings.BlurPower.Default) >= 1)
        {
            Shader? unlit = World.Shaders.Find(ShaderLibrary.UnlitColor);
            if (unlit is not null)
            {
                m_Renderer.Material.Shader = unlit;
            }
        }
        CTRL = World.Find("CTRL");
        if (CTRL is null)
        {
            Warn("no active object is named \"CTRL\"; the cube keeps its colour");
            return;
        }
        colorsRead = TryRead(5, out startColor1) && TryRead(6, out startColor2) && TryRead(7, out startColor3)
            && TryRead(8, out startColor4) && TryRead(9, out startColor5) && TryRead(10, out startColor6);
        color1 = startColor1;
        color2 = startColor2;
        color3 = startColor3;
        color4 = startColor4;
        color5 = startColor5;
        color6 = startColor6;
    }

    public override void OnFrame()
    {
        if (!FindCompanions())
        {
            return;
        }
        ColorUpdate();
        if (colorsRead && m_Renderer is not null)
        {
            Switches(m_Renderer.Material);
        }
    }

    private bool FindCompanions()
    {
        if (controller is not null && animator is not null)
        {
            return true;
        }
        // Looked for again each frame, so that a "CTRL" switched on later is found.
        CTRL ??= World.Find("CTRL");
        if (CTRL is null)
        {
            Warn("no active object is named \"CTRL\"; the cube keeps its colour");
            return false;
        }
        controller ??= CTRL.GetComponent<Scene3Controller>();
        if (controller is null)
        {
            Warn("\"CTRL\" has no Scene3Controller; the cube keeps its colour");
            return false;
        }
        animator ??= CTRL.GetComponent<Animator>();
        if (animator is null)
        {
            Warn("\"CTRL\" has no Animator; the cube keeps its colour");
            return false;
        }
        return true;
    }

    private void ColorUpdate()
    {
        colorChange = controller!.ColorChange;
        count = controller.Count;
        if (colorChange)
        {
            if (m_Renderer is not null)
            {
                color1 = m_Renderer.Material.Color;
            }
        }
        else if (count == 6)
        {
            controller.Count = 0;
        }
        // In the second family switch 1 leads back to slot 5 once the cube has left it.
        color2 = animator!.GetInteger("AnimationTree") == 2 && Color.SqrDistance(color1, startColor1) >= SameColor ? startColor1 : startColor2;
    }

    private void Switches(Material material)
    {
        Color shown = material.Color;
        if (colorSwitcher < 1f && colorSwitcher1 < 1f && colorSwitcher2 < 1f && colorSwitcher3 < 1f && colorSwitcher4 < 1f)
        {
            shown = color1;
        }
        else
        {
            // A later switch overrides an earlier one.
            Switch(ref shown, colorSwitcher, color2, 2f);
            Switch(ref shown, colorSwitcher1, color3, 3f);
            Switch(ref shown, colorSwitcher2, color4, 4f);
            Switch(ref shown, colorSwitcher3, color5, 5f);
            Switch(ref shown, colorSwitcher4, color6, 6f);
        }
        if (shown != material.Color)
        {
            material.Color = shown;
        }
    }

    private void Switch(ref Color shown, float value, Color target, float upper)
    {
        if (value >= 1f && value <= upper)
        {
            shown = Color.Lerp(color1, target, colorSpeed);
        }
        else if (value > upper)
        {
            shown = target;
        }
    }

    private bool TryRead(int slot, out Color color)
    {
        ColorSlot? source = ColorSlots.Find(CTRL!, slot);
        if (source is null)
        {
            Warn($"\"CTRL\" has no Color{slot}; the cube keeps its colour");
            color = default;
            return false;
        }
        color = source.Color;
        return true;
    }
}
