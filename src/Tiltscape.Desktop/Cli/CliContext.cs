namespace Tiltscape.Desktop.Cli;

/// <summary>What the commands reach outside themselves: the standard streams, the environment, the scene folder, a stop request.</summary>
public sealed record CliContext
{
    public TextWriter Output { get; init; } = Console.Out;

    public TextWriter Error { get; init; } = new QuietWriter(Console.Error);

    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    private string? scenesDirectory;

    /// <summary>Found (and for a single-file program unpacked) only when a command first needs the scenes.</summary>
    public string ScenesDirectory
    {
        get => scenesDirectory ??= Shell.Install.ProgramData.ScenesDirectory;
        init => scenesDirectory = value;
    }

    /// <summary>The program's own full path, for entries that start it later; null when it cannot be told.</summary>
    public string? ProgramPath { get; init; } = Shell.Install.ProgramLocation.Find();

    /// <summary>Ctrl+C and SIGTERM; null where nothing can send them (tests).</summary>
    public StopSignal? Stop { get; init; }
}
