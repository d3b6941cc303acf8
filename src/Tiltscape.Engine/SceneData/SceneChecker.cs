using System.Text.Json;

namespace Tiltscape.Engine;

/// <summary>
/// Checks a scene file as the builder reads it, with the shared asset file it names assets from,
/// and tells every refusal with its place. Nothing of what it builds is kept.
/// </summary>
public sealed class SceneChecker
{
    /// <summary>Far beyond the largest built-in scene (about 2 MiB); a larger file is refused unread.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>Problems told one by one; past these, only how many more there are.</summary>
    public const int MaxProblems = 50;

    /// <summary>Problems after which the check stops reading.</summary>
    public const int MaxCounted = 1000;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = SceneBuilder.MaxDepth,
    };

    private readonly ComponentRegistry registry;
    private readonly ShaderLibrary shaders;

    public SceneChecker(ComponentRegistry registry, ShaderLibrary? shaders = null)
    {
        this.registry = registry;
        this.shaders = shaders ?? new ShaderLibrary();
    }

    /// <summary>
    /// Checks <paramref name="text"/>, named <paramref name="file"/> in the report, with the shared
    /// assets of <paramref name="shared"/> (named <paramref name="sharedFile"/>; null when there are none),
    /// its pictures read through <paramref name="pictures"/> (null: it has no folder to read them from).
    /// </summary>
    public SceneCheck Check(string file, byte[] text, byte[]? shared, string sharedFile = SceneCatalogue.SharedFile, Func<string, Picture>? pictures = null)
    {
        if (text.Length > MaxBytes)
        {
            return new SceneCheck([new SceneProblem(file, 1, 1, "$", $"larger than {MaxBytes / (1024 * 1024)} MiB, not read")], 1);
        }
        if (shared is not null && shared.Length > MaxBytes)
        {
            return new SceneCheck([new SceneProblem(sharedFile, 1, 1, "$", $"larger than {MaxBytes / (1024 * 1024)} MiB, not read")], 1);
        }
        text = WithoutByteOrderMark(text);
        shared = shared is null ? null : WithoutByteOrderMark(shared);
        var problems = new SceneProblems(MaxProblems, MaxCounted);
        // A world of its own: data assets the check makes never reach a running one.
        var world = new World(new WorldSetup { Registry = registry, Shaders = shaders });
        try
        {
            new SceneBuilder(world, problems).Check(file, text, sharedFile, shared, pictures);
        }
        catch (SceneProblems.CheckStopped)
        {
            // Enough is known to tell what is wrong.
        }
        return new SceneCheck(Place(problems.Kept, file, text, sharedFile, shared), problems.Count) { Stopped = problems.Stopped };
    }

    private static List<SceneProblem> Place(IReadOnlyList<SceneDataException> found, string file, byte[] text, string sharedFile, byte[]? shared)
    {
        Dictionary<string, (int, int)> inScene = Positions(found, file, text);
        Dictionary<string, (int, int)> inShared = shared is null ? [] : Positions(found, sharedFile, shared);
        var result = new List<SceneProblem>(found.Count);
        foreach (SceneDataException e in found)
        {
            string path = e.JsonPath ?? "$";
            (int line, int column) = e.ParsePosition
                ?? (e.File == sharedFile && e.File != file ? inShared : inScene).GetValueOrDefault(path, (1, 1));
            result.Add(new SceneProblem(e.File ?? file, line, column, path, e.Detail ?? e.Message));
        }
        // In the order of the text, as an editor shows them; the files in the order they were read.
        List<string> files = [.. result.Select(p => p.File).Distinct()];
        return [.. result.OrderBy(p => files.IndexOf(p.File)).ThenBy(p => p.Line).ThenBy(p => p.Column)];
    }

    private static Dictionary<string, (int, int)> Positions(IReadOnlyList<SceneDataException> found, string file, byte[] text)
    {
        var paths = found.Where(e => e.ParsePosition is null && (e.File ?? file) == file).Select(e => e.JsonPath ?? "$").ToList();
        return paths.Count == 0 ? [] : JsonPositions.Find(text, paths, ReaderOptions);
    }

    private static byte[] WithoutByteOrderMark(byte[] text) =>
        text.Length >= 3 && text[0] == 0xEF && text[1] == 0xBB && text[2] == 0xBF ? text[3..] : text;
}

/// <summary>One problem of a scene file: where it stands and what is wrong.</summary>
public sealed record SceneProblem(string File, int Line, int Column, string JsonPath, string Message)
{
    /// <summary>"scene.json:12:9: $.objects[2].components[0].speed: object \"Sun\": Orbit: speed: must be a number, not a text".</summary>
    public override string ToString() => Printable($"{File}:{Line}:{Column}: {JsonPath}: {Message}");

    private const int MaxLine = 1000;

    /// <summary>
    /// Names come from the file: control characters (a line break, a terminal's escape) are
    /// written as \u escapes, and a line longer than <see cref="MaxLine"/> is cut.
    /// </summary>
    private static string Printable(string line)
    {
        var text = new System.Text.StringBuilder(Math.Min(line.Length, MaxLine + 3));
        foreach (char c in line)
        {
            if (text.Length >= MaxLine)
            {
                return text.Append("...").ToString();
            }
            if (char.IsControl(c))
            {
                text.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                text.Append(c);
            }
        }
        return text.ToString();
    }
}

/// <summary>What a check found: the problems told (at most <see cref="SceneChecker.MaxProblems"/>) and how many there were.</summary>
public sealed class SceneCheck
{
    public SceneCheck(IReadOnlyList<SceneProblem> problems, int count)
    {
        Problems = problems;
        Count = count;
    }

    public IReadOnlyList<SceneProblem> Problems { get; }

    /// <summary>Every problem found, those not told included.</summary>
    public int Count { get; }

    public bool Ok => Count == 0;

    /// <summary>Whether the check stopped at <see cref="SceneChecker.MaxCounted"/> problems, with more perhaps unread.</summary>
    public bool Stopped { get; init; }

    /// <summary>One line per problem told, and one more when some were left out.</summary>
    public IEnumerable<string> Lines()
    {
        foreach (SceneProblem problem in Problems)
        {
            yield return problem.ToString();
        }
        if (Stopped)
        {
            yield return $"... and more problems: the check stopped at {Count}";
        }
        else if (Count > Problems.Count)
        {
            yield return $"... and {Count - Problems.Count} more problems";
        }
    }
}
