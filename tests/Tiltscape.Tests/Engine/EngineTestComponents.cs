using System.Numerics;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Tests.Engine;

// Components and behaviours the engine tests name in their scene texts. Their names carry "Test"
// so that they never meet a wallpaper class in the registry.

/// <summary>On its first frame, switches objects on or off, removes one and adds a probe to its own object.</summary>
public sealed class TestToggler : Component
{
    [SceneData]
    public string label = "t";

    [SceneData]
    public string deactivate = "";

    [SceneData]
    public string activate = "";

    [SceneData]
    public string remove = "";

    [SceneData]
    public string addProbe = "";

    private bool done;

    public override void OnFrame()
    {
        World.Log.Line(label + ".frame");
        if (done)
        {
            return;
        }
        done = true;
        Scene scene = GameObject.Scene!;
        if (deactivate.Length > 0)
        {
            Named(scene, deactivate).SetActive(false);
        }
        if (activate.Length > 0)
        {
            Named(scene, activate).SetActive(true);
        }
        if (remove.Length > 0)
        {
            scene.Remove(Named(scene, remove));
        }
        if (addProbe.Length > 0)
        {
            GameObject.AddComponent(new Probe { label = addProbe });
        }
    }

    private static GameObject Named(Scene scene, string name)
    {
        foreach (GameObject o in scene.Objects)
        {
            if (o.Name == name)
            {
                return o;
            }
        }
        throw new InvalidOperationException(name);
    }
}

/// <summary>Throws in the one step its data names, every time that step runs.</summary>
public sealed class TestThrower : Component
{
    [SceneData]
    public string step = "";

    public override void OnCreate() => Throw("create");

    public override void OnEnable() => Throw("enable");

    public override void OnStart() => Throw("start");

    public override void OnFrame() => Throw("frame");

    public override void OnLateFrame() => Throw("late");

    public override void OnPhysicsStep() => Throw("physics");

    private void Throw(string now)
    {
        if (step == now)
        {
            throw new InvalidOperationException("boom in " + now);
        }
    }
}

/// <summary>Counts physics steps and remembers the clock each one saw.</summary>
public sealed class TestPhysicsCounter : Component
{
    public int Steps { get; private set; }

    public List<(float Time, float DeltaTime)> Seen { get; } = [];

    public override void OnPhysicsStep()
    {
        Steps++;
        Seen.Add((World.Time.Time, World.Time.DeltaTime));
    }
}

public enum TestMood
{
    Calm,
    Wild,
}

/// <summary>A member of every kind the scene-data errors are tried on.</summary>
public sealed class TestLinker : Component
{
    [SceneData]
    public GameObject? target;

    [SceneData]
    public GameObject[] targets = [];

    [SceneData]
    public BaseScript? shared;

    [SceneData]
    public TestMood mood;

    [SceneData]
    public float amount;

    [SceneData]
    public bool flag;

    [SceneData]
    public Vector3 offset;

    [SceneData]
    public int count;
}

/// <summary>A number field that clips write.</summary>
public sealed class TestAnimated : Component
{
    [SceneData]
    public float level;
}

/// <summary>Logs its state's entry and exit as "label.enter" and "label.exit".</summary>
public sealed class TestStateRecorder : StateBehaviour
{
    [SceneData]
    public string label = "";

    public override void OnStateEnter(Animator animator) => animator.World.Log.Line(label + ".enter");

    public override void OnStateExit(Animator animator) => animator.World.Log.Line(label + ".exit");
}

/// <summary>A component whose constructor fails.</summary>
public sealed class TestFaultyConstructor : Component
{
    public TestFaultyConstructor()
    {
        throw new InvalidOperationException("no parts");
    }
}

/// <summary>A component whose scene-data property refuses negative numbers.</summary>
public sealed class TestPicky : Component
{
    private float size = 1f;

    [SceneData]
    public float Size
    {
        get => size;
        set => size = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "sizes are not negative");
    }
}
