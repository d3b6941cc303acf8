/*
 * Runs the built program as a separate process and follows it from outside, through its log and
 * its error stream. Other runs of the same program create scenes and set the selection, while the
 * tests edit or delete the scene's files directly. These processes share one environment whose
 * folders lie in a temporary folder, which is how the running window comes to see the changes.
 * Each step waits for the count of scene starts in the log to reach the next number before the
 * following change is made, so the order of steps matters.
 */
using System.Diagnostics;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Host;

/// <summary>A scene of the user's own in a window: selected and shown, reloaded on an edit, kept on a broken save, left for "Scene 3" when its folder goes.</summary>
public sealed class UserSceneReloadTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Preferences, scenes and state all go below the temporary folder, so a run cannot touch the
    /// user's own. The window and the commands must get the same values, or a command would write
    /// where the window does not look.
    /// </summary>
    private Dictionary<string, string> Environment() => new()
    {
        ["HOME"] = folder.File("home"),
        ["XDG_CONFIG_HOME"] = folder.File("config"),
        ["XDG_DATA_HOME"] = folder.File("data"),
        ["XDG_STATE_HOME"] = folder.File("state"),
        ["XDG_CACHE_HOME"] = folder.File("cache"),
        ["TILTSCAPE_PREFS"] = folder.File("preferences.json"),
    };

    /// <summary>
    /// The time limit of 120 seconds ends a window that outlives its test. Arguments go in one by
    /// one, so a log path with spaces needs no quoting.
    /// </summary>
    private static StartedProgram Window(Dictionary<string, string> environment, string log)
    {
        var start = new ProcessStartInfo(BuiltProgram.Path) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach ((string key, string value) in environment)
        {
            start.Environment[key] = value;
        }
        foreach (string a in (string[])["run", "--seconds", "120", "--log", log])
        {
            start.ArgumentList.Add(a);
        }
        return new StartedProgram(Process.Start(start)!);
    }

    [SkippableFact]
    public void A_scene_made_while_the_wallpaper_runs_is_shown_once_selected_and_again_when_made_anew()
    {
        // The class's own Environment method hides the system class of that name, so the full name
        // is needed.
        Skip.If(string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")), "no X display: run under xvfb-run");
        Dictionary<string, string> environment = Environment();
        string back = folder.File("back.png");
        File.WriteAllBytes(back, TestPictures.Back());
        string log = folder.File("log.txt");
        StartedProgram program = Window(environment, log);
        try
        {
            // The first start gets 30 seconds because it includes the launch of the process; later
            // changes get 10.
            Assert.True(Eventually.Holds(() => Starts(log) == 1, timeoutSeconds: 30), $"the scene did not start: {program.Errors}");
            Assert.Equal(0, BuiltProgram.Run(environment, "scenes", "new", "Later", "--layer", back).ExitCode);
            Assert.Equal(0, BuiltProgram.Run(environment, "prefs", "set", "scenes_selection", "Later").ExitCode);
            Assert.True(Eventually.Holds(() => Starts(log) == 2, timeoutSeconds: 10), $"the new scene was not shown: {program.Errors}");
            // The name is taken by now, hence --force. The second layer makes the new scene differ
            // from the first.
            Assert.Equal(0, BuiltProgram.Run(environment, "scenes", "new", "Later", "--force", "--layer", back, "--layer", back).ExitCode);
            Assert.True(Eventually.Holds(() => Starts(log) == 3, timeoutSeconds: 10), $"the scene made anew was not shown: {program.Errors}");
            Assert.Equal(string.Empty, program.Errors);
        }
        finally
        {
            // Runs on a failed assertion too, so the window is gone before the temporary folder is
            // deleted.
            program.Stop();
        }
    }

    [SkippableFact]
    public void An_edit_reloads_a_broken_save_keeps_the_last_good_scene_and_removal_gives_scene_3()
    {
        Skip.If(string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")), "no X display: run under xvfb-run");
        Dictionary<string, string> environment = Environment();
        string back = folder.File("back.png");
        File.WriteAllBytes(back, TestPictures.Back());
        string front = folder.File("front.png");
        File.WriteAllBytes(front, TestPictures.Front());
        (int made, _, string madeError) = BuiltProgram.Run(environment, "scenes", "new", "Mine", "--layer", back, "--layer", front);
        Assert.True(made == 0, madeError);
        Assert.Equal(0, BuiltProgram.Run(environment, "prefs", "set", "scenes_selection", "Mine").ExitCode);
        // The scene's folder follows from XDG_DATA_HOME in the environment above; the edits below
        // go straight to its scene.json.
        string scene = Path.Combine(folder.File("data"), "tiltscape", "scenes", "Mine");
        string sceneFile = Path.Combine(scene, "scene.json");
        string log = folder.File("log.txt");

        StartedProgram program = Window(environment, log);
        try
        {
            Assert.True(Eventually.Holds(() => Starts(log) == 1, timeoutSeconds: 30), $"the scene did not start: {program.Errors}");
            // The start's lines follow one another: wait for the one that names the scene.
            Assert.True(Eventually.Holds(() => Read(log).Contains("Active Scene: Mine", StringComparison.Ordinal), timeoutSeconds: 10), Read(log));

            // An editor's save: a new file renamed over the old one.
            string good = File.ReadAllText(sceneFile);
            // Only the descriptive text changes, so the scene stays valid and must start a second
            // time.
            Replace(sceneFile, good.Replace("Made from 2 pictures", "Edited", StringComparison.Ordinal));
            Assert.True(Eventually.Holds(() => Starts(log) == 2, timeoutSeconds: 10), $"the edit was not shown: {program.Errors}");

            // Half a file, then a component that does not exist: one line, and the scene stays.
            File.WriteAllText(sceneFile, good[..(good.Length / 2)]);
            // The half file stays in place for a moment so the program may see it. The single
            // error line required below means this passing state must go unreported.
            Thread.Sleep(100);
            Replace(sceneFile, good.Replace("\"PictureColor\"", "\"PictureColour\"", StringComparison.Ordinal));
            Assert.True(Eventually.Holds(() => program.Errors.Contains("PictureColour", StringComparison.Ordinal), timeoutSeconds: 10), $"the broken save was not told: {program.Errors}");
            // The message is there already; this wait gives an unwanted third start or a repeated
            // message time to show up.
            Thread.Sleep(1500);
            Assert.Equal(2, Starts(log));
            string told = Assert.Single(program.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The message must give line and column, then the JSON path with indexes from zero:
            // objects[5] is the sixth object and components[1] its second component.
            Assert.Matches("""^tiltscape: .*scene\.json:\d+:\d+: \$\.objects\[5\]\.components\[1\]\.type: object "Blurred": unknown component "PictureColour"$""", told);

            Directory.Delete(scene, recursive: true);
            Assert.True(Eventually.Holds(() => Starts(log) == 3, timeoutSeconds: 10), $"the removal was not followed: {program.Errors}");
            // Leaves time for a repeated message or an extra start, which the exact counts below
            // would catch.
            Thread.Sleep(1000);
            string[] lines = program.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            // The first line is still the one about the broken save, so the removal's message
            // comes second.
            Assert.Equal("tiltscape: your scene \"Mine\" is gone; \"Scene 3\" is shown", lines[1]);
            Assert.Equal(3, Starts(log));
            Assert.False(program.HasExited, program.Errors);
        }
        finally
        {
            program.Stop();
        }
    }

    /// <summary>Scene starts so far: the loader logs this line once at every start.</summary>
    private static int Starts(string log) => Read(log).Split('\n').Count(l => l.StartsWith("2D enabled: ", StringComparison.Ordinal));

    /// <summary>
    /// The program may be writing the log while it is read, so the sharing flags allow writing and
    /// deletion. A log that does not exist yet, or cannot be opened, reads as empty text, which
    /// gives zero starts and lets the waiting loops try again.
    /// </summary>
    private static string Read(string log)
    {
        try
        {
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (IOException)
        {
            return string.Empty;
        }
    }

    /// <summary>
    /// The text is complete before it takes the scene file's name, so a reader of that name finds
    /// the old text or the new, not a part. The temporary file sits beside the target to keep the
    /// move a plain rename.
    /// </summary>
    private static void Replace(string path, string text)
    {
        string temporary = path + ".new";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }
}
