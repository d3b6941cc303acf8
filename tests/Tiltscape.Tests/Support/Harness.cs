using System.Numerics;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Tests;

/// <summary>A headless world with its services in reach: preferences, log, diagnostics, tilt.</summary>
public sealed class Harness
{
    public const float Dt = 1f / 60f;

    private static readonly Lazy<ComponentRegistry> SharedRegistry = new(() => new ComponentRegistry(WallpaperComponents.Assembly, typeof(Harness).Assembly));

    private Harness(SceneCatalogue catalogue, MemoryPreferences? prefs, int width, int height, int seed)
    {
        Prefs = prefs ?? new MemoryPreferences();
        Log = new MemoryLogSink();
        Diagnostics = new Diagnostics();
        Tilt = new FixedAccelerometer(new Vector3(0f, 0f, -1f));
        World = new World(new WorldSetup
        {
            Preferences = Prefs,
            Screen = new ScreenState(width, height),
            Log = Log,
            Diagnostics = Diagnostics,
            Accelerometer = Tilt,
            Random = new SeededRandom(seed),
            Registry = Registry,
            Catalogue = catalogue,
        });
    }

    public static ComponentRegistry Registry => SharedRegistry.Value;

    public static string ScenesDirectory => Path.Combine(AppContext.BaseDirectory, "scenes");

    public World World { get; }

    public MemoryPreferences Prefs { get; }

    public MemoryLogSink Log { get; }

    public Diagnostics Diagnostics { get; }

    public FixedAccelerometer Tilt { get; }

    /// <summary>A world on the real scene files, with <paramref name="scene"/> loaded.</summary>
    public static Harness ForScene(string scene, MemoryPreferences? prefs = null, int width = 1080, int height = 1920, int seed = 1)
    {
        var h = new Harness(SceneCatalogue.FromDirectory(ScenesDirectory), prefs, width, height, seed);
        Assert.True(h.World.LoadSceneNow(scene), string.Join("\n", h.Diagnostics.Messages));
        return h;
    }

    /// <summary>
    /// A world whose catalogue holds the given scene texts under "Scene 1".. in order (and the
    /// real shared assets unless <paramref name="shared"/> is given), with the first loaded.
    /// </summary>
    public static Harness ForJson(string sceneJson, MemoryPreferences? prefs = null, string? shared = null, int width = 1080, int height = 1920, params string[] more)
    {
        var texts = new Dictionary<string, string>
        {
            [SceneCatalogue.SharedFile] = shared ?? File.ReadAllText(Path.Combine(ScenesDirectory, SceneCatalogue.SharedFile)),
            ["scene1.json"] = sceneJson,
        };
        for (int i = 0; i < more.Length; i++)
        {
            texts[$"scene{i + 2}.json"] = more[i];
        }
        var h = new Harness(SceneCatalogue.InMemory(SceneCatalogue.Standard, texts), prefs, width, height, 1);
        Assert.True(h.World.LoadSceneNow("Scene 1"), string.Join("\n", h.Diagnostics.Messages));
        return h;
    }

    /// <summary>A world on the real scene files and one scene of the user's own, nothing loaded yet.</summary>
    public static Harness WithUserScene(string name, Func<string> sceneJson, Func<string, Picture> pictures, MemoryPreferences? prefs = null, int width = 1080, int height = 1920)
    {
        SceneCatalogue catalogue = SceneCatalogue.FromDirectory(ScenesDirectory);
        Assert.True(catalogue.AddUserScene(new UserScene(name, $"{name}/scene.json", () => System.Text.Encoding.UTF8.GetBytes(sceneJson()), pictures)));
        return new Harness(catalogue, prefs, width, height, 1);
    }

    /// <summary>Steps whole frames of <paramref name="dt"/> seconds.</summary>
    public Harness Run(int frames, float dt = Dt)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(dt);
        }
        return this;
    }

    public GameObject Object(string name) => World.ActiveScene!.Objects.First(o => o.Name == name);

    public T Get<T>(string objectName)
        where T : class => Object(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"{objectName} has no {typeof(T).Name}");

    /// <summary>The log lines that start with a label.</summary>
    public IEnumerable<string> Lines(string label) => Log.Lines.Where(l => l.StartsWith(label, StringComparison.Ordinal));
}
