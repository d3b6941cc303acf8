using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// How long a world's scene has run, in 60 Hz steps, so that a world that joins (an output
/// plugged in, a surface configured later) catches up with one already showing its scene: worlds
/// of one scene with one seed then show the same picture at the same time.
/// </summary>
internal sealed class SceneClock : IDisposable
{
    /// <summary>The most a joining world catches up: five minutes of steps, a fraction of a second of logic.</summary>
    public const int MostSteps = 5 * 60 * StepClock.StepsPerSecond;

    private readonly World world;
    private long startFrame;

    public SceneClock(World world)
    {
        this.world = world;
        startFrame = world.Time.FrameCount;
        world.SceneChanged += Started;
    }

    /// <summary>Steps run since the scene on show started.</summary>
    public long StepsInScene => world.Time.FrameCount - startFrame;

    /// <summary>Steps this world until its scene has run as long as the first peer's of the same scene (none: nothing).</summary>
    public int CatchUp(IEnumerable<SceneClock> peers, int? frameLimit = null)
    {
        foreach (SceneClock peer in peers)
        {
            if (ReferenceEquals(peer, this) || peer.world.ActiveSceneName != world.ActiveSceneName || peer.world.HasPendingLoad)
            {
                continue;
            }
            int steps = StepClock.Within((int)Math.Clamp(peer.StepsInScene - StepsInScene, 0, MostSteps), world, frameLimit);
            if (steps > 0)
            {
                StepClock.Run(world, steps);
                world.EndFrame();
            }
            return steps;
        }
        return 0;
    }

    public void Dispose() => world.SceneChanged -= Started;

    private void Started(Scene? outgoing, Scene incoming) => startFrame = world.Time.FrameCount;
}
