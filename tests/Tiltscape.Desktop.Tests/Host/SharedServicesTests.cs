using System.Text.Json;
using Tiltscape.Desktop.Host;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Host;

/// <summary>The sessions of one process's outputs: one store, one tilt, one seed, whatever their number.</summary>
public sealed class SharedServicesTests : IDisposable
{
    private readonly Support.Cli cli = new();

    public void Dispose() => cli.Dispose();

    [Fact]
    public void Every_outputs_session_borrows_one_store_and_one_tilt_and_outlives_none_of_them()
    {
        SessionOptions options = Options() with { Tilt = new TiltSelection(TiltKind.Const, new System.Numerics.Vector3(0.1f, -0.9f, -0.2f)) };
        using SharedServices shared = SessionFactory.OpenShared(options);
        int ownHandlers = shared.Store.HandlerCount;
        var sessions = new List<WallpaperSession>();
        for (int i = 0; i < 3; i++)
        {
            sessions.Add(SessionFactory.Create(options with { Shared = shared, OutputName = $"OUT-{i}" }));
        }
        Assert.NotNull(shared.Tilt);
        Assert.All(sessions, s => Assert.Same(shared.Tilt, s.World.Accelerometer));
        Assert.All(sessions, s => Assert.Same(shared.Store, s.Preferences));
        Assert.All(sessions, s => Assert.Equal(shared.Seed, s.Seed));

        // An output that goes leaves the store to the others.
        sessions[0].Dispose();
        shared.Store.Publish(new Dictionary<string, JsonElement> { ["scenes_selection"] = JsonSerializer.SerializeToElement("Scene 5") });
        sessions[1].World.Step(1f / 60f);
        sessions[2].World.Step(1f / 60f);
        Assert.Equal(["Scene 5", "Scene 5"], sessions.Skip(1).Select(s => s.World.ActiveSceneName));
        foreach (WallpaperSession s in sessions.Skip(1))
        {
            s.Dispose();
        }
        Assert.Equal(ownHandlers, shared.Store.HandlerCount);
    }

    [Fact]
    public void Worlds_of_one_seed_showing_one_scene_match_whatever_they_showed_before()
    {
        // No seed given: one is picked once for the process.
        using SharedServices shared = SessionFactory.OpenShared(Options());
        // One world draws its numbers in "Scene 3" for two seconds, shows another scene, then "Scene 3" again; the other starts on it then.
        using WallpaperSession detour = SessionFactory.Create(Options() with { Shared = shared, OutputName = "B" });
        for (int i = 0; i < 120; i++)
        {
            detour.World.Step(1f / 60f);
        }
        detour.World.LoadScene("Scene 5");
        detour.World.Step(1f / 60f);
        detour.World.LoadScene("Scene 3");
        detour.World.EndFrame();
        using WallpaperSession straight = SessionFactory.Create(Options() with { Shared = shared, OutputName = "A" });
        // Past the first colour change that the random numbers pick (some 14 s in).
        for (int i = 0; i < 20 * 60; i++)
        {
            straight.World.Step(1f / 60f);
            detour.World.Step(1f / 60f);
        }
        Assert.Equal(Objects(straight.World), Objects(detour.World));
    }

    private static string Objects(World world) => JsonDocument.Parse(StateDump.ToJson(world)).RootElement.GetProperty("objects").GetRawText();

    private SessionOptions Options() => new()
    {
        PreferencesPath = cli.PrefsPath,
        WatchPreferences = false,
        Output = TextWriter.Null,
        Error = TextWriter.Null,
        Tilt = new TiltSelection(TiltKind.Const, Tiltscape.Desktop.Tilt.TiltPad.Rest),
    };
}
