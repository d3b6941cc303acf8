/*
 * Draws the scene setting's choices as a grid of clickable thumbnails, called by DrawControl after
 * the scene's combo. Each cell is an invisible button that ImGui lays out and hit-tests, with its
 * picture or placeholder painted on top through the draw list. A click goes to the model, and the
 * grid's outline is kept in the shared `places` for TryGetRect.
 */
using System.Numerics;
using ImGuiNET;
using Tiltscape.Desktop.Panel.Thumbnails;

namespace Tiltscape.Desktop.Panel;

public sealed partial class SettingsPanel
{
    /// <summary>
    /// These colours go to the draw list packed as 0xAABBGGRR, so SelectedEdge is red 42, green B0,
    /// blue FA: a light blue.
    /// </summary>
    private const uint PlaceholderFill = 0xFF3A3030;
    private const uint SelectedEdge = 0xFFFAB042;
    private const uint HoveredEdge = 0xC0FFFFFF;
    private const uint FailedMark = 0xFF8080E0;
    private const int MaxRows = 3;

    /// <summary>The scenes' thumbnails under the scene list, where the panel has them; a click picks that scene.</summary>
    public SceneThumbnails? Thumbnails { get; set; }

    private void DrawSceneGrid(PanelSetting s, string current)
    {
        if (Thumbnails is not { } thumbnails || s.Choices.Count == 0)
        {
            return;
        }
        // Sizes are given for a font of 15 pixels and grow with it: at 30 a portrait cell is 90 by
        // 160.
        float scale = ImGui.GetFontSize() / 15f;
        bool portrait = thumbnails.Size.Height >= thumbnails.Size.Width;
        Vector2 cell = (portrait ? new Vector2(45f, 80f) : new Vector2(80f, 45f)) * scale;
        float spacing = 6f * scale;
        float rounding = 3f * scale;
        float width = ImGui.GetContentRegionAvail().X;
        int columns = Columns(width, cell.X, spacing);
        // Many scenes of the user's scroll within three rows, so the settings below stay near.
        bool scrolled = (s.Choices.Count + columns - 1) / columns > MaxRows;
        if (scrolled)
        {
            // The scrollbar takes width from the cells, so the columns are counted again before
            // the child window opens.
            columns = Columns(width - ImGui.GetStyle().ScrollbarSize, cell.X, spacing);
            ImGui.BeginChild("thumbnails", new Vector2(0f, (MaxRows * (cell.Y + ImGui.GetStyle().ItemSpacing.Y)) + (3f * scale)));
        }
        // Fetched after BeginChild, so that in a scrolled grid the pictures go to the child's list
        // and are clipped and scrolled with it.
        ImDrawListPtr draw = ImGui.GetWindowDrawList();
        Vector2 first = ImGui.GetCursorScreenPos();
        Vector2 last = first;
        for (int i = 0; i < s.Choices.Count; i++)
        {
            SettingChoice choice = s.Choices[i];
            if (i % columns != 0)
            {
                ImGui.SameLine(0f, spacing);
            }
            ImGui.PushID(i);
            // Read before the button, which moves the cursor on; the picture must cover the
            // button's own rectangle.
            Vector2 at = ImGui.GetCursorScreenPos();
            if (ImGui.InvisibleButton("thumbnail", cell))
            {
                model.SetScene(choice.Text);
            }
            bool hovered = ImGui.IsItemHovered();
            bool failed = thumbnails.Failed(choice.Text);
            uint texture = thumbnails.TextureOf(choice.Text);
            if (texture != 0)
            {
                draw.AddImageRounded((nint)texture, at, at + cell, Vector2.Zero, Vector2.One, 0xFFFFFFFF, rounding);
            }
            else
            {
                // A plain tile while the picture is made, and one with a mark for a scene that does not build.
                draw.AddRectFilled(at, at + cell, PlaceholderFill, rounding);
                string mark = failed ? "?" : "...";
                Vector2 text = ImGui.CalcTextSize(mark);
                draw.AddText(at + ((cell - text) * 0.5f), failed ? FailedMark : 0x80FFFFFF, mark);
            }
            if (string.Equals(choice.Text, current, StringComparison.Ordinal))
            {
                draw.AddRect(at - new Vector2(1.5f * scale), at + cell + new Vector2(1.5f * scale), SelectedEdge, rounding + scale, ImDrawFlags.None, 2.5f * scale);
            }
            else if (hovered)
            {
                draw.AddRect(at, at + cell, HoveredEdge, rounding, ImDrawFlags.None, 1.5f * scale);
            }
            if (hovered)
            {
                ImGui.SetTooltip(failed ? choice.Label + "\n(no picture: the scene does not build)" : choice.Label);
            }
            last = at + cell;
            ImGui.PopID();
        }
        // The right edge is that of a full row, even when there are fewer scenes than columns.
        places[(s.Key, ControlPart.Thumbnails)] = (first, new Vector2(first.X + (columns * (cell.X + spacing)) - spacing, last.Y));
        if (scrolled)
        {
            ImGui.EndChild();
        }
        ImGui.Dummy(new Vector2(0f, 2f * scale));
    }

    /// <summary>
    /// N cells need only N - 1 gaps, hence the extra spacing: width 290, cell 80 and spacing 6 give
    /// 296 / 86, so 3. At least 1 keeps the divisions by the column count valid in a very narrow
    /// panel.
    /// </summary>
    private static int Columns(float width, float cell, float spacing) => Math.Max(1, (int)((width + spacing) / (cell + spacing)));
}
