using System.Numerics;
using ImGuiNET;

namespace Tiltscape.Desktop.Shell;

/// <summary>A short line at the foot of the window for a moment (a key's answer, a refusal), or the pause note.</summary>
internal sealed class ShellNote
{
    private const double Seconds = 2.5;

    private string? text;
    private double until;

    /// <summary>The line on show at <paramref name="now"/> (seconds of the shell's clock); null when none.</summary>
    public string? Shown(double now) => text is not null && now < until ? text : null;

    public void Show(string line, double now)
    {
        text = line;
        until = now + Seconds;
    }

    public static void Draw(string line)
    {
        Vector2 display = ImGui.GetIO().DisplaySize;
        ImGui.SetNextWindowPos(new Vector2(display.X * 0.5f, display.Y - 20f), ImGuiCond.Always, new Vector2(0.5f, 1f));
        ImGui.SetNextWindowBgAlpha(0.8f);
        const ImGuiWindowFlags flags = ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.AlwaysAutoResize | ImGuiWindowFlags.NoSavedSettings
            | ImGuiWindowFlags.NoFocusOnAppearing | ImGuiWindowFlags.NoNav | ImGuiWindowFlags.NoInputs;
        if (ImGui.Begin("Note", flags))
        {
            ImGui.TextUnformatted(line);
        }
        ImGui.End();
    }
}
