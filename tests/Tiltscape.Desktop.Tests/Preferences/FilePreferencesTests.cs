/*
 * Exercises a preference store that is fed from a JSON file on disk, in a temporary folder made
 * anew for each test. Open wires two lists to it: warnings collects what opening and reading
 * report, heard collects the keys notified as changed. With the watcher off, Check drives each
 * read by hand, so the outcome does not depend on timing; with it on, the tests wait until the
 * change shows. Either way a new value becomes visible only when the pending changes are
 * dispatched.
 */
using System.Diagnostics;
using System.Text.Json;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Preferences;

/// <summary>The store behind the preference file: read whole on each change, diffed, bad files ignored until fixed.</summary>
[Collection(TimingCollection.Name)]
public sealed class FilePreferencesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<string> warnings = [];
    private readonly List<string> heard = [];

    public void Dispose() => folder.Dispose();

    private FilePreferences Open(string path, bool watch)
    {
        FilePreferences prefs = FilePreferences.Open(path, w =>
        {
            // List does not support concurrent adds, so warnings from different threads must take
            // turns. The heard list needs no lock, because the store notifies on the thread that
            // dispatches.
            lock (warnings)
            {
                warnings.Add(w);
            }
        }, watch, TimeSpan.FromMilliseconds(100));
        // The first read has already happened inside Open, so the values present at the start are
        // not heard.
        prefs.Store.Subscribe(heard.Add);
        return prefs;
    }

    private void Check(FilePreferences prefs)
    {
        // Reading the file only hands the store a snapshot; the dispatch after it applies the
        // values and calls the subscribers.
        prefs.CheckNow();
        prefs.Store.DispatchPendingChanges();
    }

    [Fact]
    public void Changes_between_reads_are_notified_and_a_bad_file_in_between_changes_nothing()
    {
        string path = folder.Write("preferences.json", """{ "a": 1, "b": 2, "c": 3 }""");
        using FilePreferences prefs = Open(path, watch: false);
        Assert.Equal(2, prefs.Store.GetInt("b", 0));

        File.WriteAllText(path, """{ "a": 1, "b": 20, "d": 4 }""");
        Check(prefs);
        // The changed b and the added d come before the removed c, and the unchanged a is not
        // notified.
        Assert.Equal(["b", "d", "c"], heard);
        heard.Clear();

        File.WriteAllText(path, """{ "a": 1, "b": """);
        Check(prefs);
        File.WriteAllText(path, "[1, 2]");
        Check(prefs);
        Assert.Empty(heard);
        // Two bad reads in a row, a cut-off object and then an array, give one warning, and it is
        // about the first.
        Assert.Single(warnings);
        Assert.Contains("not valid JSON (line 1)", warnings[0], StringComparison.Ordinal);
        Assert.Equal(20, prefs.Store.GetInt("b", 0));

        // The next good file is diffed against the last good one.
        File.WriteAllText(path, """{ "a": 1, "b": 20, "d": 5 }""");
        Check(prefs);
        Assert.Equal(["d"], heard);

        File.WriteAllText(path, "oops");
        Check(prefs);
        // The good read in between arms the warning again, so this bad file adds a second one.
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void A_deleted_file_removes_every_key_and_a_new_one_adds_them()
    {
        string path = folder.Write("preferences.json", """{ "a": 1 }""");
        using FilePreferences prefs = Open(path, watch: false);
        File.Delete(path);
        Check(prefs);
        Assert.Equal(["a"], heard);
        Assert.Equal(5, prefs.Store.GetInt("a", 5));
        File.WriteAllText(path, """{ "a": 2 }""");
        Check(prefs);
        Assert.Equal(["a", "a"], heard);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_file_that_does_not_parse_at_start_gives_the_defaults_and_one_warning()
    {
        string path = folder.Write("preferences.json", "{ nope");
        using FilePreferences prefs = Open(path, watch: false);
        Assert.Equal(3, prefs.Store.GetInt("a", 3));
        Assert.Single(warnings);
        Check(prefs);
        // Reading the same bad file again does not repeat the warning given at opening.
        Assert.Single(warnings);
    }

    [Fact]
    public void The_watcher_follows_a_file_replaced_by_rename_within_a_second()
    {
        string path = folder.Write("preferences.json", """{ "a": 1 }""");
        using FilePreferences prefs = Open(path, watch: true);
        // The second round matters: each rename puts a different file at the path, so a watch tied
        // to the first file itself would miss the value 3.
        foreach (int value in new[] { 2, 3 })
        {
            string temporary = folder.Write(".next", $$"""{ "a": {{value}} }""");
            var clock = Stopwatch.StartNew();
            File.Move(temporary, path, overwrite: true);
            Assert.True(Eventually.Holds(() => prefs.Store.GetInt("a", 0) == value, prefs.Store.DispatchPendingChanges));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"noticed after {clock.Elapsed}");
        }
        Assert.Equal(["a", "a"], heard);
    }

    [Fact]
    public void The_watcher_follows_a_file_created_later_in_a_folder_made_later()
    {
        string path = Path.Combine(folder.Path, "later", "tiltscape", "preferences.json");
        using FilePreferences prefs = Open(path, watch: true);
        Assert.False(prefs.IsWatchingFolder);

        new PreferenceWriter(path, createFolders: true).Set("colorKey1", JsonSerializer.SerializeToElement(-65536));
        Assert.True(Eventually.Holds(() => heard.Count == 1, prefs.Store.DispatchPendingChanges));
        Assert.Equal(-65536, prefs.Store.GetInt("colorKey1", 0));
        // The new value can be heard before the folder watcher is in place, so the test waits for
        // it; otherwise the next edits might not go through it.
        Assert.True(Eventually.Holds(() => prefs.IsWatchingFolder));

        // Now through the folder watcher: an edit in place, then a deletion.
        File.WriteAllText(path, """{ "colorKey1": 5 }""");
        Assert.True(Eventually.Holds(() => prefs.Store.GetInt("colorKey1", 0) == 5, prefs.Store.DispatchPendingChanges));
        File.Delete(path);
        Assert.True(Eventually.Holds(() => prefs.Store.GetInt("colorKey1", 0) == 0, prefs.Store.DispatchPendingChanges));
        // One notification each for the creation, the edit and the deletion.
        Assert.Equal(3, heard.Count);
        Assert.Empty(warnings);
    }
}
