using System.Numerics;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Benchmarks;

/// <summary>A per-frame step that does almost nothing, so that the walk itself is what is measured.</summary>
public sealed class Tick : Component
{
    public int Count { get; private set; }

    public override void OnFrame() => Count++;
}

/// <summary>A late step beside <see cref="Tick"/>, so that both walks are filled.</summary>
public sealed class LateTick : Component
{
    public int Count { get; private set; }

    public override void OnLateFrame() => Count++;
}

/// <summary>A component with no steps: it only fills the object's list for the lookups.</summary>
public sealed class Inert : Component
{
}

/// <summary>A log that keeps nothing: the benchmarks measure the frame, not a growing list.</summary>
internal sealed class DiscardingLog : IDebugLogSink
{
    public void WriteLine(string line)
    {
    }
}

/// <summary>Headless worlds for the benchmarks, on scenes built in code or on the real scene files.</summary>
internal static class Fixtures
{
    public const float Dt = 1f / 60f;

    private static readonly Lazy<ComponentRegistry> SharedRegistry = new(() => new ComponentRegistry(WallpaperComponents.Assembly, typeof(Fixtures).Assembly));

    public static ComponentRegistry Registry => SharedRegistry.Value;

    public static World EmptyWorld(IAccelerometer? tilt = null) => new(new WorldSetup
    {
        Registry = Registry,
        Accelerometer = tilt ?? new FixedAccelerometer(),
    });

    /// <summary>A world on the scene files copied beside the program, with <paramref name="scene"/> loaded.</summary>
    public static World SceneWorld(string scene, FixedAccelerometer tilt)
    {
        // Selected, so that the scene loader keeps this scene instead of loading the default one.
        var prefs = new MemoryPreferences().With("scenes_selection", scene);
        var world = new World(new WorldSetup
        {
            Registry = Registry,
            Preferences = prefs,
            Log = new DiscardingLog(),
            Catalogue = SceneCatalogue.FromDirectory(Path.Combine(AppContext.BaseDirectory, "scenes")),
            Accelerometer = tilt,
            Screen = new ScreenState(1080, 1920),
        });
        if (!world.LoadSceneNow(scene))
        {
            throw new InvalidOperationException(string.Join("; ", world.Diagnostics.Messages));
        }
        return world;
    }

    /// <summary>A tilt that keeps moving, so that the camera never settles.</summary>
    public static Vector3 TiltAt(long frame)
    {
        float t = frame * Dt;
        return Vector3.Normalize(new Vector3(0.6f * MathF.Sin(t * 1.3f), 0.5f * MathF.Sin(t * 0.7f), -1f));
    }
}
