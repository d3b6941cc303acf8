/*
 * Turns a run's options into a wallpaper session: a world wired to preferences, log, seeded random
 * numbers and tilt, with its first scene loaded. A process with several outputs first calls
 * OpenShared, then passes the result to each Create through the options' Shared, and Build borrows
 * from it instead of opening its own. Both entry points collect what they open in a ResourceList,
 * which goes to the returned object on success and is disposed here on failure.
 */
using System.Diagnostics;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Settings;
using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Host;

/// <summary>A session could not be started (a scene that does not build, a log file that cannot be written). Exit status 1.</summary>
public sealed class SessionException : Exception
{
    public SessionException(string message)
        : base(message)
    {
    }
}

/// <summary>Builds the world of a run from its options, with the first scene loaded.</summary>
public static class SessionFactory
{
    public static WallpaperSession Create(SessionOptions options)
    {
        var resources = new ResourceList();
        try
        {
            return Build(options, resources);
        }
        catch
        {
            // Reached only when Build threw, so no session owns the list yet; the bare rethrow
            // keeps the exception type the caller sees.
            resources.Dispose();
            throw;
        }
    }

    private static WallpaperSession Build(SessionOptions options, ResourceList resources)
    {
        TextWriter error = options.Error;
        void Warn(string message) => error.WriteLine("tiltscape: " + message);

        // Bad input first, before anything is opened.
        SharedServices? shared = options.Shared;
        TiltTrace? trace = shared is not null ? shared.Trace : options.Tilt.Kind == TiltKind.Trace ? TiltTrace.Load(options.Tilt.TracePath!) : null;
        // Shared tilt is not added to this session's resources, so ending one output's session
        // leaves it open for the others.
        IAccelerometer? accelerometer = shared is not null ? shared.Tilt : OpenTilt(options, resources);

        IDebugLogSink log = OpenLog(options, resources, Warn);
        PreferenceStore store;
        string preferencesPath;
        if (shared is not null)
        {
            // Overrides are not applied on this path, because OpenShared already set them on the
            // store.
            store = shared.Store;
            preferencesPath = shared.PreferencesPath;
        }
        else
        {
            FilePreferences prefs = FilePreferences.Open(options.PreferencesPath, Warn, options.WatchPreferences);
            // Registered before the overrides are set, so a throw among them still closes the
            // file.
            resources.Add(prefs);
            foreach (KeyValuePair<string, System.Text.Json.JsonElement> o in options.Overrides)
            {
                prefs.Store.SetOverride(o.Key, o.Value);
            }
            store = prefs.Store;
            preferencesPath = prefs.Path;
        }
        var outputPreferences = new OutputPreferences(store, options.OutputName);
        // Added after the preference file and therefore disposed before the store it wraps.
        resources.Add(outputPreferences);

        // Shared seed wins, then the option, then the clock: shared 7 with option 9 gives 7, so
        // outputs of one process agree.
        long seed = shared?.Seed ?? options.Seed ?? TimeSeed();
        var random = new SceneSeededRandom(seed);
        var world = new World(new WorldSetup
        {
            Preferences = outputPreferences,
            Screen = new ScreenState(options.Width, options.Height),
            Log = log,
            Diagnostics = new Diagnostics(Warn),
            Random = random,
            Registry = WallpaperComponents.CreateRegistry(),
            Catalogue = Shell.Install.SceneFiles.Catalogue(options.ScenesDirectory, options.UserScenesDirectory, Warn),
        });
        // Has to precede LoadSceneNow: the generator is reseeded on SceneChanged, and a later
        // subscription would miss the first scene.
        random.Follow(world);
        if (trace is not null)
        {
            // A replay runs on the world's clock, so it can only be made once the world exists;
            // sessions sharing a trace each get their own replay.
            accelerometer = new TraceAccelerometer(trace, world.Time);
        }
        if (accelerometer is not null)
        {
            world.Accelerometer = accelerometer;
        }

        // The settings watch is the process's: a session that borrows its store borrows its watch too.
        SettingsWatch? settings = null;
        if (shared is null)
        {
            settings = new SettingsWatch(SettingsCatalogue.Create(world.Catalogue.Names, world.Application.QualityNames, world.Catalogue.Contains), store, world.Diagnostics.Warn);
            resources.Add(settings);
        }

        string first = FirstScene(world);
        if (!world.LoadSceneNow(first))
        {
            // Create catches this on its way out and disposes everything opened above.
            throw new SessionException($"\"{first}\" cannot be loaded (see above)");
        }
        // Ownership of the resources passes to the session here; Settings stays null for a session
        // with shared services.
        return new WallpaperSession(world, store, options.Tilt, resources) { PreferencesPath = preferencesPath, Settings = settings, Seed = seed, SceneWatch = options.SceneWatch };
    }

    /// <summary>
    /// The preference store, seed and tilt of a process that shows several outputs, opened once
    /// (one file watcher, one accelerometer), for every output's session to borrow.
    /// </summary>
    public static SharedServices OpenShared(SessionOptions options)
    {
        var resources = new ResourceList();
        try
        {
            void Warn(string message) => options.Error.WriteLine("tiltscape: " + message);
            // At most one of trace and tilt is non-null, since OpenTilt returns null for a trace.
            TiltTrace? trace = options.Tilt.Kind == TiltKind.Trace ? TiltTrace.Load(options.Tilt.TracePath!) : null;
            IAccelerometer? tilt = OpenTilt(options, resources);
            FilePreferences prefs = FilePreferences.Open(options.PreferencesPath, Warn, options.WatchPreferences);
            resources.Add(prefs);
            foreach (KeyValuePair<string, System.Text.Json.JsonElement> o in options.Overrides)
            {
                prefs.Store.SetOverride(o.Key, o.Value);
            }
            SceneCatalogue scenes = Shell.Install.SceneFiles.Catalogue(options.ScenesDirectory, options.UserScenesDirectory);
            var settings = new SettingsWatch(SettingsCatalogue.Create(scenes.Names, WallpaperSettings.QualityNames, scenes.Contains), prefs.Store, Warn);
            resources.Add(settings);
            // The seed is fixed once here; a TimeSeed call per session would give the outputs
            // different pictures.
            return new SharedServices(prefs.Store, prefs.Path, options.Seed ?? TimeSeed(), tilt, trace, resources);
        }
        catch
        {
            resources.Dispose();
            throw;
        }
    }

    private static IAccelerometer? OpenTilt(SessionOptions options, ResourceList resources)
    {
        if (options.Tilt.Kind == TiltKind.Iio)
        {
            IioAccelerometer iio = IioAccelerometer.TryOpen(out string reason) ?? throw new UsageException(reason);
            resources.Add(iio);
            return iio;
        }
        // A constant holds nothing to dispose, so it is not registered; the remaining kinds give
        // null and leave the world's accelerometer as built.
        return options.Tilt.Kind == TiltKind.Const ? new FixedAccelerometer(options.Tilt.Constant) : null;
    }

    /// <summary>The selected scene when the catalogue has it, else "Scene 3".</summary>
    public static string FirstScene(World world)
    {
        string selected = world.Preferences.GetString(SessionOptions.SelectedSceneKey, SessionOptions.DefaultScene);
        // A stored name the catalogue lacks falls back without an error; the default itself is not
        // checked here, and Build throws if it fails to load.
        return world.Catalogue.Contains(selected) ? selected : SessionOptions.DefaultScene;
    }

    private static IDebugLogSink OpenLog(SessionOptions options, ResourceList resources, Action<string> warn)
    {
        if (options.LogFile is null)
        {
            // The options' Output is not registered, so it stays open after the session ends.
            return new GuardedLogSink(options.Output, options.OutputLabel, warn);
        }
        try
        {
            StreamWriter writer = Cli.LogDestination.Open(options.LogFile);
            resources.Add(new QuietDispose(writer));
            return new GuardedLogSink(writer, options.LogFileLabel, warn);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SessionException($"{options.LogFileLabel}: cannot be written: {e.Message}");
        }
    }

    /// <summary>
    /// The cast must come before the shift: as an int, 5 &lt;&lt; 32 is still 5, while as a long it
    /// lands in the upper half and separates processes started on the same tick.
    /// </summary>
    private static long TimeSeed() => Stopwatch.GetTimestamp() ^ ((long)Environment.ProcessId << 32);

    /// <summary>A log file whose last flush fails (a full disk) is still closed, and quietly: that failure was reported.</summary>
    private sealed class QuietDispose(IDisposable inner) : IDisposable
    {
        public void Dispose()
        {
            // An exception escaping here would end ResourceList's loop before the items added
            // earlier were disposed.
            try
            {
                inner.Dispose();
            }
            catch (Exception e) when (GuardedLogSink.IsWriteFailure(e))
            {
            }
        }
    }

    /// <summary>Disposes what a session opened, last first.</summary>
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
            // Emptying the list makes a second Dispose do nothing.
            items.Clear();
        }
    }
}
