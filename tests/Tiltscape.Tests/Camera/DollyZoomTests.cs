/*
 * Checks the two easing steps that the camera modes share, and the lifetime of the fade value they
 * write. The steps are called directly on an idle camera, so no frame update adds easing of its
 * own. They change the lens, the field of view and the transparency held in the shared BaseScript
 * asset, which outlives a scene change.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Tests.Camera;

public class DollyZoomTests
{
    /// <summary>
    /// Each call covers a fixed share of the remaining distance. The centre step moves the amount
    /// 12% towards 1, transparency 4% towards 1 and the field of view 1% towards 54; after 60 calls
    /// the view is 54 + 6 * 0.99^60 = 57.283. The edge step moves the amount 10% towards 1,
    /// transparency 4% towards 0 and the view 1% towards 55.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0f, 0f, 60f, 0.12f, 0.04f, 59.94f)]
    [InlineData(true, 60, 0f, 0f, 60f, 0.9995334f, 0.9136477f, 57.28294f)]
    [InlineData(true, 1, 1f, 1f, 54f, 1f, 1f, 54f)]
    [InlineData(false, 1, 0f, 1f, 60f, 0.1f, 0.96f, 59.95f)]
    [InlineData(false, 1, 1f, 0f, 55f, 1f, 0f, 55f)]
    [InlineData(false, 1, 0.5f, 0.5f, 50f, 0.55f, 0.48f, 50.05f)]
    public void The_centre_and_edge_steps_ease_lens_fade_and_field_of_view(bool centre, int calls, float amount, float transparency, float fov, float expectedAmount, float expectedTransparency, float expectedFov)
    {
        (Harness h, CameraScript camera) = CameraRig.Idle();
        DollyZoomLens lens = h.Get<DollyZoomLens>("Main Camera");
        PerspectiveCamera view = h.Get<PerspectiveCamera>("Main Camera");
        var shared = (BaseScript)h.World.DataAssets["BaseScript"];
        lens.Amount = amount;
        lens.FocalDistance = 3f;
        shared.Transparency = transparency;
        view.FieldOfView = fov;
        // Starting from the opposite value shows that the step itself writes the flag.
        camera.CenterArea = !centre;

        for (int i = 0; i < calls; i++)
        {
            if (centre)
            {
                camera.DollyZoomSetCenter();
            }
            else
            {
                camera.DollyZoomSetEdge();
            }
        }

        Assert.Equal(expectedAmount, lens.Amount, 1e-5f);
        Assert.Equal(expectedTransparency, shared.Transparency, 1e-5f);
        Assert.Equal(expectedFov, view.FieldOfView, 1e-4f);
        // The focal distance is not eased: it goes from 3 to 6.2 in a single call.
        Assert.Equal(6.2f, lens.FocalDistance);
        Assert.Equal(centre, camera.CenterArea);
    }

    [Fact]
    public void The_shared_transparency_carries_over_to_the_next_scene()
    {
        Harness h = Harness.ForScene("Scene 3", new MemoryPreferences().With("cameraMode", 1));
        h.Tilt.Acceleration = new(0.9f, 0f, 0f);
        h.Run(30);
        float faded = ((BaseScript)h.World.DataAssets["BaseScript"]).Transparency;
        // Thirty edge steps from 1 leave 0.96^30, about 0.29.
        Assert.InRange(faded, 0.2f, 0.4f);

        h.Prefs.Set("theme_switcher", 1);
        h.Run(1);

        // One more step changes the value by about 0.01, within the tolerance, whereas a reset to
        // 1 on loading would fail.
        Assert.Equal(faded, ((BaseScript)h.World.DataAssets["BaseScript"]).Transparency, 0.05f);
        Assert.Same(h.World.DataAssets["BaseScript"], h.Get<CameraScript>("Main Camera").baseScript);
    }
}
