using System.CommandLine;

namespace Tiltscape.Desktop.Cli;

/// <summary><c>tiltscape bench</c>: not built yet.</summary>
public sealed class BenchCommand
{
    private readonly CliContext context;

    public BenchCommand(CliContext context)
    {
        this.context = context;
    }

    public Command Create()
    {
        var command = new Command("bench", "Measure each scene: logic and render cost per frame (not built yet)");
        command.SetAction(_ =>
        {
            context.Error.WriteLine("tiltscape: bench is not built yet");
            return 1;
        });
        return command;
    }
}
