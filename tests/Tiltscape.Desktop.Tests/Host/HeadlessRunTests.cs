/*
 * Runs the program without a window and checks the results from outside: the state dump, the exit
 * code, the output and the preferences file. Most tests go through the command line helper, and
 * RunAndDump turns such a run into JSON to assert on. Two open a ProcessHost directly, one for the
 * starting screen size and one to change the preferences file while a realtime run goes on in its
 * own thread. xUnit builds the class anew for each test case, so each one starts with its own
 * helper.
 */
using System.Diagnostics;
using System.Text.Json;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Host;

/// <summary>Headless runs end to end on the real scene files: limits, overrides, the first scene, live changes.</summary>
[Collection(TimingCollection.Name)]
public sealed class HeadlessRunTests : IDisposable
{
    private readonly Support.Cli cli = new();

    public void Dispose() => cli.Dispose();

    private JsonElement RunAndDump(params string[] args)
    {
        string dump = cli.File("state.json");
        // The dump path is added last, and the run's error text becomes the failure message if the
        // exit code is not 0.
        var (code, _, error) = cli.Run([.. args, "--dump", dump]);
        Assert.True(code == 0, error);
        // Clone detaches the element from its JsonDocument, so callers can keep it without holding
        // the document.
        return JsonDocument.Parse(File.ReadAllText(dump)).RootElement.Clone();
    }

    /// <summary>
    /// Seconds become frames through the step: 1 s at the default step gives 60, 0.5 s at 0.1 gives
    /// 5, and "1/30" is read as a fraction. With both limits set, 3 frames come long before 10 s,
    /// and a limit of 0 runs no frame.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "2" }, 2)]
    [InlineData(new[] { "--seconds", "1" }, 60)]
    [InlineData(new[] { "--seconds", "0.5", "--dt", "0.1" }, 5)]
    [InlineData(new[] { "--seconds", "1", "--dt", "1/30" }, 30)]
    [InlineData(new[] { "--frames", "3", "--seconds", "10" }, 3)]
    [InlineData(new[] { "--frames", "0" }, 0)]
    public void A_run_stops_at_the_first_limit(string[] limits, int frames)
    {
        JsonElement dump = RunAndDump(["run", "--headless", .. limits]);
        Assert.Equal(frames, dump.GetProperty("frame").GetInt32());
    }

    [Fact]
    public void The_first_scene_is_the_selected_one_and_overrides_write_nothing()
    {
        Assert.Equal("Scene 3", RunAndDump("--headless", "--frames", "1").GetProperty("scene").GetString());

        cli.Run("prefs", "set", "scenes_selection", "Scene 5");
        // Taken after the stored choice is made, so the comparison below covers just the runs with
        // overrides.
        string before = File.ReadAllText(cli.PrefsPath);
        Assert.Equal("Scene 5", RunAndDump("--headless", "--frames", "1").GetProperty("scene").GetString());
        JsonElement overridden = RunAndDump("--headless", "--frames", "1", "--pref", "scenes_selection=Scene 2", "--pref", "xmin=-3");
        Assert.Equal("Scene 2", overridden.GetProperty("scene").GetString());
        Assert.Equal("Scene 2", overridden.GetProperty("preferences").GetProperty("scenes_selection").GetString());
        Assert.Equal(-3, overridden.GetProperty("preferences").GetProperty("xmin").GetInt32());
        // With both given, --scene wins over a --pref for the same key.
        Assert.Equal("Scene 8", RunAndDump("--headless", "--frames", "1", "--pref", "scenes_selection=Scene 2", "--scene", "Scene 8").GetProperty("scene").GetString());
        // A bare number is accepted as a short form of the scene's name.
        Assert.Equal("Scene 10", RunAndDump("--headless", "--frames", "1", "--scene", "10").GetProperty("scene").GetString());
        Assert.Equal(before, File.ReadAllText(cli.PrefsPath));

        // A selection outside the catalogue falls back to the default scene.
        cli.Run("prefs", "set", "--force", "scenes_selection", "../../etc/passwd");
        Assert.Equal("Scene 3", RunAndDump("--headless", "--frames", "1").GetProperty("scene").GetString());
    }

    [Fact]
    public void The_screen_starts_at_the_given_size()
    {
        using ProcessHost host = ProcessHost.Open(new HostOptions
        {
            PreferencesPath = cli.PrefsPath,
            WatchPreferences = false,
            Output = TextWriter.Null,
            Error = TextWriter.Null,
        });
        using OutputView session = host.OpenView(null, 800, 600);
        Assert.Equal((800, 600), (session.World.Screen.Width, session.World.Screen.Height));
    }

    [Fact]
    public void The_log_goes_to_the_log_file_instead_of_standard_output()
    {
        string log = cli.File("log.txt");
        var (code, output, _) = cli.Run("--headless", "--frames", "2", "--log", log);
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, output);
        Assert.True(File.Exists(log));
    }

    [Fact]
    public void A_file_changed_during_a_realtime_run_is_notified_on_the_run_thread_within_a_second()
    {
        // The key exists before the host opens, so the later write changes a value from 1 to 2.
        new PreferenceWriter(cli.PrefsPath).Set("probe", JsonSerializer.SerializeToElement(1));
        using ProcessHost host = ProcessHost.Open(new HostOptions
        {
            PreferencesPath = cli.PrefsPath,
            Output = TextWriter.Null,
            Error = TextWriter.Null,
        });
        using OutputView session = host.OpenView(null, 540, 960);
        var clock = Stopwatch.StartNew();
        TimeSpan? written = null;
        TimeSpan? heard = null;
        int? heardOn = null;
        host.Preferences.Subscribe(key =>
        {
            if (key == "probe")
            {
                heard = clock.Elapsed;
                heardOn = Environment.CurrentManagedThreadId;
            }
        });
        using var stop = new CancellationTokenSource();
        int runThread = 0;
        long frames = 0;
        // The run gets a thread of its own so that its id can be told apart from the test
        // thread's.
        var runner = new Thread(() =>
        {
            runThread = Environment.CurrentManagedThreadId;
            frames = HeadlessRunner.Run(session, new HeadlessOptions { Realtime = true, Seconds = 10 }, stop.Token);
        });
        runner.Start();
        // Gives the run time to get going, so that the write falls in the middle of it.
        Thread.Sleep(300);
        // Read before the write, so the measured delay includes the write itself.
        written = clock.Elapsed;
        new PreferenceWriter(cli.PrefsPath).Set("probe", JsonSerializer.SerializeToElement(2));
        // Waits longer than the one second allowed, so a late notice fails below with its delay
        // rather than here as missing.
        Assert.True(Eventually.Holds(() => heard is not null, timeoutSeconds: 3), "the change was not notified");
        stop.Cancel();
        // The handler sets heard before heardOn, so the wait above can end between the two. After
        // Join, heardOn, runThread and frames are all final.
        runner.Join();

        Assert.True(heard - written < TimeSpan.FromSeconds(1), $"notified {heard - written} after the write");
        Assert.Equal(runThread, heardOn);
        // Paced: about the target frame rate, far from as fast as it goes.
        double rate = frames / clock.Elapsed.TotalSeconds;
        Assert.InRange(rate, 5, 90);
        Assert.Equal(2, host.Preferences.GetInt("probe", 0));
    }
}
