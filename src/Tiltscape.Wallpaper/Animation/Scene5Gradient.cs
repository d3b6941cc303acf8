using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Animation;

/// <summary>
/// The background of the fifth scene: back gradient from slots 1 and 2, the other faces in a
/// darkened slot 2, and a gradient rotation that sweeps 0 to 2 and back every 40 seconds.
/// </summary>
public sealed class Scene5Gradient : GradientBackground
{
    internal float rotation;
    internal float lerpSpeed;
    internal readonly float lerpSpeedCorrection = 0.1f;

    public Scene5Gradient()
        : base(1, "_BackColor1", 2, "_BackColor3", 2, "_FrontColor", true)
    {
    }

    public override void OnFrame()
    {
        if (m_Renderer is null)
        {
            return;
        }
        lerpSpeed += World.Time.DeltaTime * lerpSpeedCorrection;
        rotation = MathUtil.PingPong(lerpSpeed, 2f);
        m_Renderer.Material.SetFloat("_BackColorRotation", rotation);
    }
}
