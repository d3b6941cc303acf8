namespace Tiltscape.Engine;

/// <summary>
/// One running wallpaper: its services, its loaded scene and the frame. Two worlds can run side by
/// side; nothing is global.
/// </summary>
public sealed class World
{
    private readonly SceneBuilder builder;
    private readonly IScenePreparation? preparation;
    private string? pendingLoad;

    public World(WorldSetup setup)
    {
        Preferences = setup.Preferences;
        Screen = setup.Screen;
        Application = setup.Application;
        Accelerometer = setup.Accelerometer;
        Log = new DebugLog(setup.Log);
        Diagnostics = setup.Diagnostics;
        Random = setup.Random;
        Shaders = setup.Shaders;
        Registry = setup.Registry;
        Catalogue = setup.Catalogue;
        preparation = setup.Preparation;
        builder = new SceneBuilder(this);
    }

    public FrameTime Time { get; } = new();

    public IPreferences Preferences { get; }

    public ScreenState Screen { get; }

    public ApplicationState Application { get; }

    /// <summary>The tilt source; the host may swap it while the world runs.</summary>
    public IAccelerometer Accelerometer { get; set; }

    public DebugLog Log { get; }

    public Diagnostics Diagnostics { get; }

    public IRandom Random { get; }

    public ShaderLibrary Shaders { get; }

    public ComponentRegistry Registry { get; }

    public SceneCatalogue Catalogue { get; }

    /// <summary>Data assets by name; they outlive every scene.</summary>
    public Dictionary<string, DataAsset> DataAssets { get; } = new(StringComparer.Ordinal);

    public Scene? ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene?.Name ?? string.Empty;

    /// <summary>Counts scene loads that took effect.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Raised after a scene has been swapped in (outgoing destroyed, incoming created).</summary>
    public event Action<Scene?, Scene>? SceneChanged;

    /// <summary>Asks for a scene by catalogue name; it is loaded after the current frame (or a later one, while its files are made ready).</summary>
    public void LoadScene(string name) => pendingLoad = name;

    public bool HasPendingLoad => pendingLoad is not null;

    /// <summary>Loads a catalogue scene at once (before the first frame). False, with one diagnostic line, when refused.</summary>
    public bool LoadSceneNow(string name)
    {
        if (!Catalogue.Contains(name))
        {
            if (Catalogue.IsGone(name))
            {
                return false;
            }
            Diagnostics.Warn($"no scene is named \"{Escape(name)}\"; the scene stays as it is");
            return false;
        }
        Scene? incoming;
        try
        {
            if (Catalogue.IsUserScene(name) && CheckUserScene(name) is string refusal)
            {
                Diagnostics.Warn(refusal);
                return false;
            }
            incoming = builder.Build(name);
        }
        catch (SceneDataException e)
        {
            Diagnostics.Warn(e.Message);
            return false;
        }
        Open(incoming);
        return true;
    }

    /// <summary>The first line of the checker's report on a user's scene; null when it is fine.</summary>
    private string? CheckUserScene(string name)
    {
        string file = Catalogue.FileOf(name) ?? name;
        byte[] text = Catalogue.ReadScene(name) ?? throw new SceneDataException($"{file}: the scene file cannot be read");
        SceneCheck check = new SceneChecker(Registry, Shaders).Check(file, text, Catalogue.ReadShared(), pictures: Catalogue.PictureReader(name));
        return check.Problems.Count > 0 ? check.Problems[0].ToString() : null;
    }

    /// <summary>Swaps in a scene built in code (tests, tools).</summary>
    public void Open(Scene incoming)
    {
        Scene? outgoing = ActiveScene;
        outgoing?.Close();
        if (outgoing is not null)
        {
            // What the old scene's components reported is forgotten with them, so that they can go.
            Diagnostics.Forget(static source => source is StateBehaviour || (source is Component c && c.GameObject?.Scene?.IsOpen != true));
        }
        ActiveScene = incoming;
        SceneLoads++;
        incoming.Open(this);
        SceneChanged?.Invoke(outgoing, incoming);
    }

    /// <summary>
    /// The frame, in this order:
    /// 1. objects removed since the last frame leave the scene, objects and components added join it;
    /// 2. scene-start steps of components not yet started;
    /// 3. pending preference notifications;
    /// 4. physics steps at the fixed rate, from the accumulated frame time;
    /// 5. per-frame steps;
    /// 6. the animator update (clips write fields, state behaviours are called);
    /// 7. late per-frame steps;
    /// 8. objects removed during this frame leave the scene, so they are not drawn.
    /// The host then draws, runs <see cref="RunOverlay"/>, and ends with <see cref="EndFrame"/>,
    /// where a requested scene load takes effect.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (!(deltaTime >= 0f) || float.IsInfinity(deltaTime))
        {
            deltaTime = 0f;
        }
        Time.BeginFrame(deltaTime);
        Scene? scene = ActiveScene;
        scene?.CommitRemovals();
        scene?.CommitAdds();
        scene?.RunStarts();
        Preferences.DispatchPendingChanges();
        physicsAccumulator += deltaTime;
        int steps = 0;
        // A microsecond of slack, so that frames of 1/144 s add up to a step on time.
        while (physicsAccumulator + 1e-6 >= Time.FixedDeltaTime && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.BeginPhysicsStep();
            scene?.RunPhysics();
            Time.EndPhysicsStep();
        }
        if (steps == MaxPhysicsStepsPerFrame && physicsAccumulator >= Time.FixedDeltaTime)
        {
            // A long stall: drop the backlog rather than spiral.
            physicsAccumulator = 0.0;
        }
        scene?.RunFrame();
        scene?.RunAnimators(deltaTime);
        scene?.RunLateFrame();
        scene?.CommitRemovals();
    }

    public void RunOverlay(IOverlay overlay) => ActiveScene?.RunOverlay(overlay);

    /// <summary>
    /// The first steps of <see cref="Update"/> without a frame: adds and removes, and the start steps
    /// of components not yet started. No time passes; a paused host calls it so that a component it
    /// enables (an overlay) is there at once.
    /// </summary>
    public void CommitPending()
    {
        Scene? scene = ActiveScene;
        scene?.CommitRemovals();
        scene?.CommitAdds();
        scene?.RunStarts();
    }

    /// <summary>Whether the active scene has a component that draws over the picture.</summary>
    public bool HasOverlay => ActiveScene?.HasOverlay ?? false;

    /// <summary>Ends the frame: a requested scene load happens here, once the preparation has its files ready.</summary>
    public void EndFrame()
    {
        if (pendingLoad is null || preparation?.Ready(Catalogue, pendingLoad) == false)
        {
            return;
        }
        string name = pendingLoad;
        pendingLoad = null;
        LoadSceneNow(name);
    }

    /// <summary>A whole frame without drawing: update, then end.</summary>
    public void Step(float deltaTime)
    {
        Update(deltaTime);
        EndFrame();
    }

    public GameObject? Find(string name) => ActiveScene?.Find(name);

    public GameObject? FindWithTag(string tag) => ActiveScene?.FindWithTag(tag);

    public GameObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        ActiveScene?.FindObjectsWithTag(tag, list);
        return [.. list];
    }

    private const int MaxPhysicsStepsPerFrame = 8;

    // In double: float sums of short frames fall just short of a step.
    private double physicsAccumulator;

    private static string Escape(string name)
    {
        // Keep a hostile name on one line and short.
        string oneLine = name.Replace('\n', ' ').Replace('\r', ' ');
        return oneLine.Length > 80 ? oneLine[..80] + "..." : oneLine;
    }
}
