/*
 * Sets up a scene from the stored preferences at start and listens for changes between OnEnable
 * and OnDisable. OnStart settles the scene name, tries its framing, requests a load if another
 * scene is active, then applies resolution, quality, camera delay and pose. The two name fields
 * are shared with the change handler, which overwrites them on a new selection. A missing camera
 * skips the camera steps only; frame rate, resolution, quality and orientation are still set.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;

namespace Tiltscape.Wallpaper.Settings;

/// <summary>
/// Applies the global settings when a scene starts, keeps the selected scene on screen, hands the
/// scene's camera preset to the camera and follows preference changes while the scene runs.
/// </summary>
public sealed partial class SceneLoader : Component
{
    internal readonly string Key = WallpaperSettings.SceneKey;
    internal readonly string Key2 = WallpaperSettings.TwoD.Key;
    internal readonly string Key4 = WallpaperSettings.CameraDelay.Key;
    internal readonly string Key51 = WallpaperSettings.Xmin.Key;
    internal readonly string Key52 = WallpaperSettings.Xmax.Key;
    internal readonly string Key53 = WallpaperSettings.Ymin.Key;
    internal readonly string Key54 = WallpaperSettings.Ymax.Key;
    internal readonly string Key6 = "experemental_settings";
    internal readonly string Key7 = "blur";
    internal readonly string Key11 = "console_enabled";
    internal readonly string Key12 = WallpaperSettings.ThemeSwitcher;
    internal readonly string Key23 = WallpaperSettings.QualitySettings;
    internal readonly string Key24 = WallpaperSettings.Resolution.Key;
    internal readonly string Key25 = WallpaperSettings.AntiAliasing.Key;
    internal string sceneName = string.Empty;
    internal string activeSceneName = string.Empty;
    /// <summary>
    /// The row's Default is 1, so DefaultBool makes this true: with no stored value the camera gets
    /// Test = true.
    /// </summary>
    internal readonly bool only2D = WallpaperSettings.TwoD.DefaultBool;
    internal readonly string defaultScene = WallpaperSettings.DefaultScene;
    /// <summary>
    /// The nine pose values from here to positionZ2 are zero until set, and OnStart copies them to
    /// the camera as they stand.
    /// </summary>
    internal float rotationX1;
    internal float rotationX2;
    internal float rotationX3;
    internal float rotationY1;
    internal float positionX1;
    internal float positionY1;
    internal float positionY2;
    internal float positionZ1;
    internal float positionZ2;
    internal float ratio;
    internal float height;
    internal float width;

    /// <summary>
    /// Paired with OnDisable: both pass the same method, so the two delegates compare equal and the
    /// subscription can be found again for removal.
    /// </summary>
    public override void OnEnable() => World.Preferences.Subscribe(LiveWallpaperOnPreferenceChanged);

    public override void OnDisable() => World.Preferences.Unsubscribe(LiveWallpaperOnPreferenceChanged);

    public override void OnStart()
    {
        IPreferences prefs = World.Preferences;
        CameraScript? camera = Camera();
        if (camera is not null)
        {
            camera.DollyZoomEdge = 1f;
        }
        World.Application.TargetFrameRate = 60;

        bool test = prefs.GetBool(Key2, only2D);
        if (camera is not null)
        {
            camera.Test = test;
        }
        World.Log.Line("2D enabled: ", prefs.GetBool(Key2, only2D));

        activeSceneName = World.ActiveSceneName;
        // With no stored choice this is "Scene 3".
        sceneName = prefs.GetString(Key, defaultScene);
        if (!TrySetFieldOfView(sceneName))
        {
            // No such scene: its load will be refused and this one stays, so frame this one.
            TrySetFieldOfView(activeSceneName);
        }
        if (!string.Equals(activeSceneName, sceneName, StringComparison.Ordinal))
        {
            // Takes effect after this frame; the steps below still apply to the outgoing scene.
            World.LoadScene(sceneName);
        }
        World.Log.Line("Active Scene: ", sceneName);

        ApplyResolutionAndQuality(prefs);

        // Camera() warns on each miss, so a start without a camera component gives the warning
        // three times.
        camera = Camera();
        if (camera is not null)
        {
            // At start the default 0 becomes 0.001, not 0; the change handler rounds instead and
            // falls back to 9, giving 0.9.
            camera.AccelerometerFilterValue = SettingConversions.Tenths(prefs.GetInt(Key4, WallpaperSettings.CameraDelay.Default));
        }
        World.Log.Line("Accelerometer Filter Value: ", SettingConversions.Tenths(prefs.GetInt(Key4, WallpaperSettings.CameraDelay.Default)));

        camera = Camera();
        if (camera is not null)
        {
            camera.RotationX1 = rotationX1;
            camera.RotationX2 = rotationX2;
            camera.RotationX3 = rotationX3;
            camera.RotationY1 = rotationY1;
            camera.PositionX1 = positionX1;
            camera.PositionY1 = positionY1;
            camera.PositionY2 = positionY2;
            camera.PositionZ1 = positionZ1;
            camera.PositionZ2 = positionZ2;
        }
        World.Screen.Orientation = ScreenOrientation.Portrait;
    }

    private void ApplyResolutionAndQuality(IPreferences prefs)
    {
        // Read before the blur test because it is logged in both cases: with blurPower 3 and
        // resolution 1 the log shows 1, though 540 wide was requested.
        int r = prefs.GetInt(Key24, WallpaperSettings.Resolution.Default);
        int level;
        if (prefs.GetInt(WallpaperSettings.BlurPower.Key, WallpaperSettings.BlurPower.Default) >= 1)
        {
            // The blur hides detail anyway: render small and cheap.
            SetResolution(540);
            level = 0;
        }
        else
        {
            // With blurPower at 0 or below, resolution 2 and quality 1 give 720 wide at level 1. A
            // resolution outside 1..3 leaves the size alone, but the level is still set.
            ApplyRenderWidth(r);
            level = prefs.GetInt(Key25, WallpaperSettings.AntiAliasing.Default);
        }
        World.Application.SetQualityLevel(level, true);
        World.Log.Line("Resolution: ", r);
        World.Log.Line("Quality level: ", prefs.GetInt(Key25, WallpaperSettings.AntiAliasing.Default));
    }

    /// <summary>The camera component beside the loader, looked up afresh on every use.</summary>
    private CameraScript? Camera()
    {
        CameraScript? camera = GetComponent<CameraScript>();
        if (camera is null)
        {
            Warn("no CameraScript on this object; the camera settings are skipped");
        }
        return camera;
    }
}
