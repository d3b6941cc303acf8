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

    private readonly Option<(int Width, int Height)?> size = OptionParsers.Size("--size", "The image size in pixels (default 540x960)");

    private readonly Option<string> output = new("--out")
    {
        Description = "The folder to write the PNG files to (made when missing)",
        HelpName = "DIR",
        Required = true,
    };

    private readonly Option<int?> every = OptionParsers.WholeNumber("--every", "Write every K-th frame: frames K, 2K, ... (default 1, every frame)", 1, "K");

    public RenderCommand(CliContext context, SharedOptions shared)
    {
        this.context = context;
        this.shared = shared;
    }

    public Command Create()
    {
        var command = new Command("render", "Write frames of a scene to PNG files (needs a display)");
        command.Options.Add(shared.Scene);
        command.Options.Add(frames);
        command.Options.Add(size);
        command.Options.Add(output);
        command.Options.Add(every);
        command.Options.Add(shared.Dt);
        command.Options.Add(shared.Pref);
        command.Options.Add(shared.Tilt);
        command.Options.Add(shared.Seed);
        command.Options.Add(shared.Log);
        command.SetAction(Run);
        return command;
    }

    private int Run(ParseResult parse)
    {
        TiltSelection tilt = parse.GetValue(shared.Tilt) ?? new TiltSelection(TiltKind.Const, Tilt.TiltPad.Rest);
        if (tilt.NeedsWindow)
        {
            throw new UsageException($"--tilt {tilt.Kind.ToString().ToLowerInvariant()}: render takes no input; use const:X,Y,Z, trace:FILE or iio");
        }
        (int Width, int Height) screen = parse.GetValue(size) ?? (540, 960);
        SessionOptions options = SessionSetup.Options(context, shared, parse, tilt) with
        {
            Width = screen.Width,
            Height = screen.Height,
            WatchPreferences = false,
        };
        float dt = parse.GetValue(shared.Dt) ?? (1f / 60f);
        int? frameCount = parse.GetValue(frames);
        // A single frame from the start would show the lens and field of view still easing in.
        int settle = frameCount is null ? SettledFrame - 1 : 0;
        using WallpaperSession session = SessionFactory.Create(options);
        return FrameRenderer.Render(session, new RenderOptions
        {
            Width = screen.Width,
            Height = screen.Height,
            Frames = frameCount ?? 1,
            Settle = settle,
            Every = parse.GetValue(every) ?? 1,
            OutputDirectory = parse.GetValue(output)!,
            Dt = dt,
        });
    }
}
