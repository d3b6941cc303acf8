using System.Diagnostics;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Settings;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// What one process has once, whatever the number of outputs it shows: the preference file with
/// its watcher and this run's overrides, the tilt source, the debug log, the seed, the settings
/// watch, the power policy, the scene rotation, the one-per-display lock, and the per-frame
/// services of the main thread. It makes the output views, whose worlds borrow all of it.
/// </summary>
public sealed class ProcessHost : IDisposable
{
    private readonly ResourceList resources;
    private readonly Func<PowerState> readPower;
    private readonly List<IHostService> services = [];
    private SceneRotation? rotation;
    private bool rotationMade;

    private ProcessHost(HostOptions options, ResourceList resources, Func<PowerState> readPower)
    {
        Options = options;
        this.resources = resources;
        this.readPower = readPower;
    }

    public HostOptions Options { get; }

    /// <summary>The store every view reads (the preference file with this run's overrides on top).</summary>
    public PreferenceStore Preferences { get; private set; } = null!;

    /// <summary>Where the preference file lives.</summary>
    public string PreferencesPath { get; private set; } = string.Empty;

    /// <summary>The seed of every view's random numbers: views of one scene draw the same colours.</summary>
    public long Seed { get; private set; }

    /// <summary>The tilt as asked for.</summary>
    public TiltSelection Tilt => Options.Tilt;

    /// <summary>The process's tilt where it needs no window (iio, a constant); null for the pointer, keys, gamepad and a trace.</summary>
    public IAccelerometer? TiltSource { get; private set; }

    /// <summary>A recorded tilt, replayed by each view on its world's clock.</summary>
    public TiltTrace? Trace { get; private set; }

    /// <summary>How many tilt sources this process opened (one at most, whatever the views).</summary>
    public int TiltSourcesOpened { get; private set; }

    /// <summary>The debug log, opened once.</summary>
    public IDebugLogSink Log { get; private set; } = null!;

    /// <summary>The program's own warnings (to standard error), for every view's world and the settings watch.</summary>
    public Diagnostics Diagnostics { get; private set; } = null!;

    public SceneCatalogue Catalogue { get; private set; } = null!;

    /// <summary>Values the running wallpaper has that their keys do not take.</summary>
    public SettingsWatch Settings { get; private set; } = null!;

    /// <summary>The power supply and the power settings, read now and then for every view.</summary>
    public PowerPolicy Power { get; private set; } = null!;

    /// <summary>The one-per-display lock of a desktop background; null for other runs.</summary>
    public WallpaperLock? Lock { get; private set; }

    /// <summary>Moves through the playlist; null without a preference file or scenes.</summary>
    public SceneRotation? Rotation
    {
        get
        {
            if (!rotationMade)
            {
                rotationMade = true;
                rotation = SceneRotation.ForFile(PreferencesPath, Catalogue.Names, Options.Error);
            }
            return rotation;
        }
    }

    /// <summary>Opens what the process has once; <paramref name="displayLock"/> is owned from here, and let go when this fails.</summary>
    public static ProcessHost Open(HostOptions options, WallpaperLock? displayLock = null, Func<PowerState>? readPower = null)
    {
        var resources = new ResourceList();
        if (displayLock is not null)
        {
            resources.Add(displayLock);
        }
        var host = new ProcessHost(options, resources, readPower ?? (() => PowerSupply.Read())) { Lock = displayLock };
        try
        {
            host.OpenServices();
            return host;
        }
        catch
        {
            resources.Dispose();
            throw;
        }
    }

    /// <summary>The watch of the user's scenes, which each view's frames hand their world before stepping; null: no reloads.</summary>
    public UserSceneWatch? SceneWatch => Options.SceneWatch;

    /// <summary>Held still by hand where no keys reach the wallpaper (the tray's Pause on a Wayland background).</summary>
    public bool Paused { get; set; }

    /// <summary>Whether a service asked the run to end (the tray's Quit).</summary>
    public bool StopRequested { get; private set; }

    /// <summary>Ends the run after this round of frames.</summary>
    public void RequestStop() => StopRequested = true;

    /// <summary>A service to poll before each frame; disposed with the host.</summary>
    public void Add(IHostService service)
    {
        services.Add(service);
        resources.Add(service);
    }

    /// <summary>Runs the process's per-frame services; <paramref name="now"/> in seconds of a steady clock.</summary>
    public void BeforeFrame(double now)
    {
        Power.Refresh(now);
        foreach (IHostService service in services)
        {
            service.BeforeFrame(now);
        }
    }

    /// <summary>
    /// A view of the output <paramref name="outputName"/> (null: a window, no output of its own) on a
    /// screen of the given size, its world built from the host's services with the first scene loaded.
    /// </summary>
    /// <param name="quietLog">Leaves the view's world out of the debug log (a second monitor of one window runs the same scene).</param>
    public OutputView OpenView(string? outputName, int width, int height, bool quietLog = false)
    {
        var preferences = new OutputPreferences(Preferences, outputName);
        try
        {
            var random = new SceneSeededRandom(Seed);
            var world = new World(new WorldSetup
            {
                Preferences = preferences,
                Screen = new ScreenState(width, height),
                Log = quietLog ? new GuardedLogSink(TextWriter.Null, "nowhere", _ => { }) : Log,
                Diagnostics = Diagnostics,
                Random = random,
                Registry = WallpaperComponents.CreateRegistry(),
                Catalogue = Catalogue,
                Preparation = Options.SceneWatch?.Pictures,
            });
            random.Follow(world);
            if (Trace is not null)
            {
                world.Accelerometer = new TraceAccelerometer(Trace, world.Time);
            }
            else if (TiltSource is not null)
            {
                world.Accelerometer = TiltSource;
            }
            string first = FirstScene(world);
            if (!world.LoadSceneNow(first))
            {
                throw new SessionException($"\"{first}\" cannot be loaded (see above)");
            }
            return new OutputView(world, Tilt, outputName, preferences);
        }
        catch
        {
            preferences.Dispose();
            throw;
        }
    }

    /// <summary>The renderer of a view on screen, which keeps its picture from frame to frame; the one place views get theirs.</summary>
    internal SceneRenderer NewRenderer(World world, SharedSceneAssets? assets = null) => new(world, assets) { ReuseUnchanged = true };

    /// <summary>The selected scene when the catalogue has it, else "Scene 3".</summary>
    public static string FirstScene(World world)
    {
        string selected = world.Preferences.GetString(HostOptions.SelectedSceneKey, HostOptions.DefaultScene);
        return world.Catalogue.Contains(selected) ? selected : HostOptions.DefaultScene;
    }

    public void Dispose() => resources.Dispose();

    private void Warn(string message) => Options.Error.WriteLine("tiltscape: " + message);

    private void OpenServices()
    {
        // Bad input first, before anything is opened.
        if (Options.Tilt.Kind == TiltKind.Trace)
        {
            Trace = TiltTrace.Load(Options.Tilt.TracePath!);
            TiltSourcesOpened++;
        }
        TiltSource = OpenTilt();
        Log = OpenLog();
        FilePreferences prefs = FilePreferences.Open(Options.PreferencesPath, Warn, Options.WatchPreferences);
        resources.Add(prefs);
        foreach (KeyValuePair<string, System.Text.Json.JsonElement> o in Options.Overrides)
        {
            prefs.Store.SetOverride(o.Key, o.Value);
        }
        Preferences = prefs.Store;
        PreferencesPath = prefs.Path;
        Seed = Options.Seed ?? TimeSeed();
        Catalogue = Shell.Install.SceneFiles.Catalogue(Options.ScenesDirectory, Options.UserScenesDirectory, Warn);
        Diagnostics = new Diagnostics(Warn);
        Settings = new SettingsWatch(SettingsCatalogue.Create(Catalogue.Names, WallpaperSettings.QualityNames, Catalogue.Contains), Preferences, Diagnostics.Warn);
        resources.Add(Settings);
        Power = new PowerPolicy(Preferences, readPower);
    }

    private IAccelerometer? OpenTilt()
    {
        if (Options.Tilt.Kind == TiltKind.Iio)
        {
            IioAccelerometer iio = IioAccelerometer.TryOpen(out string reason) ?? throw new UsageException(reason);
            resources.Add(iio);
            TiltSourcesOpened++;
            return iio;
        }
        if (Options.Tilt.Kind == TiltKind.Const)
        {
            TiltSourcesOpened++;
            return new FixedAccelerometer(Options.Tilt.Constant);
        }
        return null;
    }

    private IDebugLogSink OpenLog()
    {
        if (Options.LogFile is null)
        {
            return new GuardedLogSink(Options.Output, Options.OutputLabel, Warn);
        }
        try
        {
            StreamWriter writer = Cli.LogDestination.Open(Options.LogFile);
            resources.Add(new QuietDispose(writer));
            return new GuardedLogSink(writer, Options.LogFileLabel, Warn);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SessionException($"{Options.LogFileLabel}: cannot be written: {e.Message}");
        }
    }

    private static long TimeSeed() => Stopwatch.GetTimestamp() ^ ((long)Environment.ProcessId << 32);

    /// <summary>A log file whose last flush fails (a full disk) is still closed, and quietly: that failure was reported.</summary>
    private sealed class QuietDispose(IDisposable inner) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                inner.Dispose();
            }
            catch (Exception e) when (GuardedLogSink.IsWriteFailure(e))
            {
            }
        }
    }

    /// <summary>Disposes what the host opened, last first.</summary>
    private sealed class ResourceList : IDisposable
    {
        private readonly List<IDisposable> items = [];

        public void Add(IDisposable item) => items.Add(item);

        public void Dispose()
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                items[i].Dispose();
            }
            items.Clear();
        }
    }
}
