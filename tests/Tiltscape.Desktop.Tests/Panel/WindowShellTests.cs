/*
 * Drives a DesktopShell through its commands and checks what reaches the running World and the
 * preference file on disk. Each shell test opens a ProcessHost on a file in a temporary folder,
 * then a 540 by 960 view, then a shell on that view; the using declarations close them in reverse,
 * before Dispose removes the folder. The world moves on only when a test steps it, so every wait
 * has to step it too. The key and help tests need none of this and ask WindowKeys directly.
 */
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Panel;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Tests.Support;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Tests.Panel;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps timed waits
/// from competing.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class WindowShellTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly string prefsPath;

    public WindowShellTests()
    {
        // Only the path is made here; xUnit builds a new instance for each test, so no test sees
        // preferences saved by another.
        prefsPath = folder.File("preferences.json");
    }

    [Fact]
    public void A_new_user_picks_a_scene_by_key_and_a_colour_on_the_panel_and_the_running_wallpaper_shows_both()
    {
        using ProcessHost host = Host();
        using OutputView session = host.OpenView(null, 540, 960);
        using var shell = new DesktopShell(session, new WindowOptions(), host);
        World world = session.World;
        world.Step(1f / 60f);
        // The count so far is a baseline: the wait below asks for at least one load more, not for
        // a fixed total.
        int loads = world.SceneLoads;

        Assert.True(shell.Handle(WindowCommand.SelectScene, 5));
        SettingsModel model = shell.Model()!;
        // The colour is larger than int.MaxValue, so the constant needs the unchecked cast; it
        // wraps to -16728000, the number the file holds.
        model.SetInt(model["colorKey1"], unchecked((int)0xFF00C040));

        // Neither change has to be visible at once, so the world is stepped while waiting, and
        // scene, load count and colour must all hold at the same moment.
        Assert.True(Eventually.Holds(
            () => world.ActiveSceneName == "Scene 5" && world.SceneLoads >= loads + 1 && world.Preferences.GetInt("colorKey1", 0) == unchecked((int)0xFF00C040),
            () => world.Step(1f / 60f)));
        // What `tiltscape prefs list` shows: both values, and the reload trigger the colour touched.
        IReadOnlyDictionary<string, JsonElement> file = PreferenceFile.Read(prefsPath).Values;
        Assert.Equal("Scene 5", file["scenes_selection"].GetString());
        Assert.Equal(unchecked((int)0xFF00C040), file["colorKey1"].GetInt32());
        Assert.Equal(1, file["theme_switcher"].GetInt32());
    }

    [Fact]
    public void Frame_time_re_centring_pause_and_quit()
    {
        using ProcessHost host = Host();
        using OutputView session = host.OpenView(null, 540, 960);
        using var shell = new DesktopShell(session, new WindowOptions(), host);
        World world = session.World;
        world.Step(1f / 60f);

        shell.Handle(WindowCommand.ToggleFrameTime);
        Assert.True(world.Find("Main Camera")!.GetComponent<FPSDisplay>() is { Enabled: true });
        var labels = new RecordingOverlay();
        // One whole frame run by hand; the label can be recorded only during RunOverlay, after the
        // toggle has enabled the component.
        world.Step(1f / 60f);
        world.Update(1f / 60f);
        world.RunOverlay(labels);
        world.EndFrame();
        Assert.Contains(labels.Texts, t => t.EndsWith(" fps)", StringComparison.Ordinal));
        shell.Handle(WindowCommand.ToggleFrameTime);
        Assert.True(world.Find("Main Camera")!.GetComponent<FPSDisplay>() is { Enabled: false });

        // A fixed reading makes the resting pose and the current acceleration comparable, since
        // nothing moves between Recentre and the check.
        var source = new FixedAccelerometer(new Vector3(0.3f, -0.2f, -0.93f));
        shell.Tilt.Source = source;
        shell.Handle(WindowCommand.Recentre);
        AssertNear(shell.Tilt.Resting, shell.Tilt.Acceleration);

        shell.Handle(WindowCommand.TogglePause);
        Assert.True(shell.Paused);
        // Handle answers false for Quit, where selecting a scene answered true.
        Assert.False(shell.Handle(WindowCommand.Quit));
    }

    /// <summary>
    /// The digit zero stands for scene 10 on both key blocks. A command without a scene, and a key
    /// without a command, must leave the number at 0.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.One, WindowCommand.SelectScene, 1)]
    [InlineData(KeyboardKey.Nine, WindowCommand.SelectScene, 9)]
    [InlineData(KeyboardKey.Zero, WindowCommand.SelectScene, 10)]
    [InlineData(KeyboardKey.Kp0, WindowCommand.SelectScene, 10)]
    [InlineData(KeyboardKey.Tab, WindowCommand.TogglePanel, 0)]
    [InlineData(KeyboardKey.F1, WindowCommand.ToggleHelp, 0)]
    [InlineData(KeyboardKey.F2, WindowCommand.ToggleFrameTime, 0)]
    [InlineData(KeyboardKey.F3, WindowCommand.ToggleDiagnostics, 0)]
    [InlineData(KeyboardKey.C, WindowCommand.Recentre, 0)]
    [InlineData(KeyboardKey.Space, WindowCommand.TogglePause, 0)]
    [InlineData(KeyboardKey.Escape, WindowCommand.Quit, 0)]
    [InlineData(KeyboardKey.Q, WindowCommand.None, 0)]
    public void Keys_and_what_they_do(KeyboardKey key, WindowCommand command, int scene)
    {
        Assert.Equal(command, WindowKeys.Resolve(key, out int n));
        Assert.Equal(scene, n);
    }

    [Fact]
    public void The_help_names_every_key()
    {
        string help = string.Join("\n", WindowKeys.Help.Select(h => h.Keys));
        foreach (string key in (string[])["1 .. 9, 0", "Tab", "F1", "F2", "F3", "C", "Space", "Esc"])
        {
            Assert.Contains(key, help);
        }
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The constant tilt keeps the poses independent of any sensor, and the null writers keep host
    /// messages out of the test output.
    /// </summary>
    private ProcessHost Host() => ProcessHost.Open(new HostOptions
    {
        PreferencesPath = prefsPath,
        Tilt = new TiltSelection(TiltKind.Const, new Vector3(0f, -0.4f, -0.9f)),
        Output = TextWriter.Null,
        Error = TextWriter.Null,
    });

    /// <summary>
    /// Compares directions only: both vectors are normalised first, so a difference in length
    /// passes. The limit of 1e-4 is about 0.006 degrees. A zero vector normalises to NaN, and the
    /// comparison then fails.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(Vector3.Normalize(expected), Vector3.Normalize(actual)) < 1e-4f, $"{actual} is not {expected}");
    }

    private sealed class RecordingOverlay : IOverlay
    {
        public List<string> Texts { get; } = [];

        /// <summary>
        /// The span is valid only during the call, so its text is copied into a string before it is
        /// kept.
        /// </summary>
        public void Label(RectInt rect, ReadOnlySpan<char> text, TextStyle style) => Texts.Add(text.ToString());
    }
}
