using Raylib_cs;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Panel;
using Tiltscape.Desktop.Panel.Thumbnails;
using Tiltscape.Desktop.Shell.X11;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell;

/// <summary>
/// Everything of the wallpaper window beyond the scene, put together: the keys and the commands
/// they give, the settings panel (<see cref="ShellPanel"/>), the overlays and notes
/// (<see cref="ShellGui"/>, <see cref="ShellNote"/>, <see cref="FrameTimeLine"/>), the pause, the
/// tilt's re-centring and hold, the frame cap (<see cref="ShellPower"/>) and the desktop-background
/// placement (<see cref="X11Desktop"/>). The window's frames call it at four points: once the
/// window is open, at the start of each frame, for the frame rate, and after the scene is drawn.
/// </summary>
public sealed class DesktopShell : IDisposable
{
    private readonly ProcessHost? host;
    private readonly WindowOptions options;
    private readonly World world;
    private readonly ShellPower power;
    private readonly ShellPanel panel;
    private readonly ShellGui gui;
    private readonly X11Connection? ownX11;
    private readonly ShellNote note = new();
    private readonly FrameTimeLine frameTime;
    private readonly DiagnosticsReadout diagnostics = new();
    private readonly TiltAdjuster tilt;
    private readonly List<KeyboardKey> pressed = [];
    private IDesktopPlatform? background;
    private double clock;

    /// <param name="host">The process's services; null for a world made elsewhere (no file, no panel).</param>
    public DesktopShell(OutputView view, WindowOptions options, ProcessHost? host = null, Func<PowerState>? readPower = null)
    {
        this.host = host;
        this.options = options;
        world = view.World;
        X11 = options.X11 ?? (ownX11 = X11Connection.Open());
        gui = new ShellGui(X11);
        power = new ShellPower(host?.Power ?? new PowerPolicy(world.Preferences, readPower ?? (() => PowerSupply.Read())), world.Preferences);
        panel = new ShellPanel(host, world, X11);
        frameTime = new FrameTimeLine(world);
        tilt = new TiltAdjuster(world.Accelerometer, RestingPose.For(world.Preferences));
    }

    public bool PanelOpen => panel.Open;

    public bool HelpShown { get; private set; }

    public bool DiagnosticsShown { get; private set; }

    public bool FrameTimeShown => frameTime.Shown;

    /// <summary>While paused the world is not stepped; the last picture stays and the panel still works.</summary>
    public bool Paused { get; private set; }

    /// <summary>What the shell draws over the scene now: the panel, the overlays, a note, the pause note.</summary>
    public ShellOverlays Overlays => new(PanelOpen, HelpShown, DiagnosticsShown, FrameTimeShown, Paused, note.Shown(clock));

    /// <summary>Whether an overlay on show changes by itself (the panel answers the pointer, diagnostics count), so that every frame puts it on screen.</summary>
    public bool LiveOverlay => PanelOpen || DiagnosticsShown;

    public TiltAdjuster Tilt => tilt;

    /// <summary>The GL and its rasteriser threads, for the diagnostics.</summary>
    public string Rasteriser { get; init; } = string.Empty;

    /// <summary>The desktop whose background the window is, once placed; null for a normal window.</summary>
    internal IDesktopPlatform? Background => background;

    /// <summary>The process's X connection (the run's, else the shell's own); null without X.</summary>
    internal X11Connection? X11 { get; }

    /// <summary>The settings panel while it is open.</summary>
    internal SettingsPanel? OpenPanel => panel.OpenPanel;

    /// <summary>The scene list's thumbnails, once the panel has been shown.</summary>
    internal SceneThumbnails? Thumbnails => panel.Thumbnails;

    /// <summary>Flags for the window before it opens: a desktop background has no frame and does not take the focus.</summary>
    public static ConfigFlags WindowFlags(WindowOptions options) =>
        options.Wallpaper ? ConfigFlags.UndecoratedWindow | ConfigFlags.UnfocusedWindow : 0;

    /// <summary>The window is open: Esc is ours (a text field may want it), and in desktop-background mode the window is placed.</summary>
    public void Opened()
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!options.Wallpaper)
        {
            if (options.ShowPanel)
            {
                TogglePanel();
            }
            return;
        }
        background = X11Desktop.Place(X11, options.Monitor, world.Preferences, Console.Error, out string? refused);
        if (background is null)
        {
            Console.Error.WriteLine($"tiltscape: {refused}; running as a normal window");
            return;
        }
        // The scene has not started yet: its start-up then takes the monitor's shape for the
        // render resolution, so a landscape monitor gets a landscape picture.
        world.Screen.SetResolution(background.Outputs[0].Width, background.Outputs[0].Height, fullScreen: true);
    }

    /// <summary>The start of a frame, before the world's update: keys, power, tilt. False asks the loop to end.</summary>
    public bool BeginFrame(float dt)
    {
        clock += dt;
        if (!ReferenceEquals(world.Accelerometer, tilt))
        {
            // The window has installed its tilt source: the adjuster goes in front of it.
            tilt.Source = world.Accelerometer;
            world.Accelerometer = tilt;
        }
        pressed.Clear();
        KeyboardKey k;
        while ((k = (KeyboardKey)Raylib.GetKeyPressed()) != KeyboardKey.Null)
        {
            pressed.Add(k);
        }
        bool typing = gui.WantsText && PanelOpen;
        if (!typing)
        {
            foreach (KeyboardKey key in pressed)
            {
                if (key == KeyboardKey.Escape && panel.PopupOpen)
                {
                    // Esc closes the panel's open popup (the panel sees the key), it does not quit.
                    continue;
                }
                if (!Handle(WindowKeys.Resolve(key, out int scene), scene))
                {
                    return false;
                }
            }
        }
        power.Refresh(tilt, background);
        tilt.Hold = PanelOpen && gui.WantsMouse;
        if (PanelOpen)
        {
            panel.Thumbnails?.Update(ThumbnailSize.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }
        if (diagnostics.Frame(dt) && DiagnosticsShown)
        {
            diagnostics.Describe(State());
        }
        return true;
    }

    /// <summary>The frame rate to pace at, given the wallpaper's own target.</summary>
    public int FrameRate(int target) => power.FrameRate(target);

    /// <summary>After the scene and its overlay are drawn, inside the window's drawing: the panel and the overlays.</summary>
    public void DrawOverlay(float dt)
    {
        string? shownNote = note.Shown(clock);
        if (!PanelOpen && !HelpShown && !DiagnosticsShown && shownNote is null && !Paused)
        {
            ImGuiRenderer.DiscardTyping();
            return;
        }
        if (gui.Get() is not { } imgui)
        {
            return;
        }
        imgui.BeginFrame(dt, pressed: pressed);
        panel.Draw(imgui.Scale, Paused, DrawnSize());
        if (HelpShown)
        {
            HelpOverlay.Draw(host?.PreferencesPath);
        }
        if (DiagnosticsShown)
        {
            diagnostics.Draw();
        }
        if (shownNote is not null || Paused)
        {
            ShellNote.Draw(shownNote ?? (background is null ? "Paused (Space goes on)" : "Paused (Go on in the tray menu)"));
        }
        imgui.EndFrame();
    }

    /// <summary>Carries out one window command; false for quit.</summary>
    public bool Handle(WindowCommand command, int scene = 0)
    {
        switch (command)
        {
            case WindowCommand.Quit:
                return false;
            case WindowCommand.SelectScene:
                if (panel.SelectScene(scene) is { } error)
                {
                    note.Show(error, clock);
                }
                break;
            case WindowCommand.TogglePanel:
                TogglePanel();
                break;
            case WindowCommand.ToggleHelp:
                HelpShown = !HelpShown;
                break;
            case WindowCommand.ToggleDiagnostics:
                DiagnosticsShown = !DiagnosticsShown;
                if (DiagnosticsShown)
                {
                    diagnostics.Describe(State());
                }
                break;
            case WindowCommand.ToggleFrameTime:
                frameTime.Toggle();
                if (Paused)
                {
                    // No frame would start the line's component: it is there at once all the same.
                    world.CommitPending();
                }
                break;
            case WindowCommand.Recentre:
                tilt.Recentre();
                note.Show("Tilt re-centred: this pose is the resting pose now", clock);
                break;
            case WindowCommand.TogglePause:
                Paused = !Paused;
                break;
        }
        return true;
    }

    public void Dispose()
    {
        frameTime.Dispose();
        if (ReferenceEquals(world.Accelerometer, tilt))
        {
            world.Accelerometer = tilt.Source;
        }
        panel.Dispose();
        gui.Dispose();
        background?.Dispose();
        ownX11?.Dispose();
        diagnostics.Dispose();
    }

    /// <summary>The panel's model, made on first use (it reads the preference file).</summary>
    internal SettingsModel? Model() => panel.Model();

    /// <summary>
    /// Whether nobody sees the desktop background now (<see cref="IDesktopPlatform.Refresh"/>). Asked by the
    /// frames before each one, drawn or not.
    /// </summary>
    internal bool BackgroundUnseen() => background is not null && power.BackgroundUnseen(background);

    private void TogglePanel()
    {
        if (panel.Toggle(gui) is { } refused)
        {
            note.Show(refused, clock);
        }
    }

    private DiagnosticsState State()
    {
        string tiltNote = tilt.ReduceMotion ? " (held at rest: reduce motion)"
            : tilt.Hold ? " (held while the pointer is on the panel)"
            : tilt.Recentred ? " (re-centred)" : string.Empty;
        (int drawnWidth, int drawnHeight) = DrawnSize();
        PowerSettings settings = power.Settings;
        return new DiagnosticsState(
            world.Screen.Width, world.Screen.Height, drawnWidth, drawnHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
            tilt.Acceleration, tiltNote, power.Power, power.Cap, settings.ReduceMotion, settings.SlowWhenCovered, power.Unseen, power.UnseenReason, Paused,
            host?.Settings.Problems ?? [], background?.RestReason ?? string.Empty, Rasteriser);
    }

    // What the renderer draws into this window, by its own rule, beside the resolution the wallpaper logged.
    private (int Width, int Height) DrawnSize() =>
        Rendering.RenderQuality.DrawnSize(world.Screen.Width, world.Screen.ResolutionRequests > 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), out _);
}
