using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;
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

    /// <summary>The blur as the bench's second row has it.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, JsonElement>> Blur =
    [
        new("blurPower", JsonSerializer.SerializeToElement(3)),
        new("downRes", JsonSerializer.SerializeToElement(2)),
    ];

    /// <summary>Measures every scene at one size, blur off and on; null with the reason when no window can open.</summary>
    public static List<RenderFigures>? Measure(BenchWorlds worlds, IReadOnlyList<string> scenes, int width, int height, int frames, Action<string> progress, out string? problem)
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
                World world = worlds.Create(scene, new FixedAccelerometer(), width, height, ResolutionFor(width, height, blur));
                using var renderer = new SceneRenderer(world);
                var tilt = (FixedAccelerometer)world.Accelerometer;
                for (int f = 0; f < WarmUpFrames; f++)
                {
                    tilt.Acceleration = LogicBench.TiltAt(f);
                    Frame(world, renderer, overlay);
                }
                long wall = Stopwatch.GetTimestamp();
                TimeSpan cpu = Environment.CpuUsage.TotalTime;
                for (int f = 0; f < frames; f++)
                {
                    tilt.Acceleration = LogicBench.TiltAt(WarmUpFrames + f);
                    Frame(world, renderer, overlay);
                }
                double cpuMs = (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds / frames;
                double wallMs = Stopwatch.GetElapsedTime(wall).TotalMilliseconds / frames;
                rows.Add(new RenderFigures(scene, width, height, blur, frames, cpuMs, wallMs, emptyCpu, emptyWall)
                {
                    RenderWidth = renderer.Width,
                    RenderHeight = renderer.Height,
                    Supersampling = renderer.SupersamplingFactor,
                });
            }
        }
        return rows;
    }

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

    /// <summary>The preferences that make the wallpaper render at the window's size, as a user would set them.</summary>
    internal static List<KeyValuePair<string, JsonElement>> ResolutionFor(int width, int height, bool blur)
    {
        // "resolution" picks the render width (1: 1080, 2: 720, 3: 540), "correctionValue" the height from it.
        int choice = width >= 1080 ? 1 : width >= 720 ? 2 : 3;
        var prefs = new List<KeyValuePair<string, JsonElement>>
        {
            new("resolution", JsonSerializer.SerializeToElement(choice)),
            new("correctionValue", JsonSerializer.SerializeToElement(height / (float)width)),
        };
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
