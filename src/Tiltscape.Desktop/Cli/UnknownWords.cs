/*
 * Turns a failed command-line parse into one line of help for the user. Describe takes the first
 * unmatched token and picks a message by its shape: none at all, one starting with a dash, or a
 * plain word. The candidates come from the parse result: visible subcommands of the innermost
 * command, or the options gathered by walking up its parents. Nearest then ranks them by edit
 * distance and adds a suggestion only when one is close. Nothing is stored between calls.
 */
using System.CommandLine;

namespace Tiltscape.Desktop.Cli;

/// <summary>A word the command line does not know, told with the commands or options it could have been and the nearest of them.</summary>
internal static class UnknownWords
{
    /// <summary>The message for a missing or unknown command or option, or null for other errors.</summary>
    public static string? Describe(ParseResult parse)
    {
        Command command = parse.CommandResult.Command;
        string path = Path(parse);
        // Path leaves the root out, so a mistake at the top level gets no prefix.
        string at = path.Length > 0 ? path + ": " : string.Empty;
        var commands = command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name).ToList();
        string? word = parse.UnmatchedTokens.FirstOrDefault();
        if (word is null)
        {
            // With no stray word, the only case told here is a command that has visible
            // subcommands but no action of its own. TrimStart removes the space left by an empty
            // path.
            return commands.Count > 0 && command.Action is null
                ? $"{path} needs a command: {Listed(commands)}".TrimStart()
                : null;
        }
        if (word.StartsWith('-'))
        {
            var options = AllOptions(parse).ToList();
            return $"{at}unknown option '{word}'" + Nearest(word, options, ", did you mean '{0}'?");
        }
        if (commands.Count == 0)
        {
            return $"{at}unexpected word '{word}'";
        }
        return $"{at}'{word}' is not a command" + Nearest(word, commands, "; did you mean '{0}'?") + $" (commands: {Listed(commands)})";
    }

    /// <summary>
    /// Walks from the innermost command outwards, so each name goes in at the front. The root has
    /// no parent and is skipped by the pattern.
    /// </summary>
    private static string Path(ParseResult parse)
    {
        var names = new List<string>();
        for (System.CommandLine.Parsing.SymbolResult? r = parse.CommandResult; r is not null; r = r.Parent)
        {
            if (r is System.CommandLine.Parsing.CommandResult { Parent: not null } c)
            {
                names.Insert(0, c.Command.Name);
            }
        }
        return string.Join(' ', names);
    }

    private static IEnumerable<string> AllOptions(ParseResult parse)
    {
        for (System.CommandLine.Parsing.SymbolResult? r = parse.CommandResult; r is not null; r = r.Parent)
        {
            if (r is not System.CommandLine.Parsing.CommandResult c)
            {
                continue;
            }
            foreach (Option o in c.Command.Options)
            {
                // Options of the command itself, and those its parents hand down.
                if (!o.Hidden && (ReferenceEquals(c, parse.CommandResult) || o.Recursive))
                {
                    yield return o.Name;
                    foreach (string alias in o.Aliases)
                    {
                        yield return alias;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Gives "" for no names, "a" for one, "a or b" for two and "a, b or c" for three.
    /// </summary>
    private static string Listed(IReadOnlyList<string> names) =>
        names.Count < 2 ? string.Join(string.Empty, names) : string.Join(", ", names.Take(names.Count - 1)) + " or " + names[^1];

    /// <summary>The closest name by edit distance, when it is close enough to be a slip of the keys.</summary>
    private static string Nearest(string word, IReadOnlyList<string> names, string format)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string name in names)
        {
            int d = Distance(word.ToLowerInvariant(), name.ToLowerInvariant());
            // Strictly less, so the earlier name wins a tie; for options that favours the
            // innermost command's own.
            if (d < bestDistance)
            {
                best = name;
                bestDistance = d;
            }
        }
        // Two edits are allowed for up to 8 letters, 3 from 9, 4 from 12. Leading dashes do not
        // lengthen the allowance, though they count in the distance.
        int allowed = Math.Max(2, word.TrimStart('-').Length / 3);
        return best is not null && bestDistance <= allowed ? string.Format(System.Globalization.CultureInfo.InvariantCulture, format, best) : string.Empty;
    }

    /// <summary>
    /// Levenshtein distance with two rows instead of a full table: "lst" to "list" is 1.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int substitute = previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1);
                current[j] = Math.Min(substitute, Math.Min(previous[j], current[j - 1]) + 1);
            }
            (previous, current) = (current, previous);
        }
        // The rows were swapped after the last letter, so the finished row is in previous.
        return previous[b.Length];
    }
}
