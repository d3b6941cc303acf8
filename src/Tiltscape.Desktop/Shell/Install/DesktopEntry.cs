using System.Text;

namespace Tiltscape.Desktop.Shell.Install;

/// <summary>Desktop entry files (.desktop): the Exec line quoted as the freedesktop rules ask, the files written whole.</summary>
public static class DesktopEntry
{
    /// <summary>
    /// The Exec value for a program and its arguments: each argument with a reserved character is
    /// quoted, and the quoted and string escapes are applied, so that a path can never become
    /// another command. Refuses control characters, which no Exec line can hold.
    /// </summary>
    public static string Exec(string program, params string[] arguments)
    {
        var line = new StringBuilder();
        foreach (string part in (string[])[program, .. arguments])
        {
            if (part.Any(char.IsControl))
            {
                throw new IOException($"a desktop entry cannot run a path with a control character: {part.ReplaceLineEndings(" ")}");
            }
            if (line.Length > 0)
            {
                line.Append(' ');
            }
            line.Append(Quote(part));
        }
        // Field codes start with %; a literal one is doubled.
        return line.ToString();
    }

    private static string Quote(string argument)
    {
        const string reserved = " \t\"'\\><~|&;$*?#()`";
        string escaped = argument.Replace("%", "%%", StringComparison.Ordinal);
        if (escaped.Length > 0 && escaped.IndexOfAny(reserved.ToCharArray()) < 0)
        {
            return escaped;
        }
        var quoted = new StringBuilder("\"");
        foreach (char c in escaped)
        {
            // Inside quotes ", `, $ and \ take a backslash; the string escape then doubles every backslash.
            if (c is '"' or '`' or '$')
            {
                quoted.Append(@"\\").Append(c);
            }
            else if (c == '\\')
            {
                quoted.Append(@"\\\\");
            }
            else
            {
                quoted.Append(c);
            }
        }
        return quoted.Append('"').ToString();
    }

    /// <summary>The value of a key in the [Desktop Entry] group, or null.</summary>
    public static string? Read(string text, string key)
    {
        bool inGroup = false;
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.StartsWith('['))
            {
                inGroup = line == "[Desktop Entry]";
                continue;
            }
            int equals = line.IndexOf('=', StringComparison.Ordinal);
            if (inGroup && equals > 0 && line[..equals].Trim() == key)
            {
                return line[(equals + 1)..].Trim();
            }
        }
        return null;
    }

    /// <summary>The program an Exec value runs (its first argument, unquoted).</summary>
    public static string ProgramOf(string exec)
    {
        if (!exec.StartsWith('"'))
        {
            int space = exec.IndexOf(' ', StringComparison.Ordinal);
            return (space < 0 ? exec : exec[..space]).Replace("%%", "%", StringComparison.Ordinal);
        }
        var program = new StringBuilder();
        for (int i = 1; i < exec.Length; i++)
        {
            char c = exec[i];
            if (c == '"')
            {
                break;
            }
            if (c == '\\' && i + 1 < exec.Length)
            {
                // "\\\\" is one backslash, "\\x" is x.
                if (exec.AsSpan(i).StartsWith(@"\\\\"))
                {
                    program.Append('\\');
                    i += 3;
                    continue;
                }
                if (exec.AsSpan(i).StartsWith(@"\\") && i + 2 < exec.Length)
                {
                    program.Append(exec[i + 2]);
                    i += 2;
                    continue;
                }
            }
            program.Append(c);
        }
        return program.ToString().Replace("%%", "%", StringComparison.Ordinal);
    }
}
