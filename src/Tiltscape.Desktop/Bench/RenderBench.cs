using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;
using Color = Raylib_cs.Color;

namespace Tiltscape.Desktop.Bench;

/// <summary>
/// Render cost per frame in a hidden window, uncapped: each scene's whole frame (update, draw,
/// present with the overlay) beside an empty frame (clear and present only) of the same size, in
/// process CPU time (the software rasteriser's threads included) and wall time.
/// </summary>
public static class RenderBench
{
    public const int WarmUpFrames = 30;

    /// <summary>The wallpaper time stepped (not drawn) before the rest figures, for the camera's start-up ease to come to rest.</summary>
    public const float SettleSeconds = 12f;

    /// <summary>A frame at rest is drawn a thirtieth of a second after the last, the rate of a resting view.</summary>
    public const float RestDt = 1f / 30f;

    /// <summary>The fewest frames at rest measured.</summary>
    public const int RestFrames = 120;

    /// <summary>The blur as the bench's second row has it.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, JsonElement>> Blur =
    [
        new("blurPower", JsonSerializer.SerializeToElement(3)),
        new("downRes", JsonSerializer.SerializeToElement(2)),
    ];

    /// <summary>The anti-aliasing modes measured side by side.</summary>
    public static readonly AntiAliasing[] Compared =
        [AntiAliasing.None, AntiAliasing.Coverage, AntiAliasing.EdgeFilter, AntiAliasing.Multisample, AntiAliasing.MultisampleAndFilter, AntiAliasing.Reference];

    /// <summary>
    /// Measures every scene at one size, blur off and on, and, for <paramref name="comparedScenes"/>,
    /// each anti-aliasing mode side by side; null with the reason when no window can open.
    /// </summary>
    public static List<RenderFigures>? Measure(BenchWorlds worlds, IReadOnlyList<string> scenes, int width, int height, int frames, Action<string> progress, out string? problem, IReadOnlyList<string>? comparedScenes = null)
    {
        using GlWindow? window = GlWindow.Open(width, height, "Tiltscape bench", hidden: true, resizable: false, out problem);
        if (window is null)
        {
            return null;
        }
        (double emptyCpu, double emptyWall) = MeasureEmpty(frames);
        var rows = new List<RenderFigures>();
        using var overlay = new TextOverlay(TextOverlay.FindSystemFont());
        foreach (bool blur in (bool[])[false, true])
        {
            foreach (string scene in scenes)
            {
                progress($"render of {scene} at {width}x{height}{(blur ? " with blur" : string.Empty)}");
                rows.Add(MeasureOne(worlds, scene, width, height, blur, null, frames, overlay, emptyCpu, emptyWall));
            }
        }
        foreach (string scene in comparedScenes ?? [])
        {
            foreach (AntiAliasing aa in Compared)
            {
                progress($"render of {scene} at {width}x{height} with anti-aliasing {aa}");
                rows.Add(MeasureOne(worlds, scene, width, height, false, aa, frames, overlay, emptyCpu, emptyWall) with { Comparison = true });
            }
        }
        return rows;
    }

    private static RenderFigures MeasureOne(BenchWorlds worlds, string scene, int width, int height, bool blur, AntiAliasing? aa, int frames, TextOverlay overlay, double emptyCpu, double emptyWall)
    {
        World world = worlds.Create(scene, new FixedAccelerometer(), width, height, ResolutionFor(width, height, blur));
        using var renderer = new SceneRenderer(world) { AntiAliasingOverride = aa };
        var tilt = (FixedAccelerometer)world.Accelerometer;
        for (int f = 0; f < WarmUpFrames; f++)
        {
            tilt.Acceleration = LogicBench.TiltAt(f);
            Frame(world, renderer, overlay);
        }
        long wall = Stopwatch.GetTimestamp();
        TimeSpan cpu = Environment.CpuUsage.TotalTime;
        long draws = 0;
        long calls = 0;
        for (int f = 0; f < frames; f++)
        {
            tilt.Acceleration = LogicBench.TiltAt(WarmUpFrames + f);
            Frame(world, renderer, overlay);
            draws += Math.Max(0, renderer.LastFrame.Draws);
            calls += renderer.LastFrame.Calls;
        }
        double cpuMs = (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds / frames;
        double wallMs = Stopwatch.GetElapsedTime(wall).TotalMilliseconds / frames;
        double restMs = blur || aa is not null ? double.NaN : MeasureRest(worlds, scene, width, height, frames, overlay);
        return new RenderFigures(scene, width, height, blur, frames, cpuMs, wallMs, emptyCpu, emptyWall)
        {
            RestCpuMilliseconds = restMs,
            RenderWidth = renderer.Width,
            RenderHeight = renderer.Height,
            Supersampling = renderer.SupersamplingFactor,
            AntiAliasing = Describe(renderer.AntiAliasing),
            Draws = (int)Math.Round(draws / (double)frames),
            Calls = (int)Math.Round(calls / (double)frames),
        };
    }

    /// <summary>
    /// CPU ms per frame of the scene at rest as a window draws it: the tilt still and the camera
    /// settled, the picture kept and drawn again only where it changed, a frame that changed
    /// nothing not put on screen.
    /// </summary>
    private static double MeasureRest(BenchWorlds worlds, string scene, int width, int height, int frames, TextOverlay overlay)
    {
        // The pose a desktop's resting pointer gives, as the window has it at rest.
        World world = worlds.Create(scene, new FixedAccelerometer(Tilt.TiltPad.Rest), width, height, ResolutionFor(width, height, false));
        using var renderer = new SceneRenderer(world) { ReuseUnchanged = true };
        for (float t = 0f; t < SettleSeconds; t += RestDt)
        {
            world.Step(RestDt);
        }
        for (int f = 0; f < WarmUpFrames; f++)
        {
            RestFrame(world, renderer, overlay);
        }
        // Four seconds at least: a scene's slow changes come and go (a colour wave over a wall).
        int count = Math.Max(frames, RestFrames);
        TimeSpan cpu = Environment.CpuUsage.TotalTime;
        for (int f = 0; f < count; f++)
        {
            RestFrame(world, renderer, overlay);
        }
        return (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds / count;
    }

    private static void RestFrame(World world, SceneRenderer renderer, TextOverlay overlay)
    {
        // The world steps at 60 Hz whatever the drawing rate, as in the window.
        StepClock.Run(world, (int)MathF.Round(RestDt * StepClock.StepsPerSecond));
        var area = new PixelRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer.Render(area.Width, area.Height);
        if (renderer.PictureChanged)
        {
            Raylib.BeginDrawing();
            renderer.Present(area);
            overlay.Begin(area, world.Screen.Width, world.Screen.Height);
            world.RunOverlay(overlay);
            Raylib.EndDrawing();
        }
        else
        {
            Raylib.PollInputEvents();
        }
        world.EndFrame();
    }

    /// <summary>A short name for the table.</summary>
    internal static string Describe(AntiAliasing aa) => aa switch
    {
        AntiAliasing.None => "none",
        AntiAliasing.Coverage => "coverage",
        AntiAliasing.EdgeFilter => "filter",
        AntiAliasing.Multisample => "4x msaa",
        AntiAliasing.MultisampleAndFilter => "msaa+filt",
        _ => "2x2 ssaa",
    };

    /// <summary>
    /// One frame as the window draws it: the world's update, the scene drawn, presented into the
    /// window with the overlay on top, then the end of the frame.
    /// </summary>
    internal static void Frame(World world, SceneRenderer renderer, TextOverlay overlay)
    {
        world.Update(LogicBench.Dt);
        var area = new PixelRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer.Render(area.Width, area.Height);
        Raylib.BeginDrawing();
        renderer.Present(area);
        overlay.Begin(area, world.Screen.Width, world.Screen.Height);
        world.RunOverlay(overlay);
        Raylib.EndDrawing();
        world.EndFrame();
    }

    /// <summary>
    /// The preferences of a row: every one at its default (so the wallpaper draws at the window's
    /// own pixels), with the blur's when the row has it.
    /// </summary>
    internal static List<KeyValuePair<string, JsonElement>> ResolutionFor(int width, int height, bool blur)
    {
        var prefs = new List<KeyValuePair<string, JsonElement>>();
        if (blur)
        {
            prefs.AddRange(Blur);
        }
        return prefs;
    }

    private static (double CpuMs, double WallMs) MeasureEmpty(int frames)
    {
        for (int f = 0; f < WarmUpFrames; f++)
        {
            EmptyFrame();
        }
        long wall = Stopwatch.GetTimestamp();
        TimeSpan cpu = Environment.CpuUsage.TotalTime;
        for (int f = 0; f < frames; f++)
        {
            EmptyFrame();
        }
        return ((Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds / frames, Stopwatch.GetElapsedTime(wall).TotalMilliseconds / frames);
    }

    private static void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }
}
