using System.Globalization;
using System.Numerics;
using ImGuiNET;

namespace Tiltscape.Desktop.Panel;

/// <summary>
/// The settings panel drawn with ImGui over the running wallpaper: one control per setting of
/// the model, grouped by section. Draw inside an ImGui frame.
/// </summary>
public sealed class SettingsPanel
{
    private static readonly Vector4 Muted = new(0.65f, 0.65f, 0.7f, 1f);
    private static readonly Vector4 Warning = new(1f, 0.75f, 0.3f, 1f);
    private static readonly Vector4 Refused = new(1f, 0.4f, 0.4f, 1f);

    private readonly SettingsModel model;
    private readonly Dictionary<string, string> colourTexts = new(StringComparer.Ordinal);
    private string? refusedKey;
    private string refusedText = string.Empty;

    public SettingsPanel(SettingsModel model)
    {
        this.model = model;
    }

    public SettingsModel Model => model;

    /// <summary>Whether the wallpaper is paused (shown, since changes then wait for the next frame).</summary>
    public bool Paused { get; set; }

    /// <summary>Draws the panel; <paramref name="scale"/> is the renderer's size factor.</summary>
    public void Draw(float scale)
    {
        model.RefreshIfChanged();
        if (!ImGui.IsMouseDown(ImGuiMouseButton.Left))
        {
            model.ReleaseHeld();
        }
        Vector2 display = ImGui.GetIO().DisplaySize;
        float margin = 10f * scale;
        ImGui.SetNextWindowPos(new Vector2(margin, margin), ImGuiCond.Always);
        ImGui.SetNextWindowSize(new Vector2(MathF.Min(440f * scale, display.X - 2 * margin), display.Y - 2 * margin), ImGuiCond.Always);
        ImGui.SetNextWindowBgAlpha(0.8f);
        const ImGuiWindowFlags flags = ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse | ImGuiWindowFlags.NoSavedSettings;
        if (ImGui.Begin("Tiltscape settings  (Tab closes)", flags))
        {
            DrawBody();
        }
        ImGui.End();
    }

    private void DrawBody()
    {
        ImGui.TextColored(Muted, model.PreferencesPath);
        if (model.Error is { } error)
        {
            ImGui.PushTextWrapPos(0f);
            ImGui.TextColored(Refused, error);
            ImGui.PopTextWrapPos();
        }
        if (Paused)
        {
            ImGui.TextColored(Warning, "Paused (Space): changes show when it runs again.");
        }
        ImGui.PushItemWidth(-150f * ImGui.GetFontSize() / 15f);
        string? section = null;
        bool open = true;
        foreach (PanelSetting s in model.Settings)
        {
            if (!string.Equals(section, s.Section, StringComparison.Ordinal))
            {
                section = s.Section;
                open = ImGui.CollapsingHeader(section, ImGuiTreeNodeFlags.DefaultOpen);
            }
            if (open)
            {
                ImGui.PushID(s.Key);
                DrawControl(s);
                ImGui.PopID();
            }
        }
        ImGui.PopItemWidth();
        ImGui.Separator();
        DrawReset();
        ImGui.TextColored(Muted, "Camera limits, delay and 2D act at once; the rest reloads the scene.");
    }

    private void DrawControl(PanelSetting s)
    {
        switch (s.Kind)
        {
            case SettingKind.Scene:
                DrawScene(s);
                break;
            case SettingKind.Colour:
                DrawColour(s);
                break;
            case SettingKind.Choice:
                DrawChoice(s);
                break;
            case SettingKind.Toggle:
                bool on = model.GetBool(s);
                if (ImGui.Checkbox(s.Label, ref on))
                {
                    model.SetBool(s, on);
                }
                break;
            case SettingKind.Tenths:
                float shown = model.GetDisplay(s);
                string format = s.Unit.Length > 0 ? "%.1f " + s.Unit : "%.1f";
                if (ImGui.SliderFloat(s.Label, ref shown, s.ToDisplay(s.Min), s.ToDisplay(s.Max), format, ImGuiSliderFlags.AlwaysClamp))
                {
                    model.SetDisplay(s, shown, holding: ImGui.IsItemActive());
                }
                break;
            case SettingKind.Whole:
                int value = model.GetInt(s);
                if (ImGui.SliderInt(s.Label, ref value, s.Min, s.Max, WholeFormat(s, value), ImGuiSliderFlags.AlwaysClamp))
                {
                    model.SetInt(s, value, holding: ImGui.IsItemActive());
                }
                break;
        }
        if (ImGui.IsItemHovered() && s.Help.Length > 0)
        {
            ImGui.SetTooltip(s.Help);
        }
        if (model.IsOverridden(s))
        {
            ImGui.SameLine();
            ImGui.TextColored(Warning, "(--pref)");
            if (ImGui.IsItemHovered())
            {
                ImGui.SetTooltip("Given on the command line for this run; edits here are stored and used at once.");
            }
        }
    }

    private static string WholeFormat(PanelSetting s, int value)
    {
        if (string.Equals(s.Key, "color_filter_strength", StringComparison.Ordinal))
        {
            return (value * 5).ToString(CultureInfo.InvariantCulture) + " %%";
        }
        if (string.Equals(s.Key, "blurPower", StringComparison.Ordinal) && value == 0)
        {
            return "off";
        }
        return s.Unit.Length > 0 ? "%d " + s.Unit : "%d";
    }

    private void DrawScene(PanelSetting s)
    {
        string current = model.GetText(s);
        if (ImGui.BeginCombo(s.Label, current))
        {
            foreach (SettingChoice c in s.Choices)
            {
                bool selected = string.Equals(c.Label, current, StringComparison.Ordinal);
                if (ImGui.Selectable(c.Label, selected))
                {
                    model.SetScene(c.Label);
                }
                if (selected)
                {
                    ImGui.SetItemDefaultFocus();
                }
            }
            ImGui.EndCombo();
        }
    }

    private void DrawChoice(PanelSetting s)
    {
        int current = model.GetInt(s);
        string preview = current.ToString(CultureInfo.InvariantCulture);
        foreach (SettingChoice c in s.Choices)
        {
            if (c.Value == current)
            {
                preview = c.Label;
            }
        }
        if (ImGui.BeginCombo(s.Label, preview))
        {
            foreach (SettingChoice c in s.Choices)
            {
                if (ImGui.Selectable(c.Label, c.Value == current))
                {
                    model.SetInt(s, c.Value);
                }
            }
            ImGui.EndCombo();
        }
    }

    private void DrawColour(PanelSetting s)
    {
        int argb = model.GetInt(s);
        Vector4 colour = ToVector(argb);
        ImGuiColorEditFlags flags = ImGuiColorEditFlags.NoInputs | ImGuiColorEditFlags.NoLabel | ImGuiColorEditFlags.AlphaPreviewHalf;
        bool changed = s.WithAlpha
            ? ImGui.ColorEdit4("##pick", ref colour, flags | ImGuiColorEditFlags.AlphaBar)
            : ImGui.ColorEdit4("##pick", ref colour, flags | ImGuiColorEditFlags.NoAlpha);
        if (changed)
        {
            // A picker is dragged: the value shows at once and is written a few times a second.
            model.SetInt(s, FromVector(colour, s.WithAlpha), holding: true);
        }
        ImGui.SameLine();
        string shown = ColourText.Format(model.GetInt(s), s.WithAlpha);
        if (!colourTexts.TryGetValue(s.Key, out string? text))
        {
            text = shown;
        }
        ImGui.SetNextItemWidth(ImGui.CalcTextSize("#WWWWWWWWW").X);
        bool entered = ImGui.InputText("##hex", ref text, 16, ImGuiInputTextFlags.EnterReturnsTrue | ImGuiInputTextFlags.AutoSelectAll);
        bool active = ImGui.IsItemActive();
        bool leftAfterEdit = ImGui.IsItemDeactivatedAfterEdit();
        if (entered || leftAfterEdit)
        {
            if (model.TrySetColourText(s, text))
            {
                refusedKey = null;
            }
            else
            {
                refusedKey = s.Key;
                refusedText = text;
            }
            colourTexts.Remove(s.Key);
        }
        else if (active)
        {
            colourTexts[s.Key] = text;
        }
        else
        {
            colourTexts.Remove(s.Key);
        }
        ImGui.SameLine();
        ImGui.TextUnformatted(s.Label);
        if (!model.IsStored(s) && !model.IsOverridden(s))
        {
            ImGui.SameLine();
            ImGui.TextColored(Muted, s.Key.StartsWith("colorKey", StringComparison.Ordinal) ? "(scene's own)" : "(default)");
        }
        if (string.Equals(refusedKey, s.Key, StringComparison.Ordinal))
        {
            ImGui.TextColored(Refused, "\"" + refusedText + "\" is not a colour: type #RRGGBB" + (s.WithAlpha ? " or #AARRGGBB" : string.Empty));
        }
    }

    private void DrawReset()
    {
        if (ImGui.Button("Reset to defaults"))
        {
            ImGui.OpenPopup("reset");
        }
        if (ImGui.IsItemHovered())
        {
            ImGui.SetTooltip("Every setting here but the scene goes back to what the wallpaper uses when nothing is set.");
        }
        if (ImGui.BeginPopup("reset"))
        {
            ImGui.TextUnformatted("Reset every setting but the scene?");
            if (ImGui.Button("Reset"))
            {
                model.ResetToDefaults();
                colourTexts.Clear();
                refusedKey = null;
                ImGui.CloseCurrentPopup();
            }
            ImGui.SameLine();
            if (ImGui.Button("Cancel"))
            {
                ImGui.CloseCurrentPopup();
            }
            ImGui.EndPopup();
        }
    }

    internal static Vector4 ToVector(int argb)
    {
        uint v = unchecked((uint)argb);
        return new Vector4(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, (v >> 24) / 255f);
    }

    internal static int FromVector(Vector4 c, bool withAlpha)
    {
        static uint Byte(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        uint a = withAlpha ? Byte(c.W) : 0xFF;
        return unchecked((int)((a << 24) | (Byte(c.X) << 16) | (Byte(c.Y) << 8) | Byte(c.Z)));
    }
}
