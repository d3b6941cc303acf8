/*
 * Puts something awkward at a preference path in a temporary folder, runs the command line on it
 * inside the test process, and checks the exit code, the error text and what is on disk
 * afterwards. Run gives CommandLine.Run its own writers and environment, and AssertOneLine checks
 * the message it returns. Where memory, file kind or stored values matter, the tests ask
 * PreferenceFile.Read or UnixFile.Stat directly. For the prefs commands, code 1 goes with a
 * refused file and 0 with success.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tiltscape.Desktop.Cli;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>
/// The preference file as links, devices, FIFOs, folders, huge or odd text and leftovers make it:
/// the store follows what a link names, never replaces or blocks on what is not a regular file,
/// creates nothing it was not asked to, and loses nothing.
/// </summary>
public sealed class PreferenceFileAttackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's files.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>The command line in this process with its own environment; fails the test if it hangs.</summary>
    private (int Code, string Output, string Error) Run(Func<string, string?> environment, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Runs on another thread because opening a FIFO can block for ever; the wait then fails
        // the test instead of hanging it. An exception that escapes the command comes out of Wait
        // and fails the test too.
        Task<int> run = Task.Run(() => CommandLine.Run(args, new CliContext { Output = output, Error = error, Environment = environment }));
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), $"tiltscape {string.Join(' ', args)} did not end");
        return (run.Result, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Every variable reads as unset through the context, so a developer's own XDG_CONFIG_HOME does
    /// not decide the result.
    /// </summary>
    private (int Code, string Output, string Error) Run(params string[] args) => Run(_ => null, args);

    private static void AssertOneLine(string error, string expected)
    {
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // Only the trailing newlines are trimmed, so a second message or a stack trace splits into
        // more than one element and fails.
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    /// <summary>
    /// The switch in the test below matches these words, and its last arm takes whatever is left: a
    /// kind added here without an arm of its own would be tested as a socket.
    /// </summary>
    public static TheoryData<string> NotRegularFiles => ["fifo", "device", "folder", "socket"];

    [SkippableTheory]
    [MemberData(nameof(NotRegularFiles))]
    public void What_is_not_a_regular_file_is_refused_by_readers_at_once_and_left_alone_by_writers(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Unix files");
        string path = folder.File("preferences.json");
        string link = folder.File("linked.json");
        // Kept open: a socket's file goes when it is closed.
        Socket? socket = null;
        // The lambda reads the variable when the test ends, not now, so it finds the socket that
        // the switch assigns later and does nothing for the other three kinds.
        using var keep = new DisposeLater(() => socket?.Dispose());
        (FileKind made, string expected) = kind switch
        {
            "fifo" => (Make(() => Tool("mkfifo", path), FileKind.Fifo), "is a FIFO, not a preference file"),
            "device" => (Make(() => File.CreateSymbolicLink(path, "/dev/null"), FileKind.Link), "is a character device, not a preference file"),
            "folder" => (Make(() => Directory.CreateDirectory(path), FileKind.Folder), "is a folder, not a preference file"),
            _ => (Make(() => socket = BindSocket(path), FileKind.Socket), "is a socket, not a preference file"),
        };
        // For the device this makes a link to a link to /dev/null, so the refusal has to hold
        // through two steps.
        File.CreateSymbolicLink(link, path);

        foreach (string name in new[] { path, link })
        {
            // Three readers and writers of a plain key are joined by unset and touch: five
            // commands on two names give ten refusals for each kind.
            foreach (string[] args in new[] { new[] { "prefs", "list" }, ["prefs", "get", "a"], ["prefs", "set", "a", "1"], ["prefs", "unset", "a"], ["prefs", "touch", "theme_switcher"] })
            {
                var (code, _, error) = Run(["--prefs", name, .. args]);
                Assert.Equal(1, code);
                AssertOneLine(error, expected);
            }
            // A running wallpaper says so once and runs on the defaults.
            var (runCode, _, runError) = Run("--prefs", name, "run", "--headless", "--frames", "2", "--log", folder.File("log.txt"));
            Assert.Equal(0, runCode);
            AssertOneLine(runError, expected);
        }
        // Nothing was replaced: a link to a device stays that link.
        Assert.Equal(made, UnixFile.Stat(path, followLinks: false).Kind);
        // The check above sees only the link itself. Following it shows that /dev/null is still a
        // device, which a run as root could otherwise have replaced with a regular file.
        if (made == FileKind.Link)
        {
            Assert.Equal(FileKind.CharacterDevice, UnixFile.Stat(path).Kind);
        }
    }

    /// <summary>
    /// Two explicit paths with missing folders must fail and leave no folder behind; only the path
    /// worked out from the environment may have its folders made.
    /// </summary>
    [Fact]
    public void Folders_are_made_only_for_the_default_location()
    {
        string missing = folder.File("no/such/folder/preferences.json");
        var (code, _, error) = Run("--prefs", missing, "prefs", "set", "a", "1");
        Assert.Equal(1, code);
        AssertOneLine(error, "the folder " + folder.File("no/such/folder") + " does not exist");

        // A dangling link (a dotfile manager's target not made yet): nothing made along it either.
        string link = folder.File("linked.json");
        File.CreateSymbolicLink(link, folder.File("elsewhere/deep/preferences.json"));
        (code, _, error) = Run("--prefs", link, "prefs", "set", "a", "1");
        Assert.Equal(1, code);
        AssertOneLine(error, "does not exist; nothing was written");
        // Checking the topmost missing folder is enough: without "no", neither "no/such" nor
        // "no/such/folder" can exist.
        Assert.False(Directory.Exists(folder.File("no")));
        Assert.False(Directory.Exists(folder.File("elsewhere")));

        string config = folder.File("config");
        // Without --prefs the path comes from this variable, which gives
        // config/tiltscape/preferences.json, and the write must make the folders on the way.
        string? Environment(string name) => name == "XDG_CONFIG_HOME" ? config : null;
        (code, _, error) = Run(Environment, "prefs", "set", "a", "1");
        Assert.Equal((0, string.Empty), (code, error));
        Assert.Equal(1, PreferenceFile.Read(Path.Combine(config, "tiltscape", "preferences.json")).Values["a"].GetInt32());
    }

    [SkippableFact]
    public void Empty_and_odd_file_names_say_what_they_are()
    {
        // An empty name is a wrong argument and ends with code 2, where a file that is refused
        // ends with 1.
        AssertOneLine(Run("--prefs", string.Empty, "prefs", "list").Error, "--prefs: the file name is empty");
        Assert.Equal(2, Run("--prefs", string.Empty, "prefs", "set", "a", "1").Code);

        // Skipped only from here on, so the checks of the empty name above run on every platform.
        Skip.IfNot(File.Exists("/proc/version"), "no /proc");
        // Files under /proc report a length of zero although they hold text, so a store that
        // trusted the length would take this one for empty instead of reporting bad JSON.
        var (code, _, error) = Run("--prefs", "/proc/version", "prefs", "set", "a", "1");
        Assert.Equal(1, code);
        AssertOneLine(error, "/proc/version: not valid JSON");
        // No file can be created in /proc, so the message must be about the content and not about
        // a failed lock file beside it.
        Assert.DoesNotContain(".lock", error, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Endless_devices_behind_a_link_are_refused_in_bounded_memory()
    {
        Skip.IfNot(File.Exists("/dev/zero") && File.Exists("/dev/urandom"), "no /dev/zero here");
        foreach (string device in new[] { "/dev/zero", "/dev/urandom" })
        {
            string link = folder.File(Path.GetFileName(device) + ".json");
            File.CreateSymbolicLink(link, device);
            // The counter covers the current thread only, so the read is called directly here;
            // through Run it would happen on a pool thread and go uncounted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            PreferenceFileRead read = PreferenceFile.Read(link);
            // One MiB is far below the 16 MiB size limit, so a reader that filled a buffer up to
            // the limit before refusing would fail here.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024, "the device was read");
            Assert.Equal(PreferenceFileState.Invalid, read.State);
            Assert.Contains("is a character device", read.Error, StringComparison.Ordinal);
            AssertOneLine(Run("--prefs", link, "prefs", "set", "a", "1").Error, "is a character device, not a preference file; nothing was written");
        }
    }

    [Fact]
    public void A_write_past_the_size_limit_is_refused_and_the_file_kept()
    {
        string path = folder.File("preferences.json");
        // Just under the limit: one more key would make a file that every reader refuses whole.
        using (var writer = new StreamWriter(path, append: false, new UTF8Encoding(false)))
        {
            writer.Write("{ \"cameraMode\": 1, \"pad\": \"");
            // The text around the padding is 27 + 3 characters, so the file comes to MaxBytes - 70
            // bytes. The 200 characters set below cannot fit in those 70. The encoding writes no
            // byte order mark, which would add three bytes.
            writer.Write(new string('x', PreferenceFile.MaxBytes - 100));
            writer.Write("\" }");
        }
        long size = new FileInfo(path).Length;
        var (code, _, error) = Run("--prefs", path, "prefs", "set", "more", new string('y', 200));
        Assert.Equal(1, code);
        AssertOneLine(error, "would be larger than 16 MiB");
        Assert.Equal(size, new FileInfo(path).Length);
        // Changing 1 to 2 adds no length, so a file this close to the limit can still be edited.
        Assert.Equal(0, Run("--prefs", path, "prefs", "set", "cameraMode", "2").Code);
        Assert.Equal(2, PreferenceFile.Read(path).Values["cameraMode"].GetInt32());
    }

    [Fact]
    public void Stale_temporary_files_of_the_file_are_removed_and_nothing_else()
    {
        string path = folder.Write("preferences.json", """{ "a": 1 }""");
        // These have the full pattern of file name, number, 32 hex digits and .tmp, and are aged
        // below, so both name and age mark them as leftovers.
        string[] stale = [.. Enumerable.Range(0, 3).Select(i => folder.Write($".preferences.json.{4000 + i}.{Guid.NewGuid():N}.tmp", "{ \"half"))];
        string fresh = folder.Write($".preferences.json.4100.{Guid.NewGuid():N}.tmp", "{");
        // The first has no number and no hex digits, the second belongs to another preference
        // file; both are as old as the stale ones, so only their names can save them.
        string[] others = [folder.Write(".preferences.json.backup.tmp", "mine"), folder.Write($".other.json.4000.{Guid.NewGuid():N}.tmp", "theirs")];
        // The fresh file is left out on purpose: it has a matching name, and only its recent write
        // time protects it.
        foreach (string file in stale.Concat(others))
        {
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddHours(-1));
        }

        Assert.Equal(0, Run("--prefs", path, "prefs", "set", "b", "2").Code);

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(fresh), "a temporary file still being written was removed");
        Assert.All(others, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public void Text_that_NET_cannot_hold_is_a_bad_value_and_the_rest_still_works()
    {
        // In a raw string these escapes reach the file as plain ASCII, so the JSON parses. The
        // lone surrogates cause trouble only when a name or value is decoded into a string.
        const string odd = """{"scenes_selection":"\ud800","\ud801":1,"a":2,"nested":["ok","\udfff"]}""";
        string path = folder.Write("preferences.json", odd);

        var (code, output, error) = Run("--prefs", path, "prefs", "list");
        Assert.Equal((0, string.Empty), (code, error));
        string[] lines = output.TrimEnd('\n').Split('\n');
        // One line for each top-level key, in file order. Values appear as their raw JSON text,
        // while the name that cannot be decoded shows U+FFFD in place of the surrogate.
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("scenes_selection = \"\\ud800\"", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("\uFFFD = 1", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("a = 2", lines[2], StringComparison.Ordinal);
        Assert.StartsWith("nested = [\"ok\",\"\\udfff\"]", lines[3], StringComparison.Ordinal);
        Assert.Equal((0, "2\n"), (Run("--prefs", path, "prefs", "get", "a").Code, Run("--prefs", path, "prefs", "get", "a").Output.ReplaceLineEndings("\n")));
        Assert.Equal(0, Run("--prefs", path, "prefs", "get", "scenes_selection").Code);

        // A rewrite keeps the odd value as it was written; the odd name can be removed.
        Assert.Equal(0, Run("--prefs", path, "prefs", "unset", "a").Code);
        // The name is given as the listing printed it, since the lone surrogate itself could not
        // be typed.
        Assert.Equal(0, Run("--prefs", path, "prefs", "unset", "\uFFFD").Code);
        PreferenceFileRead read = PreferenceFile.Read(path);
        Assert.Equal(["scenes_selection", "nested"], read.Values.Keys);
        // Compares raw text because GetString would throw on a lone surrogate.
        Assert.Equal("\"\\ud800\"", read.Values["scenes_selection"].GetRawText());

        // The wallpaper refuses it like any bad value: one warning, the default scene.
        string dump = folder.File("state.json");
        (code, _, error) = Run("--prefs", path, "run", "--headless", "--frames", "2", "--log", folder.File("log.txt"), "--dump", dump);
        Assert.Equal(0, code);
        AssertOneLine(error, "preference \"scenes_selection\" is not a text; using the default");
        using JsonDocument state = JsonDocument.Parse(File.ReadAllText(dump));
        // Scene 3 is the scene the program falls back to when the preference gives none it can
        // use.
        Assert.Equal("Scene 3", state.RootElement.GetProperty("scene").GetString());
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Root_rewriting_a_users_file_keeps_it_theirs()
    {
        // Only root may give a file to another user. The ids below are plain numbers and need no
        // account.
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "needs root");
        string path = folder.Write("preferences.json", """{ "a": 1 }""");
        Tool("chown", "12345:23456", path);
        // Mode 644 differs from the 600 that a new file gets, so a rewrite that kept a new file's
        // mode would be noticed.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal(0, Run("--prefs", path, "prefs", "set", "b", "2").Code);

        FileFacts facts = UnixFile.Stat(path);
        // A replacement file made by root and not handed back would show 0 and 0 here.
        Assert.Equal((12345u, 23456u), (facts.Owner, facts.Group));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, facts.Mode);
        Assert.Equal(2, PreferenceFile.Read(path).Values["b"].GetInt32());

        // A new file is the writer's, and its owner's only.
        string fresh = folder.File("fresh.json");
        Assert.Equal(0, Run("--prefs", fresh, "prefs", "set", "b", "2").Code);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, UnixFile.Stat(fresh).Mode);
    }

    /// <summary>
    /// Lets a switch arm do its setup inside an expression; the kind returned is what the path
    /// itself, with links not followed, must still be after the commands.
    /// </summary>
    private static FileKind Make(Action make, FileKind kind)
    {
        make();
        return kind;
    }

    /// <summary>
    /// Binding alone creates the socket's file, so nothing needs to listen. The caller owns the
    /// socket and must keep it open while the file is needed.
    /// </summary>
    private static Socket BindSocket(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    /// <summary>
    /// Turns an action into something a using declaration can hold, so it runs even when an
    /// assertion fails.
    /// </summary>
    private sealed class DisposeLater(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
    }

    /// <summary>
    /// Checks the exit code so that a failed setup shows here and not as a puzzling failure later
    /// in the test.
    /// </summary>
    private static void Tool(string name, params string[] args)
    {
        using var tool = System.Diagnostics.Process.Start(name, args);
        tool.WaitForExit();
        Assert.Equal(0, tool.ExitCode);
    }
}
