namespace Tiltscape.Engine;

/// <summary>
/// Base of everything attached to a scene object. The engine calls the lifecycle moments:
/// construction, <see cref="OnCreate"/> (every creation step of a scene runs before any start),
/// <see cref="OnEnable"/>/<see cref="OnDisable"/>, <see cref="OnStart"/> (once, before the first
/// frame the component sees), <see cref="OnFrame"/>, <see cref="OnLateFrame"/>,
/// <see cref="OnPhysicsStep"/> (fixed rate), <see cref="OnOverlay"/> and <see cref="OnDestroy"/>.
/// Services are reached through <see cref="World"/>, never through statics.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; private set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>The world of the component's scene.</summary>
    public World World => GameObject.Scene?.World ?? throw new InvalidOperationException($"\"{GameObject?.Name}\" is in no world");

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            GameObject?.Scene?.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && GameObject is not null && GameObject.ActiveInHierarchy;

    internal ComponentState State { get; } = new();

    public virtual void OnCreate()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnStart()
    {
    }

    public virtual void OnFrame()
    {
    }

    public virtual void OnLateFrame()
    {
    }

    public virtual void OnPhysicsStep()
    {
    }

    public virtual void OnOverlay(IOverlay overlay)
    {
    }

    public virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>
    /// Reports a problem on the diagnostics channel, once per component and message. Pass a
    /// constant string so that a step that fails every frame allocates nothing.
    /// </summary>
    protected void Warn(string message) => World.Diagnostics.WarnOnce(this, message);

    internal void Attach(GameObject gameObject) => GameObject = gameObject;

    public override string ToString() => $"{GameObject?.Name}.{GetType().Name}";
}

internal sealed class ComponentState
{
    public bool Created;
    public bool Live;
    public bool Started;
    public bool StartQueued;
    public bool Destroyed;
    public bool Registered;
}
