/*
 * Puts real files under stress in a fresh temp folder and checks what is left of them. Rewrites
 * are done by the built program in processes of its own or by a PreferenceWriter, and the result
 * is read back with PreferenceFile. The watch tests open a FilePreferences in this process and
 * pump its store with DispatchPendingChanges, mostly inside Eventually.Holds, until a value
 * arrives or time runs out. RunAsUser starts the program as a second user, Entry builds ACL bytes,
 * and Rename and Link reach the libc calls of those names.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>
/// What the preference file keeps under hostile hands: every write where its folder cannot be
/// locked and lock files keep being deleted, the last good settings through an editor's long
/// gap, its ACLs, extended attributes and hard links through a rewrite, and a watch that follows
/// its folder deleted and made again or pointed elsewhere.
/// </summary>
[Collection(TimingCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PreferenceKeepingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for a test case, so no case sees files left by
    /// another.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly ITestOutputHelper output;

    public PreferenceKeepingTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Several processes set keys in one file while a task deletes the lock file beside it. A key
    /// is named after its writer and step (writer 1, step 3 sets w1k3 to 3) and is set once, so an
    /// update lost to another process shows up as a missing key.
    /// </summary>
    [SkippableTheory]
    [InlineData("lock file deleted every 2 ms")]
    [InlineData("no file at first, lock file deleted")]
    [InlineData("root's writers among the user's")]
    public async Task Writers_in_a_folder_that_cannot_be_locked_keep_every_write_or_fail_in_one_line(string setup)
    {
        Skip.If(SecondUser.Ensure(out string? missing) is null, missing);
        int writers = RunLength.Pick(4, 8);
        int keysEach = RunLength.Pick(12, 40);
        // A folder its user can write and enter but not read: no flock on it, so only the file's own lock excludes.
        string dir = Directory.CreateDirectory(folder.File("unreadable")).FullName;
        string path = Path.Combine(dir, "preferences.json");
        // In the "no file" setup the writers also race to create the file. Otherwise it starts as
        // an empty object, so the keys counted at the end come from the writers alone.
        if (!setup.StartsWith("no file", StringComparison.Ordinal))
        {
            File.WriteAllText(path, "{}");
            SecondUser.Own(path);
        }
        SecondUser.Own(dir);
        // 0x0DB is octal 0333: write and enter for everyone, read for no one.
        File.SetUnixFileMode(dir, (UnixFileMode)0x0DB);

        using var done = new CancellationTokenSource();
        // Runs in all three setups, the one named after root included. File.Delete does nothing
        // when the lock file is absent, so the loop carries on between one lock file and the next.
        Task vandal = Task.Run(async () =>
        {
            // The token is tested here and not handed to Task.Delay, so the loop ends normally and
            // awaiting the task later throws no cancellation.
            while (!done.IsCancellationRequested)
            {
                File.Delete(path + ".lock");
                await Task.Delay(2);
            }
        });
        // A writer touches its own slot alone, so the lists need no lock; they are read after
        // WhenAll.
        var codes = new List<(int Code, string Error)>[writers];
        Task[] chains = [.. Enumerable.Range(0, writers).Select(w => Task.Run(() =>
        {
            codes[w] = [];
            // With four writers, 0 and 2 run under the test's own account and 1 and 3 as the
            // second user.
            bool asRoot = setup.StartsWith("root", StringComparison.Ordinal) && w % 2 == 0;
            for (int k = 0; k < keysEach; k++)
            {
                string[] args = ["--prefs", path, "prefs", "set", $"w{w}k{k}", $"{k}"];
                // "is var r" matches whatever Run returns and serves to name it inside the
                // expression, so the default arm is not reached.
                codes[w].Add(asRoot ? BuiltProgram.Run(new Dictionary<string, string> { ["HOME"] = folder.Path }, args) is var r ? (r.ExitCode, r.Error) : default : RunAsUser(args));
            }
        }))];
        await Task.WhenAll(chains);
        await done.CancelAsync();
        await vandal;
        // 0x1ED is octal 0755, which gives back the read permission that listing the folder needs.
        File.SetUnixFileMode(dir, (UnixFileMode)0x1ED);

        IReadOnlyDictionary<string, JsonElement> kept = PreferenceFile.Read(path).Values;
        int succeeded = 0;
        for (int w = 0; w < writers; w++)
        {
            for (int k = 0; k < keysEach; k++)
            {
                (int code, string error) = codes[w][k];
                if (code == 0)
                {
                    succeeded++;
                    Assert.True(kept.ContainsKey($"w{w}k{k}"), $"w{w}k{k} exited 0 but is gone");
                }
                else
                {
                    Assert.Equal(1, code);
                    Assert.Matches(@"^tiltscape: [^\n]+\n?$", error);
                }
            }
        }
        output.WriteLine($"{setup}: {succeeded} of {writers * keysEach} writes exited 0; {kept.Count} keys kept");
        // The keys that exited 0 were found one by one above, so equal counts also show that no
        // write reported as failed left its key behind.
        Assert.Equal(succeeded, kept.Count);
        // A refused write with a well-formed message passes the loop above but still fails here.
        Assert.Equal(writers * keysEach, succeeded);
    }

    /// <summary>
    /// The gaps are longer than the 100 ms poll and well short of the two seconds after which an
    /// empty file counts, so the watcher has time to meet the empty file and must hold on to the
    /// old values.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(350)]
    [InlineData(500)]
    public void An_editor_that_truncates_and_writes_later_changes_one_key_and_never_resets(int gapMilliseconds)
    {
        string path = folder.Write("preferences.json", """{ "scenes_selection": "Scene 2", "a": 0, "b": 1 }""");
        var heard = new List<string>();
        using FilePreferences prefs = FilePreferences.Open(path, _ => { }, watch: true, TimeSpan.FromMilliseconds(100));
        prefs.Store.Subscribe(heard.Add);
        int fewest = int.MaxValue;
        // Opening with Truncate cuts the file to zero bytes at once, and it stays that way until
        // the new text is written after the gap.
        using (var stream = new FileStream(path, FileMode.Truncate, FileAccess.Write))
        {
            stream.Flush();
            var gap = Stopwatch.StartNew();
            while (gap.ElapsedMilliseconds < gapMilliseconds)
            {
                prefs.Store.DispatchPendingChanges();
                // Keeps the lowest key count sampled, so a reset that was seen and then undone
                // would still show as 0 in place of 3.
                fewest = Math.Min(fewest, prefs.Store.Values.Count);
                Thread.Sleep(10);
            }
            stream.Write("""{ "scenes_selection": "Scene 2", "a": 5, "b": 1 }"""u8);
        }
        Assert.True(Eventually.Holds(() => prefs.Store.GetInt("a", -1) == 5, prefs.Store.DispatchPendingChanges), "the save never arrived");
        // Three more poll intervals, so that a late or repeated notice is heard before the list is
        // compared.
        Thread.Sleep(300);
        prefs.Store.DispatchPendingChanges();
        Assert.Equal(3, fewest);
        // Key b and scenes_selection were written again with their old values and must not be
        // reported.
        Assert.Equal(["a"], heard);

        // An empty file that stays empty is the empty store, after two seconds and not before.
        var clock = Stopwatch.StartNew();
        File.WriteAllText(path, string.Empty);
        Assert.True(Eventually.Holds(() => prefs.Store.Values.Count == 0, prefs.Store.DispatchPendingChanges, timeoutSeconds: 6));
        output.WriteLine($"gap {gapMilliseconds} ms: one change; an empty file counted after {clock.Elapsed.TotalSeconds:F2} s");
        // The clock starts before the file is emptied, so it cannot read short; 1.9 leaves a
        // little slack under two seconds. The wait above runs to 6 seconds, so an arrival after 5
        // fails on this range and not on the wait.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.9, 4);
    }

    [Theory]
    [InlineData("a plain file")]
    [InlineData("extended attributes and an ACL")]
    [InlineData("a second hard link")]
    public void A_rewrite_keeps_what_the_file_had(string setup)
    {
        string path = folder.Write("config/preferences.json", """{ "a": 1 }""");
        string other = folder.File("elsewhere/preferences.json");
        // Stays empty in the other two setups, where the loop after the rewrite then checks
        // nothing.
        var attributes = new Dictionary<string, byte[]>();
        if (setup.StartsWith("extended", StringComparison.Ordinal))
        {
            // user 995 may read and write: an ACL entry beyond the mode bits; and a note of the user's own.
            byte[] acl = [.. BitConverter.GetBytes(2u), .. Entry(1, 6, uint.MaxValue), .. Entry(2, 6, 995), .. Entry(4, 4, uint.MaxValue), .. Entry(0x10, 6, uint.MaxValue), .. Entry(0x20, 0, uint.MaxValue)];
            // A 4-byte version followed by five 8-byte entries, 44 bytes in all. The entry with
            // 995 is the one that mode bits cannot express, so it would be lost if the mode alone
            // were copied.
            attributes["system.posix_acl_access"] = acl;
            attributes["user.tiltscape.note"] = "kept by hand"u8.ToArray();
            foreach ((string name, byte[] value) in attributes)
            {
                int error = ExtendedAttributes.Set(path, name, value);
                Skip.If(error == 95, $"this file system has no {name}");
                Assert.Equal(0, error);
            }
        }
        if (setup.StartsWith("a second", StringComparison.Ordinal))
        {
            // The second name lies under the same temp folder because a hard link cannot cross
            // file systems.
            Directory.CreateDirectory(Path.GetDirectoryName(other)!);
            Assert.Equal(0, Link(path, other));
        }
        // Taken after the ACL and the link are in place, since setting an ACL can change the mode
        // bits.
        FileFacts before = UnixFile.Stat(path);

        (int code, _, string error2) = BuiltProgram.Run("--prefs", path, "prefs", "set", "a", "2");
        Assert.True(code == 0, error2);
        FileFacts after = UnixFile.Stat(path);
        Assert.Equal(2, PreferenceFile.Read(path).Values["a"].GetInt32());
        Assert.Equal(before.Mode, after.Mode);
        foreach ((string name, byte[] value) in attributes)
        {
            // The file has a new inode by now, so the values must have been carried over to it.
            Assert.Equal(value, ExtendedAttributes.Get(path, name));
        }
        if (setup.StartsWith("a second", StringComparison.Ordinal))
        {
            // The same inode means that the bytes changed under both names, which the read through
            // the other name confirms.
            Assert.Equal(before.Inode, after.Inode);
            Assert.Equal(2, PreferenceFile.Read(other).Values["a"].GetInt32());
            Assert.Equal($"tiltscape: {path} has 2 names (hard links), which a rewrite by rename would split; it is written in place", error2.Trim());
        }
        else
        {
            // Replaced whole by rename, as always.
            Assert.NotEqual(before.Inode, after.Inode);
            Assert.Empty(error2.Trim());
        }
    }

    /// <summary>
    /// All three setups end with an empty folder under the watched name, so the first write after
    /// the switch has to create the file there.
    /// </summary>
    [Theory]
    [InlineData("folder deleted and made again")]
    [InlineData("folder renamed away and another moved in")]
    [InlineData("linked folder pointed elsewhere")]
    public void The_watch_follows_its_folder_made_again_or_pointed_elsewhere_at_once(string setup)
    {
        string config = Directory.CreateDirectory(folder.File("config")).FullName;
        string named = Path.Combine(config, "tiltscape");
        string first = folder.Write("profile1/preferences.json", """{ "a": 1 }""");
        if (setup.StartsWith("linked", StringComparison.Ordinal))
        {
            File.CreateSymbolicLink(named, Path.GetDirectoryName(first)!);
        }
        else
        {
            Directory.Move(Path.GetDirectoryName(first)!, named);
        }
        string path = Path.Combine(named, "preferences.json");
        // No poll to speak of: only the watch can bring a change.
        using FilePreferences prefs = FilePreferences.Open(path, _ => { }, watch: true, TimeSpan.FromHours(1));
        Assert.Equal(1, prefs.Store.GetInt("a", -1));

        switch (setup)
        {
            case "folder deleted and made again":
                Directory.Delete(named, recursive: true);
                Directory.CreateDirectory(named);
                break;
            case "folder renamed away and another moved in":
                // The old folder lives on under another name with its file, so a watch tied to the
                // folder itself would stay valid and hear nothing of the new one.
                Directory.Move(named, folder.File("old"));
                Directory.CreateDirectory(folder.File("new"));
                Directory.Move(folder.File("new"), named);
                break;
            default:
                string second = Directory.CreateDirectory(folder.File("profile2")).FullName;
                File.CreateSymbolicLink(Path.Combine(config, ".next"), second);
                // rename replaces the link itself in one step, so the name is at no moment
                // missing.
                Assert.Equal(0, Rename(Path.Combine(config, ".next"), named));
                break;
        }
        Thread.Sleep(200);
        var latencies = new List<double>();
        // Starts at 2 because the store already held 1. Three rounds show that the watch still
        // works after its first notice.
        for (int value = 2; value <= 4; value++)
        {
            var clock = Stopwatch.StartNew();
            new PreferenceWriter(path).Set("a", JsonSerializer.SerializeToElement(value));
            // Three seconds is far below the one-hour poll, so a value that arrives in time came
            // through the watch.
            Assert.True(Eventually.Holds(() => prefs.Store.GetInt("a", -1) == value, prefs.Store.DispatchPendingChanges, timeoutSeconds: 3), $"{setup}: the change to {value} never arrived");
            latencies.Add(clock.Elapsed.TotalSeconds);
        }
        output.WriteLine($"{setup}: changes arrived after {string.Join(", ", latencies.Select(l => l.ToString("F3", CultureInfo.InvariantCulture)))} s");
    }

    /// <summary>
    /// Two bytes of tag, two of permissions and four of id, in the machine's byte order. Entries
    /// that name no user pass uint.MaxValue as the id.
    /// </summary>
    private static byte[] Entry(ushort tag, ushort permissions, uint id) =>
        [.. BitConverter.GetBytes(tag), .. BitConverter.GetBytes(permissions), .. BitConverter.GetBytes(id)];

    /// <summary>
    /// Standard error is read in the background while standard output is drained, so the program
    /// cannot block on a full pipe that nobody reads. SecondUser.Start must redirect both streams.
    /// </summary>
    private (int Code, string Error) RunAsUser(string[] args)
    {
        using Process p = Process.Start(SecondUser.Start(BuiltProgram.Path, new Dictionary<string, string> { ["HOME"] = "/nonexistent" }, args))!;
        Task<string> error = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, error.Result);
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure, which the caller has to check, as no exception is
    /// thrown.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int Rename(string from, string to);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link(string existing, string newName);
}
