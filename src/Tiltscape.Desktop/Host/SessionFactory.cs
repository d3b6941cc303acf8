using System.Diagnostics;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Settings;
using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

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
            resources.Dispose();
            throw;
        }
    }

    private static WallpaperSession Build(SessionOptions options, ResourceList resources)
    {
        TextWriter error = options.Error;
        void Warn(string message) => error.WriteLine("tiltscape: " + message);

        // Bad input first, before anything is opened.
        TiltTrace? trace = options.Tilt.Kind == TiltKind.Trace ? TiltTrace.Load(options.Tilt.TracePath!) : null;
        IAccelerometer? accelerometer = null;
        if (options.Tilt.Kind == TiltKind.Iio)
        {
            IioAccelerometer iio = IioAccelerometer.TryOpen(out string reason) ?? throw new UsageException(reason);
            resources.Add(iio);
            accelerometer = iio;
        }
        else if (options.Tilt.Kind == TiltKind.Const)
        {
            accelerometer = new FixedAccelerometer(options.Tilt.Constant);
        }

        IDebugLogSink log = OpenLog(options, resources, Warn);
        FilePreferences prefs = FilePreferences.Open(options.PreferencesPath, Warn, options.WatchPreferences);
        resources.Add(prefs);
        foreach (KeyValuePair<string, System.Text.Json.JsonElement> o in options.Overrides)
        {
            prefs.Store.SetOverride(o.Key, o.Value);
        }

        var world = new World(new WorldSetup
        {
            Preferences = prefs.Store,
            Screen = new ScreenState(options.Width, options.Height),
            Log = log,
            Diagnostics = new Diagnostics(Warn),
            Random = new SeededRandom(options.Seed ?? TimeSeed()),
            Registry = WallpaperComponents.CreateRegistry(),
            Catalogue = Shell.Install.SceneFiles.Catalogue(options.ScenesDirectory),
        });
        if (trace is not null)
        {
            accelerometer = new TraceAccelerometer(trace, world.Time);
        }
        if (accelerometer is not null)
        {
            world.Accelerometer = accelerometer;
        }

        var settings = new SettingsWatch(SettingsCatalogue.Create(world.Catalogue.Names, world.Application.QualityNames), prefs.Store, world.Diagnostics.Warn);
        resources.Add(settings);

        string first = FirstScene(world);
        if (!world.LoadSceneNow(first))
        {
            throw new SessionException($"\"{first}\" cannot be loaded (see above)");
        }
        return new WallpaperSession(world, prefs.Store, options.Tilt, resources) { PreferencesPath = prefs.Path, Settings = settings };
    }

    /// <summary>The selected scene when the catalogue has it, else "Scene 3".</summary>
    public static string FirstScene(World world)
    {
        string selected = world.Preferences.GetString(SessionOptions.SelectedSceneKey, SessionOptions.DefaultScene);
        return world.Catalogue.Contains(selected) ? selected : SessionOptions.DefaultScene;
    }

    private static IDebugLogSink OpenLog(SessionOptions options, ResourceList resources, Action<string> warn)
    {
        if (options.LogFile is null)
        {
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
            items.Clear();
        }
    }
}
