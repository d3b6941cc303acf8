namespace Tiltscape.Engine;

public enum ConditionMode
{
    Equals,
    NotEqual,
    Greater,
    Less,
}

/// <summary>A test of an integer parameter.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, int Value);

/// <summary>
/// A move from one state (or from any state, when <see cref="From"/> is null) to another, taken
/// when every condition holds and, with an exit time, the source state has played that many
/// lengths of its clip.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<AnimatorCondition> Conditions, bool HasExitTime, float ExitTime);

/// <summary>A state: a clip, a playback speed, and the behaviour types created for it on each animator.</summary>
public sealed class AnimatorStateData
{
    public AnimatorStateData(string name, AnimationClip? clip, float speed, IReadOnlyList<StateBehaviourData> behaviours)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Behaviours = behaviours;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; }

    public IReadOnlyList<StateBehaviourData> Behaviours { get; }
}

/// <summary>How to build one state behaviour: its type and the field values bound into it.</summary>
public sealed record StateBehaviourData(Type Type, Action<StateBehaviour> Bind);

/// <summary>States, transitions and integer parameters with their defaults.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, IReadOnlyDictionary<string, int> parameters, IReadOnlyList<AnimatorStateData> states, IReadOnlyList<AnimatorTransition> transitions, string defaultState)
    {
        Name = name;
        Parameters = parameters;
        States = states;
        Transitions = transitions;
        if (!states.Any(s => s.Name == defaultState))
        {
            throw new ArgumentException($"controller \"{name}\": no state \"{defaultState}\" to start in");
        }
        foreach (AnimatorTransition t in transitions)
        {
            if (t.From is not null && !states.Any(s => s.Name == t.From))
            {
                throw new ArgumentException($"controller \"{name}\": a transition leaves unknown state \"{t.From}\"");
            }
            if (!states.Any(s => s.Name == t.To))
            {
                throw new ArgumentException($"controller \"{name}\": a transition enters unknown state \"{t.To}\"");
            }
            foreach (AnimatorCondition c in t.Conditions)
            {
                if (!parameters.ContainsKey(c.Parameter))
                {
                    throw new ArgumentException($"controller \"{name}\": a condition tests unknown parameter \"{c.Parameter}\"");
                }
            }
        }
        DefaultState = defaultState;
    }

    public string Name { get; }

    public IReadOnlyDictionary<string, int> Parameters { get; }

    public IReadOnlyList<AnimatorStateData> States { get; }

    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    public string DefaultState { get; }

    public override string ToString() => Name;
}
