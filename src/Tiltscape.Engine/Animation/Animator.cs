/*
 * Plays a state machine of clips on one object. EnsureBuilt turns the controller's data into
 * arrays of states, transitions and parameter slots when they are first needed, be it by a
 * parameter call or by UpdateAnimator. Each update then enters the default state or advances
 * StateTime, takes the first transition that passes, and writes the current state's curves through
 * the setters that Bind looked up. Assigning another Controller drops these arrays, so the next
 * use builds them again.
 */
namespace Tiltscape.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: integer parameters, one current state,
/// transitions taken at most one per update, state behaviours told of entry and exit, and the
/// current clip's curves written into component fields. Updated by the world after every
/// component's per-frame step.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Indexed by the slots that parameterIndex gives for names; transitions hold the same slots,
    /// so the two must be rebuilt together.
    /// </summary>
    private int[] parameterValues = [];
    private Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private RuntimeState[] states = [];
    private TransitionRuntime[] transitions = [];
    /// <summary>
    /// Index into states, or -1 until the first update has entered one.
    /// </summary>
    private int current = -1;
    private bool entered;

    private AnimatorController? controller;

    /// <summary>The state machine; another one starts over in its default state at the next update.</summary>
    [SceneData("controller")]
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(value, controller))
            {
                return;
            }
            controller = value;
            // The empty array is what makes EnsureBuilt build again. Values set on the old
            // controller's parameters are lost, and the behaviours of the state left behind get no
            // OnStateExit.
            states = [];
            transitions = [];
            parameterValues = [];
            parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            current = -1;
            entered = false;
            StateTime = 0f;
        }
    }

    [SceneData("speed")]
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds the current state has played.</summary>
    public float StateTime { get; private set; }

    public string? CurrentStateName => current >= 0 ? states[current].Data.Name : null;

    /// <summary>How many lengths of its clip the current state has played.</summary>
    public float NormalizedTime => current >= 0 ? Normalized(states[current], StateTime) : 0f;

    public bool HasParameter(string name) => EnsureBuilt() && parameterIndex.ContainsKey(name);

    /// <summary>
    /// Works before the first update, since it builds the runtime data itself. An unknown name, or
    /// no controller, gives a warning and 0.
    /// </summary>
    public int GetInteger(string name)
    {
        if (EnsureBuilt() && parameterIndex.TryGetValue(name, out int i))
        {
            return parameterValues[i];
        }
        Warn("an unknown animator parameter was read");
        return 0;
    }

    public void SetInteger(string name, int value)
    {
        if (EnsureBuilt() && parameterIndex.TryGetValue(name, out int i))
        {
            parameterValues[i] = value;
            return;
        }
        Warn("an unknown animator parameter was set");
    }

    /// <summary>The state behaviours of the current state (for tests and tools).</summary>
    public IReadOnlyList<StateBehaviour> CurrentBehaviours => current >= 0 ? states[current].Behaviours : [];

    /// <summary>One animator update: enter the first state, advance, take a transition, write the clip.</summary>
    internal void UpdateAnimator(float deltaTime)
    {
        // EnsureBuilt is also true for a controller without states, so the length needs its own
        // check before states is indexed.
        if (!EnsureBuilt() || states.Length == 0)
        {
            return;
        }
        // The first update enters at time 0 and ignores deltaTime, but still goes on to the
        // transitions, so the default state can be left in the same update.
        if (!entered)
        {
            entered = true;
            current = FindState(Controller!.DefaultState);
            StateTime = 0f;
            Enter(current);
        }
        else
        {
            StateTime += deltaTime * Speed * states[current].Data.Speed;
        }

        // List order is priority: the first transition that passes wins, and the break keeps a
        // chain of states from being run through in one update.
        for (int i = 0; i < transitions.Length; i++)
        {
            ref TransitionRuntime t = ref transitions[i];
            // A transition with From -1 starts from any state except its own target, or it would
            // re-enter that state on each update while its conditions hold. One with a named From
            // may lead back to itself.
            if (t.From >= 0 ? t.From != current : t.To == current)
            {
                continue;
            }
            // StateTime isn't wrapped for looping clips, so exit times above 1 work: with a 2
            // second clip, 1.5 is reached after 3 seconds.
            if (t.Data.HasExitTime && Normalized(states[current], StateTime) < t.Data.ExitTime)
            {
                continue;
            }
            if (!ConditionsHold(t))
            {
                continue;
            }
            // Exit runs before current changes, so a behaviour still sees the old state and its
            // time in OnStateExit, and the new state at time 0 in OnStateEnter.
            Exit(current);
            current = t.To;
            StateTime = 0f;
            Enter(current);
            break;
        }

        // Runs after the transition, so a state just entered writes its clip's values for time 0
        // in this same update.
        Sample(states[current], StateTime);
    }

    private static float Normalized(RuntimeState state, float time)
    {
        AnimationClip? clip = state.Data.Clip;
        if (clip is null || clip.Length <= 0f)
        {
            // Without a clip length there is nothing to divide by, so the state counts as played
            // once from the start: an exit time of 1 passes at once, and 1.5 after half a second.
            return 1f + time;
        }
        return time / clip.Length;
    }

    /// <summary>
    /// All conditions must hold; a transition without conditions passes.
    /// </summary>
    private bool ConditionsHold(in TransitionRuntime t)
    {
        for (int c = 0; c < t.ParameterSlots.Length; c++)
        {
            int value = parameterValues[t.ParameterSlots[c]];
            AnimatorCondition cond = t.Data.Conditions[c];
            bool ok = cond.Mode switch
            {
                ConditionMode.Equals => value == cond.Value,
                ConditionMode.NotEqual => value != cond.Value,
                ConditionMode.Greater => value > cond.Value,
                ConditionMode.Less => value < cond.Value,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private void Enter(int state)
    {
        foreach (StateBehaviour b in states[state].Behaviours)
        {
            // The try is inside the loop so that a behaviour that throws costs only a warning: the
            // remaining behaviours are still told and the update goes on.
            try
            {
                b.OnStateEnter(this);
            }
            catch (Exception e)
            {
                World.Diagnostics.WarnOnce(b, $"{b.GetType().Name} failed on entering \"{states[state].Data.Name}\": {e.Message}");
            }
        }
    }

    private void Exit(int state)
    {
        foreach (StateBehaviour b in states[state].Behaviours)
        {
            try
            {
                b.OnStateExit(this);
            }
            catch (Exception e)
            {
                World.Diagnostics.WarnOnce(b, $"{b.GetType().Name} failed on leaving \"{states[state].Data.Name}\": {e.Message}");
            }
        }
    }

    private static void Sample(RuntimeState state, float time)
    {
        AnimationClip? clip = state.Data.Clip;
        if (clip is null)
        {
            return;
        }
        float t = time;
        // Only a looping clip wraps its time. Otherwise the time runs on past Length, and each
        // curve holds its last key's value once it is beyond that key.
        if (clip.Loop && clip.Length > 0f)
        {
            t = MathUtil.Repeat(time, clip.Length);
        }
        CurveBinding[] bindings = state.Bindings;
        for (int i = 0; i < bindings.Length; i++)
        {
            bindings[i].Setter(bindings[i].Target, bindings[i].Curve.Evaluate(t));
        }
    }

    /// <summary>
    /// Needs states to be filled already. The first state of that name wins, and an unknown name
    /// falls back to state 0.
    /// </summary>
    private int FindState(string name)
    {
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i].Data.Name == name)
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>
    /// False only without a controller. The filled states array marks the work as done, so later
    /// calls return early; changes made to the controller's lists after that are not picked up.
    /// </summary>
    private bool EnsureBuilt()
    {
        if (Controller is null)
        {
            return false;
        }
        if (states.Length > 0 || Controller.States.Count == 0)
        {
            return true;
        }
        AnimatorController c = Controller;
        parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        parameterValues = new int[c.Parameters.Count];
        int p = 0;
        foreach (KeyValuePair<string, int> pair in c.Parameters)
        {
            parameterIndex[pair.Key] = p;
            // Copies the starting value, so SetInteger changes this animator alone and not the
            // controller.
            parameterValues[p] = pair.Value;
            p++;
        }
        states = new RuntimeState[c.States.Count];
        for (int i = 0; i < states.Length; i++)
        {
            AnimatorStateData data = c.States[i];
            var behaviours = new StateBehaviour[data.Behaviours.Count];
            for (int b = 0; b < behaviours.Length; b++)
            {
                // Each animator gets its own instances, so behaviours can keep state per object.
                // The type needs a parameterless constructor, which may be non-public.
                behaviours[b] = (StateBehaviour)Activator.CreateInstance(data.Behaviours[b].Type, nonPublic: true)!;
                data.Behaviours[b].Bind(behaviours[b]);
            }
            states[i] = new RuntimeState(data, behaviours, Bind(data.Clip));
        }
        transitions = new TransitionRuntime[c.Transitions.Count];
        for (int i = 0; i < transitions.Length; i++)
        {
            AnimatorTransition t = c.Transitions[i];
            int[] slots = new int[t.Conditions.Count];
            for (int k = 0; k < slots.Length; k++)
            {
                // Resolving names here spares a dictionary lookup per condition on each update.
                // The indexer throws for a name that isn't among the controller's parameters.
                slots[k] = parameterIndex[t.Conditions[k].Parameter];
            }
            transitions[i] = new TransitionRuntime(t, t.From is null ? -1 : FindState(t.From), FindState(t.To), slots);
        }
        return true;
    }

    /// <summary>
    /// Resolves each curve to a target and a setter once, when the states are built; objects or
    /// components added later are not looked up. A curve that can't be resolved is skipped with a
    /// warning, and the clip's other curves still play.
    /// </summary>
    private CurveBinding[] Bind(AnimationClip? clip)
    {
        if (clip is null)
        {
            return [];
        }
        var result = new List<CurveBinding>(clip.Curves.Count);
        foreach (AnimationCurve curve in clip.Curves)
        {
            Transform? target = Transform.Find(curve.Path);
            if (target is null)
            {
                World.Diagnostics.WarnOnce(this, $"clip \"{clip.Name}\" animates \"{curve.Path}\", which is not below \"{GameObject.Name}\"");
                continue;
            }
            if (curve.ComponentType == "Transform")
            {
                Action<object, float>? transformSetter = FieldAccess.TransformSetter(curve.Field);
                if (transformSetter is null)
                {
                    World.Diagnostics.WarnOnce(this, $"clip \"{clip.Name}\": Transform has no animatable \"{curve.Field}\"");
                    continue;
                }
                result.Add(new CurveBinding(target, transformSetter, curve));
                continue;
            }
            Component? component = null;
            foreach (Component candidate in target.GameObject.Components)
            {
                // Compares the exact simple type name, so a base class's name doesn't match a
                // derived component. With several of one type, the first in the list is animated.
                if (candidate.GetType().Name == curve.ComponentType)
                {
                    component = candidate;
                    break;
                }
            }
            if (component is null)
            {
                World.Diagnostics.WarnOnce(this, $"clip \"{clip.Name}\": \"{target.GameObject.Name}\" has no {curve.ComponentType}");
                continue;
            }
            Action<object, float>? setter = World.Registry.FloatSetter(component.GetType(), curve.Field);
            if (setter is null)
            {
                World.Diagnostics.WarnOnce(this, $"clip \"{clip.Name}\": {curve.ComponentType} has no number field \"{curve.Field}\"");
                continue;
            }
            result.Add(new CurveBinding(component, setter, curve));
        }
        return [.. result];
    }

    private sealed record RuntimeState(AnimatorStateData Data, StateBehaviour[] Behaviours, CurveBinding[] Bindings);

    private readonly record struct CurveBinding(object Target, Action<object, float> Setter, AnimationCurve Curve);

    /// <summary>
    /// From is -1 when the transition names no source state. ParameterSlots runs parallel to
    /// Data.Conditions.
    /// </summary>
    private readonly record struct TransitionRuntime(AnimatorTransition Data, int From, int To, int[] ParameterSlots);
}
