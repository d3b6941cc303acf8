/*
 * Checks the tray menu's logic in process, mostly without a bus. Text such as "DP-1=Scene 3" is
 * turned into a TrayState, TrayMenu builds entries from it and decodes an entry's id back into a
 * choice, and TrayActions writes that choice to a preference file which is read back. The last two
 * tests run a TrayIcon on a fake host and call Drain as a frame loop would, once with a private
 * bus and once without a bus address.
 */
using System.Text.Json;
using Tiltscape.Desktop.Shell.Tray;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Tray;

/// <summary>
/// The menu made from what the outputs show, the clicks decoded against it, and the preference
/// writes a scene choice and Next scene make; the frame loop's call allocates nothing.
/// </summary>
public sealed class TrayMenuTests : IDisposable
{
    /// <summary>
    /// Eleven names. "Dunes" comes last and breaks the numbering, so it shows both a scene chosen
    /// by name and the wrap back to the first.
    /// </summary>
    private static readonly string[] Scenes = [.. Enumerable.Range(1, 10).Select(n => $"Scene {n}"), "Dunes"];

    private readonly TempFolder folder = new();

    /// <summary>
    /// Outputs that show the same scene share one list, which writes the common key. Once they
    /// differ, each has its own submenu, and a click there writes that output's key even when the
    /// file has none yet, as in the last row.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Choices => new()
    {
        // outputs (name=scene), what the file holds first, the item clicked, the key written, its value
        { "DP-1=Scene 3,HDMI-1=Scene 3", "", "Scene 5", "scenes_selection", "Scene 5" },
        { "DP-1=Scene 3", "", "Dunes", "scenes_selection", "Dunes" },
        { "DP-1=Scene 3,HDMI-1=Scene 8", "desktop.scene.HDMI-1=Scene 8", "HDMI-1/Scene 2", "desktop.scene.HDMI-1", "Scene 2" },
        { "DP-1=Scene 3,HDMI-1=Scene 8", "desktop.scene.HDMI-1=Scene 8", "DP-1/Scene 9", "desktop.scene.DP-1", "Scene 9" },
    };

    /// <summary>
    /// An output with its own key moves on in that key, and the others move the common one. In the
    /// third row DP-1 goes from 3 to 4 in the common key while HDMI-1 goes from 8 to 9 in its own.
    /// In the last row both have their own, so the common key stays at Scene 5. The second row
    /// wraps from the last scene to the first.
    /// </summary>
    public static TheoryData<string, string, string> Nexts => new()
    {
        // outputs, what the file holds, what it holds after Next scene
        { "DP-1=Scene 3,HDMI-1=Scene 3", "scenes_selection=Scene 3", "scenes_selection=Scene 4" },
        { "DP-1=Dunes", "scenes_selection=Dunes", "scenes_selection=Scene 1" },
        { "DP-1=Scene 3,HDMI-1=Scene 8", "scenes_selection=Scene 3,desktop.scene.HDMI-1=Scene 8", "scenes_selection=Scene 4,desktop.scene.HDMI-1=Scene 9" },
        { "DP-1=Scene 2,HDMI-1=Scene 8", "scenes_selection=Scene 5,desktop.scene.DP-1=Scene 2,desktop.scene.HDMI-1=Scene 8", "scenes_selection=Scene 5,desktop.scene.DP-1=Scene 3,desktop.scene.HDMI-1=Scene 9" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_scene_clicked_is_written_to_the_key_of_its_list(string outputs, string stored, string clicked, string key, string value)
    {
        TrayState state = State(outputs);
        string prefs = Store(stored);
        // The last argument hands names back unchanged, so labels can be compared with the plain
        // texts.
        MenuEntry menu = TrayMenu.Build(state, startAtLogin: false, settingsOpen: true, name => name);

        MenuEntry item = Item(menu, clicked);
        // An id has meaning only together with the state its menu was built from, so the same
        // state is passed to both.
        TrayChoice choice = TrayMenu.Decode(state, item.Id);
        Assert.Equal(TrayAction.ChooseScene, choice.Action);
        new TrayActions(prefs, null, TextWriter.Null).ChooseScene(state, choice.Output, choice.Scene!);

        Assert.Equal(value, Read(prefs)[key]);
    }

    [Fact]
    public void Each_list_marks_the_scene_its_output_shows_and_only_different_scenes_make_submenus()
    {
        MenuEntry shared = TrayMenu.Build(State("DP-1=Scene 3,HDMI-1=Scene 3"), false, true, name => name);
        // The labels are compared in order, so this also shows that no scene is missing or listed
        // twice.
        Assert.Equal([.. Scenes], shared.Children.Where(c => c.Toggle == "radio").Select(c => c.Label));
        Assert.Equal(["Scene 3"], shared.Children.Where(c => c.On).Select(c => c.Label));

        MenuEntry perOutput = TrayMenu.Build(State("DP-1=Scene 3,=Scene 8"), false, true, name => name);
        // Only the submenus have children of their own; plain commands and separators are left
        // out.
        MenuEntry[] lists = [.. perOutput.Children.Where(c => c.Children.Count > 0)];
        // The second output has an empty name, so its label is made from its position, counted
        // from one.
        Assert.Equal(["DP-1", "Monitor 2"], lists.Select(l => l.Label));
        Assert.Equal(["Scene 3", "Scene 8"], lists.Select(l => l.Children.Single(c => c.On).Label));
        // An output without a name has no key of its own: its list sets every output's scene.
        TrayChoice unnamed = TrayMenu.Decode(State("DP-1=Scene 3,=Scene 8"), lists[1].Children[0].Id);
        string prefs = Store(string.Empty);
        new TrayActions(prefs, null, TextWriter.Null).ChooseScene(State("DP-1=Scene 3,=Scene 8"), unnamed.Output, unnamed.Scene!);
        Assert.Equal("Scene 1", Read(prefs)["scenes_selection"]);

        // Ids of a layout the outputs have since left decode to nothing.
        Assert.Equal(TrayAction.None, TrayMenu.Decode(State("DP-1=Scene 3"), lists[1].Children[0].Id).Action);
        // With eleven scenes this is id 1011, which must not be taken for a scene.
        Assert.Equal(TrayAction.None, TrayMenu.Decode(State("DP-1=Scene 3"), 1000 + Scenes.Length).Action);
    }

    [Theory]
    [MemberData(nameof(Nexts))]
    public void Next_scene_moves_every_output_on_in_its_own_key(string outputs, string stored, string expected)
    {
        string prefs = Store(stored);
        new TrayActions(prefs, null, TextWriter.Null).NextScene(State(outputs));
        // Both sides are sorted by key, so the order in the file does not matter, but an extra or
        // lost key fails the test.
        Assert.Equal(Pairs(expected).OrderBy(p => p.Key), Read(prefs).OrderBy(p => p.Key));
    }

    [SkippableFact]
    public void A_frame_with_nothing_clicked_and_nothing_changed_allocates_nothing()
    {
        using SessionBus? bus = SessionBus.Start(folder, out string? missing);
        Skip.If(bus is null, missing);
        var host = new FakeHost();
        using TrayIcon tray = TrayIcon.Start(host, folder.File("prefs.json"), TextWriter.Null, bus.Address);
        // A warm-up, so that one-time costs such as compiling the method fall outside the measured
        // calls.
        for (int i = 0; i < 100; i++)
        {
            tray.Drain();
        }
        // This counter covers the calling thread only, so bus work done on other threads does not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            Assert.True(tray.Drain());
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Without_a_session_bus_nothing_is_said_and_the_loop_goes_on()
    {
        var said = new StringWriter();
        var host = new FakeHost();
        using (TrayIcon tray = TrayIcon.Start(host, folder.File("prefs.json"), said))
        {
            // Half a second of frames: time enough for a line about the bus to come.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 0.5)
            {
                Assert.True(tray.Drain());
                Thread.Sleep(5);
            }
            Assert.False(tray.Registered);
        }
        // Read after the tray is disposed, so anything it wrote while closing would be caught too.
        Assert.Empty(said.ToString());
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Parses "name=scene" pairs parted by commas. "=Scene 8" splits into an empty name and a
    /// scene, which is how a test makes an output without a name.
    /// </summary>
    private static TrayState State(string outputs) => new(
        Scenes,
        [.. outputs.Split(',').Select(o => o.Split('=')).Select(p => new TrayOutput(p[0], p[1]))],
        paused: false);

    /// <summary>
    /// "HDMI-1/Scene 2" looks inside the submenu of that name, and a path without a slash looks at
    /// the top level. A label that is missing or doubled throws.
    /// </summary>
    private static MenuEntry Item(MenuEntry menu, string path)
    {
        string[] parts = path.Split('/');
        MenuEntry list = parts.Length == 2 ? menu.Children.Single(c => c.Label == parts[0]) : menu;
        return list.Children.Single(c => c.Label == parts[^1]);
    }

    /// <summary>
    /// The same notation as for outputs. Empty text gives no pairs, a repeated key throws, and
    /// values cannot hold a comma or an equals sign.
    /// </summary>
    private static Dictionary<string, string> Pairs(string text) =>
        text.Length == 0 ? [] : text.Split(',').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);

    /// <summary>
    /// Overwrites the test's one preference file. Empty text is stored as an empty JSON object, so
    /// the file is always there and valid.
    /// </summary>
    private string Store(string text)
    {
        string path = folder.File("prefs.json");
        File.WriteAllText(path, JsonSerializer.Serialize(Pairs(text)));
        return path;
    }

    private static Dictionary<string, string> Read(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;

    /// <summary>
    /// Two named outputs on the same scene. The members return constants or a list made once, so
    /// the host adds nothing to the allocations being measured.
    /// </summary>
    private sealed class FakeHost : ITrayHost
    {
        public IReadOnlyList<string> Scenes { get; } = TrayMenuTests.Scenes;

        public int OutputCount => 2;

        public bool Paused { get; set; }

        public string OutputName(int index) => index == 0 ? "DP-1" : "HDMI-1";

        public string OutputScene(int index) => "Scene 3";

        public void Recentre()
        {
        }
    }
}
