using System.Numerics;
using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Camera;

public sealed partial class CameraScript
{
    /// <summary>One low-pass step towards the current reading.</summary>
    internal Vector3 LowPassFilterAccelerometer()
    {
        lowPassValue = MathUtil.Lerp(lowPassValue, World.Accelerometer.Acceleration, LowPassFilterFactor);
        return lowPassValue;
    }

    /// <summary>One low-pass step towards the reading with the free 3D angle added to its y.</summary>
    internal Vector3 LowPassFilterAccelerometer2()
    {
        IAccelerometer accelerometer = World.Accelerometer;
        var a = new Vector3(accelerometer.Acceleration.X, accelerometer.Acceleration.Y + angleCorrection, accelerometer.Acceleration.Z);
        lowPassValue = MathUtil.Lerp(lowPassValue, a, LowPassFilterFactor);
        return lowPassValue;
    }

    /// <summary>Keeps the tilt within length 1; a shorter (or zero) tilt is left alone.</summary>
    private void ClampDir()
    {
        float sq = dir.LengthSquared();
        if (!(sq > 1f))
        {
            return;
        }
        if (float.IsFinite(sq))
        {
            dir = Vector3.Normalize(dir);
            return;
        }
        // The square overflowed single precision: take the length in double.
        double length = Math.Sqrt(((double)dir.X * dir.X) + ((double)dir.Y * dir.Y) + ((double)dir.Z * dir.Z));
        dir = new Vector3((float)(dir.X / length), (float)(dir.Y / length), (float)(dir.Z / length));
    }

    /// <summary>Whether the tilt lies in a zone: 1..8 exclude their borders, the centre zone 9 includes them.</summary>
    internal bool InZone(int zone)
    {
        float x = dir.X;
        float y = dir.Z;
        return zone switch
        {
            1 => x > xmax && y > ymax,
            2 => x > xmax && y < ymin,
            3 => x < xmin && y < ymin,
            4 => x < xmin && y > ymax,
            5 => x > xmin && x < xmax && y < ymin,
            6 => x > xmin && x < xmax && y > ymax,
            7 => x > xmax && y > ymin && y < ymax,
            8 => x < xmin && y > ymin && y < ymax,
            9 => x >= xmin && x <= xmax && y >= ymin && y <= ymax,
            _ => false,
        };
    }

    /// <summary>The delay timer: holds the zones still until the camera delay has run out.</summary>
    internal void AccelerationFilter()
    {
        timer1 += World.Time.DeltaTime;
        if (accelerometerFilterValue > timer1)
        {
            accelerometerFilterDisable = false;
        }
        else
        {
            timer1 = 0f;
            accelerometerFilterDisable = true;
            accelerometerSynchronizationFilter = false;
        }
    }

    /// <summary>The zone-change detector: starts a delay when the applied zone leaves the remembered one.</summary>
    internal bool SetAccelerationFilter()
    {
        timer2 += World.Time.DeltaTime;
        if (timer2 < 0.1f)
        {
            accelerometerSynchronizationFilterValue_1 = accelerometerSynchronizationFilterValue;
        }
        if (timer2 >= 0.1f && accelerometerSynchronizationFilterValue_1 != accelerometerSynchronizationFilterValue)
        {
            accelerometerSynchronizationFilter = true;
            timer2 = 0f;
        }
        return accelerometerSynchronizationFilter;
    }

    /// <summary>
    /// The zone flags and their latch: while motion is enabled they follow the tilt; during a delay
    /// the first zone seen is latched and nothing is cleared.
    /// </summary>
    internal void SetAccelerometerLocalFilter()
    {
        for (int zone = 1; zone <= 8; zone++)
        {
            if (InZone(zone) && !accelerometerLocalSyncFilter)
            {
                SetFlag(zone, true);
                accelerometerLocalSyncFilter = true;
            }
            else if (accelerometerFilterDisable)
            {
                SetFlag(zone, false);
                accelerometerLocalSyncFilter = false;
            }
        }
        if (accelerometerFilterDisable)
        {
            accelerometerLocalFilter_9 = false;
            accelerometerLocalSyncFilter = false;
        }
        else if (InZone(9) && !accelerometerLocalSyncFilter)
        {
            accelerometerLocalFilter_9 = true;
            accelerometerLocalSyncFilter = true;
        }
    }

    internal bool Flag(int zone) => zone switch
    {
        1 => accelerometerLocalFilter_1,
        2 => accelerometerLocalFilter_2,
        3 => accelerometerLocalFilter_3,
        4 => accelerometerLocalFilter_4,
        5 => accelerometerLocalFilter_5,
        6 => accelerometerLocalFilter_6,
        7 => accelerometerLocalFilter_7,
        8 => accelerometerLocalFilter_8,
        9 => accelerometerLocalFilter_9,
        _ => false,
    };

    internal void SetFlag(int zone, bool value)
    {
        switch (zone)
        {
            case 1: accelerometerLocalFilter_1 = value; break;
            case 2: accelerometerLocalFilter_2 = value; break;
            case 3: accelerometerLocalFilter_3 = value; break;
            case 4: accelerometerLocalFilter_4 = value; break;
            case 5: accelerometerLocalFilter_5 = value; break;
            case 6: accelerometerLocalFilter_6 = value; break;
            case 7: accelerometerLocalFilter_7 = value; break;
            case 8: accelerometerLocalFilter_8 = value; break;
            case 9: accelerometerLocalFilter_9 = value; break;
            default: break;
        }
    }
}
