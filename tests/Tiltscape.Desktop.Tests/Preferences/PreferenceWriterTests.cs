/*
 * Checks how preference text becomes JSON values, how a writer changes the file, and how locks
 * keep writers apart. Changes go through PreferenceWriter, and most results are read back from
 * disk with PreferenceFile.Read, so the checks cover what was saved and not what the writer
 * remembers. The lock tests hold a PreferenceLock themselves to play the competing writer, with
 * waits of zero to 200 milliseconds so that a refusal comes quickly. Each test works in its own
 * temporary folder.
 */
using System.Text.Json;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Preferences;

public sealed class PreferenceWriterTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Text that is not wholly a number, a boolean or a colour stays a string, so a leading space
    /// or a bad hex digit is enough to keep it one. Six-digit colours get full alpha: #FF0000
    /// becomes 0xFFFF0000, which is -65536 as a signed int. 4278190080 does not fit an int and
    /// still stays a positive number. NaN has no JSON number form and 1e400 is beyond a double, so
    /// both are kept as text.
    /// </summary>
    [Theory]
    [InlineData("5", "5")]
    [InlineData("-12", "-12")]
    [InlineData("4278190080", "4278190080")]
    [InlineData("0.1", "0.1")]
    [InlineData("1e3", "1e3")]
    [InlineData("+5", "5")]
    [InlineData(".5", "0.5")]
    [InlineData("true", "true")]
    [InlineData("False", "false")]
    [InlineData("#FF0000", "-65536")]
    [InlineData("#ff0000", "-65536")]
    [InlineData("#80FF0000", "-2130771968")]
    [InlineData("#FF00", "\"#FF00\"")]
    [InlineData("#GG0000", "\"#GG0000\"")]
    [InlineData("Scene 5", "\"Scene 5\"")]
    [InlineData("", "\"\"")]
    [InlineData(" 5", "\" 5\"")]
    [InlineData("NaN", "\"NaN\"")]
    [InlineData("1e400", "\"1e400\"")]
    [InlineData("0x10", "\"0x10\"")]
    [InlineData("null", "\"null\"")]
    public void Typed_values(string text, string json) => Assert.Equal(json, PreferenceFile.ToJson(PreferenceValueText.Parse(text)));

    [Fact]
    public void Set_unset_and_touch_keep_the_other_keys_and_their_order()
    {
        // The tiltscape folder does not exist yet; createFolders lets the first Set make it.
        string path = folder.File("tiltscape/preferences.json");
        var writer = new PreferenceWriter(path, createFolders: true);
        writer.Set("b", PreferenceValueText.Parse("1"));
        writer.Set("a", PreferenceValueText.Parse("Scene 2"));
        // Touch returns the new count: a missing key gives 1, the next call 2.
        Assert.Equal(1, writer.Touch("theme_switcher"));
        Assert.Equal(2, writer.Touch("theme_switcher"));
        // Setting a key that exists must keep its place, so b is still first in the order checked
        // below. #000000 with full alpha is 0xFF000000, or -16777216.
        writer.Set("b", PreferenceValueText.Parse("#000000"));
        // Unset tells whether the key was there, so the second call answers false.
        Assert.True(writer.Unset("a"));
        Assert.False(writer.Unset("a"));

        PreferenceFileRead read = PreferenceFile.Read(path);
        Assert.Equal(PreferenceFileState.Parsed, read.State);
        Assert.Equal(["b", "theme_switcher"], read.Values.Keys);
        Assert.Equal(-16777216, read.Values["b"].GetInt32());
        Assert.Equal(2, read.Values["theme_switcher"].GetInt32());
        // Only the file remains: no temporary files left behind, no lock file beside it.
        Assert.Equal(["preferences.json"], Directory.GetFiles(folder.File("tiltscape")).Select(Path.GetFileName));
    }

    [Fact]
    public void Touch_starts_a_counter_over_a_value_that_is_not_one()
    {
        // The stored value is a string, which cannot be counted up, so the count begins again at
        // 1.
        string path = folder.Write("p.json", """{ "quality_settings": "x" }""");
        Assert.Equal(1, new PreferenceWriter(path).Touch("quality_settings"));
    }

    [SkippableFact]
    public void New_files_are_readable_by_their_owner_only()
    {
        if (OperatingSystem.IsWindows())
        {
            // Throwing SkipException reports the test as skipped; a plain return would report it
            // as passed.
            throw new SkipException("Unix permissions");
        }
        string path = folder.File("new/tiltscape/preferences.json");
        new PreferenceWriter(path, createFolders: true).Set("k", PreferenceValueText.Parse("1"));
        // The whole mode is compared, so one extra permission bit fails: 0600 for the file and
        // 0700 for its folder.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder.File("new/tiltscape")));
    }

    [Fact]
    public void A_file_that_does_not_parse_is_never_overwritten()
    {
        // The object is never closed, so parsing fails. The exact text is compared at the end,
        // because even a tidied copy would lose what the user typed.
        const string broken = """{ "colorKey1": -65536, """;
        string path = folder.Write("p.json", broken);
        var e = Assert.Throws<PreferenceWriteException>(() => new PreferenceWriter(path).Set("k", PreferenceValueText.Parse("1")));
        Assert.Contains("nothing was written", e.Message, StringComparison.Ordinal);
        Assert.Equal(broken, File.ReadAllText(path));
    }

    [Fact]
    public void A_linked_file_is_updated_through_the_link()
    {
        string target = folder.Write("dotfiles/preferences.json", """{ "a": 1 }""");
        string link = folder.File("config/preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, target);
        new PreferenceWriter(link).Set("b", PreferenceValueText.Parse("2"));
        // LinkTarget is null for an ordinary file, so this fails if a writer renames its new file
        // over the link instead of over the target.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal(2, PreferenceFile.Read(target).Values["b"].GetInt32());
    }

    [Fact]
    public void A_writer_that_cannot_get_the_lock_gives_up_and_writes_nothing()
    {
        string path = folder.Write("p.json", """{ "a": 1 }""");
        // Zero means one attempt without waiting. The lock is held to the end of the test, so the
        // writer's 200 milliseconds must run out.
        using var held = PreferenceLock.Acquire(folder.Path, path, TimeSpan.Zero);
        var writer = new PreferenceWriter(path, TimeSpan.FromMilliseconds(200));
        var e = Assert.Throws<PreferenceWriteException>(() => writer.Set("a", JsonSerializer.SerializeToElement(2)));
        Assert.Contains("lock", e.Message, StringComparison.Ordinal);
        // Reading works while the lock is still held, so only writers have to wait.
        Assert.Equal(1, PreferenceFile.Read(path).Values["a"].GetInt32());
    }

    [Fact]
    public void The_file_lock_kept_for_folders_that_cannot_be_locked_excludes_every_writer_and_follows_a_replaced_file()
    {
        string path = folder.Write("p.json", """{ "a": 1 }""");
        using (PreferenceLock first = PreferenceLock.AcquireFileOnly(path, TimeSpan.Zero))
        {
            Assert.True(first.IsFileOnly);
            // The second attempt comes from the same process, so the lock must exclude other
            // holders there too.
            Assert.Throws<PreferenceWriteException>(() => PreferenceLock.AcquireFileOnly(path, TimeSpan.FromMilliseconds(50)));
            // A writer that can lock a folder others cannot read (root, in a folder of mode 0333) waits for it too.
            if (OperatingSystem.IsLinux())
            {
                // C# has no octal literals: 0x0DB is 0333, which allows writing and entering the
                // folder but not listing it.
                File.SetUnixFileMode(folder.Path, (UnixFileMode)0x0DB);
                Assert.Throws<PreferenceWriteException>(() => PreferenceLock.Acquire(folder.Path, path, TimeSpan.FromMilliseconds(50)));
                // 0x1ED is 0755. The folder must be readable again before the folder lock at the
                // end is tried.
                File.SetUnixFileMode(folder.Path, (UnixFileMode)0x1ED);
            }

            // Replaced by rename, as a writer does: the new file is free, the old one's holder holds nothing.
            File.WriteAllText(path + ".new", """{ "a": 2 }""");
            // The rename puts a different file at the path while the first lock is still open on
            // the old one, so a zero wait succeeds here although the first lock has not been
            // released.
            File.Move(path + ".new", path, overwrite: true);
            using PreferenceLock onNew = PreferenceLock.AcquireFileOnly(path, TimeSpan.Zero);
            Assert.True(onNew.IsFileOnly);
        }

        // A missing file is made empty (an empty store) to have something to lock.
        string missing = folder.File("new.json");
        using (PreferenceLock made = PreferenceLock.AcquireFileOnly(missing, TimeSpan.Zero))
        {
            Assert.Equal(0, new FileInfo(missing).Length);
        }
        using PreferenceLock folderLock = PreferenceLock.Acquire(folder.Path, path, TimeSpan.Zero);
        // The earlier locks ended with their blocks, so one attempt is enough, and a folder that
        // can be locked is preferred to the file.
        Assert.False(folderLock.IsFileOnly);
    }
}
