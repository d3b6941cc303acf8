using System.Numerics;
using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Camera;

public sealed partial class CameraScript
{
    /// <summary>Parallax motion with the camera delay: the first zone flagged, or holding the tilt while motion is enabled.</summary>
    internal void CameraMove()
    {
        int zone = 0;
        for (int n = 0; n < 9; n++)
        {
            int candidate = ZoneInOrder(n);
            if (Flag(candidate) || (InZone(candidate) && accelerometerFilterDisable))
            {
                zone = candidate;
                break;
            }
        }
        if (zone == 0)
        {
            return;
        }
        accelerometerSynchronizationFilterValue = (short)zone;
        SetAccelerationFilter();
        MoveTowardsZone(zone);
    }

    /// <summary>Parallax motion without the delay: only the zone holding the tilt, flags and detector unused.</summary>
    internal void CameraMoveLight()
    {
        for (int n = 0; n < 9; n++)
        {
            int candidate = ZoneInOrder(n);
            if (InZone(candidate) && accelerometerFilterDisable)
            {
                MoveTowardsZone(candidate);
                return;
            }
        }
    }

    /// <summary>The zones in the order they are tried: the centre first, then the edge zones by number.</summary>
    private static int ZoneInOrder(int n) => n == 0 ? 9 : n;

    private void MoveTowardsZone(int zone)
    {
        if (zone == 9)
        {
            DollyZoomSetCenter();
            Transform.Rotation = Rotation.Slerp(Transform.Rotation, Rotation.Euler(zeroValue, zeroValue, zeroValue), World.Time.DeltaTime * cameraRotationSpeedCenter);
            Transform.Position = MathUtil.Slerp(Transform.Position, new Vector3(zeroValue, zeroValue, zeroValue), World.Time.DeltaTime * cameraSpeedCenter);
            return;
        }
        DollyZoomSetEdge();
        Transform.Rotation = Rotation.Lerp(Transform.Rotation, Rotation.Euler(ZoneAngles(zone)), World.Time.DeltaTime * cameraRotationSpeed);
        Transform.Position = MathUtil.Lerp(Transform.Position, ZonePosition(zone), World.Time.DeltaTime * cameraSpeed);
    }

    /// <summary>Euler angles of an edge zone's pose: tilting past xmax turns right, past ymax looks down.</summary>
    internal Vector3 ZoneAngles(int zone) => zone switch
    {
        1 => new Vector3(-rotationX1, rotationY1, zeroValue),
        2 => new Vector3(rotationX2, rotationY1, zeroValue),
        3 => new Vector3(rotationX1, -rotationY1, zeroValue),
        4 => new Vector3(-rotationX2, -rotationY1, zeroValue),
        5 => new Vector3(rotationX3, zeroValue, zeroValue),
        6 => new Vector3(-rotationX3, zeroValue, zeroValue),
        7 => new Vector3(zeroValue, rotationY1, zeroValue),
        8 => new Vector3(zeroValue, -rotationY1, zeroValue),
        _ => new Vector3(zeroValue, zeroValue, zeroValue),
    };

    /// <summary>World position of an edge zone's pose, opposite to the tilt.</summary>
    internal Vector3 ZonePosition(int zone) => zone switch
    {
        1 => new Vector3(-positionX1, -positionY1, positionZ1),
        2 => new Vector3(-positionX1, positionY1, positionZ1),
        3 => new Vector3(positionX1, positionY1, positionZ1),
        4 => new Vector3(positionX1, -positionY1, positionZ1),
        5 => new Vector3(zeroValue, positionY2, positionZ1),
        6 => new Vector3(zeroValue, -positionY2, positionZ2),
        7 => new Vector3(-positionX1, zeroValue, positionZ1),
        8 => new Vector3(positionX1, zeroValue, positionZ1),
        _ => new Vector3(zeroValue, zeroValue, zeroValue),
    };
}
