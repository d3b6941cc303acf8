/*
 * Turns the arguments into a command tree, runs the chosen command, and maps what happens to an
 * exit status. Build makes the tree, handing one CliContext and one SharedOptions to the command
 * classes. Run parses against that tree, words parse errors itself, and otherwise invokes the
 * command's action, whose return value becomes the status. Commands report failure by returning a
 * status or by throwing; the catch clauses in Run turn exceptions into one line and a status.
 */
using System.CommandLine;
using System.CommandLine.Help;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Preferences;

namespace Tiltscape.Desktop.Cli;

/// <summary>
/// The command line. Exit status 0 on success, 2 on a usage error (or a missing display, which the
/// window reports), 1 on a failure; every error is one line on standard error.
/// </summary>
public static class CommandLine
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

    public static Command Build(CliContext context)
    {
        // The option objects are also the keys by which values are read back from the parse, so
        // the commands must get this same instance, not one of their own.
        var shared = new SharedOptions();
        // A plain command named as the program (a root command would take the assembly's name).
        var root = new Command("tiltscape", "Tiltscape: a live wallpaper of animated 3D scenes whose camera follows the tilt. Without a command it runs the wallpaper (the options below are those of 'run').");
        root.Options.Add(new HelpOption());
        root.Options.Add(new VersionOption());
        root.Options.Add(shared.Prefs);
        var run = new RunCommand(context, shared);
        // The same RunCommand serves the bare program and its 'run' subcommand, which is how the
        // options work with or without the word 'run'.
        run.AttachTo(root);
        root.Subcommands.Add(run.Create());
        root.Subcommands.Add(new RenderCommand(context, shared).Create());
        root.Subcommands.Add(new PrefsCommand(context, shared).Create());
        root.Subcommands.Add(new ScenesCommand(context, shared).Create());
        root.Subcommands.Add(new MonitorsCommand(context, shared).Create());
        root.Subcommands.Add(new BenchCommand(context, shared).Create());
        root.Subcommands.Add(new AutostartCommand(context, shared).Create());
        root.Subcommands.Add(new InstallDesktopEntryCommand(context, shared).Create());
        return root;
    }

    private static string CommandPath(System.CommandLine.Parsing.CommandResult result)
    {
        // Walks from the innermost command to the root, putting each name in front: for "prefs
        // set" it yields "tiltscape prefs set", which Run puts before --help in its hint.
        string path = result.Command.Name;
        for (var parent = result.Parent as System.CommandLine.Parsing.CommandResult; parent is not null; parent = parent.Parent as System.CommandLine.Parsing.CommandResult)
        {
            path = parent.Command.Name + " " + path;
        }
        return path;
    }

    /// <summary>"VALUE is missing": the arguments the command needs and was not given, by name.</summary>
    private static string? MissingArguments(System.CommandLine.Parsing.CommandResult result)
    {
        // An argument may be absent from the result or present with no tokens; both count as
        // missing. Optional arguments, whose minimum is 0, are skipped.
        var missing = result.Command.Arguments
            .Where(a => a.Arity.MinimumNumberOfValues > 0 && result.GetResult(a) is not { Tokens.Count: > 0 })
            .Select(a => a.Name)
            .ToList();
        return missing.Count switch
        {
            0 => null,
            1 => $"{missing[0]} is missing",
            _ => string.Join(" and ", missing) + " are missing",
        };
    }

    public static int Run(string[] args, CliContext context)
    {
        ParseResult parse = Build(context).Parse(args);
        // Help is let through despite errors, so that "tiltscape prefs set --help" shows help and
        // does not complain about the missing KEY.
        if (parse.Errors.Count > 0 && parse.Action is not HelpAction)
        {
            // The most specific explanation wins: unknown words, then missing arguments, then the
            // parser's own first message.
            string message = UnknownWords.Describe(parse) ?? MissingArguments(parse.CommandResult) ?? parse.Errors[0].Message;
            context.Error.WriteLine($"tiltscape: {message} (see {CommandPath(parse.CommandResult)} --help)");
            return UsageError;
        }
        try
        {
            // The library's exception handler is off so that exceptions reach the catches below,
            // and the null timeout turns off its own Ctrl+C and SIGTERM handling.
            return parse.Invoke(new InvocationConfiguration
            {
                Output = context.Output,
                Error = context.Error,
                EnableDefaultExceptionHandler = false,
                ProcessTerminationTimeout = null,
            });
        }
        catch (UsageException e)
        {
            context.Error.WriteLine($"tiltscape: {e.Message}");
            return UsageError;
        }
        catch (Exception e) when (e is SessionException or PreferenceWriteException)
        {
            context.Error.WriteLine($"tiltscape: {e.Message}");
            return Failure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Error.WriteLine($"tiltscape: {e.Message}");
            return Failure;
        }
        catch (Exception e)
        {
            // A fault of the program, not of the user: still one line, with what it was.
            context.Error.WriteLine($"tiltscape: unexpected failure: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            return Failure;
        }
    }
}
