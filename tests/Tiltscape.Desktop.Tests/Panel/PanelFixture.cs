using System.Text.Json;
using Tiltscape.Desktop.Panel;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Panel;

/// <summary>A preference file in a folder of its own, the running store that watches it, and a panel model on both.</summary>
public sealed class PanelFixture : IDisposable
{
    public static readonly IReadOnlyList<string> Scenes = SceneCatalogue.Standard.Select(e => e.Key).ToArray();

    private readonly string folder = Directory.CreateTempSubdirectory("tiltscape-panel-").FullName;

    public PanelFixture(string? fileText = null)
    {
        Path = System.IO.Path.Combine(folder, "preferences.json");
        if (fileText is not null)
        {
            File.WriteAllText(Path, fileText);
        }
        File_ = FilePreferences.Open(Path, Warnings.Add, watch: false);
        Settings = PanelSettings.Create(Scenes);
        Model = new SettingsModel(new PanelStore(Path, Live), Settings, clock: () => Now);
    }

    public string Path { get; }

    public List<string> Warnings { get; } = [];

    public FilePreferences File_ { get; }

    public PreferenceStore Live => File_.Store;

    public IReadOnlyList<PanelSetting> Settings { get; }

    public SettingsModel Model { get; }

    /// <summary>The model's clock, in seconds.</summary>
    public double Now { get; set; }

    public PanelSetting this[string key] => Model[key];

    /// <summary>Another writer (the command line, a second panel) changes the file.</summary>
    public void OtherWriterSets(string key, object value) =>
        new PreferenceWriter(Path).Set(key, JsonSerializer.SerializeToElement(value));

    /// <summary>The watcher sees the file and the frame delivers its changes, as in a running window.</summary>
    public void WatcherAndFrame()
    {
        File_.CheckNow();
        Live.DispatchPendingChanges();
    }

    public IReadOnlyDictionary<string, JsonElement> FileValues()
    {
        PreferenceFileRead read = PreferenceFile.Read(Path);
        Assert.Equal(PreferenceFileState.Parsed, read.State);
        return read.Values;
    }

    public string? Raw(string key) => FileValues().TryGetValue(key, out JsonElement v) ? v.GetRawText() : null;

    public void Dispose()
    {
        File_.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
