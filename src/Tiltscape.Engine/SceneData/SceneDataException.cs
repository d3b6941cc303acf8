namespace Tiltscape.Engine;

/// <summary>Scene data that cannot be loaded; the message names the file, the object and what is wrong.</summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string message)
        : base(message)
    {
    }

    public SceneDataException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public SceneDataException()
    {
    }

    /// <summary>The file the refused value stands in, when known.</summary>
    public string? File { get; init; }

    /// <summary>The refused value's place as a JSON path ("$.objects[2].components[0].speed"), when known.</summary>
    public string? JsonPath { get; init; }

    /// <summary>The message without the file in front.</summary>
    public string? Detail { get; init; }

    /// <summary>A refusal that only follows from an earlier one (a reference to an entry that was refused).</summary>
    public bool FollowsEarlier { get; init; }

    /// <summary>Line and column (from 1) where the text stopped parsing, for text that is not JSON.</summary>
    public (int Line, int Column)? ParsePosition { get; init; }
}
