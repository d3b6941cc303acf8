/*
 * Holds the state and limits behind the camera's tilt handling. The low-pass steps move
 * lowPassValue towards the accelerometer reading, and InZone compares dir with the four limits to
 * tell nine zones apart. A change of the applied zone raises accelerometerSynchronizationFilter,
 * and the delay timer lowers it once accelerometerFilterValue is reached. The properties pass
 * values straight through, so a new limit counts from the next call that reads it.
 */
using System.Numerics;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Camera;

/// <summary>
/// Moves the wallpaper's camera with the tilt in free 3D, parallax or centred mode, and eases the
/// field of view, the lens amount and the shared transparency between centre and edge values.
/// </summary>
public sealed partial class CameraScript : Component
{
    internal float cameraSpeed;
    internal float cameraRotationSpeed;
    internal float cameraSpeedCenter;
    internal float cameraRotationSpeedCenter;
    /// <summary>
    /// Builds up frame time in AccelerationFilter and returns to 0 on reaching
    /// accelerometerFilterValue. With a delay of 0.5 and calls 0.2 apart it goes 0.2, 0.4, 0.6, so
    /// the third call ends the delay.
    /// </summary>
    internal float timer1;
    /// <summary>
    /// Below 0.1 the remembered zone value is refreshed from the applied one; from 0.1 on, a
    /// difference between them starts a delay and sets this back to 0.
    /// </summary>
    internal float timer2;
    /// <summary>
    /// The zones compare its X with xmin and xmax, and its Z, not its Y, with ymin and ymax.
    /// </summary>
    internal Vector3 dir;
    internal float dollyZoom;
    /// <summary>
    /// True means motion is enabled and zone flags may be cleared; false keeps those already set.
    /// </summary>
    internal bool accelerometerFilterDisable;
    internal float dollyZoomSpeed;
    internal float dollyZoomSpeedCenter;
    internal float accelerometerFilterValue;
    internal float transparencySpeed;
    internal float fieldOfViewSpeed;
    internal bool accelerometerLocalFilter_1;
    internal bool accelerometerLocalFilter_2;
    internal bool accelerometerLocalFilter_3;
    internal bool accelerometerLocalFilter_4;
    internal bool accelerometerLocalFilter_5;
    internal bool accelerometerLocalFilter_6;
    internal bool accelerometerLocalFilter_7;
    internal bool accelerometerLocalFilter_8;
    internal bool accelerometerLocalFilter_9;
    /// <summary>
    /// Once true during a delay, it stops SetAccelerometerLocalFilter from setting a second zone's
    /// flag.
    /// </summary>
    internal bool accelerometerLocalSyncFilter;
    internal bool accelerometerSynchronizationFilter;
    internal short accelerometerSynchronizationFilterValue;
    internal short accelerometerSynchronizationFilterValue_1;
    internal float fieldOfViewCenetr;
    internal float fieldOfViewEdge;
    internal float dollyZoomEdge;

    [SceneData]
    internal BaseScript? baseScript;

    internal bool only2D;
    /// <summary>
    /// With limits of -0.2 and 0.2 on both axes, a tilt of x 0.3, z 0 is in zone 7, while x 0.2, z
    /// 0.3 is in none, because the outer zones exclude their borders.
    /// </summary>
    internal float xmin;
    internal float xmax;
    internal float ymin;
    internal float ymax;
    internal float rotationX1;
    internal float rotationX2;
    internal float rotationX3;
    internal float rotationY1;
    internal float positionX1;
    internal float positionY1;
    internal float positionY2;
    internal float positionZ1;
    internal float positionZ2;
    internal readonly float zeroValue;
    internal readonly string Key51 = WallpaperSettings.Xmin.Key;
    internal readonly string Key52 = WallpaperSettings.Xmax.Key;
    internal readonly string Key53 = WallpaperSettings.Ymin.Key;
    internal readonly string Key54 = WallpaperSettings.Ymax.Key;
    internal readonly float AccelerometerUpdateInterval = 1f / 60f;
    internal readonly float LowPassKernelWidthInSeconds = 2.2f;
    internal float LowPassFilterFactor;
    /// <summary>
    /// Both low-pass methods continue from this one value, so switching between them carries the
    /// smoothed reading over.
    /// </summary>
    internal Vector3 lowPassValue = Vector3.Zero;
    internal bool centerArea;
    internal int cameraMode;
    internal GameObject? focusCube;
    internal float focusCorrection;
    /// <summary>
    /// Added to the reading's Y before smoothing in LowPassFilterAccelerometer2, so a change eases
    /// in rather than jumping.
    /// </summary>
    internal float angleCorrection;
    internal readonly string Key71 = WallpaperSettings.BlurPower.Key;
    internal readonly string Key72 = WallpaperSettings.DownRes.Key;
    internal GameObject? blurLayout;
    internal BlurEffect? blurRenderer;

    public float AccelerometerFilterValue
    {
        // Compared afresh on each AccelerationFilter call, so a new value also shortens or
        // lengthens a delay already running.
        set => accelerometerFilterValue = value;
    }

    public float FieldOfViewEdge
    {
        get => fieldOfViewEdge;
        set => fieldOfViewEdge = value;
    }

    public float FieldOfViewCenetr
    {
        get => fieldOfViewCenetr;
        set => fieldOfViewCenetr = value;
    }

    public bool Test
    {
        get => only2D;
        set => only2D = value;
    }

    public float RotationX1
    {
        get => rotationX1;
        set => rotationX1 = value;
    }

    public float RotationX2
    {
        get => rotationX2;
        set => rotationX2 = value;
    }

    public float RotationX3
    {
        get => rotationX3;
        set => rotationX3 = value;
    }

    public float RotationY1
    {
        get => rotationY1;
        set => rotationY1 = value;
    }

    public float PositionX1
    {
        get => positionX1;
        set => positionX1 = value;
    }

    public float PositionY1
    {
        get => positionY1;
        set => positionY1 = value;
    }

    public float PositionY2
    {
        get => positionY2;
        set => positionY2 = value;
    }

    public float PositionZ1
    {
        get => positionZ1;
        set => positionZ1 = value;
    }

    public float PositionZ2
    {
        get => positionZ2;
        set => positionZ2 = value;
    }

    public float DollyZoomEdge
    {
        get => dollyZoomEdge;
        set => dollyZoomEdge = value;
    }

    public float Xmin
    {
        get => xmin;
        set => xmin = value;
    }

    public float Xmax
    {
        get => xmax;
        set => xmax = value;
    }

    public float Ymin
    {
        get => ymin;
        set => ymin = value;
    }

    public float Ymax
    {
        get => ymax;
        set => ymax = value;
    }

    public bool CenterArea
    {
        get => centerArea;
        set => centerArea = value;
    }

    public float FocusCorrection
    {
        get => focusCorrection;
        set => focusCorrection = value;
    }
}
