/*
 * Checks how the stored blur preferences are applied when the camera rig starts. A small JSON
 * scene is loaded through Harness with preferences taken from the theory row, run for one frame,
 * and then the camera mode, blur component, layout object, light, sprites and log are compared
 * with the row.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;

namespace Tiltscape.Tests.Camera;

public class BlurTests
{
    private const string Scene = """
        { "objects": [
          { "name": "Main Camera", "components": [ { "type": "PerspectiveCamera" }, { "type": "DollyZoomLens" },
            { "type": "BlurEffect", "iterations": 2, "downsample": 1 }, { "type": "CameraScript", "baseScript": "BaseScript" } ] },
          { "name": "FocusCube", "position": [0, 0, 6.2] },
          { "name": "BlurLayout" },
          { "name": "Sun", "tag": "Light" },
          { "name": "Glow A", "tag": "Sprite" },
          { "name": "Glow B", "tag": "Sprite" } ] }
        """;

    /// <summary>
    /// A stored power of 0, -2 or none leaves the blur off, so the component keeps the scene's 2
    /// and 1 and a stored downRes of 5 is ignored. A power of 1 or more forces camera mode 2. The
    /// sprites stay visible at downRes 2 and are hidden at 3, but just with the blur on.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 0, false, 2, 1, true)]
    [InlineData(0, null, 1, 1, false, 2, 1, true)]
    [InlineData(-2, 5, 1, 1, false, 2, 1, true)]
    [InlineData(3, 2, null, 2, true, 3, 2, true)]
    [InlineData(3, 3, null, 2, true, 3, 3, false)]
    [InlineData(2, null, 0, 2, true, 2, 0, true)]
    [InlineData(1, -1, 1, 2, true, 1, -1, true)]
    public void The_blur_is_set_up_once_at_start(int? blurPower, int? downRes, int? cameraMode, int mode, bool on, int iterations, int downsample, bool spritesShown)
    {
        var prefs = new MemoryPreferences();
        if (blurPower is int b)
        {
            prefs.With("blurPower", b);
        }
        if (downRes is int d)
        {
            prefs.With("downRes", d);
        }
        if (cameraMode is int m)
        {
            prefs.With("cameraMode", m);
        }
        Harness h = Harness.ForJson(Scene, prefs).Run(1);
        BlurEffect blur = h.Get<BlurEffect>("Main Camera");

        Assert.Equal(mode, h.Get<CameraScript>("Main Camera").cameraMode);
        Assert.Equal(on, blur.Enabled);
        Assert.Equal(on, h.Object("BlurLayout").ActiveSelf);
        Assert.Equal(!on, h.Object("Sun").ActiveSelf);
        // With the blur on, an absent downRes reads as 0 and replaces the scene's 1, while -1 goes
        // through unclamped.
        Assert.Equal((iterations, downsample), (blur.Iterations, blur.Downsample));
        Assert.Equal(on ? (true, 0.001f) : (false, 0f), (blur.ContinuousUpdate, blur.UpdateInterval));
        Assert.All(new[] { "Glow A", "Glow B" }, n => Assert.Equal(spritesShown, h.Object(n).ActiveSelf));
        Assert.Equal(on ? [$"Blur power: {iterations}", $"Blur area: {downsample}"] : [], h.Lines("Blur "));
        Assert.Empty(h.Diagnostics.Messages);
    }
}
