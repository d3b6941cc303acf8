/*
 * Measures the CPU cores that the running program and a video player use, by starting them as
 * child processes and reading /proc. Measure plays a video at each distinct size first, then
 * starts one child per place and scene and takes it through rest, moving pointer and covered, and
 * at last starts a fresh child each for paused and unmapped. The steps run one after another,
 * timed by sleeps, so that no two children are measured at once. They share a scratch directory
 * for the preferences, videos and sockets, removed at the end. A program that ends early stops the
 * whole measurement with a reason, while a player that cannot run is noted in the figures and the
 * rest goes on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Bench;

/// <summary>
/// Runs the program as a user would (a child process with a 60 fps capped window, or the X11
/// desktop background) and reads its process CPU from /proc and the frames it shows from the X
/// server: per row at rest, with the pointer moving over it and covered; then paused (Space sent
/// to its window) and unmapped; and a video player of each size in the same run.
/// </summary>
internal static unsafe partial class EverydayBench
{
    /// <summary>
    /// Used for the paused and unmapped figures whatever scenes the caller asked for.
    /// </summary>
    private const string IdleScene = "Scene 3";
    /// <summary>
    /// The time a child gets before it is looked at: by then its window should be there, and one
    /// that failed at start should have exited. Rows, idle runs and the player share it.
    /// </summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2.5);

    /// <summary>The camera's start-up ease has come to rest by then (about nine seconds).</summary>
    private static readonly TimeSpan RestFrom = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Counted from the child's start like RestFrom, which leaves 12 seconds for the measurement at
    /// rest. With a longer one, say 20 seconds, rest ends at about 35 and the moving part follows
    /// at once.
    /// </summary>
    private static readonly TimeSpan MovingFrom = TimeSpan.FromSeconds(27);

    /// <summary>The scenes of the rows, where they are measured: the one that draws most, the default, and two of the rest.</summary>
    public static readonly string[] RowScenes = ["Scene 1", "Scene 3", "Scene 6", "Scene 9"];

    /// <summary>The rows' sizes and places: a portrait and a landscape window, and a monitor's background.</summary>
    private static readonly (int Width, int Height, EverydayPlace Place)[] Places =
        [(540, 960, EverydayPlace.Window), (1920, 1080, EverydayPlace.Window), (1920, 1080, EverydayPlace.Background)];

    /// <summary>The scenes of the rows for <paramref name="measured"/>: those of <see cref="RowScenes"/> among them, else all of them.</summary>
    public static IReadOnlyList<string> ScenesOfRows(IReadOnlyList<string> measured)
    {
        // The result keeps the order of RowScenes. Measured scenes 9, 2 and 1 give 1 and 9; scene
        // 2 alone matches none and is returned as it is.
        string[] rows = [.. RowScenes.Where(measured.Contains)];
        return rows.Length > 0 ? rows : measured;
    }

    /// <summary>
    /// Returns null with the reason in problem when the system has no /proc or a row fails.
    /// Otherwise the figures come back, with NaN or a skip reason where a part could not be
    /// measured. It blocks the calling thread throughout.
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
            progress("everyday video player");
            // The landscape window and the background have the same size, so the three places need
            // two player runs.
            MeasurePlayers(figures, scratch, seconds, [.. Places.Select(p => (p.Width, p.Height)).Distinct()]);
            IReadOnlyList<string> rowScenes = ScenesOfRows(scenes);
            foreach ((int w, int h, EverydayPlace place) in Places)
            {
                foreach (string scene in rowScenes)
                {
                    progress($"everyday {scene} {(place == EverydayPlace.Background ? "background" : "window")} {w}x{h}");
                    EverydayRow? row = MeasureRow(figures, prefs, scene, w, h, place, seconds, out problem);
                    // One failed row gives up all figures gathered so far; the finally block still
                    // removes the scratch directory.
                    if (row is null)
                    {
                        return null;
                    }
                    figures.Rows.Add(row);
                }
            }
            progress($"everyday {IdleScene} paused and unmapped");
            // A null from RunIdle becomes NaN, so a window that was not found costs this one
            // figure and not the rows already measured.
            figures.PausedCores = RunIdle(prefs, IdleScene, seconds, Idle.Paused) ?? double.NaN;
            figures.UnmappedCores = RunIdle(prefs, IdleScene, seconds, Idle.Unmapped) ?? double.NaN;
            return figures;
        }
        finally
        {
            // Cleaning up is best effort: a file still held or already gone must not replace the
            // figures with an exception.
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private enum Idle
    {
        Paused,
        Unmapped,
    }

    /// <summary>
    /// Adds the run's arguments to those ProgramStart supplies. The background takes its size from
    /// the desktop, so width and height are not passed on there.
    /// </summary>
    private static Process StartProgram(string prefs, string scene, int width, int height, EverydayPlace place)
    {
        ProcessStartInfo start = StartupBench.ProgramStart();
        string[] args = place == EverydayPlace.Background
            ? ["--prefs", prefs, "run", "--wallpaper", "--scene", scene, "--log", "/dev/null"]
            : ["--prefs", prefs, "run", "--scene", scene, "--size", $"{width}x{height}", "--log", "/dev/null"];
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        Process process = Process.Start(start) ?? throw new SessionException("the program could not be started");
        // Both pipes are read and the text dropped. Left unread, a full pipe would block the child
        // in a write and falsify its CPU figure.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }

    /// <summary>
    /// Does nothing for a process that has ended, so each finally block can call it. It kills the
    /// children too, and waits up to five seconds so that the next measurement does not overlap
    /// this one.
    /// </summary>
    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
    }

    /// <summary>
    /// Takes one child through rest, moving and covered, in that order: covered comes last because
    /// the covering window stays until the session is disposed. Without a window the CPU figures
    /// are still taken, and the frame rates are NaN.
    /// </summary>
    private static EverydayRow? MeasureRow(EverydayFigures figures, string prefs, string scene, int width, int height, EverydayPlace place, double seconds, out string? problem)
    {
        problem = null;
        using Process process = StartProgram(prefs, scene, width, height, place);
        // Both later marks count from here with the warm-up included, so rest begins 15 seconds in
        // and not 17.5.
        long started = Stopwatch.GetTimestamp();
        try
        {
            Thread.Sleep(WarmUp);
            if (process.HasExited)
            {
                problem = $"the program ended at once (exit status {process.ExitCode})";
                return null;
            }
            using var x = XSession.Open();
            // Zero stands for no window, also when no display could be opened. A window other than
            // zero therefore implies that x is not null, which the x! uses below rely on.
            nuint window = x?.FindWindow(process.Id) ?? 0;
            (int X, int Y, int Width, int Height) area = window != 0 && x!.Area(window) is { } a ? a : (0, 0, width, height);
            using ShownFrames? shown = window != 0 ? ShownFrames.Watch(window) : null;
            if (shown is null)
            {
                // The first reason is kept; later rows do not overwrite it.
                figures.FramesSkipped ??= window == 0 ? "the program's window was not found" : "the X server has no damage extension";
            }
            Until(started, RestFrom);
            EverydayState rest = Over(process.Id, shown, seconds);
            Until(started, MovingFrom);
            EverydayState moving;
            // The pointer's circling ends with this block, before the window is covered, so it
            // does not run into the next figure.
            using (PointerCircle.Start(area))
            {
                moving = Over(process.Id, shown, seconds);
            }
            EverydayState covered = EverydayState.None;
            if (window != 0)
            {
                x!.Cover(window);
                // Gives the program half a second to react to being covered, so that the change
                // itself is not measured.
                Thread.Sleep(TimeSpan.FromSeconds(0.5));
                covered = Over(process.Id, shown, seconds);
            }
            return new EverydayRow(scene, width, height, place, rest, moving, covered);
        }
        finally
        {
            Stop(process);
        }
    }

    /// <summary>
    /// Sleeps until a mark on the clock that began at started: 4 seconds in, with the mark at 15,
    /// it sleeps 11. A mark already passed returns at once.
    /// </summary>
    private static void Until(long started, TimeSpan at)
    {
        TimeSpan left = at - Stopwatch.GetElapsedTime(started);
        if (left > TimeSpan.Zero)
        {
            Thread.Sleep(left);
        }
    }

    /// <summary>Cores and frames shown per second over <paramref name="seconds"/>.</summary>
    private static EverydayState Over(int pid, ShownFrames? shown, double seconds)
    {
        long before = shown?.Count ?? 0;
        long wall = Stopwatch.GetTimestamp();
        // This call sleeps for the whole period, so it also times the frame count read before and
        // after it.
        double? cores = CoresOver(pid, seconds);
        double elapsed = Stopwatch.GetElapsedTime(wall).TotalSeconds;
        // Divides by the time that really passed, as a sleep can overrun: 600 frames in 10.1
        // seconds are 59.4 per second. NaN says that frames could not be counted, which differs
        // from zero shown.
        double fps = shown is null ? double.NaN : (shown.Count - before) / elapsed;
        return new EverydayState(cores ?? double.NaN, fps);
    }

    /// <summary>
    /// Starts a child of its own, brings it into the idle state and returns its cores. Null means
    /// that the child had ended, no window was found or /proc could not be read.
    /// </summary>
    private static double? RunIdle(string prefs, string scene, double seconds, Idle idle)
    {
        using Process process = StartProgram(prefs, scene, 540, 960, EverydayPlace.Window);
        try
        {
            Thread.Sleep(WarmUp);
            using var x = XSession.Open();
            nuint window = process.HasExited ? 0 : x?.FindWindow(process.Id) ?? 0;
            if (window == 0)
            {
                return null;
            }
            if (idle == Idle.Paused)
            {
                x!.PressSpace(window);
            }
            else
            {
                x!.Unmap(window);
            }
            Thread.Sleep(TimeSpan.FromSeconds(0.5));
            return CoresOver(process.Id, seconds);
        }
        finally
        {
            Stop(process);
        }
    }

    /// <summary>
    /// Makes a video per size and adds the player's figures for it. When the script is missing, a
    /// video cannot be made or the player ends early, the reason goes into PlayerSkipped and the
    /// list is left empty, so that no partial set of sizes is reported.
    /// </summary>
    private static void MeasurePlayers(EverydayFigures figures, string scratch, double seconds, (int Width, int Height)[] sizes)
    {
        string script = Path.Combine(AppContext.BaseDirectory, "benchmarks", "video-player.sh");
        if (!File.Exists(script))
        {
            figures.PlayerSkipped = $"the script {script} is missing";
            return;
        }
        foreach ((int w, int h) in sizes)
        {
            string video = Path.Combine(scratch, $"video-{w}x{h}.mp4");
            (int status, string error) = RunScript(script, "make", w, h, video);
            if (status != 0)
            {
                // Exit status 3 gets the hint to install the tools; any other failure is reported
                // as the video's own.
                figures.PlayerSkipped = status == 3 ? $"{error.Trim()} (Debian: apt-get install ffmpeg mpv)" : $"the video could not be made: {error.Trim()}";
                figures.Players.Clear();
                return;
            }
            // A player that dropped frames (a busy moment of a shared machine) gets one more try.
            PlayerFigures? best = null;
            // Goes round again while there is no result, or its drop count is unknown or above
            // zero, twice at most. A first try without drops ends the loop at once.
            for (int attempt = 0; attempt < 2 && best is not { DroppedFrames: 0 }; attempt++)
            {
                PlayerFigures? measured = PlayOnce(figures, script, scratch, w, h, video, seconds);
                if (measured is null)
                {
                    // PlayOnce has already written the reason; the sizes measured before are
                    // dropped with this one.
                    figures.Players.Clear();
                    return;
                }
                // An unknown count ranks as the largest, so a known one beats it. Of 4 drops and
                // then 1 the second try is kept; on a tie the first stays.
                if (best is null || (measured.DroppedFrames ?? long.MaxValue) < (best.DroppedFrames ?? long.MaxValue))
                {
                    best = measured;
                }
            }
            figures.Players.Add(best!);
        }
    }

    /// <summary>One measurement of the player at a size; null (the reason in <paramref name="figures"/>) where it does not run.</summary>
    private static PlayerFigures? PlayOnce(EverydayFigures figures, string script, string scratch, int w, int h, string video, double seconds)
    {
        string socket = Path.Combine(scratch, $"mpv-{w}x{h}.socket");
        ProcessStartInfo play = ScriptStart(script, "play", w, h, video);
        // The socket path follows the arguments ScriptStart puts in; PlayerIpc reads the drop
        // count through the same path.
        play.ArgumentList.Add(socket);
        using Process player = Process.Start(play) ?? throw new SessionException("the video player could not be started");
        _ = player.StandardOutput.ReadToEndAsync();
        // Unlike standard output this text is kept, as it holds the reason if the player ends
        // early.
        Task<string> stderr = player.StandardError.ReadToEndAsync();
        try
        {
            Thread.Sleep(WarmUp);
            if (player.HasExited)
            {
                // The exit can be noticed before the last of the error text has been read, so the
                // reader gets a moment to finish.
                stderr.Wait(1000);
                figures.PlayerSkipped = player.ExitCode == 3 ? $"{stderr.Result.Trim()} (Debian: apt-get install ffmpeg mpv)" : $"the video player ended at once: {stderr.Result.Trim()}";
                return null;
            }
            long? droppedBefore = PlayerIpc.DroppedFrames(socket);
            // Counts the process with this id and its threads, not its children. The figure rests
            // on the shell replacing itself with the player, so the script must exec it.
            double cores = CoresOver(player.Id, seconds) ?? double.NaN;
            long? droppedAfter = PlayerIpc.DroppedFrames(socket);
            // Leaves out drops from before the measurement: 3 before and 5 after count as 2. If
            // either reading is null, so is the difference.
            return new PlayerFigures(w, h, cores, droppedAfter - droppedBefore);
        }
        finally
        {
            Stop(player);
        }
    }

    /// <summary>
    /// Each argument is passed on its own, so paths with spaces need no quoting. The order is what
    /// the script receives as its positional parameters.
    /// </summary>
    private static ProcessStartInfo ScriptStart(string script, string mode, int w, int h, string file)
    {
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
        // Read in the background while standard error is read below; taking the pipes in turn
        // could leave the script stuck on the full one.
        _ = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            // Any status but 0 and 3 would do: the caller then reports this text as the reason the
            // video could not be made.
            return (1, "it took more than two minutes");
        }
        return (p.ExitCode, error);
    }

    /// <summary>The process's CPU time over <paramref name="seconds"/> of wall time, in cores.</summary>
    internal static double? CoresOver(int pid, double seconds)
    {
        double? before = CpuSeconds(pid);
        long wall = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double? after = CpuSeconds(pid);
        double elapsed = Stopwatch.GetElapsedTime(wall).TotalSeconds;
        // CPU seconds over wall seconds: 1.2 over 10 is 0.12 cores, and several busy threads can
        // bring it above 1. Null when either reading failed, for example because the process ended
        // meanwhile.
        return before is null || after is null ? null : (after.Value - before.Value) / elapsed;
    }

    /// <summary>User and system time of a process and all its threads, from /proc/PID/stat.</summary>
    internal static double? CpuSeconds(int pid)
    {
        string text;
        try
        {
            text = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (IOException)
        {
            // A process that has ended has no such file, which arrives here as an IOException.
            return null;
        }
        // The command name may hold spaces and parentheses: the fields start after the last ')'.
        string[] fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
        if (fields.Length < 13 || !long.TryParse(fields[11], out long user) || !long.TryParse(fields[12], out long system))
        {
            return null;
        }
        // Turns clock ticks into seconds: 250 user and 50 system ticks at 100 per second are 3.0.
        // The cast to double keeps the fraction.
        return (user + system) / (double)ClockTicks();
    }

    /// <summary>
    /// Asks the system for its ticks per second and falls back to 100 when sysconf gives no
    /// positive answer.
    /// </summary>
    private static long ClockTicks()
    {
        long ticks = sysconf(ScClkTck);
        return ticks > 0 ? ticks : 100;
    }

    /// <summary>
    /// Linux's number for _SC_CLK_TCK. Other systems number it differently, so it holds for Linux.
    /// </summary>
    private const int ScClkTck = 2;

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long sysconf(int name);

    /// <summary>A connection to the X server to act on the child's window as a user or another window would.</summary>
    internal sealed class XSession : IDisposable
    {
        private const uint SpaceKeysym = 0x20;

        private readonly nint display;
        /// <summary>
        /// Zero until Cover has made a window; Dispose uses that to know whether there is one to
        /// destroy.
        /// </summary>
        private nuint cover;

        private XSession(nint display)
        {
            this.display = display;
        }

        public static XSession? Open()
        {
            // A null name makes Xlib take the display from the DISPLAY variable. Where none can be
            // opened the caller gets null and measures without a window.
            nint d = Xlib.XOpenDisplay(0);
            return d == 0 ? null : new XSession(d);
        }

        /// <summary>
        /// Looks from the root window for one whose _NET_WM_PID property holds the child's process
        /// id. The callers read 0 as not found.
        /// </summary>
        public nuint FindWindow(int pid) =>
            WindowProperties.FindOwnWindow(display, Xlib.XDefaultRootWindow(display), Xlib.XInternAtom(display, "_NET_WM_PID", false), (nuint)pid, 0);

        public void PressSpace(nuint window)
        {
            // Events carry key codes, which depend on the server's keyboard mapping, so the code
            // is looked up and not fixed.
            byte code = Xlib.XKeysymToKeycode(display, SpaceKeysym);
            foreach (int type in (ReadOnlySpan<int>)[Xlib.KeyPress, Xlib.KeyRelease])
            {
                // An XKeyEvent: its root sits where a structure event's subject does.
                var e = new Xlib.XEvent { type = type };
                e.display = display;
                e.window = window;
                e.subject = Xlib.XDefaultRootWindow(display);
                e.keycode = code;
                e.sameScreen = 1;
                // The event goes straight to the window, whichever window has the keyboard focus.
                // The press mask is used for the release too, so both reach the same clients.
                Xlib.XSendEvent(display, window, false, (nint)Xlib.KeyPressMask, &e);
                // Xlib buffers requests and nothing here waits for a reply, so without the flush
                // the event could stay unsent through the sleep.
                Xlib.XFlush(display);
                Thread.Sleep(50);
            }
        }

        /// <summary>The window's rectangle on the root window; null where it cannot be asked.</summary>
        public (int X, int Y, int Width, int Height)? Area(nuint window)
        {
            nuint root = Xlib.XDefaultRootWindow(display);
            Xlib.XWindowAttributes attributes;
            // A window manager may have put the window inside a frame, and its attributes give the
            // position relative to that parent. Translating its corner (0, 0) to the root gives
            // the place on the screen.
            if (Xlib.XGetWindowAttributes(display, window, &attributes) == 0
                || !Xlib.XTranslateCoordinates(display, window, root, 0, 0, out int x, out int y, out _))
            {
                return null;
            }
            // X refuses to create a window of zero width or height, and Cover makes one of this
            // size, hence at least 1.
            return (x, y, Math.Max(1, attributes.width), Math.Max(1, attributes.height));
        }

        public void Unmap(nuint window)
        {
            Xlib.XUnmapWindow(display, window);
            // Sends the request now; the caller goes on to sleep and measure without another call
            // that would.
            Xlib.XFlush(display);
        }

        /// <summary>Puts a window of its own exactly over <paramref name="window"/>, covering it and nothing else.</summary>
        public void Cover(nuint window)
        {
            // Without a known rectangle no cover is made, and the caller's measurement goes on
            // with the window as it is.
            if (Area(window) is not (int x, int y, int width, int height))
            {
                return;
            }
            // The border width is zero, so the new window's outer size is that of the covered one.
            cover = Xlib.XCreateSimpleWindow(display, Xlib.XDefaultRootWindow(display), x, y, (uint)width, (uint)height, 0, 0, 0);
            Xlib.XMapRaised(display, cover);
            Xlib.XFlush(display);
        }

        public void Dispose()
        {
            // The cover is destroyed while the connection it was made on is still open; afterwards
            // the display can no longer be used.
            if (cover != 0)
            {
                Xlib.XDestroyWindow(display, cover);
            }
            Xlib.XCloseDisplay(display);
        }
    }
}
