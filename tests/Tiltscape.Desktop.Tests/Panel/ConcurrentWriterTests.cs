/*
 * Checks the settings panel's model while something else writes to the same preferences file.
 * PanelFixture supplies the file, the live preferences, the model and a clock the tests set by
 * hand; each test changes the file or the clock and then compares what the model shows with what
 * the file holds. The rule behind them is that an edit changes its own key and keeps what others
 * wrote, even if the panel has not seen it yet.
 */
using System.Text.Json;
using Tiltscape.Desktop.Panel;

namespace Tiltscape.Desktop.Tests.Panel;

public class ConcurrentWriterTests
{
    [Fact]
    public void Another_writers_value_is_shown_and_an_edit_of_another_key_keeps_it()
    {
        using var f = new PanelFixture("""{ "colorKey1": -1, "xmax": 4 }""");
        f.OtherWriterSets("colorKey1", -16776961);
        f.OtherWriterSets("colorKey2", -65536);

        f.WatcherAndFrame();
        f.Model.RefreshIfChanged();

        Assert.Equal(-16776961, f.Model.GetInt(f["colorKey1"]));
        // The panel shows a tenth of the stored number, so 0.7 is written as 7. Both colours must
        // survive this write, including colorKey2, which was not in the file at first.
        f.Model.SetDisplay(f["xmax"], 0.7);
        Assert.Equal("-16776961", f.Raw("colorKey1"));
        Assert.Equal("-65536", f.Raw("colorKey2"));
        Assert.Equal("7", f.Raw("xmax"));
    }

    [Fact]
    public void A_change_the_watcher_has_not_delivered_is_still_kept_by_an_edit()
    {
        // The panel's view is a frame old; its write still reads the file under the lock.
        using var f = new PanelFixture("""{ "ymin": -7 }""");
        f.OtherWriterSets("ymin", -2);
        f.Model.SetInt(f["colorKey3"], -1);
        Assert.Equal("-2", f.Raw("ymin"));
        // Nothing was refreshed: the edit's own reading of the file brought in the other writer's
        // -2, shown as -0.2.
        Assert.Equal(-0.2f, f.Model.GetDisplay(f["ymin"]));
    }

    [Fact]
    public void A_paused_world_delivers_nothing_but_the_panel_reads_the_file_again_after_half_a_second()
    {
        using var f = new PanelFixture("""{ "blurPower": 0 }""");
        f.OtherWriterSets("blurPower", 4);

        // Less than half a second has passed, so the refresh does not look at the file and the old
        // value stays.
        f.Now = 0.2;
        f.Model.RefreshIfChanged();
        Assert.Equal(0, f.Model.GetInt(f["blurPower"]));

        f.Now = 0.6;
        f.Model.RefreshIfChanged();
        Assert.Equal(4, f.Model.GetInt(f["blurPower"]));
    }

    [Fact]
    public void A_held_slider_writes_at_most_ten_times_a_second_and_its_last_value_on_release()
    {
        using var f = new PanelFixture();
        PanelSetting xmax = f["xmax"];

        // The first value of a hold is written at once. The one at 0.05 is too early, the one at
        // 0.12 is more than a tenth of a second after the first write and goes out, the one at
        // 0.15 waits again, and Release writes it. That makes three writes for four values.
        f.Model.SetDisplay(xmax, 0.5, holding: true);
        Assert.Equal("5", f.Raw("xmax"));
        f.Now = 0.05;
        f.Model.SetDisplay(xmax, 0.6, holding: true);
        Assert.Equal("5", f.Raw("xmax"));
        // A value held back from the file is already shown, so the slider follows the hand.
        Assert.Equal(0.6f, f.Model.GetDisplay(xmax));

        // Another writer changes a key meanwhile; the held control's writes keep it.
        f.OtherWriterSets("ymax", 1);
        f.Now = 0.12;
        f.Model.SetDisplay(xmax, 0.7, holding: true);
        Assert.Equal("7", f.Raw("xmax"));
        f.Now = 0.15;
        f.Model.SetDisplay(xmax, 0.8, holding: true);
        f.Model.Release(xmax);

        Assert.Equal("8", f.Raw("xmax"));
        Assert.Equal("1", f.Raw("ymax"));
        Assert.Equal(3, f.Model.Writes);
    }

    [Fact]
    public void A_file_that_does_not_parse_is_reported_kept_as_it_is_and_the_last_values_stay_shown()
    {
        using var f = new PanelFixture("""{ "xmax": 6 }""");
        // Cut off in the middle, as a writer that does not replace the file in one step could
        // leave it.
        File.WriteAllText(f.Path, "{ \"xmax\": ");

        f.Model.Refresh();
        f.Model.SetDisplay(f["xmax"], 0.2);

        Assert.NotNull(f.Model.Error);
        Assert.Equal("{ \"xmax\": ", File.ReadAllText(f.Path));
        // The stored 6 from the last good reading stays on show; the refused 0.2 does not.
        Assert.Equal(0.6f, f.Model.GetDisplay(f["xmax"]));
    }

    [Fact]
    public void Reset_removes_the_panels_keys_but_the_scene_and_asks_for_a_reload_with_quality()
    {
        using var f = new PanelFixture("""
            { "scenes_selection": "Scene 7", "colorKey4": -1, "xmin": -2, "blurPower": 3, "resolution": 3,
              "desktop.battery_fps": 20, "someone.else": 1, "theme_switcher": 5 }
            """);

        f.Model.ResetToDefaults();

        IReadOnlyDictionary<string, JsonElement> values = f.FileValues();
        // The file's own order is kept and quality_settings, which was not there before, comes
        // last. The key someone.else stays because it is not one of the panel's.
        Assert.Equal(["scenes_selection", "someone.else", "theme_switcher", "quality_settings"], values.Keys);
        // The reload is asked for by counting the stored 5 up by one, so the value differs from
        // the one before.
        Assert.Equal("6", f.Raw("theme_switcher"));
        Assert.Equal("1", f.Raw("quality_settings"));
        Assert.Equal(-0.4f, f.Model.GetDisplay(f["xmin"]));
    }

    [Fact]
    public void An_override_of_this_run_follows_the_panels_edit()
    {
        using var f = new PanelFixture("""{ "scenes_selection": "Scene 2" }""");
        // The override hides the file's Scene 2 from readers for this run without changing the
        // file.
        f.Live.SetOverride("scenes_selection", JsonSerializer.SerializeToElement("Scene 5"));
        var notified = new List<string>();
        f.Live.Subscribe(notified.Add);
        Assert.Equal("Scene 5", f.Model.GetText(f["scenes_selection"]));
        Assert.True(f.Model.IsOverridden(f["scenes_selection"]));

        // The file already holds Scene 2: only the override changes, so the panel notifies itself.
        Assert.True(f.Model.SetScene("Scene 2"));
        Assert.Equal("Scene 2", f.Live.GetString("scenes_selection", ""));
        Assert.Equal(["scenes_selection"], notified);

        // Here the file and the override both change, so the new scene is stored and also takes
        // effect in this run.
        Assert.True(f.Model.SetScene("Scene 9"));
        Assert.Equal("\"Scene 9\"", f.Raw("scenes_selection"));
        Assert.Equal("Scene 9", f.Live.GetString("scenes_selection", ""));
        // A name that is not a known scene is refused with false, and the file keeps the last good
        // one.
        Assert.False(f.Model.SetScene("../etc/passwd"));
        Assert.Equal("\"Scene 9\"", f.Raw("scenes_selection"));
    }
}
