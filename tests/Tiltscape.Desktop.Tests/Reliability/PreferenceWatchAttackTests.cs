using System.Text.Json;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>
/// A running wallpaper's watcher against what dotfile managers and editors do to the file: links
/// (and links that change), saves that truncate first. It follows every real change and only those.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class PreferenceWatchAttackTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<string> heard = [];
    private readonly List<string> warnings = [];

    public void Dispose() => folder.Dispose();

    private FilePreferences Watch(string path)
    {
        FilePreferences prefs = FilePreferences.Open(path, w =>
        {
            lock (warnings)
            {
                warnings.Add(w);
            }
        }, watch: true, TimeSpan.FromMilliseconds(100));
        prefs.Store.Subscribe(heard.Add);
        return prefs;
    }

    private static void AssertSoon(FilePreferences prefs, string key, int value) =>
        Assert.True(Eventually.Holds(() => prefs.Store.GetInt(key, -1) == value, prefs.Store.DispatchPendingChanges), $"{key} never became {value}");

    [Fact]
    public void A_linked_file_is_followed_through_writes_edits_touches_and_a_new_link()
    {
        string target = folder.Write("dotfiles/preferences.json", """{ "a": 1 }""");
        string link = folder.File("config/preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, target);
        using FilePreferences prefs = Watch(link);
        Assert.Contains(folder.File("dotfiles"), prefs.WatchedFolders);

        new PreferenceWriter(link).Set("a", JsonSerializer.SerializeToElement(2));
        AssertSoon(prefs, "a", 2);
        File.WriteAllText(target, """{ "a": 3 }""");
        AssertSoon(prefs, "a", 3);
        File.SetLastWriteTimeUtc(target, DateTime.UtcNow.AddMinutes(1));

        // The link itself replaced (as a dotfile manager switching profiles does): the new target counts.
        string other = folder.Write("profile2/preferences.json", """{ "a": 4 }""");
        string newLink = folder.File("config/.next");
        File.CreateSymbolicLink(newLink, other);
        File.Move(newLink, link, overwrite: true);
        AssertSoon(prefs, "a", 4);
        File.WriteAllText(other, """{ "a": 5 }""");
        AssertSoon(prefs, "a", 5);
        Assert.True(Eventually.Holds(() => prefs.WatchedFolders.Contains(folder.File("profile2")) && !prefs.WatchedFolders.Contains(folder.File("dotfiles"))));

        // The old target is no longer the file.
        File.WriteAllText(target, """{ "a": 6 }""");
        Thread.Sleep(400);
        prefs.Store.DispatchPendingChanges();
        Assert.Equal(5, prefs.Store.GetInt("a", -1));
        Assert.Equal(["a", "a", "a", "a"], heard);
        Assert.Empty(warnings);
    }

    [Fact]
    public void An_editor_save_that_truncates_first_is_one_change_not_a_reset()
    {
        int saves = RunLength.Pick(10, 100);
        string path = folder.Write("preferences.json", """{ "scenes_selection": "Scene 2", "a": 0 }""");
        using FilePreferences prefs = Watch(path);
        for (int i = 1; i <= saves; i++)
        {
            // Truncate, a pause longer than the watcher's settling, then the new text into the same file.
            using (var stream = new FileStream(path, FileMode.Truncate, FileAccess.Write))
            {
                stream.Flush();
                Thread.Sleep(60);
                stream.Write(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["scenes_selection"] = "Scene 2", ["a"] = i }));
            }
            AssertSoon(prefs, "a", i);
        }
        Assert.Equal(Enumerable.Repeat("a", saves), heard);

        // A file that stays empty is the empty store, once it has stayed so.
        File.WriteAllText(path, string.Empty);
        Assert.True(Eventually.Holds(() => prefs.Store.Values.Count == 0, prefs.Store.DispatchPendingChanges));
        Assert.Equal(["scenes_selection", "a"], heard.Skip(saves));
        Assert.Empty(warnings);
    }
}
