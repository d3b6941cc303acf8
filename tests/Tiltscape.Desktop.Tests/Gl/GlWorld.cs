using System.Numerics;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>
/// A world on the GL test scene ("Scene 1") and the real stand-ins (the other names), with a
/// renderer and a capture of the render resolution, stepped one whole frame at a time.
/// Create and use it on the GL thread only.
/// </summary>
internal sealed class GlWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    private static readonly Lazy<ComponentRegistry> SharedRegistry = new(() => new ComponentRegistry(WallpaperComponents.Assembly, typeof(GlWorld).Assembly));

    private FrameCapture? capture;

    public GlWorld(int width = 270, int height = 480, int quality = 0, string scene = "Scene 1", SharedSceneAssets? assets = null)
    {
        World = NewWorld(width, height, quality, scene);
        Renderer = new SceneRenderer(World, assets);
        Overlay = new TextOverlay(TextOverlay.FindSystemFont());
    }

    /// <summary>The world alone, for hosts that open their own window.</summary>
    public static World NewWorld(int width = 270, int height = 480, int quality = 0, string scene = "Scene 1")
    {
        string scenes = Path.Combine(AppContext.BaseDirectory, "scenes");
        var texts = new Dictionary<string, string>
        {
            [SceneCatalogue.SharedFile] = File.ReadAllText(Path.Combine(scenes, SceneCatalogue.SharedFile)),
            ["scene1.json"] = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Gl", "Fixtures", "gltest.json")),
        };
        for (int i = 2; i <= 10; i++)
        {
            texts[$"scene{i}.json"] = File.ReadAllText(Path.Combine(scenes, $"scene{i}.json"));
        }
        var world = new World(new WorldSetup
        {
            // The wallpaper's own resolution and quality would override the test's.
            Preferences = new MemoryPreferences().With("resolution", 0).With("anti_aliasing", quality),
            Screen = new ScreenState(width, height),
            Registry = SharedRegistry.Value,
            Catalogue = SceneCatalogue.InMemory(SceneCatalogue.Standard, texts),
        });
        world.Application.SetQualityLevel(quality, applyExpensiveChanges: true);
        Assert.True(world.LoadSceneNow(scene), string.Join("\n", world.Diagnostics.Messages));
        return world;
    }

    public World World { get; }

    public SceneRenderer Renderer { get; }

    public TextOverlay Overlay { get; }

    public GameObject Object(string name) => World.ActiveScene!.Objects.First(o => o.Name == name);

    public T Get<T>(string name)
        where T : class => Object(name).GetComponent<T>()!;

    /// <summary>Leaves only the camera and the named objects active.</summary>
    public GlWorld Only(params string[] names)
    {
        foreach (GameObject o in World.ActiveScene!.Objects)
        {
            o.SetActive(o.Name == "Main Camera" || names.Contains(o.Name));
        }
        return this;
    }

    /// <summary>Runs whole frames and returns the last one's picture at the render resolution.</summary>
    public Picture Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            World.Update(Dt);
            Renderer.RenderAtOwnSize(World);
            Compose();
            World.EndFrame();
        }
        return new Picture(capture!.Width, capture.Height, capture.ReadPixels());
    }

    /// <summary>Fits the picture into a capture of the render resolution, the overlay on top.</summary>
    public void Compose()
    {
        if (capture is null || capture.Width != Renderer.Width || capture.Height != Renderer.Height)
        {
            capture?.Dispose();
            capture = new FrameCapture(Renderer.Width, Renderer.Height);
        }
        capture.Compose(Renderer, World, Overlay);
    }

    /// <summary>Where a world point lands in the picture (pixels, y down), seen from the main camera as the last frame drew it.</summary>
    public Vector2 PixelOf(Vector3 world)
    {
        GameObject cam = Object("Main Camera");
        PerspectiveCamera c = cam.GetComponent<PerspectiveCamera>()!;
        DollyZoomLens? lens = cam.GetComponent<DollyZoomLens>();
        Matrix4x4 view = LeftHandedView.View(cam.Transform.Position, cam.Transform.Rotation);
        Matrix4x4 projection = LensProjection.Create(c.FieldOfView, (float)Renderer.Width / Renderer.Height, c.NearClipPlane, c.FarClipPlane, lens?.Amount ?? 0f, lens?.FocalDistance ?? 1f);
        Vector3 ndc = LensProjection.ToDevice(projection, Vector3.Transform(world, view));
        return new Vector2(((ndc.X * 0.5f) + 0.5f) * Renderer.Width, (0.5f - (ndc.Y * 0.5f)) * Renderer.Height);
    }

    public void Dispose()
    {
        capture?.Dispose();
        Overlay.Dispose();
        Renderer.Dispose();
    }
}
