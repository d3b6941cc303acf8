/*
 * Puts the locking and replacing of the preference file under load from real processes. Eight
 * chains run the built program once per key against one file, while a reader task parses that file
 * over and over. When the writers are done the reader is stopped, and the final file must hold
 * every key with its own value.
 */
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Preferences;

/// <summary>Writers in separate processes: every update lands, and a reader never sees a file that does not parse.</summary>
[Collection(TimingCollection.Name)]
public sealed class ConcurrentWriterTests : IDisposable
{
    private const int Writers = 8;
    /// <summary>
    /// Must not exceed 1000, or the values of neighbouring writers would overlap: writer 3 sets
    /// w3k7 to 3007.
    /// </summary>
    private const int KeysEach = 200;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task Eight_processes_setting_two_hundred_keys_each_lose_nothing()
    {
        string path = folder.File("tiltscape/preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The reader task alone changes this counter and the list below. The test looks at them
        // after awaiting that task, so they need no lock.
        int reads = 0;
        var badReads = new List<string>();
        using var done = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!done.IsCancellationRequested)
            {
                PreferenceFileRead read = PreferenceFile.Read(path);
                // A file that is not there yet is no error, as the reader may start before the
                // first write.
                if (read.State == PreferenceFileState.Invalid)
                {
                    badReads.Add(read.Error!);
                }
                reads++;
            }
        });

        // Each writer is a chain of processes, one `prefs set` each, all chains at once.
        var writers = Enumerable.Range(0, Writers).Select(w => Task.Run(() =>
        {
            var failures = new List<string>();
            for (int k = 0; k < KeysEach; k++)
            {
                // Waits for the process to end before the next key, so a chain has one process at
                // a time. A failure is noted and the chain goes on.
                var (code, _, error) = BuiltProgram.Run("--prefs", path, "prefs", "set", $"w{w}k{k}", $"{(w * 1000) + k}");
                if (code != 0)
                {
                    failures.Add(error);
                }
            }
            return failures;
        })).ToArray();
        List<string>[] failures = await Task.WhenAll(writers);
        await done.CancelAsync();
        await reader;

        Assert.Empty(failures.SelectMany(f => f));
        Assert.Empty(badReads);
        Assert.True(reads > 0);
        PreferenceFileRead final = PreferenceFile.Read(path);
        Assert.Equal(PreferenceFileState.Parsed, final.State);
        // 8 × 200 makes 1600 keys. A lost update shows up as a lower count, and the loops below
        // then check that no value was mixed up.
        Assert.Equal(Writers * KeysEach, final.Values.Count);
        for (int w = 0; w < Writers; w++)
        {
            for (int k = 0; k < KeysEach; k++)
            {
                Assert.Equal((w * 1000) + k, final.Values[$"w{w}k{k}"].GetInt32());
            }
        }
    }
}
