using Tiltscape.Engine;
using Tiltscape.Wallpaper.Colour;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Animation;

/// <summary>
/// Takes an object's shared material through four slot colours on a 36-second timetable: a blend
/// into each next colour in four windows (first to second, ..., fourth back to first), holding in
/// between. Every object drawn with the material changes together.
/// </summary>
public abstract class ColorCycle : Component
{
    internal const float CycleLength = 36f;

    internal Renderer? m_Renderer;
    internal Color color1;
    internal Color color2;
    internal Color color3;
    internal Color color4;
    internal float lerpSpeed;
    internal readonly float lerpSpeedCorrection;
    internal float m_timer;
    internal int colorFilter;
    internal readonly string Key8 = WallpaperSettings.ColorFilter.Key;

    private readonly int slot1;
    private readonly int slot2;
    private readonly int slot3;
    private readonly int slot4;
    private readonly bool filtersAgain;
    private bool cycling;

    private protected ColorCycle(int slot1, int slot2, int slot3, int slot4, float lerpSpeedCorrection, bool filtersAgain)
    {
        this.slot1 = slot1;
        this.slot2 = slot2;
        this.slot3 = slot3;
        this.slot4 = slot4;
        this.lerpSpeedCorrection = lerpSpeedCorrection;
        this.filtersAgain = filtersAgain;
    }

    public override void OnStart()
    {
        m_Renderer = GetComponent<Renderer>();
        if (m_Renderer?.SharedMaterial is null)
        {
            Warn("has no renderer with a material; the colour does not cycle");
            return;
        }
        if (!TryRead(slot1, out color1) || !TryRead(slot2, out color2) || !TryRead(slot3, out color3) || !TryRead(slot4, out color4))
        {
            return;
        }
        if (filtersAgain)
        {
            // The slots have filtered already, so modes 2..5 filter these colours a second time.
            colorFilter = World.Preferences.GetInt(Key8, WallpaperSettings.ColorFilter.Default);
            Refilter(slot1, ref color1);
            Refilter(slot2, ref color2);
            Refilter(slot3, ref color3);
            Refilter(slot4, ref color4);
        }
        m_Renderer.SharedMaterial.Color = color1;
        cycling = true;
    }

    public override void OnFrame()
    {
        if (!cycling)
        {
            return;
        }
        // Every bound is strict: a frame that starts exactly on one does nothing.
        float t = m_timer;
        if (t > 5f && t < 9f)
        {
            Blend(color1, color2);
        }
        else if (t > 9f && t < 10f)
        {
            lerpSpeed = 0f;
        }
        else if (t > 13f && t < 18f)
        {
            Blend(color2, color3);
        }
        else if (t > 18f && t < 19f)
        {
            lerpSpeed = 0f;
        }
        else if (t > 22f && t < 27f)
        {
            Blend(color3, color4);
        }
        else if (t > 27f && t < 28f)
        {
            lerpSpeed = 0f;
        }
        else if (t > 31f && t < CycleLength)
        {
            Blend(color4, color1);
        }

        m_timer += World.Time.DeltaTime;
        if (m_timer >= CycleLength)
        {
            m_timer = 0f;
            lerpSpeed = 0f;
        }
    }

    private void Blend(Color from, Color to)
    {
        lerpSpeed += World.Time.DeltaTime * lerpSpeedCorrection;
        Material? material = m_Renderer!.SharedMaterial;
        if (material is not null)
        {
            material.Color = Color.Lerp(from, to, lerpSpeed);
        }
    }

    private bool TryRead(int slot, out Color color)
    {
        ColorSlot? source = ColorSlots.Find(GameObject, slot);
        if (source is null)
        {
            Warn($"has no Color{slot}; the colour does not cycle");
            color = default;
            return false;
        }
        color = source.Color;
        return true;
    }

    private void Refilter(int slot, ref Color color)
    {
        if (ColorFilters.TryApply(colorFilter, ColorSlots.Find(GameObject, slot)!.Color, out Color filtered))
        {
            color = filtered;
        }
    }
}

/// <summary>The colour cycle of the fifth scene: slots 3, 4, 5, 6.</summary>
public sealed class Scene5Animation() : ColorCycle(3, 4, 5, 6, 0.3f, filtersAgain: false);

/// <summary>The first colour cycle of the tenth scene: slots 3, 5, 7, 9.</summary>
public sealed class Scene10Animation1() : ColorCycle(3, 5, 7, 9, 0.25f, filtersAgain: false);

/// <summary>The second colour cycle of the tenth scene: slots 4, 6, 8, 10, filtered once more by the colour filter mode.</summary>
public sealed class Scene10Animation2() : ColorCycle(4, 6, 8, 10, 0.25f, filtersAgain: true);
