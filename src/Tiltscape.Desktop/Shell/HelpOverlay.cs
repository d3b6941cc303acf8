/*
 * Draws the key list from WindowKeys.Help as a two-column table, followed by notes on the mouse,
 * the preference file and the terminal commands. It keeps no state: the shell calls it on each
 * overlay frame while help is shown, inside an open ImGui frame.
 */
using System.Numerics;
using ImGuiNET;

namespace Tiltscape.Desktop.Shell;

/// <summary>The list of keys (F1), in the middle of the window.</summary>
internal static class HelpOverlay
{
    public static void Draw(string? preferencesPath)
    {
        Vector2 display = ImGui.GetIO().DisplaySize;
        // Position and pivot are both one half, so the window stays centred whatever size its
        // content gives it.
        ImGui.SetNextWindowPos(display * 0.5f, ImGuiCond.Always, new Vector2(0.5f, 0.5f));
        ImGui.SetNextWindowBgAlpha(0.9f);
        const ImGuiWindowFlags flags = ImGuiWindowFlags.AlwaysAutoResize | ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoSavedSettings
            | ImGuiWindowFlags.NoCollapse | ImGuiWindowFlags.NoFocusOnAppearing;
        if (ImGui.Begin("Keys  (F1 closes)", flags))
        {
            if (ImGui.BeginTable("keys", 2, ImGuiTableFlags.SizingFixedFit))
            {
                foreach ((string keys, string action) in WindowKeys.Help)
                {
                    ImGui.TableNextRow();
                    ImGui.TableNextColumn();
                    ImGui.TextUnformatted(keys);
                    ImGui.TableNextColumn();
                    ImGui.TextUnformatted(action);
                }
                // Unlike End below, EndTable may be called only when BeginTable returned true.
                ImGui.EndTable();
            }
            ImGui.Separator();
            ImGui.TextUnformatted("The mouse over the window tilts the scene; the middle is the resting pose.");
            // The path is null when the run has no preference file, and the line is then left out.
            if (preferencesPath is not null)
            {
                ImGui.TextUnformatted("Settings are kept in " + preferencesPath);
            }
            ImGui.TextUnformatted("From a terminal: tiltscape prefs list | get KEY | set KEY VALUE");
        }
        ImGui.End();
    }
}
