namespace Tiltscape.Engine;

/// <summary>The refusals a checking build has met, in the order met; beyond a limit only counted.</summary>
internal sealed class SceneProblems
{
    private readonly List<SceneDataException> kept = [];

    public SceneProblems(int limit)
    {
        Limit = limit;
    }

    public int Limit { get; }

    public IReadOnlyList<SceneDataException> Kept => kept;

    /// <summary>Every refusal met, those past the limit included.</summary>
    public int Count { get; private set; }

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
    }
}
