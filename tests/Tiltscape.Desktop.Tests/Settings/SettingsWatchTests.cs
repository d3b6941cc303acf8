/*
 * Checks how SettingsWatch reports stored values that a key does not take. Two tests drive it
 * directly over a MemoryPreferences, with a list catching the warnings: Set and Remove queue
 * changes, and DispatchPendingChanges delivers them before anything is asserted. The last opens a
 * whole ProcessHost on a real file and follows the same problems to standard error, the world's
 * diagnostics and the readout. Warnings only grow, while Problems mirrors the values stored now.
 */
using System.Numerics;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Settings;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Tests.Support;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Settings;

/// <summary>A running wallpaper that gets a value its key does not take says so once, and keeps it listed while it lasts.</summary>
public sealed class SettingsWatchTests
{
    private static readonly SettingsCatalogue Catalogue = SettingsCatalogue.Create(SceneCatalogue.Standard.Select(e => e.Key).ToArray());

    [Fact]
    public void An_out_of_range_value_is_told_once_with_what_the_wallpaper_does_and_listed_until_fixed()
    {
        var warnings = new List<string>();
        // One bad value among two that must stay quiet: a blurPower in range and a key, note, that
        // is no setting of the wallpaper.
        var store = new MemoryPreferences().With("colorFilter", 0).With("blurPower", 2).With("note", "mine");
        // The watch checks the store as it is built: the first warning is expected before any
        // change is dispatched.
        using var watch = new SettingsWatch(Catalogue, store, warnings.Add);

        string line = "colorFilter: 0 is not one of 1..5 (1 none, 2 greys by hue, 3 soft greys, 4 opposite hue, 5 opposite hue with swapped tones); no filter, so the palette gives no colour and most of the scene draws black";
        Assert.Equal([line], warnings);
        Assert.Equal([line], watch.Problems);

        // The same value again (another key changed, the scene reloaded) is not told again.
        store.Set("theme_switcher", 1);
        store.DispatchPendingChanges();
        store.Set("colorFilter", 0);
        store.DispatchPendingChanges();
        Assert.Single(warnings);

        // A different bad value for the same key counts as new. With the scene name that makes two
        // more warnings, 1 + 2 = 3, in the order the keys were set.
        store.Set("colorFilter", 7);
        store.Set("scenes_selection", "Scene 11");
        store.DispatchPendingChanges();
        Assert.Equal(3, warnings.Count);
        Assert.StartsWith("colorFilter: 7 is not one of 1..5", warnings[1], StringComparison.Ordinal);
        Assert.Equal("scenes_selection: \"Scene 11\" is not one of \"Scene 1\" .. \"Scene 10\"; no such scene, so the scene on show stays", warnings[2]);

        store.Set("colorFilter", 2);
        // Removing a key clears its problem just as a good value does, and neither adds a warning,
        // so the count stays at 3.
        store.Remove("scenes_selection");
        store.DispatchPendingChanges();
        Assert.Empty(watch.Problems);
        Assert.Equal(3, warnings.Count);
    }

    [Fact]
    public void A_value_of_the_wrong_kind_is_listed_but_left_to_the_store_to_tell()
    {
        var warnings = new List<string>();
        var store = new MemoryPreferences().With("colorKey1", "notacolour");
        using var watch = new SettingsWatch(Catalogue, store, warnings.Add);
        // Text that is no colour reaches Problems but not the warning callback, unlike the
        // out-of-range number above.
        Assert.Empty(warnings);
        Assert.Equal(["colorKey1: \"notacolour\" is not a colour (#RRGGBB, #AARRGGBB or the colour integer); the scene's own colour shows"], watch.Problems);
    }

    [Fact]
    public void A_session_reads_the_file_and_says_so_on_standard_error_once()
    {
        using var folder = new TempFolder();
        // Two bad values of different keys, so exactly two lines are expected on standard error.
        string prefs = folder.Write("preferences.json", """{ "colorFilter": 0, "correctionValue": -1 }""");
        var error = new StringWriter();
        using ProcessHost host = ProcessHost.Open(new HostOptions
        {
            PreferencesPath = prefs,
            Tilt = new TiltSelection(TiltKind.Const, new Vector3(0f, -0.4f, -0.9f)),
            WatchPreferences = false,
            Output = TextWriter.Null,
            Error = error,
        });
        using OutputView session = host.OpenView(null, 540, 960);
        // Several steps, so that a warning repeated on each frame would show up as extra lines.
        for (int i = 0; i < 5; i++)
        {
            session.World.Step(1f / 60f);
        }
        // The whole of standard error is compared, so any other line fails the test. The lines are
        // sorted first, which leaves the order of the two warnings open.
        string[] lines = error.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Equal(
            [
                "tiltscape: colorFilter: 0 is not one of 1..5 (1 none, 2 greys by hue, 3 soft greys, 4 opposite hue, 5 opposite hue with swapped tones); no filter, so the palette gives no colour and most of the scene draws black",
                "tiltscape: correctionValue: -1 is not a number above 0; a picture 1 pixel high",
            ],
            lines.Order(StringComparer.Ordinal));
        Assert.Equal(2, host.Settings.Problems.Count);
        // The world's own messages carry the same text without the "tiltscape: " prefix.
        Assert.Contains(session.World.Diagnostics.Messages, m => m.StartsWith("colorFilter: 0", StringComparison.Ordinal));

        // F3 lists them while they last.
        using var readout = new DiagnosticsReadout();
        // The sizes are, in turn, the logged render size, the pixels drawn and the window; the
        // host's current problems go in last.
        readout.Describe(new DiagnosticsState(1080, 1920, 540, 960, 540, 960, Vector3.Zero, string.Empty, default, new FrameCap(60, "the wallpaper's target"),
            false, false, false, string.Empty, false, host.Settings.Problems));
        Assert.Contains(readout.Lines, l => l.StartsWith("Setting colorFilter: 0 is not one of 1..5", StringComparison.Ordinal));
        // The resolution the wallpaper logged beside the pixels a window of its own size draws.
        Assert.Contains("Render 1080 x 1920 (logged), drawn at 540 x 960 pixels; window 540 x 960", readout.Lines);
        Assert.Contains(readout.Lines, l => l.StartsWith("Setting correctionValue: -1", StringComparison.Ordinal));
    }
}
