namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>What a click on a menu item asks for.</summary>
public enum TrayAction
{
    None,
    ChooseScene,
    TogglePause,
    NextScene,
    Recentre,
    Settings,
    StartAtLogin,
    Quit,
}

/// <summary>A click decoded: the action, and for a scene the output (-1: every output) and the scene.</summary>
public readonly record struct TrayChoice(TrayAction Action, int Output = -1, string? Scene = null);

/// <summary>One item of the menu, as com.canonical.dbusmenu describes it.</summary>
public sealed class MenuEntry
{
    public required int Id { get; init; }

    public string Label { get; init; } = string.Empty;

    public bool Separator { get; init; }

    public bool Enabled { get; init; } = true;

    /// <summary>"radio", "checkmark" or empty.</summary>
    public string Toggle { get; init; } = string.Empty;

    public bool On { get; init; }

    public IReadOnlyList<MenuEntry> Children { get; init; } = [];
}

/// <summary>
/// The tray's menu made from a <see cref="TrayState"/>: the scenes as a radio list (a submenu per
/// output where the outputs show different scenes), then pause, next scene, re-centre, settings,
/// start at login and quit. Item ids are fixed by what an item is, so a click is decoded against
/// the state it was shown from.
/// </summary>
public static class TrayMenu
{
    public const int PauseId = 1;
    public const int NextId = 2;
    public const int RecentreId = 3;
    public const int SettingsId = 4;
    public const int StartAtLoginId = 5;
    public const int QuitId = 6;
    private const int SharedScenes = 1000;
    private const int OutputBlock = 100_000;
    private const int MostScenes = 90_000;

    public static MenuEntry Build(TrayState state, bool startAtLogin, bool settingsOpen, Func<string, string> title)
    {
        var items = new List<MenuEntry>();
        if (state.PerOutput)
        {
            for (int m = 0; m < state.Outputs.Count; m++)
            {
                int block = OutputBlock * (m + 1);
                items.Add(new MenuEntry
                {
                    Id = block,
                    Label = state.OutputLabel(m),
                    Children = Scenes(state, block + 1, state.Outputs[m].Scene, title),
                });
            }
        }
        else
        {
            items.AddRange(Scenes(state, SharedScenes, state.Outputs.Count > 0 ? state.Outputs[0].Scene : string.Empty, title));
        }
        items.Add(new MenuEntry { Id = 7, Separator = true });
        items.Add(new MenuEntry { Id = PauseId, Label = state.Paused ? "Go on" : "Pause" });
        items.Add(new MenuEntry { Id = NextId, Label = "Next scene", Enabled = state.Scenes.Count > 1 });
        items.Add(new MenuEntry { Id = RecentreId, Label = "Re-centre tilt" });
        items.Add(new MenuEntry { Id = 8, Separator = true });
        items.Add(new MenuEntry { Id = SettingsId, Label = "Settings...", Enabled = settingsOpen });
        items.Add(new MenuEntry { Id = StartAtLoginId, Label = "Start at login", Toggle = "checkmark", On = startAtLogin });
        items.Add(new MenuEntry { Id = 9, Separator = true });
        items.Add(new MenuEntry { Id = QuitId, Label = "Quit" });
        return new MenuEntry { Id = 0, Children = items };
    }

    /// <summary>What a click on item <paramref name="id"/> of the menu made from <paramref name="state"/> asks for.</summary>
    public static TrayChoice Decode(TrayState state, int id)
    {
        switch (id)
        {
            case PauseId:
                return new TrayChoice(TrayAction.TogglePause);
            case NextId:
                return new TrayChoice(TrayAction.NextScene);
            case RecentreId:
                return new TrayChoice(TrayAction.Recentre);
            case SettingsId:
                return new TrayChoice(TrayAction.Settings);
            case StartAtLoginId:
                return new TrayChoice(TrayAction.StartAtLogin);
            case QuitId:
                return new TrayChoice(TrayAction.Quit);
        }
        int output = -1;
        int scene;
        if (id >= OutputBlock)
        {
            output = (id / OutputBlock) - 1;
            scene = (id % OutputBlock) - 1;
            if (output >= state.Outputs.Count || !state.PerOutput)
            {
                return default;
            }
        }
        else
        {
            scene = id - SharedScenes;
        }
        return scene >= 0 && scene < state.Scenes.Count ? new TrayChoice(TrayAction.ChooseScene, output, state.Scenes[scene]) : default;
    }

    /// <summary>Every item of the menu by id.</summary>
    public static MenuEntry? Find(MenuEntry root, int id)
    {
        if (root.Id == id)
        {
            return root;
        }
        foreach (MenuEntry child in root.Children)
        {
            if (Find(child, id) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static List<MenuEntry> Scenes(TrayState state, int first, string shown, Func<string, string> title)
    {
        var list = new List<MenuEntry>(state.Scenes.Count);
        for (int s = 0; s < state.Scenes.Count && s < MostScenes; s++)
        {
            string name = state.Scenes[s];
            list.Add(new MenuEntry { Id = first + s, Label = title(name), Toggle = "radio", On = string.Equals(name, shown, StringComparison.Ordinal) });
        }
        return list;
    }
}
