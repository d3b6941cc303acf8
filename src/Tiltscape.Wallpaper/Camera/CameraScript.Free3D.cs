using System.Numerics;
using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Camera;

public sealed partial class CameraScript
{
    private const float CenterAreaHalfWidth = 0.4f;
    private const float TravelFactor = -1.2f;

    /// <summary>
    /// Slides the camera against the tilt and the focus cube with it, and turns the camera to the
    /// cube; the centre area is judged on the position of the previous frame.
    /// </summary>
    internal void free3D()
    {
        Vector3 p = Transform.Position;
        DollyZoomLens? lens = GetComponent<DollyZoomLens>();
        if (lens is not null)
        {
            lens.FocalDistance = FocalDistance;
        }
        bool inCenterArea = -CenterAreaHalfWidth < p.X && p.X < CenterAreaHalfWidth && -CenterAreaHalfWidth < p.Y && p.Y < CenterAreaHalfWidth;
        EaseValues(lens, inCenterArea);

        Transform.Position = new Vector3(positionX1 * (dir.X * TravelFactor), positionY1 * (dir.Z * TravelFactor), p.Z);

        if (focusCube is null)
        {
            Warn("no object named \"FocusCube\"; the camera moves without turning to a focus point");
            return;
        }
        Transform cube = focusCube.Transform;
        cube.Position = new Vector3(dir.X * focusCorrection, focusCorrection * dir.Z, cube.Position.Z);
        Transform.LookAt(cube.Position);
    }
}
