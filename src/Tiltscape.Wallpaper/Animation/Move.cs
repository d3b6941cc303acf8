using System.Numerics;
using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Animation;

/// <summary>Sways its object about its starting position: sin(time) x amp on x, y or both, at the physics rate.</summary>
public sealed class Move : Component
{
    [SceneData]
    public bool moveOnX;

    [SceneData]
    public bool moveOnY;

    [SceneData]
    public float amp = 1f;

    internal Vector3 originalPos;

    public override void OnStart() => originalPos = Transform.Position;

    public override void OnPhysicsStep()
    {
        float s = MathF.Sin(World.Time.Time);
        float x = moveOnX ? originalPos.X + (s * amp) : originalPos.X;
        float y = moveOnY ? originalPos.Y + (s * amp) : originalPos.Y;
        Transform.Position = new Vector3(x, y, originalPos.Z);
    }
}
