using System.Text;
using System.Text.Json;

namespace Tiltscape.Engine;

/// <summary>
/// Line and column (from 1, in characters) of the values named by JSON paths, found in one walk
/// of the text: the place of a member is that of its name, of an array item that of the item.
/// A path not in the text gives the place of its longest part that is.
/// </summary>
internal static class JsonPositions
{
    public static Dictionary<string, (int Line, int Column)> Find(ReadOnlySpan<byte> text, IEnumerable<string> paths, JsonReaderOptions options)
    {
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (string path in paths)
        {
            foreach (string prefix in Prefixes(path))
            {
                wanted.Add(prefix);
            }
        }
        var found = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        try
        {
            Walk(text, options, wanted, found);
        }
        catch (JsonException)
        {
            // What was found before the text stops parsing stands.
        }
        var result = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        foreach (string path in paths)
        {
            List<string> prefixes = Prefixes(path);
            for (int i = prefixes.Count - 1; i >= 0; i--)
            {
                if (found.TryGetValue(prefixes[i], out (int, int) place))
                {
                    result[path] = place;
                    break;
                }
            }
        }
        return result;
    }

    /// <summary>"$", "$.a", "$.a[2]", "$.a[2].b": every path the given one passes through, itself last.</summary>
    private static List<string> Prefixes(string path)
    {
        var result = new List<string>();
        bool quoted = false;
        for (int i = 1; i < path.Length; i++)
        {
            char c = path[i];
            if (quoted)
            {
                if (c == '\\')
                {
                    i++;
                }
                else if (c == '\'')
                {
                    quoted = false;
                }
                continue;
            }
            if (c == '\'')
            {
                quoted = true;
            }
            else if (c is '.' or '[')
            {
                result.Add(path[..i]);
            }
        }
        result.Add(path);
        return result;
    }

    private static void Walk(ReadOnlySpan<byte> text, JsonReaderOptions options, HashSet<string> wanted, Dictionary<string, (int, int)> found)
    {
        var reader = new Utf8JsonReader(text, options);
        var path = new StringBuilder("$");
        // Per open container: the path's length at it, and the next item's index (-1 for an object).
        var open = new Stack<(int Length, int Next)>();
        var counter = new LineCounter();
        bool afterName = false;
        while (reader.Read())
        {
            JsonTokenType token = reader.TokenType;
            if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                open.Pop();
                afterName = false;
                continue;
            }
            if (token == JsonTokenType.PropertyName)
            {
                (int length, _) = open.Peek();
                path.Length = length;
                path.Append(JsonPathText.Member(reader.GetString()!));
                Note(path, wanted, found, counter.At(text, (int)reader.TokenStartIndex));
                afterName = true;
                continue;
            }
            if (!afterName)
            {
                if (open.Count == 0)
                {
                    Note(path, wanted, found, counter.At(text, (int)reader.TokenStartIndex));
                }
                else
                {
                    (int length, int next) = open.Pop();
                    open.Push((length, next + 1));
                    path.Length = length;
                    path.Append(JsonPathText.Item(next));
                    Note(path, wanted, found, counter.At(text, (int)reader.TokenStartIndex));
                }
            }
            afterName = false;
            if (token == JsonTokenType.StartObject)
            {
                open.Push((path.Length, -1));
            }
            else if (token == JsonTokenType.StartArray)
            {
                open.Push((path.Length, 0));
            }
        }
    }

    private static void Note(StringBuilder path, HashSet<string> wanted, Dictionary<string, (int, int)> found, (int, int) place)
    {
        if (wanted.Count == found.Count)
        {
            return;
        }
        string text = path.ToString();
        if (wanted.Contains(text))
        {
            found.TryAdd(text, place);
        }
    }

    /// <summary>Counts lines and characters up to a byte offset, going on from the last one asked.</summary>
    private sealed class LineCounter
    {
        private int offset;
        private int line = 1;
        private int column = 1;

        public (int Line, int Column) At(ReadOnlySpan<byte> text, int target)
        {
            for (; offset < target; offset++)
            {
                byte b = text[offset];
                if (b == (byte)'\n')
                {
                    line++;
                    column = 1;
                }
                else if ((b & 0xC0) != 0x80)
                {
                    // A byte that starts a character, not one that continues it.
                    column++;
                }
            }
            return (line, column);
        }
    }
}
