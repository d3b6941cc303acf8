using System.Numerics;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;

namespace Tiltscape.Tests.Camera;

/// <summary>Worlds for the camera tests, and comparisons of poses.</summary>
internal static class CameraRig
{
    /// <summary>
    /// "Scene 3" started in a camera mode whose late step does nothing, so the camera's routines
    /// run only when a test calls them; the frame time stays <paramref name="dt"/>.
    /// </summary>
    public static (Harness H, CameraScript Camera) Idle(float dt = Harness.Dt)
    {
        Harness h = Harness.ForScene("Scene 3", new MemoryPreferences().With("cameraMode", 3)).Run(1, dt);
        return (h, h.Get<CameraScript>("Main Camera"));
    }

    public static int[] Flags(CameraScript camera) => Enumerable.Range(1, 9).Where(camera.Flag).ToArray();

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same orientation within about 0.1 degree.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999996f, $"expected {Rotation.ToEuler(expected)}, got {Rotation.ToEuler(actual)}");

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
