using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>
/// Fades the sprite towards the shared transparency, or towards its own value while the camera
/// rests in its centre area. Closes 2 % of the distance per frame.
/// </summary>
public sealed class SpritesTransparency : Component
{
    internal SpriteRenderer? m_SpriteRenderer;

    [SceneData]
    internal BaseScript? baseScript;

    internal Color color;

    [SceneData]
    internal float transparencyAnimation;

    [SceneData]
    internal bool animationEnabled;

    internal GameObject? camera1;

    /// <summary>The tint as last written.</summary>
    public Color Color => color;

    public override void OnStart()
    {
        camera1 = World.Find("Main Camera");
        Fade();
    }

    public override void OnFrame() => Fade();

    private void Fade()
    {
        m_SpriteRenderer = GetComponent<SpriteRenderer>();
        if (m_SpriteRenderer is null)
        {
            Warn("no sprite renderer on the object: nothing to fade");
            return;
        }
        color = m_SpriteRenderer.Color;
        // A camera missing at start may join later; look again until it is there.
        camera1 ??= World.Find("Main Camera");
        CameraScript? camera = camera1?.GetComponent<CameraScript>();
        if (camera is null)
        {
            Warn("no \"Main Camera\" with a CameraScript: the sprite keeps its opacity");
            return;
        }
        float target;
        if (camera.CenterArea && animationEnabled)
        {
            target = transparencyAnimation;
        }
        else if (baseScript is null)
        {
            Warn("no baseScript asset linked: the sprite keeps its opacity");
            return;
        }
        else
        {
            target = baseScript.Transparency;
        }
        color = color.WithAlpha(color.a + ((target - color.a) * 0.02f));
        m_SpriteRenderer.Color = color;
    }
}
