/*
 * Runs the wallpaper in one of three ways: stepped without a window, in an X11 or ordinary window,
 * or on the background layer of a Wayland compositor. Run refuses option combinations that do not
 * fit, takes the background lock when --wallpaper asks for it, opens one ProcessHost with that
 * lock, and hands over to HeadlessRunner, WaylandRunner or WindowRunner. The order matters: the
 * lock comes before the host, and the Wayland attempt before the window that stands in for it. The
 * runners share context.Stop, whose token ends them and whose Listening flag is on while they
 * work.
 */
using System.CommandLine;
using Tiltscape.Desktop.Bench;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Shell.Monitors;
using Tiltscape.Desktop.Shell.Wayland;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Cli;

/// <summary><c>tiltscape [run]</c>: the wallpaper in a window, or headless with a fixed step.</summary>
public sealed class RunCommand
{
    /// <summary>
    /// Used when --headless comes without --tilt; a windowed run falls back to the mouse instead,
    /// which a run without a window could not follow.
    /// </summary>
    private static readonly TiltSelection HeadlessTilt = new(TiltKind.Const, Tilt.TiltPad.Rest);

    private readonly CliContext context;
    private readonly SharedOptions shared;

    private readonly Option<bool> headless = new("--headless")
    {
        Description = "No window: step the world with a fixed --dt on a screen of --size",
    };

    /// <summary>
    /// Stays null when not given, because the window runner is told the difference: the view falls
    /// back to 540x960, but WindowOptions receives the null itself.
    /// </summary>
    private readonly Option<(int Width, int Height)?> size = OptionParsers.Size("--size", "The screen size in pixels (default 540x960); in a window, its first size");

    private readonly Option<int?> frames = OptionParsers.WholeNumber("--frames", "Stop after N frames", 0);

    private readonly Option<float?> seconds = OptionParsers.Seconds("--seconds", "Stop after S seconds of wallpaper time");

    private readonly Option<bool> realtime = new("--realtime")
    {
        Description = "With --headless: pace frames at the wallpaper's target frame rate, as a window would",
    };

    private readonly Option<string?> dump = new("--dump")
    {
        Description = "At exit, write the world's state as JSON to this file (in a folder that exists)",
        HelpName = "FILE",
    };

    private readonly Option<bool> wallpaper = new("--wallpaper")
    {
        Description = "Be the desktop background of every monitor (X11: a desktop window; Wayland: the background layer of every output)",
    };

    private readonly Option<bool> panel = new("--panel")
    {
        Description = "Open the window with the settings panel showing (the application menu's entry does)",
    };

    private readonly Option<bool> replace = new("--replace")
    {
        Description = "With --wallpaper: end the desktop background already running on this display (yours: never another user's) and take its place",
    };

    private readonly Option<int?> monitor = OptionParsers.WholeNumber("--monitor", "With --wallpaper: cover only this monitor (X11: numbered as xrandr --listmonitors, the primary first; Wayland: the outputs in the compositor's order; default: every monitor)", 0);

    private readonly Option<string> tray = new("--tray")
    {
        Description = "With --wallpaper: on (default) shows an icon with a menu in the desktop's tray (StatusNotifierItem), off shows none",
        DefaultValueFactory = _ => "on",
        HelpName = "on|off",
    };

    public RunCommand(CliContext context, SharedOptions shared)
    {
        this.context = context;
        this.shared = shared;
    }

    /// <summary>Adds the run options and action to a command (the root, whose default this is, and "run").</summary>
    public void AttachTo(Command command)
    {
        command.Options.Add(shared.Pref);
        command.Options.Add(shared.Tilt);
        command.Options.Add(shared.Scene);
        command.Options.Add(shared.Seed);
        command.Options.Add(shared.Log);
        command.Options.Add(headless);
        command.Options.Add(size);
        command.Options.Add(shared.Dt);
        command.Options.Add(frames);
        command.Options.Add(seconds);
        command.Options.Add(realtime);
        command.Options.Add(dump);
        command.Options.Add(wallpaper);
        command.Options.Add(monitor);
        command.Options.Add(replace);
        command.Options.Add(panel);
        // Limits the value at parsing time, so that Run can compare with "off" alone and take
        // whatever else arrives as on.
        tray.AcceptOnlyFromAmong("on", "off");
        command.Options.Add(tray);
        command.SetAction(Run);
    }

    /// <summary>
    /// AttachTo leaves shared.Prefs out, so a command that gets its options from AttachTo alone
    /// does not have it; here it is added on top.
    /// </summary>
    public Command Create()
    {
        var command = new Command("run", "Open the wallpaper window (the default command), or run it with --headless");
        AttachTo(command);
        command.Options.Add(shared.Prefs);
        return command;
    }

    /// <summary>
    /// Returns the exit status. Usage checks come first and throw, so that a wrong command line
    /// neither takes the lock nor opens a host.
    /// </summary>
    private int Run(ParseResult parse)
    {
        bool isHeadless = parse.GetValue(headless);
        TiltSelection? tilt = parse.GetValue(shared.Tilt);
        if (isHeadless)
        {
            RefuseWithHeadless("--wallpaper", parse.GetValue(wallpaper));
            RefuseWithHeadless("--monitor", parse.GetValue(monitor) is not null);
            RefuseWithHeadless("--replace", parse.GetValue(replace));
            RefuseWithHeadless("--panel", parse.GetValue(panel));
            if (tilt is { NeedsWindow: true })
            {
                throw new UsageException($"--tilt {tilt.Kind.ToString().ToLowerInvariant()} needs a window; with --headless use const:X,Y,Z, trace:FILE or iio");
            }
        }
        else
        {
            RefuseWithoutHeadless("--dt", parse.GetValue(shared.Dt) is not null);
            RefuseWithoutHeadless("--realtime", parse.GetValue(realtime));
        }
        // Names one option only, and --replace wins when both are given: "--replace --monitor 1"
        // without --wallpaper complains about --replace. Headless runs have been refused above for
        // either option, so this concerns windowed ones.
        if (!parse.GetValue(wallpaper) && (parse.GetValue(replace) || parse.GetValue(monitor) is not null))
        {
            throw new UsageException($"{(parse.GetValue(replace) ? "--replace" : "--monitor")} goes with --wallpaper");
        }
        if (parse.GetValue(wallpaper) && parse.GetValue(panel))
        {
            throw new UsageException("--panel does not go with --wallpaper: a desktop background takes no keys or clicks; open the settings with 'tiltscape --panel'");
        }
        // Null means no dump was asked for; an empty name is not null and so reaches
        // CheckDumpFile, which refuses it.
        string? dumpFile = parse.GetValue(dump);
        if (dumpFile is not null)
        {
            CheckDumpFile(dumpFile);
        }
        bool another = false;
        // The X background's one connection, from the screen's claim on: every X11 part of the run shares it.
        using X11Connection? x11 = parse.GetValue(wallpaper) && !isHeadless && !WaylandRunner.Applies(context.Environment) ? X11Connection.Open(context.Environment("DISPLAY")) : null;
        // Null both when no lock is needed and when it was not obtained; the next test tells these
        // apart by repeating the wallpaper condition. TakeWallpaperLock has already written the
        // reason to the error stream.
        WallpaperLock? instance = parse.GetValue(wallpaper) && !isHeadless ? TakeWallpaperLock(x11, parse.GetValue(replace), parse.GetValue(monitor), out another) : null;
        if (parse.GetValue(wallpaper) && !isHeadless && instance is null)
        {
            // Giving way to a background that already runs counts as success, 0; a missing monitor
            // or a takeover that failed without setting another gives 1.
            return another ? 0 : 1;
        }
        (int Width, int Height)? screen = parse.GetValue(size);
        HostOptions options;
        try
        {
            // The lock may be held by now, but the host that receives it is not open yet, so a
            // failure while the options are built has to release it here before the exception goes
            // on.
            options = HostSetup.Options(context, shared, parse, tilt ?? (isHeadless ? HeadlessTilt : new TiltSelection(TiltKind.Mouse)), shared.Log, windowed: !isHeadless);
        }
        catch
        {
            instance?.Dispose();
            throw;
        }
        // One watch of the user's scenes for the process, whatever number of worlds it shows.
        using UserSceneWatch? sceneWatch = isHeadless || options.UserScenesDirectory is not string userScenes ? null : new UserSceneWatch(userScenes);
        // Null in a headless run or when there is no folder of user scenes. The watch is declared
        // before the host, so it is disposed after it and outlives the worlds that use it.
        options = options with { SceneWatch = sceneWatch };
        // The lock, the store, the log and the tilt are the process's: one of each for every view.
        using ProcessHost host = ProcessHost.Open(options, instance);
        bool asWallpaper = parse.GetValue(wallpaper);
        if (asWallpaper && !isHeadless && WaylandRunner.Applies(context.Environment))
        {
            int? shown = RunOnWayland(host, parse);
            // A number is the exit status of a finished Wayland run. Null lets the code below open
            // a normal window with the same host and lock; x11 is null in that case, since no
            // connection is opened where WaylandRunner applies.
            if (shown is int done)
            {
                return done;
            }
            // The compositor has no background layer: a normal window (XWayland) it is.
            asWallpaper = false;
        }
        using OutputView view = host.OpenView(null, screen?.Width ?? 540, screen?.Height ?? 960);
        int status;
        if (isHeadless)
        {
            // The stop object is optional. With one, listening lasts exactly as long as the
            // headless loop, and the finally block switches it off even when the loop throws;
            // without one, the loop gets a token that is never cancelled.
            if (context.Stop is not null)
            {
                context.Stop.Listening = true;
            }
            try
            {
                HeadlessRunner.Run(view, new HeadlessOptions
                {
                    Dt = parse.GetValue(shared.Dt) ?? (1f / 60f),
                    Frames = parse.GetValue(frames),
                    Seconds = parse.GetValue(seconds),
                    Realtime = parse.GetValue(realtime),
                }, context.Stop?.Token ?? CancellationToken.None);
            }
            finally
            {
                if (context.Stop is not null)
                {
                    context.Stop.Listening = false;
                }
            }
            status = 0;
        }
        else
        {
            // SIGTERM (another instance taking over, the session ending) ends the window's loop, so that it closes cleanly.
            if (context.Stop is not null)
            {
                // A background run has had this on since it took the lock, but a Wayland attempt
                // that returned null switched it off in its finally block, so the window that
                // follows needs it on again.
                context.Stop.Listening = true;
            }
            status = WindowRunner.Run(view, new WindowOptions
            {
                Stop = context.Stop?.Token ?? CancellationToken.None,
                Width = screen?.Width,
                Height = screen?.Height,
                Frames = parse.GetValue(frames),
                Seconds = parse.GetValue(seconds),
                Wallpaper = asWallpaper,
                ShowPanel = parse.GetValue(panel),
                Tray = parse.GetValue(tray) != "off",
                Monitor = parse.GetValue(monitor),
                X11 = x11,
                FirstFrameShown = context.Environment(StartupBench.MarkVariable) == "1" ? () => context.Error.WriteLine(StartupBench.Mark) : null,
            }, host);
            if (context.Stop is not null)
            {
                context.Stop.Listening = false;
            }
        }
        // Written only after a run that ended with 0 and has an active scene, while the view and
        // its world are still open. A headless run that returns normally has 0 here.
        if (dumpFile is not null && view.World.ActiveScene is not null && status == 0)
        {
            StateDump.Write(view.World, dumpFile);
        }
        return status;
    }

    /// <summary>
    /// Passes the runner's result through: an exit status, or null when there is no background
    /// layer to use. The dump file travels in the options because Run returns at once on a status
    /// and does not reach its own StateDump.Write.
    /// </summary>
    private int? RunOnWayland(ProcessHost host, ParseResult parse)
    {
        if (context.Stop is not null)
        {
            context.Stop.Listening = true;
        }
        try
        {
            return WaylandRunner.Run(host, new WaylandOptions
            {
                Monitor = parse.GetValue(monitor),
                Frames = parse.GetValue(frames),
                Seconds = parse.GetValue(seconds),
                Tray = parse.GetValue(tray) != "off",
                FirstFrameShown = context.Environment(StartupBench.MarkVariable) == "1" ? () => context.Error.WriteLine(StartupBench.Mark) : null,
                DumpFile = parse.GetValue(dump),
            }, context.Error, context.Stop?.Token ?? CancellationToken.None);
        }
        finally
        {
            if (context.Stop is not null)
            {
                context.Stop.Listening = false;
            }
        }
    }

    /// <summary>The one-per-display lock of the desktop background; null when this run should end (<paramref name="another"/>: one already runs).</summary>
    private WallpaperLock? TakeWallpaperLock(X11Connection? x11, bool replacing, int? monitor, out bool another)
    {
        // A note about the place is printed but does not stop the run; the lock is tried all the
        // same.
        LockPlace place = LockPlace.Locate(context.Environment);
        if (place.Note is { } note)
        {
            context.Error.WriteLine($"tiltscape: {note}");
        }
        another = false;
        WallpaperLock? taken = WallpaperLock.TryTake(place, x11, out LockHolder holder);
        if (taken is null)
        {
            // Without --replace the running background is left alone, and another = true makes Run
            // exit with 0. The hint about --replace is shown only when the holder gives no reason
            // against being replaced.
            if (!replacing)
            {
                another = true;
                context.Error.WriteLine(holder.WhyNotReplaced is null
                    ? $"tiltscape: a desktop background already runs on this display{holder.Shown}; this one ends (--replace takes its place)"
                    : $"tiltscape: a desktop background already runs on this display{holder.Shown}; this one ends");
                return null;
            }
            // A monitor that is not there would leave the display with no background at all.
            if (monitor is int m && MonitorChoice.Missing(m, context.Environment, x11) is { } missing)
            {
                // Returns with another still false, so Run exits with 1: the user asked for a
                // replacement and did not get it.
                context.Error.WriteLine($"tiltscape: --monitor {m}: {missing}; the running background{holder.Named} is left alone");
                return null;
            }
            // Only the announcement depends on this test. TakeOver is called either way and
            // reports through problem why it did not succeed.
            if (holder.WhyNotReplaced is null)
            {
                context.Error.WriteLine($"tiltscape: replacing the desktop background already running{holder.Named}");
            }
            // Overwrites another, so on failure TakeOver decides whether Run exits with 0 or 1. It
            // is given five seconds as its time limit.
            taken = WallpaperLock.TakeOver(place, x11, holder, TimeSpan.FromSeconds(5), out string? problem, out another);
            if (taken is null)
            {
                context.Error.WriteLine($"tiltscape: {problem}");
                return null;
            }
        }
        // From here a stop signal is a request, so that the lock and pid files go with the run.
        if (context.Stop is not null)
        {
            context.Stop.Listening = true;
        }
        // Both callbacks print their line, but the second also requests a stop, which reaches the
        // runner through the token of context.Stop and lets the run end in the ordinary way, with
        // the host and lock disposed.
        taken.Watch(
            line => context.Error.WriteLine($"tiltscape: {line}"),
            line =>
            {
                context.Error.WriteLine($"tiltscape: {line}");
                context.Stop?.Request();
            });
        return taken;
    }

    /// <summary>A dump that cannot be written is known before the run, not after an hour of it.</summary>
    private static void CheckDumpFile(string file)
    {
        // Has to come first, because Path.GetFullPath throws an ArgumentException for an empty
        // string, which would hide the plain usage message.
        if (file.Length == 0)
        {
            throw new UsageException("--dump: the file name is empty");
        }
        string full = Path.GetFullPath(file);
        // With /tmp as the current folder, "state.json" becomes /tmp/state.json and the folder
        // looked for is /tmp. GetDirectoryName gives null for a root such as "/", which the folder
        // test below then refuses.
        string folder = Path.GetDirectoryName(full) ?? ".";
        if (Directory.Exists(full))
        {
            throw new SessionException($"--dump {file}: is a folder; give a file name");
        }
        if (!Directory.Exists(folder))
        {
            throw new SessionException($"--dump {file}: the folder {folder} does not exist");
        }
    }

    /// <summary>
    /// Takes whether the option was given as a ready boolean, since switches and nullable values
    /// are tested differently by the caller; the name serves only the message.
    /// </summary>
    private static void RefuseWithHeadless(string option, bool given)
    {
        if (given)
        {
            throw new UsageException($"{option} needs a window; it does not go with --headless");
        }
    }

    /// <summary>
    /// The counterpart for options that only a fixed-step run understands: a window keeps its own
    /// time, so the option is refused rather than silently ignored.
    /// </summary>
    private static void RefuseWithoutHeadless(string option, bool given)
    {
        if (given)
        {
            throw new UsageException($"{option} goes with --headless");
        }
    }
}
