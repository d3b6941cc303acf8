/*
 * Changes one scene or asset file at a time and checks that a world either refuses it with a
 * single message or runs it. For each case a SceneDataMutator alters the original text, the
 * altered set of files goes to an in-memory catalogue, and RunCase loads the scene and steps it
 * under a time limit. RunCase returns null for a good outcome and a description otherwise; the
 * theory collects these and reports them together. Seeds come from the file name and case number,
 * so a reported case can be repeated at the same run length.
 */
using Tiltscape.Engine;

namespace Tiltscape.Tests.Reliability;

/// <summary>
/// Mutations of the real scene files: each is refused with one message that names the file, or it
/// loads and runs without a failing step; never a hang.
/// </summary>
public sealed class SceneDataFuzzTests
{
    private const int Frames = 60;

    /// <summary>
    /// Applies to one case, not to the whole run over a file.
    /// </summary>
    private static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(30);

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (KeyValuePair<string, string> scene in SceneCatalogue.Standard)
        {
            data.Add(scene.Value);
        }
        data.Add(SceneCatalogue.SharedFile);
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_mutated_file_is_refused_with_one_message_or_runs(string file)
    {
        int cases = RunLength.Pick(30, 3000);
        var failures = new List<string>();
        Dictionary<string, string> originals = ReadAll();
        // Stops at ten failures, which keeps the report readable when one fault breaks many cases.
        for (int i = 0; i < cases && failures.Count < 10; i++)
        {
            int seed = (StableHash(file) * 100_003) + i;
            var mutator = new SceneDataMutator(seed, RunLength.Pick(20_000, 400_000));
            (string text, string what) = mutator.Mutate(originals[file]);
            // A copy per case, so that one mutation does not carry over into the next.
            var texts = new Dictionary<string, string>(originals) { [file] = text };
            // The shared file is no scene itself, so its cases take turns through the first ten
            // standard scenes: cases 0 and 10 load the same one. A scene file is tested through
            // its own scene.
            string scene = file == SceneCatalogue.SharedFile ? SceneCatalogue.Standard[i % 10].Key : NameOf(file);
            string? fault = null;
            bool finished = RunLength.Within(CaseLimit, () => fault = RunCase(texts, scene, file), out Exception? escaped);
            if (!finished)
            {
                fault = $"still running after {CaseLimit.TotalSeconds} s";
            }
            else if (escaped is not null)
            {
                // A bad file should end in a refusal, so an exception that leaves the world counts
                // as a fault.
                fault = $"{escaped.GetType().Name} escaped: {escaped.Message}";
            }
            if (fault is not null)
            {
                failures.Add($"{file} case {i} ({what}): {fault}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_number_too_large_is_refused_as_too_large()
    {
        Dictionary<string, string> texts = ReadAll();
        // 1e300 fits a double but is far beyond the largest float, about 3.4e38.
        texts["scene1.json"] = """{ "objects": [ { "name": "Far", "position": [1e300, 0, 0] } ] }""";
        var diagnostics = new Diagnostics();
        var world = new World(new WorldSetup { Registry = Harness.Registry, Catalogue = SceneCatalogue.InMemory(SceneCatalogue.Standard, texts), Diagnostics = diagnostics });

        Assert.False(world.LoadSceneNow("Scene 1"));
        Assert.Equal("scene1.json: object \"Far\": position: 1e300 is too large for a number", Assert.Single(diagnostics.Messages));
    }

    /// <summary>Null when the world did what it should with the text; else what went wrong.</summary>
    private static string? RunCase(Dictionary<string, string> texts, string scene, string file)
    {
        var diagnostics = new Diagnostics();
        var tilt = new FixedAccelerometer();
        var world = new World(new WorldSetup
        {
            Registry = Harness.Registry,
            Catalogue = SceneCatalogue.InMemory(SceneCatalogue.Standard, texts),
            Diagnostics = diagnostics,
            Accelerometer = tilt,
            // Selected, so that the scene loader keeps the mutated scene instead of loading another.
            Preferences = new MemoryPreferences().With("scenes_selection", scene),
        });
        if (!world.LoadSceneNow(scene))
        {
            // No message would hide the reason for the refusal, and several would bury it, so
            // exactly one is accepted.
            if (diagnostics.Messages.Count != 1)
            {
                return $"refused with {diagnostics.Messages.Count} messages: {string.Join(" | ", diagnostics.Messages)}";
            }
            // The file at fault: the one changed, or the scene whose reference the change broke.
            string message = diagnostics.Messages[0];
            string sceneFile = world.Catalogue.FileOf(scene)!;
            bool namesFile = message.StartsWith(file + ":", StringComparison.Ordinal) || message.StartsWith(sceneFile + ":", StringComparison.Ordinal);
            if (!namesFile || message.Contains('\n', StringComparison.Ordinal))
            {
                return $"refused, but the message does not name the file on one line: {message}";
            }
            return null;
        }
        // Loading alone proves little, so the scene also runs 60 frames with changing tilt.
        for (int f = 0; f < Frames; f++)
        {
            tilt.Acceleration = Performance.FrameAllocations.TiltAt(f);
            world.Step(Harness.Dt);
        }
        // Step failures are reported as messages. Other messages are tolerated here, since a
        // mutated scene may load with remarks.
        foreach (string message in diagnostics.Messages)
        {
            if (message.Contains(" failed: ", StringComparison.Ordinal))
            {
                return $"loaded, then a step failed: {message}";
            }
        }
        return null;
    }

    /// <summary>
    /// string.GetHashCode differs between processes in .NET, which would make the seeds
    /// unrepeatable. This one starts at 17 and multiplies by 31 per character, so "a" gives 17 * 31
    /// + 97 = 624; the mask keeps the result within 0 to 65535.
    /// </summary>
    private static int StableHash(string text)
    {
        int hash = 17;
        foreach (char c in text)
        {
            hash = unchecked((hash * 31) + c);
        }
        return hash & 0xFFFF;
    }

    /// <summary>
    /// Finds the scene that a file belongs to; the shared file has none and would throw, so the
    /// caller handles it first.
    /// </summary>
    private static string NameOf(string file)
    {
        foreach (KeyValuePair<string, string> scene in SceneCatalogue.Standard)
        {
            if (scene.Value == file)
            {
                return scene.Key;
            }
        }
        throw new ArgumentException(file);
    }

    private static Dictionary<string, string> ReadAll()
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string path in Directory.GetFiles(Harness.ScenesDirectory, "*.json"))
        {
            // Keyed by bare file name, the form in which the catalogue names its files.
            texts[Path.GetFileName(path)] = File.ReadAllText(path);
        }
        return texts;
    }
}
