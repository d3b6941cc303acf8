/*
 * Checks thumbnails with the real renderer on an OpenGL context, and skips when none is available.
 * The first test draws the panel into a render texture and inspects the pixels; the other two open
 * a hidden window with a host, a view and a shell, and step them through Frame as a running
 * program would. GL work runs inside the fixture's Run or RunWithoutWindow, and results come back
 * as return values. Thumbnails are made over many frames, so each test loops until Done with a
 * limit that turns a stall into a failure.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Panel;
using Tiltscape.Desktop.Panel.Thumbnails;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Tests.Gl;
using Tiltscape.Desktop.Tests.Support;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;
using Xunit.Abstractions;
using Picture = Tiltscape.Desktop.Tests.Gl.Picture;

namespace Tiltscape.Desktop.Tests.Panel;

/// <summary>The real renderer's thumbnails in the panel, and the window's frame once the panel is closed.</summary>
[Collection(GlCollection.Name)]
public sealed class ThumbnailPanelTests : IDisposable
{
    /// <summary>
    /// A fixed step, so what is animated does not depend on how fast the machine runs the loop.
    /// </summary>
    private const float Dt = 1f / 60f;
    private const int Width = 600;
    private const int Height = 900;

    private readonly GlFixture gl;
    private readonly ITestOutputHelper output;
    private readonly TempFolder folder = new();

    public ThumbnailPanelTests(GlFixture gl, ITestOutputHelper output)
    {
        this.gl = gl;
        this.output = output;
    }

    public void Dispose() => folder.Dispose();

    [SkippableFact]
    public void The_panel_shows_every_scenes_picture_drawn_by_the_renderer_beside_the_frames()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        using var prefs = new PanelFixture();
        var error = new StringWriter();
        // A cache folder of the test's own starts empty, so every picture has to come from the
        // renderer and not from an earlier run.
        string cacheFolder = folder.File("thumbnails");
        (Picture picture, Vector2 min, Vector2 max, double longest, int frames) = gl.Run(() =>
        {
            SceneCatalogue catalogue = Desktop.Shell.Install.SceneFiles.Catalogue(Path.Combine(AppContext.BaseDirectory, "scenes"), userFolder: null);
            ComponentRegistry registry = WallpaperComponents.CreateRegistry();
            using var thumbnails = new SceneThumbnails(() => catalogue, () => new RenderedThumbnails(catalogue, registry), new RaylibThumbnailTextures(), SceneThumbnails.OpenCache(cacheFolder, error), error);
            double longestFrame = 0;
            int frame = 0;
            var clock = new Stopwatch();
            for (; frame < 3000 && !thumbnails.Done; frame++)
            {
                // Restarted in each turn, so the sleep below is not counted in the longest frame.
                // That time is printed for the reader and not asserted, as it depends on the
                // machine.
                clock.Restart();
                thumbnails.Update(ThumbnailSize.Portrait);
                longestFrame = Math.Max(longestFrame, clock.Elapsed.TotalMilliseconds);
                Thread.Sleep(2);
            }
            Assert.True(thumbnails.Done, "the thumbnails were not made within 3000 frames");
            using var imgui = new ImGuiRenderer();
            var panel = new SettingsPanel(prefs.Model) { Thumbnails = thumbnails };
            RenderTexture2D target = Raylib.LoadRenderTexture(Width, Height);
            try
            {
                for (int i = 0; i < 3; i++)
                {
                    Raylib.BeginTextureMode(target);
                    // Each pass clears the target, so the picture read afterwards is that of the
                    // last pass alone.
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    imgui.BeginFrame(Dt, new Vector2(Width, Height));
                    panel.Draw(imgui.Scale);
                    imgui.EndFrame();
                    Raylib.EndTextureMode();
                }
                Assert.True(panel.TryGetRect(PanelSettings.SceneKey, ControlPart.Thumbnails, out Vector2 from, out Vector2 to), "the panel has no thumbnails");
                // The pixels are copied out here, before the finally block frees the target they
                // come from.
                return (Read(target), from, to, longestFrame, frame);
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
        });
        output.WriteLine($"{frames} frames; the longest took {longest:F1} ms");

        Assert.Empty(error.ToString());
        // One file for each of the ten scenes, in the one shape asked for.
        Assert.Equal(10, Directory.GetFiles(cacheFolder).Length);
        // Ten pictures of scenes, not placeholder tiles: many colours over the grid, and each row of tiles varies.
        var colours = new HashSet<(int, int, int)>();
        for (int y = (int)min.Y; y < (int)max.Y; y++)
        {
            for (int x = (int)min.X; x < (int)max.X; x++)
            {
                colours.Add(picture[x, y]);
            }
        }
        // Placeholder tiles would give a small number of colours, so the threshold tells real
        // pictures from them without comparing exact pixels.
        Assert.True(colours.Count > 2000, $"the scene list shows {colours.Count} colours");
        Assert.True(max.Y - min.Y > 100, "the thumbnails take no room");
    }

    [SkippableFact]
    public void The_windows_panel_makes_the_thumbnails_into_the_users_cache_and_once_closed_costs_its_frames_no_allocation()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        string prefs = folder.Write("preferences.json", "{}");
        // The test opens a window of its own, so it runs without the fixture's. The result is the
        // number of bytes allocated during the measured frames.
        long allocated = gl.RunWithoutWindow(() =>
        {
            using GlWindow window = GlWindow.Open(540, 960, "Tiltscape thumbnail test", hidden: true, resizable: false, out string? problem)
                ?? throw new InvalidOperationException(problem);
            using ProcessHost host = ProcessHost.Open(new HostOptions
            {
                PreferencesPath = prefs,
                Tilt = new TiltSelection(TiltKind.Const, new Vector3(0f, -0.4f, -0.9f)),
                Output = TextWriter.Null,
                Error = TextWriter.Null,
                WatchPreferences = false,
            }, readPower: () => default);
            using OutputView session = host.OpenView(null, 540, 960);
            using var shell = new DesktopShell(session, new WindowOptions(), host);
            shell.Opened();
            shell.Handle(WindowCommand.TogglePanel);
            // The pattern is also true while Thumbnails is null, so the loop covers the frames
            // before the panel has created them.
            for (int i = 0; i < 3000 && shell.Thumbnails is not { Done: true }; i++)
            {
                Frame(session, shell);
                Thread.Sleep(2);
            }
            Assert.True(shell.Thumbnails is { Done: true }, "the panel's thumbnails were not made");
            shell.Handle(WindowCommand.TogglePanel);
            // Sixty unmeasured frames let the closing of the panel and any first-time work settle,
            // so that they do not count as a cost of each frame.
            for (int i = 0; i < 60; i++)
            {
                Frame(session, shell);
            }
            // The counter covers the current thread alone, so work on other threads does not
            // disturb it. One small allocation in any of the 150 frames is enough to fail.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 150; i++)
            {
                Frame(session, shell);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });

        Assert.Equal(0, allocated);
        // The window's thumbnails went to the user's cache folder.
        string cache = ThumbnailCache.DefaultFolder(Environment.GetEnvironmentVariable);
        // The folder comes from the environment and not from this test, so it may already hold
        // other pictures; the count is therefore a lower bound.
        Assert.True(Directory.GetFiles(cache, "*.png").Length >= 10, $"{cache} does not hold the scenes' thumbnails");
    }

    [SkippableFact]
    public void A_scene_of_the_users_made_or_removed_while_the_panel_is_open_follows_in_its_list_and_thumbnails()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        string prefs = folder.Write("preferences.json", "{}");
        string scenes = folder.File("scenes");
        // The folder exists, empty, before the host opens, so the scene added later is a change to
        // a folder already in use.
        Directory.CreateDirectory(scenes);
        gl.RunWithoutWindow(() =>
        {
            using GlWindow window = GlWindow.Open(540, 960, "Tiltscape thumbnail test", hidden: true, resizable: false, out string? problem)
                ?? throw new InvalidOperationException(problem);
            using ProcessHost host = ProcessHost.Open(new HostOptions
            {
                PreferencesPath = prefs,
                UserScenesDirectory = scenes,
                Tilt = new TiltSelection(TiltKind.Const, new Vector3(0f, -0.4f, -0.9f)),
                Output = TextWriter.Null,
                Error = TextWriter.Null,
                WatchPreferences = false,
            }, readPower: () => default);
            using OutputView session = host.OpenView(null, 540, 960);
            using var shell = new DesktopShell(session, new WindowOptions(), host);
            shell.Opened();
            shell.Handle(WindowCommand.TogglePanel);
            Frame(session, shell);
            SettingsModel model = shell.Model() ?? throw new InvalidOperationException("no panel model");
            // Looks the choices up in the model at each call, because the list is expected to
            // change while the loops run.
            bool Listed(string name) => model[PanelSettings.SceneKey].Choices.Any(c => c.Text == name);
            Assert.False(Listed("Dusk"));

            // Made as the scene maker makes one: whole under another name, then renamed into place.
            string building = Path.Combine(scenes, ".Dusk.new");
            Directory.CreateDirectory(building);
            foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "docs", "examples", "dusk")))
            {
                File.Copy(file, Path.Combine(building, Path.GetFileName(file)));
            }
            // The rename makes the scene appear complete in one step, so no frame can see it under
            // its final name with files missing.
            Directory.Move(building, Path.Combine(scenes, "Dusk"));
            // Waits for both the list entry and a real texture, since Done may still be true from
            // the frames before the scene was noticed.
            for (int i = 0; i < 3000 && !(Listed("Dusk") && shell.Thumbnails is { Done: true } t && t.TextureOf("Dusk") != 0); i++)
            {
                Frame(session, shell);
                Thread.Sleep(2);
            }
            Assert.True(Listed("Dusk"), "the new scene is not in the panel's list");
            Assert.NotEqual(0u, shell.Thumbnails!.TextureOf("Dusk"));
            Assert.True(model.SetScene("Dusk"), "the new scene cannot be chosen");

            // The scene removed is the one just chosen, so the list must drop it even while it is
            // selected. The loop below gives this 300 frames with 5 ms between them, at least 1.5
            // seconds if the name stays.
            Directory.Delete(Path.Combine(scenes, "Dusk"), recursive: true);
            for (int i = 0; i < 300 && Listed("Dusk"); i++)
            {
                Frame(session, shell);
                Thread.Sleep(5);
            }
            Assert.False(Listed("Dusk"), "a removed scene stays in the panel's list");
            // The function has to return a value; nothing reads this one.
            return 0L;
        });
    }

    /// <summary>
    /// A render texture is stored bottom row first, so it is flipped to make y count downwards as
    /// the panel's rectangles do. The image data is unmanaged, four bytes a pixel, and is copied
    /// with ToArray before UnloadImage frees it.
    /// </summary>
    private static unsafe Picture Read(RenderTexture2D target)
    {
        Image image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            return new Picture(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// One frame of the window in the order its parts expect: the shell begins, the world advances,
    /// the overlay is drawn between BeginDrawing and EndDrawing, and the world ends its frame last.
    /// The scene itself is not drawn, so the measured allocations are those of the shell, the
    /// world's update and the overlay.
    /// </summary>
    private static void Frame(OutputView session, DesktopShell shell)
    {
        shell.BeginFrame(Dt);
        session.World.Update(Dt);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        shell.DrawOverlay(Dt);
        Raylib.EndDrawing();
        session.World.EndFrame();
    }
}
