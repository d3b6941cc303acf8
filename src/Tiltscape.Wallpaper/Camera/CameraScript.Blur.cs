/*
 * Applies the stored blur settings once, when OnStart calls it as its last step. A blur power
 * below 1 hides the layout object, disables the effect and returns, so the camera mode read from
 * the preferences stands. From 1 up, the method forces the centred mode, turns off the light and
 * passes the settings to the effect; a missing companion skips only its own part.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Camera;

public sealed partial class CameraScript
{
    /// <summary>Switches the background blur on or off for this scene; with it on the camera rests at the centre.</summary>
    internal void blurMode()
    {
        IPreferences prefs = World.Preferences;
        blurLayout = World.Find("BlurLayout");
        blurRenderer = GetComponent<BlurEffect>();
        if (prefs.GetInt(Key71, WallpaperSettings.BlurPower.Default) < 1)
        {
            if (blurLayout is null)
            {
                Warn("no object named \"BlurLayout\"; nothing to hide with the blur off");
            }
            else
            {
                blurLayout.SetActive(false);
            }
            if (blurRenderer is null)
            {
                Warn("no BlurEffect on this object; nothing to switch off");
            }
            else
            {
                blurRenderer.Enabled = false;
            }
            return;
        }

        // Replaces the mode OnStart has just read, so OnLateFrame eases to the centre and ignores
        // tilt.
        cameraMode = 2;
        World.FindWithTag("Light")?.SetActive(false);
        int iterations = prefs.GetInt(Key71, WallpaperSettings.BlurPower.Default);
        World.Log.Line("Blur power: ", iterations);
        int downsample = prefs.GetInt(Key72, WallpaperSettings.DownRes.Default);
        World.Log.Line("Blur area: ", downsample);
        if (blurRenderer is null)
        {
            Warn("no BlurEffect on this object; the blur settings are skipped");
        }
        else
        {
            blurRenderer.Iterations = iterations;
            blurRenderer.Downsample = downsample;
            blurRenderer.ContinuousUpdate = true;
            blurRenderer.UpdateInterval = 0.001f;
        }
        // Sprites stay visible at 2 and are hidden from 3 up, even when the effect is missing.
        if (downsample >= 3)
        {
            foreach (GameObject sprite in World.FindObjectsWithTag("Sprite"))
            {
                sprite.SetActive(false);
            }
        }
    }
}
