using System.Diagnostics;
using System.Text.Json;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Settings;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Panel;

/// <summary>
/// What the settings panel shows and writes, without any drawing. Values come from the preference
/// file, read afresh whenever the running store sees it change (and four times a second while the
/// panel is open, for when the world is paused); each edit changes only its own key, under the
/// writer's lock, so a value another writer has just stored is shown and never written back stale.
/// A setting whose reload trigger is set has the trigger touched in the same write.
/// </summary>
public sealed class SettingsModel
{
    /// <summary>A control held down (a slider dragged) writes at most this often.</summary>
    public const double HeldWriteInterval = 0.1;

    // Well inside the half second in which the panel shows another writer's change.
    private const double RereadInterval = 0.25;

    private readonly PanelStore store;
    private readonly Func<PanelSetting, int?> sceneColour;
    private readonly Func<double> clock;
    private readonly Dictionary<string, PanelSetting> byKey = new(StringComparer.Ordinal);
    private readonly PanelSetting[] settings;
    private IReadOnlyDictionary<string, JsonElement> values = PreferenceFileRead.NoValues;
    private object? seenVersion;
    private double lastRead = double.NegativeInfinity;
    private Held? held;

    /// <param name="sceneColour">The colour the active scene gives a colour setting while the file holds none, if it has one.</param>
    public SettingsModel(PanelStore store, IReadOnlyList<PanelSetting> settings, Func<PanelSetting, int?>? sceneColour = null, Func<double>? clock = null)
    {
        this.store = store;
        this.settings = [.. settings];
        this.sceneColour = sceneColour ?? (_ => null);
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        this.clock = clock;
        foreach (PanelSetting s in this.settings)
        {
            byKey[s.Key] = s;
        }
        Refresh();
    }

    public IReadOnlyList<PanelSetting> Settings => settings;

    /// <summary>Puts another list of scenes in the scene control, as the catalogue has it now (a scene made or removed while the panel runs).</summary>
    public void SetSceneChoices(IReadOnlyList<SettingChoice> choices)
    {
        for (int i = 0; i < settings.Length; i++)
        {
            if (settings[i].Kind == SettingKind.Scene)
            {
                settings[i] = settings[i] with { Choices = choices };
                byKey[settings[i].Key] = settings[i];
            }
        }
    }

    /// <summary>The monitors whose scene the scene list can set one by one, by name.</summary>
    public IReadOnlyList<string> Monitors { get; set; } = [];

    /// <summary>The monitor the scene list sets ("desktop.scene.NAME"); null sets every monitor's ("scenes_selection").</summary>
    public string? Monitor { get; set; }

    public string PreferencesPath => store.Path;

    /// <summary>The path as the panel shows it: the home folder as "~", as a shell would.</summary>
    public string ShownPath => ShortPath(store.Path, Environment.GetEnvironmentVariable("HOME"));

    public static string ShortPath(string path, string? home)
    {
        if (string.IsNullOrEmpty(home) || home == "/")
        {
            return path;
        }
        string prefix = home.TrimEnd('/') + "/";
        return path.StartsWith(prefix, StringComparison.Ordinal) ? "~/" + path[prefix.Length..] : path;
    }

    /// <summary>The last problem with the file, one line (it does not parse, it cannot be written); null when all is well.</summary>
    public string? Error { get; private set; }

    /// <summary>Counts writes that reached the file.</summary>
    public int Writes { get; private set; }

    public PanelSetting this[string key] => byKey[key];

    /// <summary>Reads the file again when the running store has seen a change, or when the last read is old.</summary>
    public void RefreshIfChanged()
    {
        if (!ReferenceEquals(seenVersion, store.Version) || clock() - lastRead >= RereadInterval)
        {
            Refresh();
        }
    }

    public void Refresh()
    {
        seenVersion = store.Version;
        lastRead = clock();
        PreferenceFileRead read = store.Read();
        if (read.State == PreferenceFileState.Invalid)
        {
            // Keep showing what was there; writes are refused by the writer until the file is fixed.
            Error = read.Error;
            return;
        }
        values = read.Values;
        Error = null;
    }

    /// <summary>Whether the file holds a value for the setting.</summary>
    public bool IsStored(PanelSetting s) => values.ContainsKey(s.Key);

    /// <summary>Whether this run's command line overrides the setting (the panel's edits then follow into the override).</summary>
    public bool IsOverridden(PanelSetting s) => store.Live.HasOverride(s.Key);

    public int GetInt(PanelSetting s)
    {
        if (held is { } h && ReferenceEquals(h.Setting, s) && PreferenceValues.TryGetInt(h.Value, out int holding))
        {
            return holding;
        }
        if (TryGetEffective(s, out JsonElement raw) && PreferenceValues.TryGetInt(raw, out int stored))
        {
            return stored;
        }
        return DefaultOf(s);
    }

    public bool GetBool(PanelSetting s)
    {
        if (TryGetEffective(s, out JsonElement raw) && PreferenceValues.TryGetBool(raw, out bool stored))
        {
            return stored;
        }
        return s.DefaultValue != 0;
    }

    public string GetText(PanelSetting s)
    {
        if (OfMonitor(s) is { } own && TryGetEffective(own, out JsonElement ownRaw) && PreferenceValues.TryGetString(ownRaw, out string ownScene))
        {
            return ownScene;
        }
        if (TryGetEffective(s, out JsonElement raw) && PreferenceValues.TryGetString(raw, out string stored))
        {
            return stored;
        }
        return s.DefaultText;
    }

    /// <summary>The value in the unit a person reads (g, seconds).</summary>
    public float GetDisplay(PanelSetting s) => s.ToDisplay(GetInt(s));

    /// <summary>The value the wallpaper uses while the key is absent.</summary>
    public int DefaultOf(PanelSetting s) => s.Kind == SettingKind.Colour ? sceneColour(s) ?? s.DefaultValue : s.DefaultValue;

    /// <summary>
    /// Writes a stored integer (kept in the control's range). With <paramref name="holding"/> the
    /// control is still held: the value shows at once and reaches the file at most every
    /// <see cref="HeldWriteInterval"/>; <see cref="Release"/> writes the last one.
    /// </summary>
    public void SetInt(PanelSetting s, int stored, bool holding = false) =>
        Edit(s, JsonSerializer.SerializeToElement(s.Clamp(stored)), holding);

    /// <summary>Writes a value given in the unit a person reads; tenths are rounded and kept in range, and NaN is refused.</summary>
    public void SetDisplay(PanelSetting s, double shown, bool holding = false)
    {
        if (!double.IsNaN(shown))
        {
            Edit(s, JsonSerializer.SerializeToElement(s.FromDisplay(shown)), holding);
        }
    }

    public void SetBool(PanelSetting s, bool value) => Edit(s, JsonSerializer.SerializeToElement(value), holding: false);

    /// <summary>Selects a scene of the catalogue; any other name is refused.</summary>
    public bool SetScene(string name)
    {
        PanelSetting s = byKey[PanelSettings.SceneKey];
        foreach (SettingChoice c in s.Choices)
        {
            if (string.Equals(c.Text, name, StringComparison.Ordinal))
            {
                Edit(OfMonitor(s) ?? s, JsonSerializer.SerializeToElement(name), holding: false);
                return true;
            }
        }
        return false;
    }

    /// <summary>The scene setting of the monitor chosen, where one is.</summary>
    private PanelSetting? OfMonitor(PanelSetting s) =>
        Monitor is { } name && s.Kind == SettingKind.Scene ? s with { Key = WallpaperSettings.OutputSceneKey(name) } : null;

    /// <summary>Writes a colour typed as text; text that is not a colour is refused and the old value stays.</summary>
    public bool TrySetColourText(PanelSetting s, string text)
    {
        if (s.Kind != SettingKind.Colour || !ColourText.TryParse(text, out int argb))
        {
            return false;
        }
        if (!s.WithAlpha)
        {
            argb = unchecked((int)(0xFF000000u | ((uint)argb & 0xFFFFFFu)));
        }
        SetInt(s, argb);
        return true;
    }

    /// <summary>The held control was let go: its last value is written if it has not been yet.</summary>
    public void Release(PanelSetting s)
    {
        if (held is not { } h || !ReferenceEquals(h.Setting, s))
        {
            return;
        }
        held = null;
        if (h.Pending)
        {
            Write(s, h.Value);
        }
    }

    /// <summary>Whatever control is held is let go (the mouse button is up).</summary>
    public void ReleaseHeld()
    {
        if (held is { } h)
        {
            Release(h.Setting);
        }
    }

    /// <summary>Removes every setting but the scene from the file and asks for a reload with new quality settings.</summary>
    public void ResetToDefaults()
    {
        held = null;
        Apply(values =>
        {
            foreach (PanelSetting s in Settings)
            {
                if (!s.KeptOnReset)
                {
                    values.Remove(s.Key);
                }
            }
            TriggerCounter.Bump(values, PanelSettings.ThemeSwitcher);
            TriggerCounter.Bump(values, PanelSettings.QualitySettings);
            return true;
        });
    }

    private void Edit(PanelSetting s, JsonElement value, bool holding)
    {
        if (!holding)
        {
            if (held is { } h && ReferenceEquals(h.Setting, s))
            {
                held = null;
            }
            Write(s, value);
            return;
        }
        double now = clock();
        if (held is not { } current || !ReferenceEquals(current.Setting, s))
        {
            current = new Held(s, value, double.NegativeInfinity, true);
        }
        current = current with { Value = value, Pending = true };
        if (now - current.LastWrite >= HeldWriteInterval)
        {
            Write(s, value);
            current = current with { LastWrite = now, Pending = false };
        }
        held = current;
    }

    private void Write(PanelSetting s, JsonElement value)
    {
        bool overridden = store.Live.HasOverride(s.Key);
        if (overridden)
        {
            // This run's --pref would hide the edit: the override follows the panel.
            store.Live.SetOverride(s.Key, value);
        }
        bool keyChanged = false;
        Apply(values =>
        {
            keyChanged = !values.TryGetValue(s.Key, out JsonElement old) || !JsonElement.DeepEquals(old, value);
            if (!keyChanged && !(overridden && s.Trigger is not null))
            {
                return false;
            }
            values[s.Key] = value;
            if (s.Trigger is not null)
            {
                TriggerCounter.Bump(values, s.Trigger);
            }
            return true;
        });
        if (overridden && !keyChanged)
        {
            // The file did not change, so the watcher will not tell the wallpaper.
            store.Live.Notify(s.Key);
        }
    }

    private void Apply(Func<OrderedDictionary<string, JsonElement>, bool> change)
    {
        try
        {
            IReadOnlyDictionary<string, JsonElement>? written = store.Update(change);
            if (written is not null)
            {
                values = written;
                Writes++;
            }
            Error = null;
        }
        catch (PreferenceWriteException e)
        {
            Error = e.Message;
        }
    }

    private bool TryGetEffective(PanelSetting s, out JsonElement raw)
    {
        if (store.Live.HasOverride(s.Key))
        {
            return store.Live.TryGetRaw(s.Key, out raw);
        }
        return values.TryGetValue(s.Key, out raw) && raw.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined);
    }

    private readonly record struct Held(PanelSetting Setting, JsonElement Value, double LastWrite, bool Pending);
}
