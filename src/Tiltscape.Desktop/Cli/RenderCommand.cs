/*
 * Builds the render command and turns its parsed options into one FrameRenderer run that writes
 * PNG files. Create puts the option objects on the command and sets Run as its action; Run reads
 * the same objects back from the ParseResult, so an option has to be added in Create for its value
 * to arrive. Run settles the tilt first, then opens the process host and one view of the asked
 * size on it, and returns the renderer's result as the exit status.
 */
using System.CommandLine;
using Tiltscape.Desktop.Host;

namespace Tiltscape.Desktop.Cli;

/// <summary><c>tiltscape render</c>: frames of a scene to PNG files.</summary>
public sealed class RenderCommand
{
    private readonly CliContext context;
    private readonly SharedOptions shared;

    /// <summary>Without --frames, the frame drawn: the lens, field of view and fades ease per frame and have settled by then.</summary>
    internal const int SettledFrame = 360;

    private readonly Option<int?> frames = OptionParsers.WholeNumber("--frames", $"How many frames to step and draw (default: only frame {SettledFrame}, the scene settled)", 1);

    private readonly Option<(int Width, int Height)?> size = OptionParsers.Size("--size", $"The image size in pixels (default 540x960; each side at most {Rendering.QualityLevels.MaxTargetSide})", Rendering.QualityLevels.MaxTargetSide);

    private readonly Option<string> output = new("--out")
    {
        Description = "The folder to write the PNG files to (made when missing)",
        HelpName = "DIR",
        Required = true,
    };

    private readonly Option<float?> dt = OptionParsers.Seconds("--dt", "The wallpaper time between two frames, in seconds (default 1/60)", "SECONDS");

    private readonly Option<TiltSelection?> tilt = OptionParsers.Tilt(
        "--tilt", "Where the tilt comes from: const:X,Y,Z in g (default const:0,-0.4,-0.917, the resting pose of a held device), trace:FILE (CSV of time in seconds and x,y,z in g) or iio (a Linux accelerometer)");

    private readonly Option<string?> log = new("--log")
    {
        Description = "Where the debug log goes: FILE, or - for standard output (default: " + LogDestination.DefaultDescription + ")",
        HelpName = "FILE",
    };

    private readonly Option<int?> every = OptionParsers.WholeNumber("--every", "Write every K-th frame: frames K, 2K, ... (default 1, every frame)", 1, "K");

    public RenderCommand(CliContext context, SharedOptions shared)
    {
        this.context = context;
        this.shared = shared;
    }

    /// <summary>
    /// Scene, pref, seed and prefs are the shared objects, while tilt, log and dt are this class's
    /// own; Run has to read these fields and not their namesakes in SharedOptions, which are not
    /// added here.
    /// </summary>
    public Command Create()
    {
        var command = new Command("render", "Write frames of a scene to PNG files (needs a display)");
        command.Options.Add(shared.Scene);
        command.Options.Add(frames);
        command.Options.Add(size);
        command.Options.Add(output);
        command.Options.Add(every);
        command.Options.Add(dt);
        command.Options.Add(shared.Pref);
        command.Options.Add(tilt);
        command.Options.Add(shared.Seed);
        command.Options.Add(log);
        command.Options.Add(shared.Prefs);
        command.SetAction(Run);
        return command;
    }

    private int Run(ParseResult parse)
    {
        TiltSelection source = parse.GetValue(tilt) ?? new TiltSelection(TiltKind.Const, Tilt.TiltPad.Rest);
        // Checked before ProcessHost.Open, so that a refused tilt ends the command before any host
        // or view exists.
        if (source.NeedsWindow)
        {
            throw new UsageException($"--tilt {source.Kind.ToString().ToLowerInvariant()}: render takes no input; use const:X,Y,Z, trace:FILE or iio");
        }
        (int Width, int Height) screen = parse.GetValue(size) ?? (540, 960);
        HostOptions options = HostSetup.Options(context, shared, parse, source, log, windowed: true) with
        {
            WatchPreferences = false,
        };
        // Null and a number lead to different runs. Without --frames, Settle is 359 and Frames is
        // 1, so the one frame drawn is the 360th. With --frames 10 nothing is settled first, and
        // --every 3 writes frames 3, 6 and 9.
        int? frameCount = parse.GetValue(frames);
        // A single frame from the start would show the field of view and the fades still easing in (the lens starts settled).
        int settle = frameCount is null ? SettledFrame - 1 : 0;
        using ProcessHost host = ProcessHost.Open(options);
        using OutputView view = host.OpenView(null, screen.Width, screen.Height);
        // Rendering ends before the using declarations unwind: they run in reverse order, so the
        // view is disposed before the host it was opened on.
        return FrameRenderer.Render(view, new RenderOptions
        {
            Width = screen.Width,
            Height = screen.Height,
            Frames = frameCount ?? 1,
            Settle = settle,
            Every = parse.GetValue(every) ?? 1,
            OutputDirectory = parse.GetValue(output)!,
            Dt = parse.GetValue(dt) ?? (1f / 60f),
        });
    }
}
