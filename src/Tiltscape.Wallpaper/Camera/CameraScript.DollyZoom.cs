using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Camera;

public sealed partial class CameraScript
{
    private const float FocalDistance = 6.2f;

    /// <summary>The centre step: lens amount to 1, shared transparency to 1, field of view to its centre value.</summary>
    internal void DollyZoomSetCenter()
    {
        centerArea = true;
        Ease(centre: true);
    }

    /// <summary>The edge step: lens amount to its edge value, shared transparency to 0, field of view to its edge value.</summary>
    internal void DollyZoomSetEdge()
    {
        centerArea = false;
        Ease(centre: false);
    }

    /// <summary>Sets the focal distance and eases the three values once; each missing companion skips only its own value.</summary>
    private void Ease(bool centre)
    {
        DollyZoomLens? lens = GetComponent<DollyZoomLens>();
        if (lens is not null)
        {
            lens.FocalDistance = FocalDistance;
        }
        EaseValues(lens, centre);
    }

    /// <summary>Eases lens amount, shared transparency and field of view towards the centre or edge targets, writing only what differs.</summary>
    private void EaseValues(DollyZoomLens? lens, bool centre)
    {
        if (lens is null)
        {
            Warn("no DollyZoomLens on this object; the lens amount is left alone");
        }
        else
        {
            float target = centre ? 1f : dollyZoomEdge;
            if (lens.Amount != target)
            {
                dollyZoom = lens.Amount;
                lens.Amount = dollyZoom + ((target - dollyZoom) * MathUtil.Clamp01(centre ? dollyZoomSpeedCenter : dollyZoomSpeed));
            }
        }

        if (baseScript is null)
        {
            Warn("no BaseScript asset is linked; the shared transparency is left alone");
        }
        else
        {
            float target = centre ? 1f : 0f;
            float t = baseScript.Transparency;
            if (t != target)
            {
                baseScript.Transparency = t + ((target - t) * MathUtil.Clamp01(transparencySpeed));
            }
        }

        PerspectiveCamera? camera = GetComponent<PerspectiveCamera>();
        if (camera is null)
        {
            Warn("no PerspectiveCamera on this object; the field of view is left alone");
        }
        else
        {
            float target = centre ? fieldOfViewCenetr : fieldOfViewEdge;
            float f = camera.FieldOfView;
            if (f != target)
            {
                camera.FieldOfView = f + ((target - f) * MathUtil.Clamp01(fieldOfViewSpeed));
            }
        }
    }
}
