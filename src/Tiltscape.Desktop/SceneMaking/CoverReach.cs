using System.Numerics;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.SceneMaking;

/// <summary>
/// How much of a plane at a depth the camera can show: every pose it reaches (the nine zone poses
/// with every sign of travel and turn, free 3D at full tilt with and without the vertical
/// correction, the centre) at the widest screen shape, once the lens has settled (a parallel
/// view). The built-in scenes' generator sizes its layers by the same rule.
/// </summary>
public sealed class CoverReach
{
    /// <summary>The lens's focal distance, where the camera looks in free 3D.</summary>
    public const float Focal = 6.2f;

    /// <summary>The widest shape covered, width over height; a tall screen sees no more height than a wide one.</summary>
    public const float WidestAspect = 32f / 9f;

    // "free3DAngle"'s default, added to the vertical reading once a scene runs.
    private static readonly float FreeAngle = WallpaperSettings.Free3DAngle.Default / 10f;

    private readonly float fieldOfView;
    private readonly float travel;
    private readonly float pitch;
    private readonly float yaw;
    private readonly float positionZ;
    private readonly float focus;

    /// <summary>The camera set-up of the built-in scene that frames made scenes ("Scene 7": the gentlest turn).</summary>
    public static CoverReach Preset { get; } = new(fieldOfView: 65f, travel: 2f, pitch: 17f, yaw: 17f, positionZ: 1f, focus: 1f);

    public const string PresetScene = "Scene 7";

    public CoverReach(float fieldOfView, float travel, float pitch, float yaw, float positionZ, float focus)
    {
        this.fieldOfView = fieldOfView;
        this.travel = travel;
        this.pitch = pitch;
        this.yaw = yaw;
        this.positionZ = positionZ;
        this.focus = focus;
    }

    /// <summary>Half the height of the settled view.</summary>
    public float HalfHeight => Focal * MathF.Tan(fieldOfView * MathF.PI / 360f);

    /// <summary>Half width and half height a plane at <paramref name="depth"/> needs to fill the view at every pose and shape.</summary>
    public Vector2 Cover(float depth, float margin = 1.06f)
    {
        float hh = HalfHeight;
        float hw = hh * WidestAspect;
        float ex = 0f;
        float ey = 0f;
        foreach ((Vector3 cam, float p, float y) in Poses())
        {
            (Vector3 f, Vector3 r, Vector3 u) = Axes(p, y);
            for (int i = 0; i < 4; i++)
            {
                float a = (i & 1) == 0 ? -hw : hw;
                float b = (i & 2) == 0 ? -hh : hh;
                Vector3 o = cam + (a * r) + (b * u);
                float t = (depth - o.Z) / f.Z;
                ex = MathF.Max(ex, MathF.Abs(o.X + (t * f.X)));
                ey = MathF.Max(ey, MathF.Abs(o.Y + (t * f.Y)));
            }
        }
        return new Vector2(ex, ey) * margin;
    }

    private List<(Vector3 Camera, float Pitch, float Yaw)> Poses()
    {
        var poses = new List<(Vector3, float, float)> { (Vector3.Zero, 0f, 0f) };
        for (int sx = -1; sx <= 1; sx++)
        {
            for (int sy = -1; sy <= 1; sy++)
            {
                for (int tx = -1; tx <= 1; tx += 2)
                {
                    for (int ty = -1; ty <= 1; ty += 2)
                    {
                        poses.Add((new Vector3(sx * travel, sy * travel, positionZ), tx * pitch * Math.Abs(sy), ty * yaw * Math.Abs(sx)));
                    }
                }
            }
        }
        for (int k = 0; k < 32; k++)
        {
            float a = 2f * MathF.PI * k / 16f;
            float dx = MathF.Cos(a);
            float dz = MathF.Sin(a) + (k >= 16 ? FreeAngle : 0f);
            var cam = new Vector3(-1.2f * travel * dx, -1.2f * travel * dz, 0f);
            var target = new Vector3(dx * focus, dz * focus, Focal);
            Vector3 v = target - cam;
            float y = MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;
            float p = -MathF.Atan2(v.Y, MathF.Sqrt((v.X * v.X) + (v.Z * v.Z))) * 180f / MathF.PI;
            poses.Add((cam, p, y));
        }
        return poses;
    }

    private static (Vector3 Forward, Vector3 Right, Vector3 Up) Axes(float pitchDegrees, float yawDegrees)
    {
        float p = pitchDegrees * MathF.PI / 180f;
        float y = yawDegrees * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        var right = new Vector3(MathF.Cos(y), 0f, -MathF.Sin(y));
        Vector3 up = Vector3.Cross(forward, right);
        return (forward, right, up.Y < 0f ? -up : up);
    }
}
