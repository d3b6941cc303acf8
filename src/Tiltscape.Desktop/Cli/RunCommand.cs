using System.CommandLine;
using Tiltscape.Desktop.Bench;
using Tiltscape.Desktop.Host;

namespace Tiltscape.Desktop.Cli;

/// <summary><c>tiltscape [run]</c>: the wallpaper in a window, or headless with a fixed step.</summary>
public sealed class RunCommand
{
    private static readonly TiltSelection HeadlessTilt = new(TiltKind.Const, Tilt.TiltPad.Rest);

    private readonly CliContext context;
    private readonly SharedOptions shared;

    private readonly Option<bool> headless = new("--headless")
    {
        Description = "No window: step the world with a fixed --dt on a screen of --size",
    };

    private readonly Option<(int Width, int Height)?> size = OptionParsers.Size("--size", "The screen size in pixels (default 540x960); in a window, its first size");

    private readonly Option<int?> frames = OptionParsers.WholeNumber("--frames", "Stop after N frames", 0);

    private readonly Option<float?> seconds = OptionParsers.Seconds("--seconds", "Stop after S seconds of wallpaper time");

    private readonly Option<bool> realtime = new("--realtime")
    {
        Description = "With --headless: pace frames at the wallpaper's target frame rate, as a window would",
    };

    private readonly Option<string?> dump = new("--dump")
    {
        Description = "At exit, write the world's state as JSON to this file",
        HelpName = "FILE",
    };

    private readonly Option<bool> wallpaper = new("--wallpaper")
    {
        Description = "X11: place the window as the desktop background",
    };

    private readonly Option<int?> monitor = OptionParsers.WholeNumber("--monitor", "With --wallpaper: the monitor to cover (default 0)", 0);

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
        command.SetAction(Run);
    }

    public Command Create()
    {
        var command = new Command("run", "Open the wallpaper window (the default command), or run it with --headless");
        AttachTo(command);
        command.Options.Add(shared.Prefs);
        return command;
    }

    private int Run(ParseResult parse)
    {
        bool isHeadless = parse.GetValue(headless);
        TiltSelection? tilt = parse.GetValue(shared.Tilt);
        if (isHeadless)
        {
            RefuseWithHeadless("--wallpaper", parse.GetValue(wallpaper));
            RefuseWithHeadless("--monitor", parse.GetValue(monitor) is not null);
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
        (int Width, int Height)? screen = parse.GetValue(size);
        SessionOptions options = SessionSetup.Options(context, shared, parse, tilt ?? (isHeadless ? HeadlessTilt : new TiltSelection(TiltKind.Mouse)), shared.Log, windowed: !isHeadless) with
        {
            Width = screen?.Width ?? 540,
            Height = screen?.Height ?? 960,
        };
        using WallpaperSession session = SessionFactory.Create(options);
        int status;
        if (isHeadless)
        {
            if (context.Stop is not null)
            {
                context.Stop.Listening = true;
            }
            try
            {
                HeadlessRunner.Run(session, new HeadlessOptions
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
            status = WindowRunner.Run(session, new WindowOptions
            {
                Width = screen?.Width,
                Height = screen?.Height,
                Frames = parse.GetValue(frames),
                Seconds = parse.GetValue(seconds),
                Wallpaper = parse.GetValue(wallpaper),
                Monitor = parse.GetValue(monitor) ?? 0,
                FirstFrameShown = context.Environment(StartupBench.MarkVariable) == "1" ? () => context.Error.WriteLine(StartupBench.Mark) : null,
            });
        }
        if (parse.GetValue(dump) is string dumpFile && session.World.ActiveScene is not null && status == 0)
        {
            StateDump.Write(session.World, dumpFile);
        }
        return status;
    }

    private static void RefuseWithHeadless(string option, bool given)
    {
        if (given)
        {
            throw new UsageException($"{option} needs a window; it does not go with --headless");
        }
    }

    private static void RefuseWithoutHeadless(string option, bool given)
    {
        if (given)
        {
            throw new UsageException($"{option} goes with --headless");
        }
    }
}
