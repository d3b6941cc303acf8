using Raylib_cs;

namespace Tiltscape.Desktop.Shell;

/// <summary>What a key pressed in the wallpaper window asks for.</summary>
public enum WindowCommand
{
    None,
    SelectScene,
    TogglePanel,
    ToggleHelp,
    ToggleFrameTime,
    ToggleDiagnostics,
    Recentre,
    TogglePause,
    Quit,
}

/// <summary>The keys of the wallpaper window, and the help text that lists them.</summary>
public static class WindowKeys
{
    /// <summary>Every key with what it does, in the order the help overlay and the user guide show them.</summary>
    public static IReadOnlyList<(string Keys, string Action)> Help { get; } =
    [
        ("1 .. 9, 0", "show Scene 1 .. Scene 9, Scene 10 (stored like any setting)"),
        ("Tab", "open or close the settings panel"),
        ("F1", "show or hide this list of keys"),
        ("F2", "show or hide the scene's frame-time line"),
        ("F3", "show or hide diagnostics: frame rate, CPU, resolution, tilt, power"),
        ("C", "re-centre the tilt: the way it is held now becomes the resting pose"),
        ("Space", "pause or go on"),
        ("Esc", "quit (a colour picker or list of the panel closes first)"),
    ];

    private static readonly KeyboardKey[] SceneKeys =
    [
        KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four, KeyboardKey.Five,
        KeyboardKey.Six, KeyboardKey.Seven, KeyboardKey.Eight, KeyboardKey.Nine, KeyboardKey.Zero,
    ];

    private static readonly KeyboardKey[] KeypadSceneKeys =
    [
        KeyboardKey.Kp1, KeyboardKey.Kp2, KeyboardKey.Kp3, KeyboardKey.Kp4, KeyboardKey.Kp5,
        KeyboardKey.Kp6, KeyboardKey.Kp7, KeyboardKey.Kp8, KeyboardKey.Kp9, KeyboardKey.Kp0,
    ];

    /// <summary>The command of a key; for a scene key, <paramref name="scene"/> is its number, 1..10.</summary>
    public static WindowCommand Resolve(KeyboardKey key, out int scene)
    {
        scene = Array.IndexOf(SceneKeys, key) + 1;
        if (scene == 0)
        {
            scene = Array.IndexOf(KeypadSceneKeys, key) + 1;
        }
        if (scene > 0)
        {
            return WindowCommand.SelectScene;
        }
        return key switch
        {
            KeyboardKey.Tab => WindowCommand.TogglePanel,
            KeyboardKey.F1 => WindowCommand.ToggleHelp,
            KeyboardKey.F2 => WindowCommand.ToggleFrameTime,
            KeyboardKey.F3 => WindowCommand.ToggleDiagnostics,
            KeyboardKey.C => WindowCommand.Recentre,
            KeyboardKey.Space => WindowCommand.TogglePause,
            KeyboardKey.Escape => WindowCommand.Quit,
            _ => WindowCommand.None,
        };
    }
}
