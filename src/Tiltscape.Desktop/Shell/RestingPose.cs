using System.Numerics;
using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Shell;

/// <summary>The reading at which the camera rests in the middle, for the camera settings in the store.</summary>
public static class RestingPose
{
    /// <summary>
    /// Free 3D mode adds "free3DAngle" / 10 g to the vertical reading, so it rests where the
    /// reading is minus that; parallax and still mode rest at the tilt pad's own rest.
    /// </summary>
    public static Vector3 For(IPreferences preferences)
    {
        if (preferences.GetInt(WallpaperSettings.CameraMode.Key, WallpaperSettings.CameraMode.Default) != 0
            || preferences.GetInt(WallpaperSettings.BlurPower.Key, WallpaperSettings.BlurPower.Default) >= 1)
        {
            return TiltPad.Rest;
        }
        float y = Math.Clamp(-preferences.GetInt(WallpaperSettings.Free3DAngle.Key, WallpaperSettings.Free3DAngle.Default) / 10f, -1f, 1f);
        return new Vector3(0f, y, -MathF.Sqrt(MathF.Max(0f, 1f - (y * y))));
    }
}
