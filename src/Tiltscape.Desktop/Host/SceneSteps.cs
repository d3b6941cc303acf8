namespace Tiltscape.Desktop.Host;

/// <summary>
/// The 60 Hz steps of each scene on show, counted once per round of the frame driver from one
/// clock: views of one scene that draw in the same round stand at the same step whatever their
/// own frame callbacks and rates, and a view that has not drawn for a while catches up when it does.
/// A scene's count holds while none of its views is seen, and starts again once no view shows it.
/// </summary>
internal sealed class SceneSteps
{
    private readonly Dictionary<string, Timeline> timelines = new(StringComparer.Ordinal);
    private readonly List<string> gone = [];
    private double now;

    /// <summary>A round starts at <paramref name="seconds"/> of a steady clock; <see cref="Showing"/> follows for every view.</summary>
    public void BeginRound(double seconds)
    {
        now = seconds;
        foreach (Timeline t in timelines.Values)
        {
            t.Shown = false;
            t.Live = false;
        }
    }

    /// <summary>The view shows its scene this round; <paramref name="live"/> when it is seen and not paused.</summary>
    public void Showing(OutputView view, bool live)
    {
        if (view.World.ActiveSceneName is not string scene)
        {
            return;
        }
        if (!timelines.TryGetValue(scene, out Timeline? t))
        {
            t = new Timeline { Last = now, Fresh = true };
            timelines[scene] = t;
        }
        t.Shown = true;
        t.Live |= live;
        // A view already further on (it joined by catching up) leads: nobody steps back.
        t.Target = Math.Max(t.Target, view.Clock.StepsInScene);
    }

    /// <summary>The round's views are all told: scenes nobody shows go, the seen ones move on by the time since the last round.</summary>
    public void EndRound()
    {
        gone.Clear();
        foreach ((string scene, Timeline t) in timelines)
        {
            if (!t.Shown)
            {
                gone.Add(scene);
                continue;
            }
            if (t.Live)
            {
                // A scene's first round runs a step, as a loop's first frame does.
                t.Target += t.Fresh ? t.Clock.Advance(StepClock.StepSeconds) : t.Clock.Advance((float)(now - t.Last));
            }
            else
            {
                t.Clock.Hold();
            }
            t.Fresh = false;
            t.Last = now;
        }
        foreach (string scene in gone)
        {
            timelines.Remove(scene);
        }
    }

    /// <summary>The steps the view's world runs now to stand where its scene is; null for a scene not counted this round.</summary>
    public int? Owed(OutputView view)
    {
        if (view.World.ActiveSceneName is not string scene || !timelines.TryGetValue(scene, out Timeline? t))
        {
            return null;
        }
        return (int)Math.Clamp(t.Target - view.Clock.StepsInScene, 0, SceneClock.MostSteps);
    }

    private sealed class Timeline
    {
        public StepClock Clock { get; } = new();

        public long Target { get; set; }

        public double Last { get; set; }

        public bool Shown { get; set; }

        public bool Live { get; set; }

        public bool Fresh { get; set; }
    }
}
