using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Shell.Install;

namespace Tiltscape.Desktop.Cli;

/// <summary>What the autostart and menu entries run, and when an entry found in their place is left alone.</summary>
internal static class EntryProgram
{
    /// <summary>The program's full path, as an Exec line can name it.</summary>
    public static string Find(CliContext context)
    {
        string program = context.ProgramPath ?? throw new UsageException("cannot tell where the program is installed; run the built or installed tiltscape itself, not through dotnet");
        // A name that is not UTF-8 reaches .NET with U+FFFD in it: an entry would run another path.
        return PathText.IsUtf8(program)
            ? program
            : throw new IOException($"the program's path is not valid UTF-8 ({PathText.Shown(program)}), so no desktop entry can name it; install it under a UTF-8 name");
    }

    /// <summary>
    /// The Exec line of an entry that runs the program with <paramref name="mode"/>, and with the
    /// preference file chosen for this command, so that what the entry starts reads the same file.
    /// </summary>
    public static string Exec(CliContext context, string mode, string? prefsOption)
    {
        string program = Find(context);
        var arguments = new List<string> { mode };
        if (ChosenPrefs(prefsOption, context) is string prefs)
        {
            arguments.Add("--prefs");
            arguments.Add(prefs);
        }
        return DesktopEntry.Exec(program, [.. arguments]);
    }

    /// <summary>The preference file to put into an entry: --prefs, else $TILTSCAPE_PREFS; null for the default.</summary>
    public static string? ChosenPrefs(string? fromCommandLine, CliContext context) =>
        fromCommandLine is not null || !string.IsNullOrEmpty(context.Environment(PreferenceLocation.EnvironmentVariable))
            ? PreferenceLocation.Resolve(fromCommandLine, context.Environment)
            : null;

    /// <summary>Why the entry found is not replaced or removed (<paramref name="verb"/>: "replaces"), or null when it may be.</summary>
    public static string? Refusal(EntryLook look, bool force, string verb)
    {
        if (force)
        {
            return null;
        }
        return look.State switch
        {
            EntryState.Edited => $"{look.Named} was edited since tiltscape wrote it; it is left as it is (--force {verb} it)",
            EntryState.Foreign => $"{look.Named} was not written by tiltscape; it is left as it is (--force {verb} it)",
            EntryState.NotAFile => $"{look.Named}: {look.Problem}; it is left as it is (--force {verb} it)",
            _ => null,
        };
    }
}
