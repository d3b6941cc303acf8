namespace Tiltscape.Engine;

/// <summary>
/// The refusals a checking build has met, in the order met: the first <see cref="Limit"/> kept,
/// and the check stopped at <see cref="Ceiling"/>, so that a file of endless faults is told in
/// bounded time.
/// </summary>
internal sealed class SceneProblems
{
    private readonly List<SceneDataException> kept = [];

    public SceneProblems(int limit, int ceiling)
    {
        Limit = limit;
        Ceiling = ceiling;
    }

    public int Limit { get; }

    public int Ceiling { get; }

    public IReadOnlyList<SceneDataException> Kept => kept;

    /// <summary>Every refusal met, those past the limit included.</summary>
    public int Count { get; private set; }

    /// <summary>Whether the check stopped at the ceiling, with more perhaps unread.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Notes a refusal; at the ceiling, throws <see cref="CheckStopped"/> to end the check.</summary>
    public void Add(SceneDataException problem)
    {
        if (problem.FollowsEarlier)
        {
            return;
        }
        Count++;
        if (kept.Count < Limit)
        {
            kept.Add(problem);
        }
        if (Count >= Ceiling)
        {
            Stopped = true;
            throw new CheckStopped();
        }
    }

    /// <summary>Ends a check that has met enough problems; no <c>Attempt</c> catches it.</summary>
    internal sealed class CheckStopped : Exception
    {
    }
}
