using System.Diagnostics;
using System.Numerics;
using ImGuiNET;
using Raylib_cs;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Panel;
using Tiltscape.Desktop.Shell.Monitors;
using Tiltscape.Desktop.Shell.X11;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Shell;

/// <summary>
/// Everything of the wallpaper window beyond the scene: the keys, the settings panel and the
/// overlays, the tilt's re-centring and hold, the desktop-background placement, and the frame
/// rate lowered on battery or while nobody sees the window. The window loop calls it at four
/// points: once the window is open, at the start of each frame, for the frame rate, and after
/// the scene has been drawn.
/// </summary>
public sealed class DesktopShell : IDisposable
{
    private const double NoteSeconds = 2.5;

    private readonly ProcessHost? host;
    private readonly WindowOptions options;
    private readonly World world;
    private readonly PowerPolicy powerPolicy;
    private readonly DiagnosticsReadout diagnostics = new();
    private readonly TiltAdjuster tilt;
    private readonly List<KeyboardKey> pressed = [];
    private ImGuiRenderer? imgui;
    private bool guiFailed;
    private SettingsModel? model;
    private SettingsPanel? panel;
    private DesktopBackground? background;
    private double clock;
    private PowerState power;
    private double nextPose = double.NegativeInfinity;
    private PowerSettings settings;
    private bool unseen;
    private string unseenReason = "covered";
    private BackgroundRest? rest;
    private readonly SceneRotation? rotation;
    private FrameCap cap = new(60, "the wallpaper's target");
    private string? note;
    private double noteUntil;

    /// <param name="host">The process's services; null for a world made elsewhere (no file, no panel, no rotation).</param>
    public DesktopShell(OutputView view, WindowOptions options, ProcessHost? host = null, Func<PowerState>? readPower = null)
    {
        this.host = host;
        this.options = options;
        world = view.World;
        powerPolicy = host?.Power ?? new PowerPolicy(world.Preferences, readPower ?? (() => PowerSupply.Read()));
        tilt = new TiltAdjuster(world.Accelerometer, RestingPose.For(world.Preferences));
        settings = PowerSettings.Read(world.Preferences);
        rotation = host?.Rotation;
        world.SceneChanged += OnSceneChanged;
    }

    public bool PanelOpen { get; private set; }

    public bool HelpShown { get; private set; }

    public bool DiagnosticsShown { get; private set; }

    public bool FrameTimeShown { get; private set; }

    /// <summary>While paused the world is not stepped; the last picture stays and the panel still works.</summary>
    public bool Paused { get; private set; }

    /// <summary>What the shell draws over the scene now: the panel, the overlays, a note, the pause note.</summary>
    public ShellOverlays Overlays => new(PanelOpen, HelpShown, DiagnosticsShown, FrameTimeShown, Paused, NoteShown ? note : null);

    /// <summary>Whether an overlay on show changes by itself (the panel answers the pointer, diagnostics count), so that every frame puts it on screen.</summary>
    public bool LiveOverlay => PanelOpen || DiagnosticsShown;

    private bool NoteShown => note is not null && clock < noteUntil;

    public TiltAdjuster Tilt => tilt;

    /// <summary>The GL and its rasteriser threads, for the diagnostics.</summary>
    public string Rasteriser { get; init; } = string.Empty;

    /// <summary>The desktop background once placed; null for a normal window.</summary>
    internal DesktopBackground? Background => background;

    /// <summary>Which monitors of the desktop background rest, and why; null for a normal window.</summary>
    internal BackgroundRest? Rest => rest;

    /// <summary>The monitors the background covers at start.</summary>
    internal IReadOnlyList<MonitorArea> ShownMonitors { get; private set; } = [];

    /// <summary>The settings panel while it is open.</summary>
    internal SettingsPanel? OpenPanel => PanelOpen ? panel : null;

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
        string? refused = PlaceAsBackground();
        if (refused is not null)
        {
            Console.Error.WriteLine($"tiltscape: {refused}; running as a normal window");
        }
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
        bool typing = imgui is { WantsText: true } && PanelOpen;
        if (!typing)
        {
            foreach (KeyboardKey key in pressed)
            {
                if (key == KeyboardKey.Escape && PanelOpen && panel is { PopupOpen: true })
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
        RefreshPowerAndSettings();
        if (!Paused)
        {
            rotation?.Update(world.Time.TimeAsDouble, world.Preferences, world.ActiveSceneName);
        }
        tilt.Hold = PanelOpen && imgui is { WantsMouse: true };
        if (diagnostics.Frame(dt) && DiagnosticsShown)
        {
            diagnostics.Describe(State());
        }
        return true;
    }

    /// <summary>The frame rate to pace at, given the wallpaper's own target.</summary>
    public int FrameRate(int target)
    {
        cap = FrameCap.Decide(target, settings, power.OnBattery, unseen, unseenReason);
        return cap.FramesPerSecond;
    }

    /// <summary>After the scene and its overlay are drawn, inside the window's drawing: the panel and the overlays.</summary>
    public void DrawOverlay(float dt)
    {
        bool noteShown = NoteShown;
        if (!PanelOpen && !HelpShown && !DiagnosticsShown && !noteShown && !Paused)
        {
            ImGuiRenderer.DiscardTyping();
            return;
        }
        if (Gui() is not { } gui)
        {
            return;
        }
        gui.BeginFrame(dt, pressed: pressed);
        if (PanelOpen && Panel() is { } p)
        {
            p.Paused = Paused;
            (int drawnWidth, int drawnHeight) = DrawnSize();
            p.SetRenderSize(world.Screen.Width, world.Screen.Height, drawnWidth, drawnHeight);
            p.Draw(gui.Scale);
        }
        if (HelpShown)
        {
            HelpOverlay.Draw(host?.PreferencesPath);
        }
        if (DiagnosticsShown)
        {
            diagnostics.Draw();
        }
        if (noteShown || Paused)
        {
            DrawNote(noteShown ? note! : "Paused (Space goes on)");
        }
        gui.EndFrame();
    }

    /// <summary>Carries out one window command; false for quit.</summary>
    public bool Handle(WindowCommand command, int scene = 0)
    {
        switch (command)
        {
            case WindowCommand.Quit:
                return false;
            case WindowCommand.SelectScene:
                SelectScene(scene);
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
                FrameTimeShown = !FrameTimeShown;
                ShowFrameTime(FrameTimeShown);
                if (Paused)
                {
                    // No frame would start the line's component: it is there at once all the same.
                    world.CommitPending();
                }
                break;
            case WindowCommand.Recentre:
                tilt.Recentre();
                Note("Tilt re-centred: this pose is the resting pose now");
                break;
            case WindowCommand.TogglePause:
                Paused = !Paused;
                break;
        }
        return true;
    }

    public void Dispose()
    {
        world.SceneChanged -= OnSceneChanged;
        if (ReferenceEquals(world.Accelerometer, tilt))
        {
            world.Accelerometer = tilt.Source;
        }
        imgui?.Dispose();
        background?.Dispose();
        diagnostics.Dispose();
    }

    /// <summary>The panel's model, made on first use (it reads the preference file).</summary>
    internal SettingsModel? Model()
    {
        if (model is null && host is not null)
        {
            model = new SettingsModel(
                new PanelStore(host.PreferencesPath, host.Preferences),
                PanelSettings.Create(world.Catalogue, world.Application.QualityNames),
                SceneColours.Of(world))
            {
                Monitors = MonitorNames.OfDisplay(),
            };
        }
        return model;
    }

    private SettingsPanel? Panel()
    {
        if (panel is null && Model() is { } m)
        {
            panel = new SettingsPanel(m);
        }
        return panel;
    }

    private ImGuiRenderer? Gui()
    {
        if (imgui is not null || guiFailed)
        {
            return imgui;
        }
        try
        {
            // Text and widgets grow with big windows (a desktop background on a 4K monitor).
            imgui = new ImGuiRenderer(Math.Clamp(MathF.Round(Raylib.GetScreenHeight() / 900f * 4f) / 4f, 1f, 2.5f));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // The wallpaper goes on without its panel and overlays.
            guiFailed = true;
            Console.Error.WriteLine($"tiltscape: the settings panel and overlays cannot start ({e.GetType().Name}: {FirstLine(e.Message)})");
        }
        return imgui;
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\n', '\r']);
        string line = end < 0 ? text : text[..end];
        return line.Length > 200 ? line[..200] + "..." : line;
    }

    private void TogglePanel()
    {
        if (host is null)
        {
            Note("This run has no preference file, so there is no settings panel");
            return;
        }
        PanelOpen = !PanelOpen;
        if (!PanelOpen)
        {
            model?.ReleaseHeld();
            imgui?.ReleaseInput();
        }
    }

    private void SelectScene(int number)
    {
        string name = "Scene " + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!world.Catalogue.Contains(name))
        {
            return;
        }
        if (Model() is { } m)
        {
            m.SetScene(name);
            if (m.Error is { } error)
            {
                Note(error);
            }
        }
    }

    private void ShowFrameTime(bool show)
    {
        GameObject? camera = world.Find("Main Camera");
        if (camera is null)
        {
            return;
        }
        FPSDisplay? display = camera.GetComponent<FPSDisplay>();
        if (display is null && show)
        {
            display = camera.AddComponent(new FPSDisplay());
        }
        if (display is not null)
        {
            display.Enabled = show;
        }
    }

    private void OnSceneChanged(Scene? outgoing, Scene incoming)
    {
        if (FrameTimeShown)
        {
            ShowFrameTime(true);
        }
    }

    private void RefreshPowerAndSettings()
    {
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        powerPolicy.Refresh(now);
        power = powerPolicy.Power;
        settings = powerPolicy.Settings;
        tilt.ReduceMotion = settings.ReduceMotion;
        if (now >= nextPose)
        {
            nextPose = now + PowerPolicy.SettingsInterval;
            tilt.Resting = RestingPose.For(world.Preferences);
        }
        if (background is not null)
        {
            BackgroundUnseen();
        }
        else
        {
            unseen = !Raylib.IsWindowFocused();
            unseenReason = "not focused";
        }
    }

    /// <summary>
    /// Whether nobody sees the desktop background now (<see cref="BackgroundRest"/>). Asked by the
    /// loop before each frame, drawn or not, so it keeps its own clock.
    /// </summary>
    internal bool BackgroundUnseen()
    {
        if (rest is null)
        {
            return false;
        }
        unseen = rest.Update(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency, world.Preferences);
        unseenReason = rest.Reason.Length > 0 ? rest.Reason : "covered";
        return unseen;
    }

    private string? PlaceAsBackground()
    {
        background = DesktopBackground.Connect(out string error);
        if (background is null)
        {
            return error;
        }
        // Numbered as --monitor counts them: mirrored copies keep their numbers.
        IReadOnlyList<MonitorArea> all = background.Monitors;
        IReadOnlyList<MonitorArea> chosen = MonitorChoice.Choose(background.Monitors, options.Monitor);
        if (MonitorChoice.Span(chosen) is not { } span)
        {
            background.Dispose();
            background = null;
            return all.Count == 0 ? "no monitor is known to the X server"
                : $"there is no monitor {options.Monitor} (monitors 0..{all.Count - 1})";
        }
        ShownMonitors = chosen;
        // The window system learns the size first, so that the window's own size hints agree.
        Raylib.SetWindowSize(span.Width, span.Height);
        Raylib.SetWindowPosition(span.X, span.Y);
        background.Place(span, chosen);
        rest = new BackgroundRest(background, Console.Error);
        // An opaque one covers the wallpaper: the rest names it once it is seen above the background.
        if (background.Other is { Transparent: true } other)
        {
            Console.Error.WriteLine($"tiltscape: {other.Message()}");
        }
        // The scene has not started yet: its start-up then takes the monitor's shape for the
        // render resolution, so a landscape monitor gets a landscape picture.
        world.Screen.SetResolution(chosen[0].Width, chosen[0].Height, fullScreen: true);
        return null;
    }

    private DiagnosticsState State()
    {
        string tiltNote = tilt.ReduceMotion ? " (held at rest: reduce motion)"
            : tilt.Hold ? " (held while the pointer is on the panel)"
            : tilt.Recentred ? " (re-centred)" : string.Empty;
        (int drawnWidth, int drawnHeight) = DrawnSize();
        return new DiagnosticsState(
            world.Screen.Width, world.Screen.Height, drawnWidth, drawnHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
            tilt.Acceleration, tiltNote, power, cap, settings.ReduceMotion, settings.SlowWhenCovered, unseen, unseenReason, Paused,
            host?.Settings.Problems ?? [], rest?.Reason ?? string.Empty, Rasteriser);
    }

    // What the renderer draws into this window, by its own rule, beside the resolution the wallpaper logged.
    private (int Width, int Height) DrawnSize() =>
        Rendering.RenderQuality.DrawnSize(world.Screen.Width, world.Screen.ResolutionRequests > 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), out _);

    private void Note(string text)
    {
        note = text;
        noteUntil = clock + NoteSeconds;
    }

    private static void DrawNote(string text)
    {
        Vector2 display = ImGui.GetIO().DisplaySize;
        ImGui.SetNextWindowPos(new Vector2(display.X * 0.5f, display.Y - 20f), ImGuiCond.Always, new Vector2(0.5f, 1f));
        ImGui.SetNextWindowBgAlpha(0.8f);
        const ImGuiWindowFlags flags = ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.AlwaysAutoResize | ImGuiWindowFlags.NoSavedSettings
            | ImGuiWindowFlags.NoFocusOnAppearing | ImGuiWindowFlags.NoNav | ImGuiWindowFlags.NoInputs;
        if (ImGui.Begin("Note", flags))
        {
            ImGui.TextUnformatted(text);
        }
        ImGui.End();
    }
}
