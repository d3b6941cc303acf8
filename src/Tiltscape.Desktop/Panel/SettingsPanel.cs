/*
 * Draws the settings window anew each frame from the SettingsModel and sends every edit straight
 * back to it. Draw refreshes the model, then DrawBody walks the settings in order and DrawControl
 * picks a widget by kind. Values live in the model; the panel itself keeps only what ImGui needs
 * carried between frames: the colour text being typed, the last refusal, a pending focus request
 * and the rectangles of drawn controls. Many calls ask ImGui about the item drawn last, so the
 * order of drawing and asking matters throughout.
 */
using System.Globalization;
using System.Numerics;
using ImGuiNET;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Panel;

/// <summary>
/// The settings panel drawn with ImGui over the running wallpaper: one control per setting of
/// the model, grouped by section. Draw inside an ImGui frame.
/// </summary>
public sealed partial class SettingsPanel
{
    private static readonly Vector4 Muted = new(0.65f, 0.65f, 0.7f, 1f);
    private static readonly Vector4 Warning = new(1f, 0.75f, 0.3f, 1f);
    private static readonly Vector4 Refused = new(1f, 0.4f, 0.4f, 1f);

    private readonly SettingsModel model;
    /// <summary>
    /// Screen rectangles by setting key and part, overwritten as each control is drawn. Nothing is
    /// removed, so a control in a folded section keeps the rectangle it last had.
    /// </summary>
    private readonly Dictionary<(string Key, ControlPart Part), (Vector2 Min, Vector2 Max)> places = [];
    /// <summary>
    /// One edit at a time for the whole panel. DrawHex rebuilds its text every frame, so half-typed
    /// text would be replaced by the stored colour without this.
    /// </summary>
    private Editing? editing;
    private Refusal? refused;
    /// <summary>
    /// A request that lasts until the field is next drawn: DrawHex sets it after a refusal and
    /// clears it when it gives the focus back.
    /// </summary>
    private FieldOf? refocus;
    /// <summary>
    /// Gathered while the popups draw and published as PopupOpen at the end of Draw, so a reader
    /// between frames sees a finished answer.
    /// </summary>
    private bool popupOpen;
    /// <summary>
    /// Starts as four zeros, so a first call with only zeros counts as no change and leaves the
    /// note empty and undrawn.
    /// </summary>
    private (int, int, int, int) renderSize;
    private string renderNote = string.Empty;

    /// <summary>The name under which <see cref="TryGetPlace"/> knows the footnote and the panel's window.</summary>
    internal const string Footnote = "footnote";

    public SettingsPanel(SettingsModel model)
    {
        this.model = model;
    }

    public SettingsModel Model => model;

    /// <summary>The resolution the wallpaper logged and the pixels drawn, shown under the quality settings.</summary>
    public void SetRenderSize(int renderWidth, int renderHeight, int drawnWidth, int drawnHeight)
    {
        var size = (renderWidth, renderHeight, drawnWidth, drawnHeight);
        if (size != renderSize)
        {
            // Made again only when a size changes, not every frame.
            renderSize = size;
            renderNote = Shell.DiagnosticsReadout.RenderLine(renderWidth, renderHeight, drawnWidth, drawnHeight);
        }
    }

    /// <summary>Whether the wallpaper is paused (shown, since changes then wait for the next frame).</summary>
    public bool Paused { get; set; }

    /// <summary>Whether a popup (a colour picker, a list, the reset question) was open in the last frame: Esc then closes it.</summary>
    public bool PopupOpen { get; private set; }

    /// <summary>The setting whose typed text was refused as no colour, while its field is still being put right.</summary>
    internal string? RefusedKey => refused?.Setting.Key;

    /// <summary>Where a control was drawn in the last frame, in window pixels.</summary>
    internal bool TryGetPlace(string key, ControlPart part, out Vector2 centre)
    {
        bool found = TryGetRect(key, part, out Vector2 min, out Vector2 max);
        centre = (min + max) * 0.5f;
        return found;
    }

    /// <summary>
    /// Gives false and a zero rectangle for a part that has not been drawn yet.
    /// </summary>
    internal bool TryGetRect(string key, ControlPart part, out Vector2 min, out Vector2 max)
    {
        bool found = places.TryGetValue((key, part), out (Vector2 Min, Vector2 Max) rect);
        (min, max) = rect;
        return found;
    }

    /// <summary>Draws the panel; <paramref name="scale"/> is the renderer's size factor.</summary>
    public void Draw(float scale)
    {
        popupOpen = false;
        // Comes before any control reads a value, so the whole frame shows the refreshed settings.
        model.RefreshIfChanged();
        // Sliders and the picker pass `holding` while they are dragged; with the button up no drag
        // can be going on, so the model is told to let go of what it held.
        if (!ImGui.IsMouseDown(ImGuiMouseButton.Left))
        {
            model.ReleaseHeld();
        }
        Vector2 display = ImGui.GetIO().DisplaySize;
        float margin = 10f * scale;
        ImGui.SetNextWindowPos(new Vector2(margin, margin), ImGuiCond.Always);
        // At scale 2 on a 1920 by 1080 display the margin is 20 and the window 880 by 1040; a
        // display narrower than that shrinks the width to what fits between the margins.
        ImGui.SetNextWindowSize(new Vector2(MathF.Min(440f * scale, display.X - 2 * margin), display.Y - 2 * margin), ImGuiCond.Always);
        ImGui.SetNextWindowBgAlpha(0.8f);
        const ImGuiWindowFlags flags = ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse | ImGuiWindowFlags.NoSavedSettings;
        if (ImGui.Begin("Tiltscape settings  (Tab closes)", flags))
        {
            DrawBody();
        }
        // ImGui wants End after every Begin, even when Begin returns false and the body is
        // skipped.
        ImGui.End();
        PopupOpen = popupOpen;
    }

    private void DrawBody()
    {
        ImGui.PushTextWrapPos(0f);
        ImGui.TextColored(Muted, model.ShownPath);
        ImGui.PopTextWrapPos();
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
        // A negative width leaves that much room at the right edge for the labels: 150 pixels at a
        // font size of 15.
        ImGui.PushItemWidth(-150f * ImGui.GetFontSize() / 15f);
        string? section = null;
        bool open = true;
        foreach (PanelSetting s in model.Settings)
        {
            // A header is drawn whenever the section's name differs from the previous setting's,
            // so settings of one section must stand next to each other in the model's list. The
            // header's open state then holds for every setting up to the next one.
            if (!string.Equals(section, s.Section, StringComparison.Ordinal))
            {
                section = s.Section;
                open = ImGui.CollapsingHeader(section, ImGuiTreeNodeFlags.DefaultOpen);
            }
            if (open)
            {
                // Labels such as "##swatch", "##hex" and "picker" are the same for every colour;
                // the key on the ID stack keeps their state and popups apart.
                ImGui.PushID(s.Key);
                DrawControl(s);
                ImGui.PopID();
                if (renderNote.Length > 0 && string.Equals(s.Key, WallpaperSettings.AntiAliasing.Key, StringComparison.Ordinal))
                {
                    ImGui.TextColored(Muted, renderNote);
                }
            }
        }
        ImGui.PopItemWidth();
        ImGui.Separator();
        DrawReset();
        ImGui.PushTextWrapPos(0f);
        ImGui.TextColored(Muted, "Camera limits, delay and 2D act at once; the rest reloads the scene.");
        ImGui.PopTextWrapPos();
        // Must directly follow the footnote's text, since it takes the rectangle of the last item.
        places[(Footnote, ControlPart.Text)] = (ImGui.GetItemRectMin(), ImGui.GetItemRectMax());
        places[(Footnote, ControlPart.Window)] = (ImGui.GetWindowPos(), ImGui.GetWindowPos() + ImGui.GetWindowSize());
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
                // The limits go through the same conversion as the value, so the slider works in
                // shown units throughout. AlwaysClamp also holds numbers typed into the slider to
                // that range.
                if (ImGui.SliderFloat(s.Label, ref shown, s.ToDisplay(s.Min), s.ToDisplay(s.Max), format, ImGuiSliderFlags.AlwaysClamp))
                {
                    // `holding` is true while the slider is still being dragged; ReleaseHeld in a
                    // later Draw ends it.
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
        // Asks about the last item its case drew, so the help of a colour belongs to its label or
        // the note after it, not to the swatch. An item added at the end of a case would take the
        // tooltip over.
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
        // Drawn after the hover tests, because its cells would otherwise become the last item. The
        // text is read again so that a scene just picked in the combo is already outlined.
        if (s.Kind == SettingKind.Scene)
        {
            DrawSceneGrid(s, model.GetText(s));
        }
    }

    /// <summary>
    /// Gives a printf format for SliderInt, not finished text, so a percent sign must be doubled. A
    /// tint strength of 12 gives "60 %%", which shows as "60 %": the number is already written in
    /// and the slider adds none of its own.
    /// </summary>
    private static string WholeFormat(PanelSetting s, int value)
    {
        if (string.Equals(s.Key, WallpaperSettings.TintStrength.Key, StringComparison.Ordinal))
        {
            return (value * 5).ToString(CultureInfo.InvariantCulture) + " %%";
        }
        if (string.Equals(s.Key, WallpaperSettings.BlurPower.Key, StringComparison.Ordinal) && value == 0)
        {
            return "off";
        }
        return s.Unit.Length > 0 ? "%d " + s.Unit : "%d";
    }

    private const string AllMonitors = "All monitors";

    private void DrawScene(PanelSetting s)
    {
        // The monitor comes first, so the scene read below is asked for after any change of
        // monitor in this frame.
        DrawMonitor();
        string current = model.GetText(s);
        // Falls back to the stored text when no choice matches it, so a scene missing from the
        // list is still shown by name.
        string preview = current;
        foreach (SettingChoice c in s.Choices)
        {
            if (string.Equals(c.Text, current, StringComparison.Ordinal))
            {
                preview = c.Label;
            }
        }
        if (ImGui.BeginCombo(s.Label, preview))
        {
            foreach (SettingChoice c in s.Choices)
            {
                bool selected = string.Equals(c.Text, current, StringComparison.Ordinal);
                if (ImGui.Selectable(c.Label, selected))
                {
                    model.SetScene(c.Text);
                }
                if (selected)
                {
                    // Puts the focus on the current scene when the list opens.
                    ImGui.SetItemDefaultFocus();
                }
            }
            ClosedByEscape();
            ImGui.EndCombo();
        }
    }

    /// <summary>Which monitor's scene the scene list sets, where there is more than one to choose.</summary>
    private void DrawMonitor()
    {
        if (model.Monitors.Count < 2)
        {
            return;
        }
        // A null monitor stands for all of them, both here and in the entry below that sets it.
        if (ImGui.BeginCombo("Monitor", model.Monitor ?? AllMonitors))
        {
            if (ImGui.Selectable(AllMonitors, model.Monitor is null))
            {
                model.Monitor = null;
            }
            foreach (string name in model.Monitors)
            {
                if (ImGui.Selectable(name, name == model.Monitor))
                {
                    model.Monitor = name;
                }
            }
            ClosedByEscape();
            ImGui.EndCombo();
        }
    }

    private void DrawChoice(PanelSetting s)
    {
        int current = model.GetInt(s);
        // Choices are matched by number here, not by text as scenes are; a value outside the list
        // shows as its plain number.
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
            ClosedByEscape();
            ImGui.EndCombo();
        }
    }

    /// <summary>
    /// Draws the swatch, its popup picker, the hex field and the label on one line, then a note
    /// when the value is not set and any refusal. Swatch, picker and both hex fields share no value
    /// of their own: each reads the model, so a change in one shows in the others.
    /// </summary>
    private void DrawColour(PanelSetting s)
    {
        int argb = model.GetInt(s);
        // ImGui's own tooltips say #RRGGBBAA; ours use the field's one form, #AARRGGBB.
        ImGuiColorEditFlags swatch = ImGuiColorEditFlags.AlphaPreviewHalf | ImGuiColorEditFlags.NoTooltip | (s.WithAlpha ? 0 : ImGuiColorEditFlags.NoAlpha);
        // The picker is ours, not the colour edit's own, so that it shows the one colour form
        // the field takes and Esc closes it.
        if (ImGui.ColorButton("##swatch", ToVector(argb), swatch))
        {
            ImGui.OpenPopup("picker");
        }
        // This and Place both ask about the last item, so they must stay right behind the swatch's
        // button.
        ColourTooltip(argb);
        Place(s, ControlPart.Swatch);
        if (ImGui.BeginPopup("picker"))
        {
            Vector4 colour = ToVector(model.GetInt(s));
            ImGuiColorEditFlags flags = ImGuiColorEditFlags.NoInputs | ImGuiColorEditFlags.NoLabel | ImGuiColorEditFlags.NoSidePreview | ImGuiColorEditFlags.NoTooltip
                | (s.WithAlpha ? ImGuiColorEditFlags.AlphaBar | ImGuiColorEditFlags.AlphaPreviewHalf : ImGuiColorEditFlags.NoAlpha);
            ImGui.SetNextItemWidth(200f * ImGui.GetFontSize() / 15f);
            if (ImGui.ColorPicker4("##picker", ref colour, flags))
            {
                // A picker is dragged: the value shows at once and is written a few times a second.
                model.SetInt(s, FromVector(colour, s.WithAlpha), holding: true);
            }
            Place(s, ControlPart.Picker);
            DrawHex(s, ControlPart.PickerHex, out bool hexActive);
            ImGui.SameLine();
            ImGui.TextUnformatted(s.Label);
            // ClosedByEscape is not used here because it does not look at the hex field: while
            // that field is active, Esc is left to it. For the same reason popupOpen is set by
            // hand below.
            if (!hexActive && ImGui.IsKeyPressed(ImGuiKey.Escape, false))
            {
                ImGui.CloseCurrentPopup();
            }
            popupOpen = true;
            ImGui.EndPopup();
        }
        ImGui.SameLine();
        DrawHex(s, ControlPart.Hex, out _);
        ImGui.SameLine();
        ImGui.TextUnformatted(s.Label);
        // Shown only when the value comes from neither the settings nor the command line.
        if (!model.IsStored(s) && !model.IsOverridden(s))
        {
            ImGui.SameLine();
            ImGui.TextColored(Muted, s.Key.StartsWith(WallpaperSettings.ColourKeyPrefix, StringComparison.Ordinal) ? "(scene's own)" : "(default)");
        }
        // A refusal belongs to the setting, not to one field, so the line also shows when the text
        // was typed in the picker's field.
        if (refused is { } r && ReferenceEquals(r.Setting, s))
        {
            ImGui.PushTextWrapPos(0f);
            ImGui.TextColored(Refused, "\"" + r.Text + "\" is not a colour: type #AARRGGBB or #RRGGBB");
            ImGui.PopTextWrapPos();
        }
    }

    private static void ColourTooltip(int argb)
    {
        if (ImGui.IsItemHovered())
        {
            ImGui.SetTooltip(ColourText.Format(argb, withAlpha: true));
        }
    }

    /// <summary>
    /// The colour as text. Enter stores it; text that is not a colour is refused and stays in the
    /// field to be put right, with a line saying so until the field is left. Esc cancels the edit
    /// and leaving the field with its text unchanged writes nothing.
    /// </summary>
    private void DrawHex(PanelSetting s, ControlPart part, out bool active)
    {
        var field = new FieldOf(s, part);
        // One form everywhere, #AARRGGBB; a colour whose alpha the wallpaper replaces shows it opaque.
        string shown = ColourText.Format(model.GetInt(s), withAlpha: true);
        // The typed text wins over the stored colour for the field being edited; every other field
        // follows the model.
        string text = editing is { } e && e.Field.Is(field) ? e.Text : shown;
        if (refocus is { } again && again.Is(field))
        {
            // Cleared at once, or the field would take the focus back every frame and could not be
            // left. The focus call applies to the next item, so it must come before the input.
            refocus = null;
            ImGui.SetKeyboardFocusHere();
        }
        ImGui.SetNextItemWidth(ImGui.CalcTextSize("#WWWWWWWWW").X);
        // With EnterReturnsTrue the result is true only for Enter, not for each typed letter;
        // leaving by a click or Esc is found through IsItemDeactivated below.
        bool entered = ImGui.InputText(part == ControlPart.Hex ? "##hex" : "##pickerhex", ref text, 16, ImGuiInputTextFlags.EnterReturnsTrue | ImGuiInputTextFlags.AutoSelectAll);
        active = ImGui.IsItemActive();
        bool left = ImGui.IsItemDeactivated();
        Place(s, part);
        if (active && ImGui.IsItemActivated())
        {
            // Remembers the field's text as the edit begins, to tell later whether anything was
            // changed.
            editing = new Editing(field, text, shown);
        }
        if (!entered && !left)
        {
            if (active && editing is { } now && now.Field.Is(field))
            {
                editing = now with { Text = text };
            }
            return;
        }
        // Compared with the text from the start of the edit rather than the present colour, which
        // may have changed meanwhile. Falls back to the present one when `editing` belongs to
        // another field.
        string start = editing is { } was && was.Field.Is(field) ? was.Shown : shown;
        editing = null;
        // Any end of an edit, in either field of this setting, takes the old refusal away; a new
        // one is set below if the text fails again.
        if (refused is { } r && ReferenceEquals(r.Setting, s))
        {
            refused = null;
        }
        // Case and outer spaces do not count: "#ff336699 " left in a field that showed "#FF336699"
        // writes nothing, so a default does not turn into a stored value.
        if (ImGui.IsKeyPressed(ImGuiKey.Escape, false) || string.Equals(text.Trim(), start, StringComparison.OrdinalIgnoreCase))
        {
            // Cancelled, or nothing typed: the stored value (or its absence) stays as it is.
            return;
        }
        if (model.TrySetColourText(s, text))
        {
            return;
        }
        // Only Enter keeps bad text for another try: the edit is restored with its first start
        // text and the focus asked for again. Bad text left by a click is dropped, and the field
        // shows the model's colour in the next frame.
        if (entered)
        {
            refused = new Refusal(s, text);
            editing = new Editing(field, text, start);
            refocus = field;
        }
    }

    /// <summary>
    /// Call it right after the item it is meant for, since it records whatever ImGui drew last.
    /// </summary>
    private void Place(PanelSetting s, ControlPart part) => places[(s.Key, part)] = (ImGui.GetItemRectMin(), ImGui.GetItemRectMax());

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
                // Without this, text kept from a refused colour would go on covering the reset
                // value in its field.
                editing = null;
                refused = null;
                ImGui.CloseCurrentPopup();
            }
            ImGui.SameLine();
            if (ImGui.Button("Cancel"))
            {
                ImGui.CloseCurrentPopup();
            }
            ClosedByEscape();
            ImGui.EndPopup();
        }
    }

    /// <summary>Inside a popup: Esc closes it (the wallpaper's Esc, quit, waits until no popup is open).</summary>
    private void ClosedByEscape()
    {
        // Set even in the frame where Esc closes the popup, so PopupOpen still tells the caller
        // that this key press was meant for the popup.
        popupOpen = true;
        if (ImGui.IsKeyPressed(ImGuiKey.Escape, false))
        {
            ImGui.CloseCurrentPopup();
        }
    }

    /// <summary>
    /// Splits #AARRGGBB into ImGui's red, green, blue, alpha from 0 to 1: 0x80FF0000 gives (1, 0,
    /// 0, 128 / 255). The unsigned copy keeps the sign bit from spreading when the alpha is shifted
    /// down.
    /// </summary>
    internal static Vector4 ToVector(int argb)
    {
        uint v = unchecked((uint)argb);
        return new Vector4(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, (v >> 24) / 255f);
    }

    /// <summary>
    /// The reverse of ToVector. Rounding rather than cutting brings each byte back unchanged, so
    /// 128 / 255 gives 128 again, and the clamp keeps a part such as 1.2 (306) from spilling into
    /// its neighbour. An alpha of 80 or more makes the int negative, hence unchecked.
    /// </summary>
    internal static int FromVector(Vector4 c, bool withAlpha)
    {
        static uint Byte(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        uint a = withAlpha ? Byte(c.W) : 0xFF;
        return unchecked((int)((a << 24) | (Byte(c.X) << 16) | (Byte(c.Y) << 8) | Byte(c.Z)));
    }

    private readonly record struct FieldOf(PanelSetting Setting, ControlPart Part)
    {
        /// <summary>
        /// Compares the setting by identity, so an edit or focus request finds its field again only
        /// while the model hands out the same PanelSetting object.
        /// </summary>
        public bool Is(FieldOf other) => ReferenceEquals(Setting, other.Setting) && Part == other.Part;
    }

    /// <summary>
    /// Text is what has been typed so far and changes each frame; Shown is what the field held at
    /// the start and stays fixed for the edit.
    /// </summary>
    private readonly record struct Editing(FieldOf Field, string Text, string Shown);

    private sealed record Refusal(PanelSetting Setting, string Text);
}

/// <summary>The parts of a control whose place the panel keeps.</summary>
internal enum ControlPart
{
    Swatch,
    /// <summary>
    /// Hex and PickerHex are two fields for one colour and can be on screen together, so the part
    /// is needed besides the key to tell their edits apart.
    /// </summary>
    Hex,
    Picker,
    PickerHex,
    /// <summary>
    /// Text and Window are recorded under the Footnote key, not under a setting's.
    /// </summary>
    Text,
    Window,
    /// <summary>
    /// One rectangle for the whole grid; single cells are not kept.
    /// </summary>
    Thumbnails,
}
