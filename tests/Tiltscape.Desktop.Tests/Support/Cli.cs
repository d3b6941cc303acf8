using Tiltscape.Desktop.Cli;

namespace Tiltscape.Desktop.Tests.Support;

/// <summary>The command line run in this process, with its own streams and a preference file of its own.</summary>
public sealed class Cli : IDisposable
{
    private readonly TempFolder folder = new();

    public Cli()
    {
        PrefsPath = folder.File("config/tiltscape/preferences.json");
        // A preference file named by the user must be in a folder that exists.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(PrefsPath)!);
    }

    public string PrefsPath { get; }

    /// <summary>The scene folder the commands read; the program's own when not given.</summary>
    public string? ScenesDirectory { get; init; }

    public string Folder => folder.Path;

    /// <summary>This test's own $XDG_DATA_HOME, where the user's scenes are.</summary>
    public string DataHome => folder.File("data");

    public string File(string name) => folder.File(name);

    public string Write(string name, string text) => folder.Write(name, text);

    public (int ExitCode, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var context = new CliContext
        {
            Output = output,
            Error = error,
            // Nothing from the real environment: the preference file is this test's own.
            Environment = name => name switch
            {
                "TILTSCAPE_PREFS" => PrefsPath,
                "XDG_STATE_HOME" => folder.File("state"),
                "XDG_DATA_HOME" => DataHome,
                _ => null,
            },
        };
        int code = CommandLine.Run(args, ScenesDirectory is null ? context : context with { ScenesDirectory = ScenesDirectory });
        return (code, output.ToString(), error.ToString());
    }

    public void Dispose() => folder.Dispose();
}
