/*
 * Runs the built program as separate processes on one preference file, because locking and
 * replacing between processes cannot be tested inside one. Chain runs commands one after another
 * and collects their errors; several chains run side by side as the competing writers, while
 * ListUntil keeps listing. Start is for processes that the test itself must kill. Writers use key
 * names of their own, so a key missing from the final PreferenceFile.Read means that one writer
 * overwrote another's change.
 */
using System.Diagnostics;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>
/// Writer processes and reader processes on one preference file at once: the running wallpaper
/// never sees a torn file, a listing never fails or shrinks, and in the end nothing is lost.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class PreferenceProcessesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ITestOutputHelper output;

    public PreferenceProcessesTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task Writers_and_readers_in_processes_see_whole_files_and_lose_nothing()
    {
        int writers = RunLength.Pick(4, 8);
        int keysEach = RunLength.Pick(20, 400);
        int touches = RunLength.Pick(20, 400);
        string path = folder.File("preferences.json");

        // The wallpaper itself, following the file while everything else writes it.
        using Process wallpaper = Start("--prefs", path, "run", "--headless", "--realtime", "--seconds", "3600", "--scene", "Scene 3");
        // Both output streams are read from the start, because a child stops when a pipe it writes
        // to is full.
        Task<string> wallpaperErrors = wallpaper.StandardError.ReadToEndAsync();
        _ = wallpaper.StandardOutput.ReadToEndAsync();

        using var done = new CancellationTokenSource();
        // Nothing has created the file yet, so the first listings may meet a missing file and must
        // still succeed.
        Task<List<string>> lister = Task.Run(() => ListUntil(path, done.Token));
        // Key and value both name the writer and the step: writer 3, step 7 sets w3k7 to 3007.
        // Values stay distinct while keysEach is at most 1000.
        Task<List<string>>[] setters = [.. Enumerable.Range(0, writers).Select(w => Task.Run(() => Chain(keysEach, k => ["--prefs", path, "prefs", "set", $"w{w}k{k}", $"{(w * 1000) + k}"])))];
        // One chain makes all the touches, and each adds one to the same key, so the final number
        // shows whether any was lost.
        Task<List<string>> toucher = Task.Run(() => Chain(touches, _ => ["--prefs", path, "prefs", "touch", "theme_switcher"]));

        List<string>[] writeFailures = await Task.WhenAll([.. setters, toucher]);
        // A last look by the wallpaper's watcher at the final file.
        await Task.Delay(1000);
        await done.CancelAsync();
        List<string> listFailures = await lister;
        // Must be read before Kill, after which an early crash could not be told from the test's
        // own kill.
        bool wallpaperRan = !wallpaper.HasExited;
        wallpaper.Kill();
        await wallpaper.WaitForExitAsync();
        // The text is complete only once the process has ended and closed the stream, so this
        // comes after the kill.
        string errors = await wallpaperErrors;

        Assert.True(wallpaperRan, $"the wallpaper ended early: {errors}");
        Assert.Empty(writeFailures.SelectMany(f => f));
        Assert.Empty(listFailures);
        // A reader that caught a half-written file would report it in one of these ways.
        Assert.DoesNotContain("not valid JSON", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot be read", errors, StringComparison.Ordinal);
        Assert.DoesNotContain(" failed: ", errors, StringComparison.Ordinal);
        PreferenceFileRead final = PreferenceFile.Read(path);
        Assert.Equal(PreferenceFileState.Parsed, final.State);
        // The extra one is theme_switcher: 4 writers of 20 keys give 81.
        Assert.Equal((writers * keysEach) + 1, final.Values.Count);
        Assert.Equal(touches, final.Values["theme_switcher"].GetInt32());
        for (int w = 0; w < writers; w++)
        {
            for (int k = 0; k < keysEach; k++)
            {
                Assert.Equal((w * 1000) + k, final.Values[$"w{w}k{k}"].GetInt32());
            }
        }
    }

    [Fact]
    public async Task Writers_lose_nothing_while_lock_files_beside_the_file_are_deleted_and_replaced()
    {
        int writers = RunLength.Pick(4, 8);
        int keysEach = RunLength.Pick(15, 60);
        string path = folder.File("preferences.json");

        // What an older writer's lock file beside the preference file suffers: deleted and made anew every few ms.
        using var done = new CancellationTokenSource();
        Task vandal = Task.Run(async () =>
        {
            // The lock file exists only for moments, so a writer that relied on it could find it
            // gone, or hold one that has since been replaced by another.
            while (!done.IsCancellationRequested)
            {
                try
                {
                    File.Delete(path + ".lock");
                    await File.WriteAllTextAsync(path + ".lock", string.Empty);
                    File.Delete(path + ".lock");
                }
                catch (IOException)
                {
                }
                // The delay does not take the token, so the loop ends at its next check and
                // awaiting the task throws no cancellation. Any exception other than IOException
                // would surface at that await.
                await Task.Delay(2);
            }
        });
        Task<List<string>>[] setters = [.. Enumerable.Range(0, writers).Select(w => Task.Run(() => Chain(keysEach, k => ["--prefs", path, "prefs", "set", $"w{w}k{k}", $"{(w * 1000) + k}"])))];
        List<string>[] failures = await Task.WhenAll(setters);
        await done.CancelAsync();
        await vandal;

        Assert.Empty(failures.SelectMany(f => f));
        PreferenceFileRead final = PreferenceFile.Read(path);
        // Nothing touches theme_switcher here, so the count is exact: 4 writers of 15 keys give
        // 60.
        Assert.Equal(writers * keysEach, final.Values.Count);
        output.WriteLine($"{writers} writers of {keysEach} keys each beside a vandalised lock file: {final.Values.Count} keys in the end");
    }

    [Fact]
    public void Writers_killed_mid_write_leave_a_whole_file_and_their_leftovers_are_cleaned()
    {
        int kills = RunLength.Pick(12, 400);
        string path = folder.File("preferences.json");
        // A large file, so that a write takes long enough to be cut.
        var padding = new Dictionary<string, string>();
        for (int i = 0; i < 10; i++)
        {
            // Ten values of 100,000 characters make about 1 MB, slow to write yet far below the
            // size limit.
            padding[$"pad{i}"] = new string((char)('a' + i), 100_000);
        }
        File.WriteAllBytes(path, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(padding));
        var random = new Random(17);
        // A kill may fall before, during or after the write, and each is allowed as long as the
        // file is whole; the writes that made it are counted for the final check.
        int landed = 0;
        for (int i = 0; i < kills; i++)
        {
            using Process writer = Start("--prefs", path, "prefs", "set", $"k{i}", $"{i}");
            _ = writer.StandardOutput.ReadToEndAsync();
            _ = writer.StandardError.ReadToEndAsync();
            Thread.Sleep(random.Next(40, 250));
            writer.Kill();
            // Waits for the end of the process, so that the file cannot change during the read
            // below.
            writer.WaitForExit();
            PreferenceFileRead read = PreferenceFile.Read(path);
            Assert.True(read.State == PreferenceFileState.Parsed, $"kill {i}: {read.Error}");
            landed += read.Values.ContainsKey($"k{i}") ? 1 : 0;
        }

        // Leftovers age; the next writer removes those of this file.
        string[] leftovers = Directory.GetFiles(folder.Path, ".preferences.json.*.tmp");
        foreach (string file in leftovers)
        {
            // Set just past the writer's own age limit, so the test need not wait and follows the
            // constant if it changes.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow - PreferenceWriter.StaleAge - TimeSpan.FromMinutes(1));
        }
        Assert.Equal(0, BuiltProgram.Run("--prefs", path, "prefs", "set", "after", "1").ExitCode);
        Assert.Empty(Directory.GetFiles(folder.Path, ".preferences.json.*.tmp"));
        // Ten pads, the writes that landed and "after": with 7 landed, 18 keys.
        Assert.Equal(10 + landed + 1, PreferenceFile.Read(path).Values.Count);
        output.WriteLine($"{kills} kills: {landed} writes landed whole, {leftovers.Length} temporary files left and then removed");
    }

    /// <summary>One process after another, each with its own arguments; the failures.</summary>
    private static List<string> Chain(int count, Func<int, string[]> args)
    {
        var failures = new List<string>();
        for (int i = 0; i < count; i++)
        {
            (int code, _, string error) = BuiltProgram.Run(args(i));
            // Carries on after a failure, so the result holds the errors of the whole chain and
            // not just the first.
            if (code != 0)
            {
                failures.Add(error.Trim());
            }
        }
        return failures;
    }

    /// <summary>`prefs list` in a loop: it must never fail, and since no key is removed, never show fewer.</summary>
    private static List<string> ListUntil(string path, CancellationToken stop)
    {
        var failures = new List<string>();
        int most = 0;
        while (!stop.IsCancellationRequested)
        {
            (int code, string output, string error) = BuiltProgram.Run("--prefs", path, "prefs", "list");
            // The listing prints one key to a line, so the lines that are not empty count the
            // keys.
            int lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
            if (code != 0)
            {
                failures.Add($"list failed: {error.Trim()}");
            }
            else if (lines < most)
            {
                failures.Add($"list showed {lines} keys after {most}");
            }
            // Keeps the highest count so far, so a failed or short listing does not lower the bar
            // for the next one.
            most = Math.Max(most, lines);
        }
        return failures;
    }

    /// <summary>
    /// The caller must read both redirected streams and dispose the process.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo(BuiltProgram.Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            // Passed one by one, so an argument with a space such as "Scene 3" stays whole without
            // quoting.
            start.ArgumentList.Add(a);
        }
        return Process.Start(start)!;
    }
}
