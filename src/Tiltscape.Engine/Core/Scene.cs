namespace Tiltscape.Engine;

/// <summary>
/// The objects of one loaded scene in data order, and the walk of their components. Objects added
/// while the scene runs join at the next frame boundary, so no list changes while it is walked.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> objects = [];
    private readonly List<GameObject> pendingAdds = [];
    private readonly List<Component> components = [];
    private readonly List<Component> frame = [];
    private readonly List<Component> lateFrame = [];
    private readonly List<Component> physics = [];
    private readonly List<Component> overlay = [];
    private readonly List<Animator> animators = [];
    private readonly List<Component> startQueue = [];
    private readonly List<Component> pendingComponents = [];
    private readonly List<GameObject> pendingRemoves = [];
    private readonly HashSet<(Component, string)> failures = [];
    private bool open;

    public Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>The built-in scene whose camera set-up frames this one (a user's scene has none of its own); null: its own name's.</summary>
    public string? CameraPreset { get; set; }

    public World? World { get; private set; }

    /// <summary>Every object, active or not, in data order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>Every component in data order (objects in order, then their components in order).</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Materials, textures and meshes the scene data made, for the renderer's bookkeeping.</summary>
    public SceneAssets Assets { get; } = new();

    public bool IsOpen => open;

    /// <summary>Adds an object; while the scene runs it joins at the next frame. Its children are added on their own.</summary>
    public GameObject Add(GameObject gameObject)
    {
        if (gameObject.Scene is not null)
        {
            throw new InvalidOperationException($"\"{gameObject.Name}\" is in a scene already");
        }
        gameObject.Scene = this;
        if (open)
        {
            pendingAdds.Add(gameObject);
        }
        else
        {
            objects.Add(gameObject);
        }
        return gameObject;
    }

    /// <summary>
    /// Removes an object and everything below it. While the scene runs this happens at the next
    /// frame boundary (after the late per-frame steps, or before the next frame): their components
    /// are disabled, then destroyed, and no walk sees a list change.
    /// </summary>
    public void Remove(GameObject gameObject)
    {
        if (gameObject.Scene != this)
        {
            throw new InvalidOperationException($"\"{gameObject.Name}\" is not in scene \"{Name}\"");
        }
        if (!open)
        {
            var doomed = new List<GameObject>();
            Collect(gameObject, doomed);
            Detach(doomed);
            return;
        }
        if (!pendingRemoves.Contains(gameObject))
        {
            pendingRemoves.Add(gameObject);
        }
    }

    /// <summary>Runs the creation and enable steps of every component; starts follow at the next frame.</summary>
    internal void Open(World world)
    {
        World = world;
        open = true;
        foreach (GameObject o in objects)
        {
            Register(o);
        }
        Wake(components);
    }

    /// <summary>A component added to an object of the running scene joins at the next frame.</summary>
    internal void QueueComponent(Component c) => pendingComponents.Add(c);

    internal void CommitAdds()
    {
        if (pendingAdds.Count == 0 && pendingComponents.Count == 0)
        {
            return;
        }
        var added = new List<Component>();
        // An object may gain components after it was added; Register takes them all at once.
        foreach (GameObject o in pendingAdds)
        {
            objects.Add(o);
            int before = components.Count;
            Register(o);
            for (int i = before; i < components.Count; i++)
            {
                added.Add(components[i]);
            }
        }
        pendingAdds.Clear();
        foreach (Component c in pendingComponents)
        {
            if (!c.State.Registered && c.GameObject.Scene == this)
            {
                Register(c);
                added.Add(c);
            }
        }
        pendingComponents.Clear();
        Wake(added);
    }

    /// <summary>Takes out the objects removed since the last boundary.</summary>
    internal void CommitRemovals()
    {
        if (pendingRemoves.Count == 0)
        {
            return;
        }
        var doomed = new List<GameObject>();
        foreach (GameObject o in pendingRemoves)
        {
            Collect(o, doomed);
        }
        pendingRemoves.Clear();
        foreach (GameObject o in doomed)
        {
            foreach (Component c in o.Components)
            {
                if (c.State.Live)
                {
                    c.State.Live = false;
                    Call(c, "disable step", static x => x.OnDisable());
                }
            }
        }
        foreach (GameObject o in doomed)
        {
            foreach (Component c in o.Components)
            {
                if (c.State.Created && !c.State.Destroyed)
                {
                    Call(c, "destroy step", static x => x.OnDestroy());
                }
                c.State.Destroyed = true;
                Unregister(c);
            }
        }
        Detach(doomed);
    }

    private void Collect(GameObject o, List<GameObject> into)
    {
        if (o.Scene != this || into.Contains(o))
        {
            return;
        }
        into.Add(o);
        foreach (Transform child in o.Transform.Children)
        {
            Collect(child.GameObject, into);
        }
    }

    private void Detach(List<GameObject> doomed)
    {
        foreach (GameObject o in doomed)
        {
            objects.Remove(o);
            pendingAdds.Remove(o);
            o.Scene = null;
            o.Registered = false;
        }
        foreach (GameObject o in doomed)
        {
            Transform? parent = o.Transform.Parent;
            if (parent is not null && !doomed.Contains(parent.GameObject))
            {
                o.Transform.SetParent(null);
            }
        }
    }

    private void Unregister(Component c)
    {
        if (!c.State.Registered)
        {
            return;
        }
        c.State.Registered = false;
        components.Remove(c);
        frame.Remove(c);
        lateFrame.Remove(c);
        physics.Remove(c);
        overlay.Remove(c);
        if (c is Animator a)
        {
            animators.Remove(a);
        }
    }

    private void Register(GameObject o)
    {
        o.Registered = true;
        foreach (Component c in o.Components)
        {
            Register(c);
        }
    }

    private void Register(Component c)
    {
        c.State.Registered = true;
        components.Add(c);
        Phases p = World!.Registry.PhasesOf(c.GetType());
        if ((p & Phases.Frame) != 0)
        {
            frame.Add(c);
        }
        if ((p & Phases.LateFrame) != 0)
        {
            lateFrame.Add(c);
        }
        if ((p & Phases.Physics) != 0)
        {
            physics.Add(c);
        }
        if ((p & Phases.Overlay) != 0)
        {
            overlay.Add(c);
        }
        if (c is Animator a)
        {
            animators.Add(a);
        }
    }

    private void Wake(List<Component> batch)
    {
        // Every creation step of the batch runs before any enable, so each sees its siblings created.
        foreach (Component c in batch)
        {
            if (c.GameObject.ActiveInHierarchy && !c.State.Created)
            {
                c.State.Created = true;
                Call(c, "creation step", static x => x.OnCreate());
            }
        }
        foreach (Component c in batch)
        {
            Refresh(c);
        }
    }

    /// <summary>Brings a component's enable state in line with its flags.</summary>
    private void Refresh(Component c)
    {
        // Components not yet walked by the scene wake when they join it.
        if (!open || c.State.Destroyed || !c.State.Registered)
        {
            return;
        }
        bool shouldLive = c.IsActiveAndEnabled;
        if (shouldLive && !c.State.Created)
        {
            c.State.Created = true;
            Call(c, "creation step", static x => x.OnCreate());
        }
        if (shouldLive && !c.State.Live)
        {
            c.State.Live = true;
            Call(c, "enable step", static x => x.OnEnable());
            if (!c.State.Started && !c.State.StartQueued)
            {
                c.State.StartQueued = true;
                startQueue.Add(c);
            }
        }
        else if (!shouldLive && c.State.Live)
        {
            c.State.Live = false;
            Call(c, "disable step", static x => x.OnDisable());
        }
    }

    internal void OnActivationChanged(GameObject o)
    {
        // By index: an enable step may add a component to this very object.
        IReadOnlyList<Component> list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Refresh(list[i]);
        }
    }

    internal void OnEnabledChanged(Component c) => Refresh(c);

    /// <summary>Runs the scene-start step of every component that has not started, in data order.</summary>
    internal void RunStarts()
    {
        // A start may enable others; they join this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            Component c = startQueue[i];
            c.State.StartQueued = false;
            if (c.State.Live && !c.State.Started)
            {
                c.State.Started = true;
                Call(c, "scene-start step", static x => x.OnStart());
            }
        }
        startQueue.Clear();
    }

    internal void RunFrame()
    {
        for (int i = 0; i < frame.Count; i++)
        {
            Component c = frame[i];
            if (c.State.Live && c.State.Started)
            {
                Call(c, "per-frame step", static x => x.OnFrame());
            }
        }
    }

    internal void RunLateFrame()
    {
        for (int i = 0; i < lateFrame.Count; i++)
        {
            Component c = lateFrame[i];
            if (c.State.Live && c.State.Started)
            {
                Call(c, "late per-frame step", static x => x.OnLateFrame());
            }
        }
    }

    internal void RunPhysics()
    {
        for (int i = 0; i < physics.Count; i++)
        {
            Component c = physics[i];
            if (c.State.Live && c.State.Started)
            {
                Call(c, "physics step", static x => x.OnPhysicsStep());
            }
        }
    }

    internal void RunAnimators(float deltaTime)
    {
        for (int i = 0; i < animators.Count; i++)
        {
            Animator a = animators[i];
            if (a.State.Live && a.State.Started)
            {
                try
                {
                    a.UpdateAnimator(deltaTime);
                }
                catch (Exception e)
                {
                    Report(a, "animator update", e);
                }
            }
        }
    }

    /// <summary>Whether a live component draws over the picture (its drawing may change every frame).</summary>
    internal bool HasOverlay
    {
        get
        {
            for (int i = 0; i < overlay.Count; i++)
            {
                if (overlay[i].State.Live && overlay[i].State.Started)
                {
                    return true;
                }
            }
            return false;
        }
    }

    internal void RunOverlay(IOverlay target)
    {
        for (int i = 0; i < overlay.Count; i++)
        {
            Component c = overlay[i];
            if (c.State.Live && c.State.Started)
            {
                try
                {
                    c.OnOverlay(target);
                }
                catch (Exception e)
                {
                    Report(c, "overlay step", e);
                }
            }
        }
    }

    /// <summary>Disables every live component, then destroys every created one.</summary>
    internal void Close()
    {
        // Closed first, so that what the disable and destroy steps switch on or off stays off.
        open = false;
        pendingAdds.Clear();
        pendingComponents.Clear();
        pendingRemoves.Clear();
        foreach (Component c in components)
        {
            if (c.State.Live)
            {
                c.State.Live = false;
                Call(c, "disable step", static x => x.OnDisable());
            }
        }
        foreach (Component c in components)
        {
            if (c.State.Created && !c.State.Destroyed)
            {
                Call(c, "destroy step", static x => x.OnDestroy());
            }
            c.State.Destroyed = true;
        }
    }

    public GameObject? Find(string name)
    {
        foreach (GameObject o in objects)
        {
            if (o.ActiveInHierarchy && o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (GameObject o in objects)
        {
            if (o.ActiveInHierarchy && o.Tag == tag)
            {
                return o;
            }
        }
        return null;
    }

    public void FindObjectsWithTag(string tag, List<GameObject> results)
    {
        foreach (GameObject o in objects)
        {
            if (o.ActiveInHierarchy && o.Tag == tag)
            {
                results.Add(o);
            }
        }
    }

    private void Call(Component c, string step, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            Report(c, step, e);
        }
    }

    private void Report(Component c, string step, Exception e)
    {
        if (failures.Add((c, step)))
        {
            World?.Diagnostics.Warn($"\"{c.GameObject.Name}\" {c.GetType().Name}: {step} failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
