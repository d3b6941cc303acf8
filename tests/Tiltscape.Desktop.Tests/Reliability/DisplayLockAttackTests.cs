/*
 * Runs the built program as real processes on an X server started for the test and checks which
 * background keeps the display. A test usually takes a display from Server, a lock folder from
 * Folder and an environment from Env, starts a holder with StartWallpaper and waits in AwaitLock
 * until it owns the display. Only then does it start rivals, which it judges by exit code, error
 * text and who is still alive. Long-running processes are collected in a list, so Dispose can end
 * them before the X server and the folder go.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tiltscape.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>
/// The one background per display against what a hostile neighbour or a careless tool does: the
/// display spelt another way, another lock folder, the lock file deleted, a pid file pointing at
/// someone else, another user's background, a start from another pid namespace, eight racing
/// --replace, and the session hanging up. Real X server, real processes.
/// </summary>
[Collection(TimingCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DisplayLockAttackTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ITestOutputHelper output;
    /// <summary>
    /// Filled as soon as a process starts, so Dispose reaches it even when an assertion throws.
    /// Stop has to accept a program that has already ended, as replaced holders and the race
    /// survivor have by then.
    /// </summary>
    private readonly List<StartedProgram> started = [];
    /// <summary>
    /// Stays null when the server could not be started and the test was skipped.
    /// </summary>
    private OwnXServer? x;

    public DisplayLockAttackTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose()
    {
        // Programs go first because they draw on the server and keep their files in the folder.
        foreach (StartedProgram s in started)
        {
            s.Stop();
        }
        x?.Dispose();
        folder.Dispose();
    }

    [SkippableFact]
    public void Every_spelling_and_every_lock_folder_of_one_display_meets_the_one_background()
    {
        string display = Server().Display;
        // The bare number lets the cases spell the display in other ways: :5 becomes :5.0, unix:5
        // and unix/:5.0.
        string number = display.TrimStart(':');
        string runtime = Folder("runtime");
        StartedProgram holder = StartWallpaper(Env(display, runtime));
        // Without this wait a rival could take the lock first and the roles would be swapped.
        string lockFile = AwaitLock(holder, runtime);

        (string Case, Dictionary<string, string> Environment)[] cases =
        [
            (":N.0", Env($":{number}.0", runtime)),
            ("unix:N", Env($"unix:{number}", runtime)),
            ("unix/:N.0", Env($"unix/:{number}.0", runtime)),
            ("another runtime folder", Env(display, Folder("runtime2"))),
            ("no runtime folder, another HOME and TMPDIR", Env($"unix:{number}", string.Empty, home: Folder("home2"), temp: Folder("tmp2"))),
        ];
        var refused = new List<string>();
        foreach ((string name, Dictionary<string, string> environment) in cases)
        {
            (int code, _, string error) = BuiltProgram.Run(environment, "--wallpaper", "--seconds", "3", "--prefs", folder.File("prefs.json"));
            output.WriteLine($"{name}: exit {code}: {error.Trim()}");
            // Coming second is no error, so the exit code is 0. The process id in the message
            // proves that the rival met this very holder and not some other background.
            Assert.True(code == 0 && error.Contains($"a desktop background already runs on this display (process {holder.Process.Id})", StringComparison.Ordinal), $"{name}: exit {code}: {error}");
            refused.Add(name);
        }

        // The lock file and pid file deleted (a cleaner): taken again at once, and a newcomer is still refused.
        File.Delete(lockFile);
        // The pid file has the lock file's name with another extension, so one path leads to both.
        File.Delete(Path.ChangeExtension(lockFile, ".pid"));
        Assert.True(Eventually.Holds(() => File.Exists(lockFile) && File.Exists(Path.ChangeExtension(lockFile, ".pid")), timeoutSeconds: 3), "the lock file was not taken again");
        (int again, _, string againError) = BuiltProgram.Run(Env(display, runtime), "--wallpaper", "--seconds", "3", "--prefs", folder.File("prefs.json"));
        Assert.True(again == 0 && againError.Contains("already runs", StringComparison.Ordinal), againError);
        Assert.Contains("was deleted; taken again", holder.Errors, StringComparison.Ordinal);
        // The holder must have taken its files again while running, not ended and been started
        // anew.
        Assert.False(holder.Process.HasExited, holder.Errors);
        output.WriteLine($"{refused.Count + 1} of {cases.Length + 1} second starts refused; one background ran throughout");
    }

    [SkippableFact]
    public void Replace_signals_only_a_holder_of_this_user_and_says_why_it_leaves_any_other()
    {
        string display = Server().Display;
        string runtime = Folder("runtime");

        // The pid file made to name a process whose command line looks like a background: the
        // decoy is never signalled, and the real holder is replaced.
        StartedProgram previous = StartWallpaper(Env(display, runtime));
        string lockFile = AwaitLock(previous, runtime);
        using Process decoy = Process.Start(new ProcessStartInfo("bash") { ArgumentList = { "-c", "sleep 300; true", "x", "tiltscape", "--wallpaper" } })!;
        // The words after the script are only arguments to bash, but they show in its command
        // line. The closing true keeps bash alive as the parent; with sleep alone it could turn
        // into sleep and lose those words. The file is overwritten only after the real holder has
        // written its own id.
        File.WriteAllText(Path.ChangeExtension(lockFile, ".pid"), decoy.Id.ToString(CultureInfo.InvariantCulture));
        StartedProgram first = StartWallpaper(Env(display, runtime), "--replace");
        Assert.True(previous.Process.WaitForExit(TimeSpan.FromSeconds(20)), "the real holder was not replaced: " + first.Errors);
        // The pid file can be missing for a moment while the place changes hands, so its existence
        // is tested before each read.
        Assert.True(Eventually.Holds(() => File.Exists(Path.ChangeExtension(lockFile, ".pid")) && File.ReadAllText(Path.ChangeExtension(lockFile, ".pid")) == first.Process.Id.ToString(CultureInfo.InvariantCulture), timeoutSeconds: 20), first.Errors);
        // The message gives the real holder's id although the pid file named the decoy, so the id
        // did not come from that file.
        Assert.Contains($"replacing the desktop background already running (process {previous.Process.Id})", first.Errors, StringComparison.Ordinal);
        Assert.False(decoy.HasExited, "the decoy named by the pid file was signalled");
        // The whole tree is killed because sleep is a child of bash and would outlive it.
        decoy.Kill(entireProcessTree: true);

        // A monitor that is not there: nothing is ended for it.
        (int monitorCode, _, string monitorError) = BuiltProgram.Run(Env(display, runtime), "--wallpaper", "--replace", "--monitor", "7", "--seconds", "3", "--prefs", folder.File("prefs.json"));
        // Unlike a plain second start, a replace that cannot be carried out ends with 1.
        Assert.Equal(1, monitorCode);
        Assert.Contains($"--monitor 7: there is no monitor 7 (monitors 0..0", monitorError, StringComparison.Ordinal);
        Assert.Contains($"the running background (process {first.Process.Id}) is left alone", monitorError, StringComparison.Ordinal);

        // From another pid namespace the holder cannot be reached, and is not.
        if (Tool("unshare", "--pid", "--fork", "--mount-proc", "true") == 0)
        {
            // The probe above ran true in a new namespace and got 0, so this is allowed here. The
            // fork puts the program inside the new namespace, and mount-proc makes /proc show only
            // the processes of that namespace.
            var start = new ProcessStartInfo("unshare") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in (string[])["--pid", "--fork", "--mount-proc", BuiltProgram.Path, "--wallpaper", "--replace", "--seconds", "3", "--prefs", folder.File("prefs.json")])
            {
                start.ArgumentList.Add(a);
            }
            foreach ((string k, string v) in Env(display, runtime))
            {
                start.Environment[k] = v;
            }
            using Process inside = Process.Start(start)!;
            // The stream is read to its end before waiting: a child blocked on a full pipe would
            // never exit.
            string insideError = inside.StandardError.ReadToEnd();
            inside.WaitForExit();
            output.WriteLine($"from another pid namespace: exit {inside.ExitCode}: {insideError.Trim()}");
            Assert.Equal(1, inside.ExitCode);
            Assert.Contains("runs in another pid namespace (a container or sandbox); it cannot be reached from here", insideError, StringComparison.Ordinal);
        }
        else
        {
            output.WriteLine("unshare --pid is not allowed here: the pid namespace case was not run");
        }
        // Neither refused replace may have touched the running background.
        Assert.False(first.Process.HasExited, first.Errors);

        // SIGHUP is a stop like SIGTERM: the closing line, and the lock and pid files gone.
        Assert.Equal(0, Tool("kill", "-HUP", first.Process.Id.ToString(CultureInfo.InvariantCulture)));
        Assert.True(first.Process.WaitForExit(TimeSpan.FromSeconds(15)), "SIGHUP did not end the background");
        // The wait with a timeout can return before redirected output read asynchronously has all
        // arrived; the call without one also waits for that, so the closing line can be checked.
        first.Process.WaitForExit();
        Assert.Equal(0, first.Process.ExitCode);
        Assert.Matches(@"tiltscape: the background: \d+ frames drawn", first.Errors);
        // An empty folder also shows that the replaced background left nothing behind.
        Assert.Empty(Directory.GetFiles(runtime));
    }

    [SkippableFact]
    public void Monitor_numbers_are_the_ones_xrandr_lists()
    {
        // The width fits the layout below: L covers 0 to 960 and R adds 540, which makes 1500.
        OwnXServer server = Server(1500, 960);
        // Made out of left-to-right order, the primary last: xrandr lists the primary first, then as made.
        Assert.NotNull(server.Tool("xrandr", "--setmonitor", "R", "540/135x960/240+960+0", "none"));
        // Each size is pixels/millimetres, followed by the offset: L is 960 by 540 pixels at the
        // top left corner.
        Assert.NotNull(server.Tool("xrandr", "--setmonitor", "L", "960/240x540/135+0+0", "screen"));
        // The star makes A the primary, which moves it to the front of the list although it is
        // made last.
        Assert.NotNull(server.Tool("xrandr", "--setmonitor", "*A", "300/75x300/75+0+600", "none"));
        // The first line is only a count. In a line such as "0: +*A 300/75x300/75+0+600 none" the
        // second word is +*A, and trimming its marks leaves A.
        string[] listed = [.. server.Tool("xrandr", "--listmonitors")!.Split('\n').Skip(1).Where(l => l.Contains(':', StringComparison.Ordinal))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1].TrimStart('+', '*'))];
        Assert.Equal(["A", "R", "L"], listed);

        string runtime = Folder("runtime");
        // Number 2 is the last valid one, so a holder on it starts, while 3 below is the first
        // number out of range.
        StartedProgram holder = StartWallpaper(Env(server.Display, runtime), "--monitor", "2");
        AwaitLock(holder, runtime);
        (int code, _, string error) = BuiltProgram.Run(Env(server.Display, runtime), "--wallpaper", "--replace", "--monitor", "3", "--seconds", "3", "--prefs", folder.File("prefs.json"));
        Assert.Equal(1, code);
        // The expected list reads 0 A, 1 R, 2 L, built from what xrandr printed, so names and
        // numbers must both agree.
        Assert.Contains($"there is no monitor 3 (monitors 0..2: {string.Join(", ", listed.Select((name, i) => $"{i} {name}"))})", error, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Another_users_background_on_the_display_is_never_signalled()
    {
        uint? other = SecondUser.Ensure(out string? missing);
        // Without a second user the test is skipped, with the reason that Ensure gave.
        Skip.If(other is null, missing);
        string display = Server().Display;
        string theirs = Folder("their-runtime");
        // The other user's background has to write its lock and preferences here, so both folders
        // are handed over before it starts.
        SecondUser.Own(theirs);
        string prefs = Folder("their-config");
        SecondUser.Own(prefs);
        var environment = new Dictionary<string, string>
        {
            ["DISPLAY"] = display,
            ["XDG_RUNTIME_DIR"] = theirs,
            ["HOME"] = prefs,
        };
        var holder = new StartedProgram(Process.Start(SecondUser.Start(BuiltProgram.Path, environment, "--wallpaper", "--seconds", "120", "--prefs", Path.Combine(prefs, "p.json")))!);
        started.Add(holder);
        Assert.True(Eventually.Holds(() => Directory.GetFiles(theirs, "*.lock").Length > 0 && Directory.GetFiles(theirs, "*.pid").Length > 0, timeoutSeconds: 40), holder.Errors);
        // The process started above is the wrapper that switches user, so the background's own id
        // is read from its pid file.
        int theirPid = int.Parse(File.ReadAllText(Directory.GetFiles(theirs, "*.pid")[0]), CultureInfo.InvariantCulture);
        try
        {
            // The checks sit in a try so that the other user's background is ended even when one
            // of them fails.
            LeftAlone(display, theirPid, other.Value);
        }
        finally
        {
            // runuser does not pass on its own end: the background is ended by its own pid.
            _ = Tool("kill", theirPid.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Makes two starts against the same background: one asking to replace it, which must fail with
    /// 1, and a plain one, which ends with 0. The background must be running before the call and
    /// still be running after it.
    /// </summary>
    private void LeftAlone(string display, int theirPid, uint other)
    {
        // As root, in a lock folder of its own: they meet on the display, and root leaves it alone.
        (int code, _, string error) = BuiltProgram.Run(Env(display, Folder("root-runtime")), "--wallpaper", "--replace", "--seconds", "3", "--prefs", folder.File("prefs.json"));
        output.WriteLine($"--replace against user {other}'s background: exit {code}: {error.Trim()}");
        Assert.Equal(1, code);
        Assert.Contains($"(process {theirPid}) is user {other}'s, not yours; it is left alone", error, StringComparison.Ordinal);
        (int plainCode, _, string plainError) = BuiltProgram.Run(Env(display, Folder("root-runtime")), "--wallpaper", "--seconds", "3", "--prefs", folder.File("prefs.json"));
        Assert.Equal(0, plainCode);
        // The whole error output is compared, so one additional line would fail.
        Assert.Equal($"tiltscape: a desktop background already runs on this display (process {theirPid}, user {other}'s); this one ends", plainError.Trim());
        // A signal sent by mistake gets half a second to take effect. The folder under /proc
        // disappears once the process is gone, and it can be looked up without any rights over
        // that process.
        Thread.Sleep(500);
        Assert.True(Directory.Exists($"/proc/{theirPid}"), "the other user's background was ended");
    }

    [SkippableFact]
    public void Of_eight_racing_replaces_one_survives_and_the_others_say_who_took_the_place()
    {
        int racers = 8;
        int rounds = RunLength.Pick(1, 5);
        string display = Server().Display;
        // Counts how often each closing line occurs over all rounds, after the process ids have
        // been replaced by letters.
        var said = new Dictionary<string, int>();
        for (int round = 0; round < rounds; round++)
        {
            // Each round has its own lock folder on the same display, so files from an earlier
            // round cannot affect it.
            string runtime = Folder($"runtime{round}");
            StartedProgram holder = StartWallpaper(Env(display, runtime));
            AwaitLock(holder, runtime);
            // The starts follow each other without waiting for a lock, so that the eight overlap.
            StartedProgram[] replacing = [.. Enumerable.Range(0, racers).Select(_ => StartWallpaper(Env(display, runtime), "--replace"))];
            Assert.True(holder.Process.WaitForExit(TimeSpan.FromSeconds(30)), "the first background did not end");
            // Exactly seven of the eight have to end; the error text of all eight is shown if they
            // do not.
            Assert.True(Eventually.Holds(() => replacing.Count(r => r.Process.HasExited) == racers - 1, timeoutSeconds: 60), string.Join("\n", replacing.Select(r => r.Errors)));
            // If the last one were about to end as well, this second gives it time to, and Single
            // would then find none.
            Thread.Sleep(1000);
            StartedProgram survivor = Assert.Single(replacing, r => !r.Process.HasExited);
            foreach (StartedProgram r in replacing.Where(r => r != survivor))
            {
                r.Process.WaitForExit();
                string last = r.Errors.Trim().Split('\n')[^1];
                // With holder 4100 and survivor 4200, "process 4100 ended, but process 4200 took"
                // becomes "process H ended, but process W took", so lines from different rounds
                // can be counted together.
                string shape = last.Replace(holder.Process.Id.ToString(CultureInfo.InvariantCulture), "H", StringComparison.Ordinal)
                    .Replace(survivor.Process.Id.ToString(CultureInfo.InvariantCulture), "W", StringComparison.Ordinal);
                said[shape] = said.GetValueOrDefault(shape) + 1;
                // Losing the race is a normal end, not a failure.
                Assert.True(r.Process.ExitCode == 0, $"exit {r.Process.ExitCode}: {r.Errors}");
            }
            Assert.Contains(File.ReadAllText(Directory.GetFiles(runtime, "*.pid")[0]), survivor.Process.Id.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            // The display must be free before the next round starts its holder.
            survivor.Stop();
        }
        foreach ((string line, int count) in said)
        {
            output.WriteLine($"{count} x {line}");
        }
        // Each names the background it replaced or the one that now runs; none says a process did not end.
        Assert.All(said.Keys, line => Assert.Contains(line, (string[])[
            "tiltscape: process H ended, but process W took its place first (another start of the background); this one ends",
            "tiltscape: process W took the place after this start began (another start of the background at the same time); this one ends"]));
    }

    /// <summary>
    /// Call it once per test, because Dispose ends the one server kept in the field. Skip.If throws
    /// when there is none, so the result is never null.
    /// </summary>
    private OwnXServer Server(int width = 640, int height = 480)
    {
        x = OwnXServer.Start(width, height, out string? missing);
        Skip.If(x is null, missing);
        return x!;
    }

    /// <summary>
    /// Makes the folder, or returns it unchanged if it exists, so calls with the same name share
    /// one folder. The mode is 0700, set explicitly so that it does not depend on the umask.
    /// </summary>
    private string Folder(string name)
    {
        string path = Directory.CreateDirectory(folder.File(name)).FullName;
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// Lists only what differs from the test's own environment, as callers lay it over the
    /// inherited variables. Without a temp argument TMPDIR is not set here and keeps its inherited
    /// value.
    /// </summary>
    private Dictionary<string, string> Env(string display, string runtime, string? home = null, string? temp = null)
    {
        var environment = new Dictionary<string, string>
        {
            ["DISPLAY"] = display,
            ["XDG_RUNTIME_DIR"] = runtime,
            ["WAYLAND_DISPLAY"] = string.Empty,
            ["HOME"] = home ?? Folder("home"),
        };
        if (temp is not null)
        {
            environment["TMPDIR"] = temp;
        }
        return environment;
    }

    /// <summary>The holder's lock file, once the holder has it.</summary>
    private static string AwaitLock(StartedProgram holder, string runtime)
    {
        // Both files are awaited, because callers go on to read or delete the pid file as well.
        // The limit of 40 seconds covers the start of a real program.
        Assert.True(Eventually.Holds(() => Directory.GetFiles(runtime, "*.lock").Length > 0 && Directory.GetFiles(runtime, "*.pid").Length > 0, timeoutSeconds: 40), $"no lock was taken: {holder.Errors}");
        return Assert.Single(Directory.GetFiles(runtime, "*.lock"));
    }

    /// <summary>
    /// Returns without waiting for the lock, so a caller that needs the place to be taken calls
    /// AwaitLock next. The 120 seconds limit how long a background can run if nothing stops it.
    /// </summary>
    private StartedProgram StartWallpaper(Dictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo(BuiltProgram.Path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["--wallpaper", .. args, "--seconds", "120", "--prefs", folder.File("prefs.json")])
        {
            start.ArgumentList.Add(a);
        }
        foreach ((string k, string v) in environment)
        {
            start.Environment[k] = v;
        }
        var s = new StartedProgram(Process.Start(start)!);
        // Recorded before it is returned, so no caller can forget to stop it.
        started.Add(s);
        return s;
    }

    /// <summary>
    /// Returns only the exit code. The output is read and dropped so that it stays out of the test
    /// log and the tool can finish writing. A program that is not installed makes Process.Start
    /// throw instead of giving a code.
    /// </summary>
    private static int Tool(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}
