/*
 * Prepares the camera at scene start, then picks one kind of motion per late frame. OnStart fills
 * the speeds and tilt limits that the motion methods read, takes the mode from the preferences and
 * lets blurMode override it. OnLateFrame branches on that mode: 2 rests at the centre, 1 moves
 * between tilt zones, 0 moves freely, and any other value leaves the camera where it is.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Camera;

public sealed partial class CameraScript
{
    public override void OnStart()
    {
        cameraMode = 1;
        focusCube = World.Find("FocusCube");
        LowPassFilterFactor = AccelerometerUpdateInterval / LowPassKernelWidthInSeconds;
        lowPassValue = World.Accelerometer.Acceleration;
        // Despite the name, true lets tilt choose a zone: CameraMove and CameraMoveLight test it
        // together with InZone.
        accelerometerFilterDisable = true;
        accelerometerSynchronizationFilter = false;
        cameraSpeed = 1.2f;
        cameraRotationSpeed = 1.2f;
        cameraSpeedCenter = 1.4f;
        cameraRotationSpeedCenter = 1.2f;
        dollyZoomSpeed = 0.1f;
        dollyZoomSpeedCenter = 0.12f;
        // The loader sets the delay from the preferences after this step (it comes later on the object).
        accelerometerFilterValue = 1.4f;
        // A share of the remaining gap closed per call, not scaled by frame time: from 0 towards 1
        // it gives 0.04, then 0.0784.
        transparencySpeed = 0.04f;
        fieldOfViewSpeed = 0.01f;

        IPreferences prefs = World.Preferences;
        xmin = SettingConversions.Tenths(prefs.GetInt(Key51, WallpaperSettings.Xmin.Default));
        xmax = SettingConversions.Tenths(prefs.GetInt(Key52, WallpaperSettings.Xmax.Default));
        ymin = SettingConversions.Tenths(prefs.GetInt(Key53, WallpaperSettings.Ymin.Default));
        ymax = SettingConversions.Tenths(prefs.GetInt(Key54, WallpaperSettings.Ymax.Default));
        World.Log.Line("X Min: ", xmin);
        World.Log.Line("X Max: ", xmax);
        World.Log.Line("Y Min: ", ymin);
        World.Log.Line("Y Max: ", ymax);

        cameraMode = prefs.GetInt(WallpaperSettings.CameraMode.Key, WallpaperSettings.CameraMode.Default);
        if (cameraMode == 0)
        {
            // Stored in tenths, so 15 becomes 1.5; the float divisor keeps the fraction.
            angleCorrection = prefs.GetInt(WallpaperSettings.Free3DAngle.Key, WallpaperSettings.Free3DAngle.Default) / 10f;
        }
        // Must follow the mode read above, which would otherwise overwrite the centred mode set
        // for blur.
        blurMode();
    }

    public override void OnLateFrame()
    {
        switch (cameraMode)
        {
            case 2:
                // Centred: the centre zone's motion, whatever the tilt.
                MoveTowardsZone(9);
                break;
            case 1:
                dir.X = LowPassFilterAccelerometer().X;
                dir.Z = LowPassFilterAccelerometer().Y;
                if (accelerometerSynchronizationFilter)
                {
                    AccelerationFilter();
                }
                ClampDir();
                // Exactly zero means no delay and skips the zone flags; other values update the
                // local filter before CameraMove reads them.
                if (accelerometerFilterValue == 0f)
                {
                    CameraMoveLight();
                }
                else
                {
                    SetAccelerometerLocalFilter();
                    CameraMove();
                }
                break;
            case 0:
                dir.X = LowPassFilterAccelerometer2().X;
                dir.Z = LowPassFilterAccelerometer2().Y;
                ClampDir();
                free3D();
                break;
            default:
                break;
        }
    }
}
