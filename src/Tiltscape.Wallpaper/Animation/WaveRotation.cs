using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Animation;

/// <summary>
/// Turns the objects "Wave1", "Wave2" and "Wave3" about z in step with "Center": each frame the
/// x of the centre's rotation quaternion times 100 gives an angle, and each wave gets that angle
/// plus its own offset, half a turn about y.
/// </summary>
public sealed class WaveRotation : Component
{
    internal GameObject? Center;
    internal GameObject? Wave1;
    internal GameObject? Wave2;
    internal GameObject? Wave3;
    internal float centerAngle;

    public override void OnStart()
    {
        Center = World.Find("Center");
        Wave1 = World.Find("Wave1");
        Wave2 = World.Find("Wave2");
        Wave3 = World.Find("Wave3");
    }

    public override void OnFrame()
    {
        if (Center is null)
        {
            Warn("no active object is named \"Center\"; the waves stand still");
            return;
        }
        // The quaternion's x, not an Euler angle: 100 x sin(a / 2) for a turn of a about x.
        centerAngle = Center.Transform.Rotation.X * 100f;
        if (Wave1 is null)
        {
            Warn("no active object is named \"Wave1\"; the waves stand still");
            return;
        }
        Wave1.Transform.Rotation = Rotation.Euler(0f, 180f, centerAngle + 5f);
        if (Wave2 is null)
        {
            Warn("no active object is named \"Wave2\"; it and \"Wave3\" stand still");
            return;
        }
        Wave2.Transform.Rotation = Rotation.Euler(0f, 180f, centerAngle + 222f);
        if (Wave3 is null)
        {
            Warn("no active object is named \"Wave3\"; it stands still");
            return;
        }
        Wave3.Transform.Rotation = Rotation.Euler(0f, 180f, centerAngle + 110f);
    }
}
