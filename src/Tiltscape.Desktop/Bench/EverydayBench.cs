/*
 * Measures how many processor cores the program uses when it runs as a separate process, and what
 * a video player uses at the same window sizes. Measure goes through the runs one after another;
 * RunProgram starts the program, waits for it to warm up or settle, puts its window into the
 * wanted state through XSession, and lets CoresOver read the CPU time before and after a pause.
 * MeasurePlayer does the same for a player started by a shell script. Each run ends its process
 * before the next begins, so that they do not compete for the processor.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Bench;

/// <summary>
/// Runs the program as a user would (a child process with a 60 fps capped window) and reads its
/// process CPU from /proc: per scene, then paused (Space sent to its window), unmapped and covered
/// (another window over it), and a video player of the same sizes beside it.
/// </summary>
internal static unsafe partial class EverydayBench
{
    /// <summary>
    /// The one scene used for the large window, the idle states and the settled runs, so those
    /// figures can be compared with each other.
    /// </summary>
    private const string IdleScene = "Scene 3";
    /// <summary>
    /// Start-up work would raise the figure, so this time passes before the CPU time is first read,
    /// for the program and the player alike.
    /// </summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2.5);

    /// <summary>Long enough for the camera's start-up ease to come to rest (about nine seconds).</summary>
    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(12);

    /// <summary>
    /// Returns null when there is no /proc or when a listed scene cannot be measured. Failures in
    /// the later runs do not end the measurement: they leave NaN in their figure and their reason
    /// is dropped. The scratch directory holds the preference file shared by the runs and the
    /// player's videos, and is removed on every way out.
    /// </summary>
    public static EverydayFigures? Measure(IReadOnlyList<string> scenes, double seconds, Action<string> progress, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/stat"))
        {
            problem = "process CPU is read from /proc, which this system does not have";
            return null;
        }
        string scratch = Directory.CreateTempSubdirectory("tiltscape-everyday-").FullName;
        try
        {
            string prefs = Path.Combine(scratch, "preferences.json");
            var figures = new EverydayFigures { Seconds = seconds, IdleScene = IdleScene };
            foreach (string scene in scenes)
            {
                progress($"everyday {scene} at 540x960");
                // The reason goes straight to the caller's out parameter; a run that succeeds sets
                // it back to null.
                double? cores = RunProgram(prefs, scene, 540, 960, seconds, Idle.None, out problem);
                if (cores is null)
                {
                    return null;
                }
                figures.Scenes.Add(new(scene, cores.Value));
            }
            progress($"everyday {IdleScene} at 1080x1920");
            figures.LargeWindowCores = RunProgram(prefs, IdleScene, 1080, 1920, seconds, Idle.None, out _) ?? double.NaN;
            progress($"everyday {IdleScene} paused, unmapped, covered");
            figures.PausedCores = RunProgram(prefs, IdleScene, 540, 960, seconds, Idle.Paused, out _) ?? double.NaN;
            figures.UnmappedCores = RunProgram(prefs, IdleScene, 540, 960, seconds, Idle.Unmapped, out _) ?? double.NaN;
            figures.CoveredCores = RunProgram(prefs, IdleScene, 540, 960, seconds, Idle.Covered, out _) ?? double.NaN;
            // The idle figures need the same scene running normally to be compared with. If the
            // caller's list already had it, that figure serves; otherwise it is measured here and
            // added at the end.
            if (!figures.Scenes.Exists(s => s.Key == IdleScene))
            {
                figures.Scenes.Add(new(IdleScene, RunProgram(prefs, IdleScene, 540, 960, seconds, Idle.None, out _) ?? double.NaN));
            }
            progress($"everyday {IdleScene} settled at 540x960 and 1080x1920");
            figures.SettledCores = RunProgram(prefs, IdleScene, 540, 960, seconds, Idle.Settled, out _) ?? double.NaN;
            figures.LargeSettledCores = RunProgram(prefs, IdleScene, 1080, 1920, seconds, Idle.Settled, out _) ?? double.NaN;
            progress("everyday video player");
            MeasurePlayer(figures, scratch, seconds);
            return figures;
        }
        finally
        {
            try
            {
                // A file still held open must not cost the finished figures, so a failed deletion
                // is ignored.
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// What is done to the program's window before its CPU time is read. Paused, Unmapped and
    /// Covered need the window to be found; None and Settled do not.
    /// </summary>
    private enum Idle
    {
        None,
        Paused,
        Unmapped,
        Covered,

        /// <summary>Running, measured once its camera has come to rest.</summary>
        Settled,
    }

    /// <summary>
    /// Returns the cores used, or null when the program ended early, its window was needed but not
    /// found, or its CPU time could not be read. The problem text is set only for the early end.
    /// </summary>
    private static double? RunProgram(string prefs, string scene, int width, int height, double seconds, Idle idle, out string? problem)
    {
        problem = null;
        ProcessStartInfo start = StartupBench.ProgramStart();
        foreach (string a in (string[])["--prefs", prefs, "run", "--scene", scene, "--size", $"{width}x{height}", "--log", "/dev/null"])
        {
            start.ArgumentList.Add(a);
        }
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        using Process process = Process.Start(start) ?? throw new SessionException("the program could not be started");
        // Both pipes are drained in the background: a child that fills an unread pipe blocks on
        // its next write, and its CPU time would then be too low.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            Thread.Sleep(idle == Idle.Settled ? SettleTime : WarmUp);
            if (process.HasExited)
            {
                problem = $"the program ended at once (exit status {process.ExitCode})";
                return null;
            }
            // Null without an X display, which also gives window 0. The session stays open until
            // the return value has been computed, so a covering window remains in place during the
            // whole measurement.
            using var x = XSession.Open();
            nuint window = x?.FindWindow(process.Id) ?? 0;
            // The "and" belongs to the pattern: the state is neither None nor Settled, and there
            // is no window to act on.
            if (idle is not Idle.None and not Idle.Settled && window == 0)
            {
                return null;
            }
            switch (idle)
            {
                case Idle.Paused:
                    // A window other than 0 can only have come from an open session, so x is not
                    // null in these three cases.
                    x!.PressSpace(window);
                    break;
                case Idle.Unmapped:
                    x!.Unmap(window);
                    break;
                case Idle.Covered:
                    x!.Cover(window);
                    break;
                default:
                    break;
            }
            // Gives the program time to react, so that the change itself falls outside the
            // measured span.
            Thread.Sleep(TimeSpan.FromSeconds(0.5));
            return CoresOver(process.Id, seconds);
        }
        finally
        {
            // The program does not end by itself here, so it is killed on every path, an exception
            // included. The wait, at most five seconds, keeps it from running into the next
            // measurement.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
    }

    /// <summary>
    /// For each size the script makes a video and then plays it. On a failure the reason goes into
    /// PlayerSkipped and the method returns, and a size measured before that keeps its figure.
    /// </summary>
    private static void MeasurePlayer(EverydayFigures figures, string scratch, double seconds)
    {
        string script = Path.Combine(AppContext.BaseDirectory, "benchmarks", "video-player.sh");
        if (!File.Exists(script))
        {
            figures.PlayerSkipped = $"the script {script} is missing";
            return;
        }
        foreach ((int w, int h) in (ReadOnlySpan<(int, int)>)[(540, 960), (1080, 1920)])
        {
            string video = Path.Combine(scratch, $"video-{w}x{h}.mp4");
            (int status, string error) = RunScript(script, "make", w, h, video);
            if (status != 0)
            {
                // Status 3 from the script is answered with the hint to install ffmpeg and mpv;
                // any other status reports the script's own error text.
                figures.PlayerSkipped = status == 3 ? $"{error.Trim()} (Debian: apt-get install ffmpeg mpv)" : $"the video could not be made: {error.Trim()}";
                return;
            }
            ProcessStartInfo play = ScriptStart(script, "play", w, h, video);
            using Process player = Process.Start(play) ?? throw new SessionException("the video player could not be started");
            _ = player.StandardOutput.ReadToEndAsync();
            Task<string> stderr = player.StandardError.ReadToEndAsync();
            try
            {
                Thread.Sleep(WarmUp);
                if (player.HasExited)
                {
                    stderr.Wait(1000);
                    figures.PlayerSkipped = player.ExitCode == 3 ? $"{stderr.Result.Trim()} (Debian: apt-get install ffmpeg mpv)" : $"the video player ended at once: {stderr.Result.Trim()}";
                    return;
                }
                double cores = CoresOver(player.Id, seconds) ?? double.NaN;
                // The width alone tells the two sizes apart, so a change to the list of sizes must
                // be made here too.
                if (w == 540)
                {
                    figures.PlayerSmallCores = cores;
                }
                else
                {
                    figures.PlayerLargeCores = cores;
                }
            }
            finally
            {
                if (!player.HasExited)
                {
                    player.Kill(entireProcessTree: true);
                    player.WaitForExit(5000);
                }
            }
        }
    }

    private static ProcessStartInfo ScriptStart(string script, string mode, int w, int h, string file)
    {
        // The script is an argument of the shell, so it needs no execute permission, and the
        // argument list passes paths with spaces without quoting.
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in (string[])[script, mode, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture), file])
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    private static (int Status, string Error) RunScript(string script, string mode, int w, int h, string file)
    {
        using Process p = Process.Start(ScriptStart(script, mode, w, h, file)) ?? throw new SessionException("the video script could not be started");
        // Standard output is drained in the background while standard error is read to its end, so
        // neither pipe can fill up and block the script.
        _ = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            return (1, "it took more than two minutes");
        }
        return (p.ExitCode, error);
    }

    /// <summary>The process's CPU time over <paramref name="seconds"/> of wall time, in cores.</summary>
    internal static double? CoresOver(int pid, double seconds)
    {
        // The first reading comes just before the clock starts and the second just before it
        // stops. The difference is divided by the time that really passed, as a sleep can last
        // longer than asked: 0.5 CPU seconds over 10 seconds are 0.05 cores. Several busy threads
        // can give more than 1.
        double? before = CpuSeconds(pid);
        long wall = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double? after = CpuSeconds(pid);
        double elapsed = Stopwatch.GetElapsedTime(wall).TotalSeconds;
        return before is null || after is null ? null : (after.Value - before.Value) / elapsed;
    }

    /// <summary>User and system time of a process and all its threads, from /proc/PID/stat.</summary>
    internal static double? CpuSeconds(int pid)
    {
        string text;
        try
        {
            // The file disappears with the process, and the resulting IOException becomes null.
            // The two fields read below leave out child processes, so the pid must be that of the
            // process doing the work.
            text = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (IOException)
        {
            return null;
        }
        // The command name may hold spaces and parentheses: the fields start after the last ')'.
        string[] fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
        if (fields.Length < 13 || !long.TryParse(fields[11], out long user) || !long.TryParse(fields[12], out long system))
        {
            return null;
        }
        // The kernel counts in clock ticks: 250 ticks at 100 per second are 2.5 seconds. The cast
        // keeps the fraction, which an integer division would drop.
        return (user + system) / (double)ClockTicks();
    }

    /// <summary>
    /// sysconf answers -1 when it fails, and the usual Linux rate of 100 then takes its place.
    /// </summary>
    private static long ClockTicks()
    {
        long ticks = sysconf(ScClkTck);
        return ticks > 0 ? ticks : 100;
    }

    /// <summary>
    /// This is the number Linux uses for the name; other systems number their sysconf names
    /// differently.
    /// </summary>
    private const int ScClkTck = 2;

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long sysconf(int name);

    /// <summary>A connection to the X server to act on the child's window as a user or another window would.</summary>
    internal sealed partial class XSession : IDisposable
    {
        /// <summary>
        /// These values are fixed by the X protocol, as is the keysym of the space bar, which
        /// equals its character code.
        /// </summary>
        private const long KeyPressMask = 1;
        private const int KeyPress = 2;
        private const int KeyRelease = 3;
        private const uint SpaceKeysym = 0x20;

        private readonly nint display;
        /// <summary>
        /// The window made by Cover, or 0 when there is none. The session owns it and destroys it
        /// in Dispose.
        /// </summary>
        private nuint cover;

        private XSession(nint display)
        {
            this.display = display;
        }

        /// <summary>
        /// A null name makes Xlib use the DISPLAY variable. Null is returned when no server can be
        /// reached, and the caller then goes on without a window.
        /// </summary>
        public static XSession? Open()
        {
            nint d = Xlib.XOpenDisplay(0);
            return d == 0 ? null : new XSession(d);
        }

        /// <summary>
        /// Starts at the root window and matches the process id that a window states in its
        /// _NET_WM_PID property; RunProgram takes 0 as not found.
        /// </summary>
        public nuint FindWindow(int pid) =>
            WindowProperties.FindOwnWindow(display, Xlib.XDefaultRootWindow(display), Xlib.XInternAtom(display, "_NET_WM_PID", false), (nuint)pid, 0);

        public void PressSpace(nuint window)
        {
            // X events carry keycodes, which depend on the keyboard mapping, so the code for the
            // space bar is asked from the server.
            byte code = XKeysymToKeycode(display, SpaceKeysym);
            // An XEvent is a union padded to 24 longs, 192 bytes on 64-bit, and Xlib may read all
            // of it, so the buffer has the full size and not just that of a key event.
            byte* e = stackalloc byte[24 * 8];
            foreach (int type in (ReadOnlySpan<int>)[KeyPress, KeyRelease])
            {
                // Clearing before each event leaves the fields not set below at zero, among them
                // the modifier state, so it is a plain space without Shift or Control.
                new Span<byte>(e, 24 * 8).Clear();
                // XKeyEvent on 64-bit: type 0, display 24, window 32, root 40, same_screen 88, keycode 84.
                *(int*)e = type;
                *(nint*)(e + 24) = display;
                *(nuint*)(e + 32) = window;
                *(nuint*)(e + 40) = Xlib.XDefaultRootWindow(display);
                *(uint*)(e + 84) = code;
                *(int*)(e + 88) = 1;
                // The release is sent with the press mask as well, so both events reach the
                // clients that selected key presses on this window.
                XSendEvent(display, window, 0, (nint)KeyPressMask, e);
                // Xlib buffers requests; without the flush the event could still be waiting in
                // this process during the pause that follows.
                XFlush(display);
                Thread.Sleep(50);
            }
        }

        public void Unmap(nuint window)
        {
            XUnmapWindow(display, window);
            // Sends the request now, as no later call in this run is sure to flush it before the
            // measurement.
            XFlush(display);
        }

        /// <summary>Puts a window of its own exactly over <paramref name="window"/>, covering it and nothing else.</summary>
        public void Cover(nuint window)
        {
            nuint root = Xlib.XDefaultRootWindow(display);
            // XWindowAttributes starts with x, y, width, height as ints.
            int* attributes = stackalloc int[64];
            // Both calls return 0 on failure. The second turns the window's own corner into root
            // coordinates, because the x and y in its attributes are relative to its parent, which
            // may be a window manager's frame.
            if (XGetWindowAttributes(display, window, attributes) == 0
                || XTranslateCoordinates(display, window, root, 0, 0, out int x, out int y, out _) == 0)
            {
                return;
            }
            // X refuses a window with a width or height of 0, hence the minimum of 1. Elements 2
            // and 3 are the width and height.
            cover = XCreateSimpleWindow(display, root, x, y, (uint)Math.Max(1, attributes[2]), (uint)Math.Max(1, attributes[3]), 0, 0, 0);
            // Mapping it raised puts it above the program's window; mapped lower down it would
            // cover nothing.
            XMapRaised(display, cover);
            XFlush(display);
        }

        public void Dispose()
        {
            // The covering window goes first, because destroying it needs the connection that is
            // closed next.
            if (cover != 0)
            {
                XDestroyWindow(display, cover);
            }
            Xlib.XCloseDisplay(display);
        }

        [LibraryImport("libX11.so.6")]
        private static partial byte XKeysymToKeycode(nint display, nuint keysym);

        [LibraryImport("libX11.so.6")]
        private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, byte* e);

        [LibraryImport("libX11.so.6")]
        private static partial int XFlush(nint display);

        [LibraryImport("libX11.so.6")]
        private static partial int XUnmapWindow(nint display, nuint window);

        [LibraryImport("libX11.so.6")]
        private static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderPixel, nuint background);

        [LibraryImport("libX11.so.6")]
        private static partial int XMapRaised(nint display, nuint window);

        [LibraryImport("libX11.so.6")]
        private static partial int XDestroyWindow(nint display, nuint window);

        [LibraryImport("libX11.so.6")]
        private static partial int XGetWindowAttributes(nint display, nuint window, int* attributes);

        [LibraryImport("libX11.so.6")]
        private static partial int XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);
    }
}
