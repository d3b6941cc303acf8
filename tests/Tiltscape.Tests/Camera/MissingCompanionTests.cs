/*
 * Checks that a camera whose companions are absent keeps moving and reports each absence once. The
 * scene holds a lone camera object; preferences choose free 3D, parallax or blur, and thirty
 * frames are run so that a warning repeated per frame would break the message count.
 */
using System.Numerics;
using Tiltscape.Engine;

namespace Tiltscape.Tests.Camera;

public class MissingCompanionTests
{
    // No "FocusCube", no "BlurLayout", no link to the shared asset.
    private const string Scene = """
        { "objects": [
          { "name": "Main Camera", "components": [ { "type": "PerspectiveCamera" }, { "type": "DollyZoomLens" },
            { "type": "BlurEffect" }, { "type": "CameraScript" }, { "type": "SceneLoader" } ] } ] }
        """;

    /// <summary>
    /// These are fragments looked for in the warnings, not whole messages. The quotes belong to the
    /// first two fragments.
    /// </summary>
    private const string NoFocusCube = "\"FocusCube\"";
    private const string NoBlurLayout = "\"BlurLayout\"";
    private const string NoBaseScript = "BaseScript";

    /// <summary>
    /// The cube is missed in free 3D alone, the layout in the rows with the blur off, and the
    /// shared asset in all three.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new[] { NoBlurLayout, NoBaseScript, NoFocusCube })]
    [InlineData(1, 0, new[] { NoBlurLayout, NoBaseScript })]
    [InlineData(0, 1, new[] { NoBaseScript })]
    public void The_camera_works_on_and_warns_once_for_each_missing_piece(int cameraMode, int blurPower, string[] warnings)
    {
        var prefs = new MemoryPreferences().With("scenes_selection", "Scene 1").With("cameraMode", cameraMode).With("blurPower", blurPower);
        Harness h = Harness.ForJson(Scene, prefs);
        h.Tilt.Acceleration = new Vector3(0.6f, 0f, -0.5f);
        Transform t = h.Object("Main Camera").Transform;
        // Set behind the centre so that the blur mode, which brings the camera to rest at the
        // origin, has a visible way to go in z.
        t.Position = new Vector3(0f, 0f, -1f);

        h.Run(30);

        Assert.Equal(warnings.Length, h.Diagnostics.Messages.Count);
        Assert.All(warnings, w => Assert.Single(h.Diagnostics.Messages, m => m.Contains(w, StringComparison.Ordinal)));
        float fov = h.Get<PerspectiveCamera>("Main Camera").FieldOfView;
        Assert.True(fov > 60f, "the field of view still eases towards the preset's 75 degrees");
        if (blurPower >= 1)
        {
            Assert.True(t.Position.Z > -1f);
        }
        else
        {
            // The "Scene 1" preset: x travel 2.5 in free 3D, the zone 7 pose at x -2.5 in parallax.
            Assert.True(t.Position.X < -1f);
        }
    }
}
