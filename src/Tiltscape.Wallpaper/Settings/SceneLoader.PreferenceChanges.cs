/*
 * Reacts to preference changes while a scene runs: the handler compares the changed key with the
 * loader's key fields and re-reads the value from the store, since only the key arrives. The keys
 * differ, so at most one branch runs. Camera values go straight to the camera component, the four
 * tilt limits through PushLimit. The scene key loads a scene only when the name differs, while the
 * two trigger keys load it unconditionally.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;

namespace Tiltscape.Wallpaper.Settings;

public sealed partial class SceneLoader
{
    /// <summary>
    /// Pushes a changed camera setting into the running camera, or reloads the selected scene so
    /// that every component reads its preferences anew.
    /// </summary>
    internal void LiveWallpaperOnPreferenceChanged(string key)
    {
        IPreferences prefs = World.Preferences;
        if (key == Key)
        {
            activeSceneName = World.ActiveSceneName;
            sceneName = prefs.GetString(Key, defaultScene);
            // Storing the name of the scene already on show loads nothing; theme_switcher below is
            // the way to force a reload.
            if (!string.Equals(activeSceneName, sceneName, StringComparison.Ordinal))
            {
                World.LoadScene(sceneName);
            }
            World.Log.Line("Active Scene: ", sceneName);
        }
        if (key == Key2)
        {
            bool value = prefs.GetBool(Key2, only2D);
            CameraScript? camera = Camera();
            if (camera is not null)
            {
                camera.Test = value;
            }
            World.Log.Line("2D enabled: ", value);
        }
        if (key == Key4)
        {
            // Rounded here, unlike at start-up: a change gives exactly v / 10.
            float value = SettingConversions.RoundedTenths(prefs.GetInt(Key4, WallpaperSettings.CameraDelay.DefaultOnChange ?? WallpaperSettings.CameraDelay.Default));
            CameraScript? camera = Camera();
            if (camera is not null)
            {
                camera.AccelerometerFilterValue = value;
            }
            World.Log.Line("Accelerometer Filter Value: ", value);
        }
        if (key == Key51)
        {
            PushLimit(Key51, WallpaperSettings.Xmin.Default, "X Min: ", static (camera, value) => camera.Xmin = value);
        }
        if (key == Key52)
        {
            PushLimit(Key52, WallpaperSettings.Xmax.Default, "X Max: ", static (camera, value) => camera.Xmax = value);
        }
        if (key == Key53)
        {
            PushLimit(Key53, WallpaperSettings.Ymin.Default, "Y Min: ", static (camera, value) => camera.Ymin = value);
        }
        if (key == Key54)
        {
            PushLimit(Key54, WallpaperSettings.Ymax.Default, "Y Max: ", static (camera, value) => camera.Ymax = value);
        }
        if (key == Key12)
        {
            // The trigger's own value is not read. Settings such as blurPower, whose rows name
            // this key as Reload, are taken up by the freshly loaded scene.
            World.LoadScene(prefs.GetString(Key, defaultScene));
        }
        if (key == Key23)
        {
            // Width and quality go in before the reload. The blur is not weighed here but in
            // ApplyResolutionAndQuality at start; resolution 2 asks for 720 wide.
            int r = prefs.GetInt(Key24, WallpaperSettings.Resolution.Default);
            ApplyRenderWidth(r);
            World.Log.Line("Resolution: ", r);
            World.Application.SetQualityLevel(prefs.GetInt(Key25, WallpaperSettings.AntiAliasing.Default), true);
            World.Log.Line("Quality level: ", prefs.GetInt(Key25, WallpaperSettings.AntiAliasing.Default));
            World.LoadScene(prefs.GetString(Key, defaultScene));
        }
    }

    /// <summary>A tilt limit: read in tenths with its default, handed to the camera, logged.</summary>
    private void PushLimit(string key, int defaultValue, string label, Action<CameraScript, float> set)
    {
        // With xmax removed, its default 4 is read and becomes (4 + 0.01) / 10 = 0.401.
        float value = SettingConversions.Tenths(World.Preferences.GetInt(key, defaultValue));
        CameraScript? camera = Camera();
        if (camera is not null)
        {
            set(camera, value);
        }
        World.Log.Line(label, value);
    }
}
