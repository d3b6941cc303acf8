/*
 * Drives the frame loop with headless views and checks which views it still draws after one is
 * removed, and when it polls the host's services. Both tests open a host with a constant tilt and
 * no preference watching, add HeadlessFrames to a driver and call Run, which comes back once the
 * frame limit is reached. Unplug takes a view away in mid-run, and CountingService records what it
 * sees at each poll for the assertions to read.
 */
using System.Text.Json;
using Tiltscape.Desktop.Host;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Host;

/// <summary>The one frame loop over several views: an output that goes takes nothing of the others with it.</summary>
public sealed class FrameDriverTests : IDisposable
{
    private readonly Support.Cli cli = new();

    public void Dispose() => cli.Dispose();

    [Fact]
    public void An_output_that_goes_leaves_the_other_views_running_on_from_where_they_were()
    {
        using ProcessHost host = ProcessHost.Open(new HostOptions
        {
            PreferencesPath = cli.PrefsPath,
            WatchPreferences = false,
            Seed = 5,
            Output = TextWriter.Null,
            Error = TextWriter.Null,
            Tilt = new TiltSelection(TiltKind.Const, Tiltscape.Desktop.Tilt.TiltPad.Rest),
        });
        using OutputView a = host.OpenView("A", 540, 960);
        using OutputView b = host.OpenView("B", 540, 960);
        using OutputView c = host.OpenView("C", 540, 960);
        // The array builds each HeadlessFrames once, so the object Unplug removes is the one the
        // driver was given and the one whose count is read below.
        var frames = new[] { a, b, c }.Select(v => new HeadlessFrames(v, new HeadlessOptions())).ToArray();
        var unplug = new Unplug(frames[1], afterRounds: 20);
        using (var driver = new FrameDriver(host, unplug) { Frames = 90 })
        {
            foreach (HeadlessFrames f in frames)
            {
                driver.Add(f);
            }
            Assert.Equal(0, driver.Run(CancellationToken.None));
            Assert.DoesNotContain(frames[1], driver.Groups);
        }

        Assert.Equal([90L, 20L, 90L], frames.Select(f => f.Frames));
        // The others did not start again: they are where a view of the scene run alone for as long is.
        using OutputView alone = host.OpenView("R", 540, 960);
        // Ninety steps of 1/60 s match the driver's 90 frames. This view shares the host's fixed
        // seed and constant tilt, so its state can be compared exactly.
        for (int i = 0; i < 90; i++)
        {
            alone.World.Step(1f / 60f);
        }
        Assert.Equal(Objects(alone.World), Objects(a.World));
        Assert.Equal(Objects(alone.World), Objects(c.World));
    }

    [Fact]
    public void The_hosts_services_are_polled_on_the_drivers_thread_before_every_round_and_go_with_the_host()
    {
        // Declared outside the host's using block so that Disposed can still be read after the
        // host has gone.
        var service = new CountingService();
        using (ProcessHost host = ProcessHost.Open(new HostOptions
        {
            PreferencesPath = cli.PrefsPath,
            WatchPreferences = false,
            Output = TextWriter.Null,
            Error = TextWriter.Null,
            Tilt = new TiltSelection(TiltKind.Const, Tiltscape.Desktop.Tilt.TiltPad.Rest),
        }))
        {
            host.Add(service);
            using OutputView one = host.OpenView("A", 540, 960);
            using OutputView two = host.OpenView("B", 540, 960);
            service.Frames = () => one.World.Time.FrameCount;
            using var driver = new FrameDriver(host) { Frames = 12 };
            driver.Add(new HeadlessFrames(one, new HeadlessOptions()));
            driver.Add(new HeadlessFrames(two, new HeadlessOptions()));
            Assert.Equal(0, driver.Run(CancellationToken.None));
            // Once a round, whatever the number of views, and before the round's frames.
            Assert.Equal(12, service.Polls);
            // The first poll sees 0 frames and the twelfth sees 11; polling after the round's
            // frames would give 1 to 12.
            Assert.Equal(Enumerable.Range(0, 12).Select(i => (long)i), service.FramesSeen);
            Assert.Equal([Environment.CurrentManagedThreadId], service.Threads);
            Assert.False(service.Disposed);
        }
        Assert.True(service.Disposed);
    }

    /// <summary>
    /// Takes only the "objects" part as raw text, so order and number formatting count in the
    /// comparison and the rest of the dump does not.
    /// </summary>
    private static string Objects(World world) => JsonDocument.Parse(StateDump.ToJson(world)).RootElement.GetProperty("objects").GetRawText();

    private sealed class CountingService : IHostService
    {
        public int Polls { get; private set; }

        public Func<long> Frames { get; set; } = () => 0;

        /// <summary>The frames a view had run at each poll.</summary>
        public List<long> FramesSeen { get; } = [];

        public HashSet<int> Threads { get; } = [];

        public bool Disposed { get; private set; }

        public void BeforeFrame(double now)
        {
            Polls++;
            FramesSeen.Add(Frames());
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        public void Dispose() => Disposed = true;
    }

    /// <summary>A window system whose output of <paramref name="frames"/> goes after the given rounds.</summary>
    private sealed class Unplug(ISwapGroup frames, int afterRounds) : IFrameEvents
    {
        private int rounds;

        public bool Wait(double seconds) => true;

        public void Follow(FrameDriver driver)
        {
            // True only once: with 20, the first 20 calls see 0 to 19 and the 21st removes the
            // view. That call comes before its round's frames, which leaves the view at 20.
            if (rounds++ == afterRounds)
            {
                driver.Remove(frames);
            }
        }
    }
}
