/*
 * Measures how fast frames come and how much CPU the process takes, and turns that with a snapshot
 * of the shell's state into the text lines of an ImGui overlay. The shell calls Frame for each
 * frame it begins, shown or not, so the figures are ready when the overlay is switched on.
 * Describe writes the lines from the last finished span and the state handed to it. Draw only puts
 * the stored lines on screen, so it shows nothing newer than the last Describe, and it must run
 * between the ImGui renderer's BeginFrame and EndFrame.
 */
using System.Globalization;
using System.Numerics;
using ImGuiNET;

namespace Tiltscape.Desktop.Shell;

/// <summary>What the diagnostics overlay (F3) shows, measured over half-second spans.</summary>
public sealed class DiagnosticsReadout : IDisposable
{
    private static readonly TimeSpan Span = TimeSpan.FromSeconds(0.5);

    private readonly CpuMeter cpu = new();
    private readonly List<string> lines = [];
    private double spanSeconds;
    private int spanFrames;

    public float FramesPerSecond { get; private set; }

    public float MillisecondsPerFrame { get; private set; }

    /// <summary>
    /// This is the live list, not a copy: the next Describe empties and refills it under whoever
    /// holds it.
    /// </summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Counts a frame of <paramref name="dt"/> seconds; true when a new span has been measured.</summary>
    public bool Frame(float dt)
    {
        spanSeconds += dt;
        // Counted before the test below, so a finished span has at least one frame and neither
        // division meets a zero.
        spanFrames++;
        if (spanSeconds < Span.TotalSeconds)
        {
            return false;
        }
        // Averages over the span's real length, not a nominal half second: four frames of 0.125 s
        // give 8 fps and 125 ms, one frame of 2 s gives 0.5 fps and 2000 ms.
        FramesPerSecond = (float)(spanFrames / spanSeconds);
        MillisecondsPerFrame = (float)(spanSeconds * 1000.0 / spanFrames);
        spanSeconds = 0;
        spanFrames = 0;
        // A zero interval keeps the meter from skipping the sample, so the CPU figure covers about
        // the same span as the frame rate.
        cpu.Sample(TimeSpan.Zero);
        return true;
    }

    /// <summary>Rebuilds the text (twice a second, not every frame).</summary>
    public void Describe(in DiagnosticsState s)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        lines.Clear();
        lines.Add(string.Format(c, "{0:0} fps, {1:0.0} ms per frame", FramesPerSecond, MillisecondsPerFrame));
        lines.Add(string.Format(c, "CPU {0:0} % of one core", cpu.Percent));
        lines.Add(RenderLine(s.RenderWidth, s.RenderHeight, s.DrawnWidth, s.DrawnHeight) + string.Format(c, "; window {0} x {1}", s.WindowWidth, s.WindowHeight));
        if (s.Rasteriser.Length > 0)
        {
            lines.Add(s.Rasteriser);
        }
        lines.Add(string.Format(c, "Tilt {0:0.00}, {1:0.00}, {2:0.00} g{3}", s.Tilt.X, s.Tilt.Y, s.Tilt.Z, s.TiltNote));
        lines.Add("Power: " + s.Power);
        lines.Add(string.Format(c, "Frame rate: {0} ({1})", s.Cap.FramesPerSecond, s.Cap.Reason));
        lines.Add("Reduce motion: " + (s.ReduceMotion ? "on" : "off") + "; slow down while unseen: " + (s.SlowWhenUnseen ? "on" : "off")
            + (s.Unseen ? " (" + s.UnseenReason + " now)" : string.Empty));
        if (s.Paused)
        {
            lines.Add("Paused");
        }
        if (s.Resting.Length > 0)
        {
            lines.Add("Resting: " + s.Resting);
        }
        foreach (string problem in s.SettingProblems)
        {
            lines.Add("Setting " + problem);
        }
    }

    /// <summary>"Render 1080 x 1920 (logged), drawn at 540 x 960 pixels": the resolution the wallpaper set beside the pixels drawn.</summary>
    public static string RenderLine(int renderWidth, int renderHeight, int drawnWidth, int drawnHeight) =>
        string.Format(CultureInfo.InvariantCulture, "Render {0} x {1} (logged), drawn at {2} x {3} pixels", renderWidth, renderHeight, drawnWidth, drawnHeight);

    public void Draw()
    {
        // The pivot (1, 0) pins the window's top right corner, so it grows leftwards and down as
        // lines get longer.
        ImGui.SetNextWindowPos(new Vector2(ImGui.GetIO().DisplaySize.X - 10f, 10f), ImGuiCond.Always, new Vector2(1f, 0f));
        ImGui.SetNextWindowBgAlpha(0.75f);
        const ImGuiWindowFlags flags = ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.AlwaysAutoResize | ImGuiWindowFlags.NoSavedSettings
            | ImGuiWindowFlags.NoFocusOnAppearing | ImGuiWindowFlags.NoNav | ImGuiWindowFlags.NoInputs;
        if (ImGui.Begin("Diagnostics", flags))
        {
            // A long line (a setting out of range) wraps within the window instead of leaving it.
            ImGui.PushTextWrapPos(MathF.Max(200f, ImGui.GetIO().DisplaySize.X * 0.8f));
            foreach (string line in lines)
            {
                // Unformatted, because the lines hold per cent signs that a format string would
                // interpret.
                ImGui.TextUnformatted(line);
            }
            ImGui.PopTextWrapPos();
        }
        // ImGui wants End for each Begin, even one that returned false, so it stays outside the
        // if.
        ImGui.End();
    }

    public void Dispose() => cpu.Dispose();
}

/// <summary>The figures behind one diagnostics text.</summary>
public readonly record struct DiagnosticsState(
    int RenderWidth,
    int RenderHeight,
    int DrawnWidth,
    int DrawnHeight,
    int WindowWidth,
    int WindowHeight,
    Vector3 Tilt,
    string TiltNote,
    PowerState Power,
    FrameCap Cap,
    bool ReduceMotion,
    bool SlowWhenUnseen,
    bool Unseen,
    string UnseenReason,
    bool Paused,
    IReadOnlyList<string> SettingProblems,
    string Resting = "",
    string Rasteriser = "");
