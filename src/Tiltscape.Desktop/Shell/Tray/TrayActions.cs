using System.Diagnostics;
using System.Text.Json;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Shell.Install;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>
/// What the menu does outside the frame loop, on the tray's own threads: a scene is chosen by
/// writing the preference file (as <c>tiltscape prefs set</c> does, under its lock), so that the
/// running background switches the ordinary way; the settings window and the autostart entry are
/// the program's own commands, run as child processes.
/// </summary>
public sealed class TrayActions
{
    private readonly string? preferences;
    private readonly string? program;
    private readonly TextWriter error;
    private readonly Func<string, string?> environment;
    private readonly object settingsGate = new();
    private Process? settings;

    public TrayActions(string? preferences, string? program, TextWriter error, Func<string, string?>? environment = null)
    {
        this.preferences = preferences;
        this.program = program;
        this.error = error;
        this.environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public bool CanOpenSettings => program is not null && preferences is not null;

    /// <summary>Shows <paramref name="scene"/> on output <paramref name="output"/> ("desktop.scene.NAME"), or on every output sharing "scenes_selection" (-1).</summary>
    public void ChooseScene(TrayState state, int output, string scene)
    {
        string key = output >= 0 && output < state.Outputs.Count && state.Outputs[output].Name.Length > 0
            ? WallpaperSettings.OutputSceneKey(state.Outputs[output].Name)
            : WallpaperSettings.SceneKey;
        Write("the scene could not be chosen", values =>
        {
            values[key] = JsonSerializer.SerializeToElement(scene);
            return true;
        });
    }

    /// <summary>
    /// Every output moves on to the scene after its own: an output with a scene of its own in the
    /// file gets the next in its key, the others through "scenes_selection".
    /// </summary>
    public void NextScene(TrayState state)
    {
        if (state.Scenes.Count == 0)
        {
            return;
        }
        Write("the next scene could not be chosen", values =>
        {
            string? shared = null;
            foreach (TrayOutput output in state.Outputs)
            {
                string own = WallpaperSettings.OutputSceneKey(output.Name);
                if (output.Name.Length > 0 && values.ContainsKey(own))
                {
                    values[own] = JsonSerializer.SerializeToElement(After(state.Scenes, output.Scene));
                }
                else
                {
                    shared ??= output.Scene;
                }
            }
            if (shared is null && state.Outputs.Count > 0)
            {
                return true;
            }
            values[WallpaperSettings.SceneKey] = JsonSerializer.SerializeToElement(After(state.Scenes, shared ?? string.Empty));
            return true;
        });
    }

    /// <summary>Opens the settings window on the same preference file, unless the one opened before is still open.</summary>
    public void OpenSettings()
    {
        if (!CanOpenSettings)
        {
            return;
        }
        lock (settingsGate)
        {
            if (settings is { HasExited: false })
            {
                return;
            }
            settings?.Dispose();
            settings = null;
            try
            {
                settings = Process.Start(Start("--panel", "--prefs", preferences!));
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
            {
                error.WriteLine($"tiltscape: tray: the settings window could not be opened: {e.Message}");
            }
        }
    }

    /// <summary>Whether the autostart entry is there and turned on.</summary>
    public bool StartsAtLogin()
    {
        EntryLook look = OwnedEntry.Look(new StartEntries(new XdgFolders(environment)).AutostartFile, StartEntries.IsEarlierAutostart);
        return look.Text is string text && StartEntries.Enabled(text);
    }

    /// <summary>Turns the autostart entry on or off through <c>tiltscape autostart</c>; its error line where it refuses.</summary>
    public void SetStartAtLogin(bool on)
    {
        if (program is null)
        {
            error.WriteLine("tiltscape: tray: cannot tell where the program is installed, so no autostart entry can name it");
            return;
        }
        ProcessStartInfo start = on && preferences is not null ? Start("autostart", "on", "--prefs", preferences) : Start("autostart", on ? "on" : "off");
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        try
        {
            using Process child = Process.Start(start)!;
            Task<string> said = child.StandardError.ReadToEndAsync();
            child.StandardOutput.ReadToEnd();
            if (!child.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                child.Kill();
                error.WriteLine("tiltscape: tray: 'tiltscape autostart' did not finish");
                return;
            }
            if (child.ExitCode != 0)
            {
                error.WriteLine(said.Result.Trim().ReplaceLineEndings(" "));
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            error.WriteLine($"tiltscape: tray: 'tiltscape autostart' could not be run: {e.Message}");
        }
    }

    private static string After(IReadOnlyList<string> scenes, string scene)
    {
        int at = -1;
        for (int i = 0; i < scenes.Count; i++)
        {
            if (string.Equals(scenes[i], scene, StringComparison.Ordinal))
            {
                at = i;
                break;
            }
        }
        return scenes[(at + 1) % scenes.Count];
    }

    private ProcessStartInfo Start(params string[] args)
    {
        var start = new ProcessStartInfo(program!) { UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    private void Write(string failure, Func<OrderedDictionary<string, JsonElement>, bool> change)
    {
        if (preferences is null)
        {
            return;
        }
        try
        {
            new PreferenceWriter(preferences).Update(change);
        }
        catch (PreferenceWriteException e)
        {
            error.WriteLine($"tiltscape: tray: {failure}: {e.Message}");
        }
    }
}
