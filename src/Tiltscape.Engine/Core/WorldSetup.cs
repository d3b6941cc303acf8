namespace Tiltscape.Engine;

/// <summary>The services a world is built with. Every one has a headless default.</summary>
public sealed class WorldSetup
{
    public IPreferences Preferences { get; init; } = new MemoryPreferences();

    public ScreenState Screen { get; init; } = new(540, 960);

    public ApplicationState Application { get; init; } = new();

    public IAccelerometer Accelerometer { get; set; } = new FixedAccelerometer();

    public IDebugLogSink Log { get; init; } = new MemoryLogSink();

    public Diagnostics Diagnostics { get; init; } = new();

    public IRandom Random { get; init; } = new SeededRandom(0);

    public ShaderLibrary Shaders { get; init; } = new();

    /// <summary>
    /// Has no default, so the compiler makes each object initializer supply it.
    /// </summary>
    public required ComponentRegistry Registry { get; init; }

    public SceneCatalogue Catalogue { get; init; } = SceneCatalogue.Empty;

    /// <summary>Where a requested load waits for its scene's files; null loads at once.</summary>
    public IScenePreparation? Preparation { get; init; }
}
