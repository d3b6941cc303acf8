/*
 * Starts a private sway without a display or graphics card and gives tests the means to command
 * it, photograph it and run clients in it. WhyNot is to be asked first, since later steps take the
 * tools it looks for as present. Start writes a config into a fresh folder, launches sway there
 * and returns only once WaitUntilReady has found both sockets and enough outputs. That folder is
 * also the runtime folder, holding config, sockets and log, so Dispose ends sway before deleting
 * it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Tests.Wayland;

/// <summary>
/// A headless sway with software rendering and headless outputs of given sizes, run as an
/// unprivileged user when the tests run as root (sway refuses root), in a runtime folder of its
/// own; clients reach it through <see cref="ClientEnvironment"/>.
/// </summary>
internal sealed partial class HeadlessSway : IDisposable
{
    /// <summary>The account .ci/run makes for it.</summary>
    public const string UserName = "tiltscape-sway";

    private readonly Process process;
    /// <summary>
    /// Standard output and standard error are delivered by separate callbacks that can overlap, and
    /// both append to the same log file.
    /// </summary>
    private readonly Lock logLock = new();

    private HeadlessSway(string folder, Process process)
    {
        RuntimeFolder = folder;
        this.process = process;
    }

    public string RuntimeFolder { get; }

    /// <summary>
    /// Empty until WaitUntilReady finds the socket. Its file name varies from run to run, so it is
    /// searched for by pattern and not composed.
    /// </summary>
    public string IpcSocket { get; private set; } = string.Empty;

    public string Log => File.Exists(Path.Combine(RuntimeFolder, "sway.log")) ? File.ReadAllText(Path.Combine(RuntimeFolder, "sway.log")) : string.Empty;

    /// <summary>Why no headless sway can run here, or null.</summary>
    public static string? WhyNot()
    {
        foreach (string tool in (string[])["sway", "swaymsg", "grim"])
        {
            if (Find(tool) is null)
            {
                return $"{tool} is not installed (.ci/run installs sway and grim)";
            }
        }
        // Root needs both an account to switch to and setpriv to do the switch; an ordinary user
        // needs neither.
        if (IsRoot() && (Account(UserName) is null || Find("setpriv") is null))
        {
            return $"sway refuses to run as root and there is no user {UserName} to run it as (.ci/run makes one)";
        }
        return null;
    }

    /// <summary>Starts sway with one headless output per size, HEADLESS-1 .. N, side by side; <paramref name="later"/> sizes the outputs made afterwards.</summary>
    public static HeadlessSway Start((int Width, int Height)[] outputs, params (int Width, int Height)[] later)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tiltscape-sway-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var lines = new List<string> { "default_border none", "default_floating_border none", "focus_follows_mouse no" };
        int x = 0;
        (int Width, int Height)[] all = [.. outputs, .. later];
        for (int i = 0; i < all.Length; i++)
        {
            // Each output starts where the previous one ends: sizes (320, 180) and (180, 320) give
            // HEADLESS-1 at x 0 and HEADLESS-2 at x 320. Later sizes get their lines now too, so
            // an output made by create_output finds its mode waiting under its number.
            lines.Add($"output HEADLESS-{i + 1} mode {all[i].Width}x{all[i].Height} position {x} 0");
            x += all[i].Width;
        }
        string config = Path.Combine(folder, "config");
        File.WriteAllLines(config, lines);

        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardInput = true };
        (int Uid, int Gid)? account = IsRoot() ? Account(UserName) : null;
        if (account is { } a)
        {
            // Comes after the config is written, so that the file changes owner along with the
            // folder; sway must read it and create its sockets there under the other account.
            Run("chown", "-R", $"{a.Uid}:{a.Gid}", folder);
            start.FileName = Find("setpriv")!;
            // The closing "--" ends setpriv's own options, so sway's path and its -c argument are
            // taken as the command to run.
            foreach (string arg in (string[])[$"--reuid={a.Uid}", $"--regid={a.Gid}", "--clear-groups", "--"])
            {
                start.ArgumentList.Add(arg);
            }
            start.ArgumentList.Add(Find("sway")!);
        }
        else
        {
            start.FileName = Find("sway")!;
        }
        if (!OperatingSystem.IsWindows())
        {
            // Only the owner may enter, as is expected of an XDG runtime folder. By now the owner
            // is the account sway will run under.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(config);
        // Nothing is inherited from the session running the tests, such as a display or socket of
        // a real desktop; what sway needs is set by hand below.
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/local/bin:/usr/bin:/bin";
        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["WLR_BACKENDS"] = "headless";
        start.Environment["WLR_RENDERER"] = "pixman";
        // Counts only the outputs wanted at start. The later ones are configured but do not exist
        // until a test sends create_output.
        start.Environment["WLR_HEADLESS_OUTPUTS"] = outputs.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["WLR_LIBINPUT_NO_DEVICES"] = "1";
        // sway's log goes to a file in its folder (the shell would need a pipe otherwise).
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        Process process = Process.Start(start)!;
        var sway = new HeadlessSway(folder, process);
        string log = Path.Combine(folder, "sway.log");
        // The handlers are attached before reading begins so that no early line is lost, and
        // reading both streams keeps a full pipe from blocking sway.
        process.ErrorDataReceived += (_, e) => sway.Append(log, e.Data);
        process.OutputDataReceived += (_, e) => sway.Append(log, e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        sway.WaitUntilReady(outputs.Length);
        return sway;
    }

    /// <summary>The environment of a client of this compositor: its sockets (Wayland, and sway's IPC as a sway session gives), and no X display to fall back on.</summary>
    public void ClientEnvironment(ProcessStartInfo start)
    {
        start.Environment.Remove("DISPLAY");
        start.Environment["XDG_RUNTIME_DIR"] = RuntimeFolder;
        // The same name WaitUntilReady looks for; in a fresh runtime folder sway takes wayland-1
        // as its first socket name.
        start.Environment["WAYLAND_DISPLAY"] = "wayland-1";
        start.Environment["SWAYSOCK"] = IpcSocket;
    }

    /// <summary>Runs a sway command; its JSON answer.</summary>
    public string Message(string command)
    {
        (int status, string output) = Run("swaymsg", "-s", IpcSocket, command);
        // Both the exit status and the JSON are checked, because one message may hold several
        // commands, each with its own success entry.
        Assert.True(status == 0 && !output.Contains("\"success\": false", StringComparison.Ordinal), $"swaymsg {command}: {output}");
        return output;
    }

    /// <summary>sway's tree of windows, as JSON.</summary>
    public string Tree() => Run("swaymsg", "-s", IpcSocket, "-t", "get_tree").Output;

    /// <summary>A screenshot of one output (grim), as a PNG file.</summary>
    public string Screenshot(string output, string path)
    {
        var start = new ProcessStartInfo(Find("grim")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // grim runs as the user of the tests, not as sway's account. When that user is root, it
        // can still reach the sockets in the owner-only folder.
        ClientEnvironment(start);
        start.ArgumentList.Add("-o");
        start.ArgumentList.Add(output);
        start.ArgumentList.Add(path);
        using Process grim = Process.Start(start)!;
        string error = grim.StandardError.ReadToEnd();
        Assert.True(grim.WaitForExit(20_000), "grim did not end");
        Assert.True(grim.ExitCode == 0 && File.Exists(path), $"grim -o {output}: {error}");
        return path;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // Signal 15 is SIGTERM, which lets sway shut down by itself; after 5 seconds it is
            // killed outright.
            _ = Kill(process.Id, 15);
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                process.WaitForExit();
            }
        }
        process.Dispose();
        // Deleting comes last, once sway no longer uses the folder. An IOException is swallowed so
        // that a leftover temporary folder does not fail a test.
        try
        {
            Directory.Delete(RuntimeFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A program found on PATH.</summary>
    public static string? Find(string name)
    {
        // The first match wins, with the two system folders tried after PATH. Empty PATH entries
        // are skipped, as they would otherwise mean the current folder.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':').Append("/usr/sbin").Append("/usr/bin"))
        {
            string path = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    private void WaitUntilReady(int outputs)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Stops at once with sway's log when it has died, for example over a bad config,
            // instead of waiting out the 20 seconds.
            Assert.False(process.HasExited, "sway ended at start:\n" + Log);
            string? ipc = Directory.GetFiles(RuntimeFolder, "sway-ipc.*.sock").FirstOrDefault();
            if (ipc is not null && File.Exists(Path.Combine(RuntimeFolder, "wayland-1")))
            {
                IpcSocket = ipc;
                (int status, string answer) = Run("swaymsg", "-s", ipc, "-t", "get_outputs");
                // Sockets can exist before the outputs do, so sway itself is asked. A failed or
                // short answer leads to another round after 100 ms.
                if (status == 0 && CountOf(answer, "\"name\": \"HEADLESS-") >= outputs)
                {
                    return;
                }
            }
            Thread.Sleep(100);
        }
        Assert.Fail("sway did not start within 20 s:\n" + Log);
    }

    private static int CountOf(string text, string part)
    {
        int count = 0;
        // Moves on by one character after each hit, so overlapping hits would count too; the
        // quoted name searched for here cannot overlap itself.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }

    private void Append(string path, string? line)
    {
        // A null line marks the end of the stream, not an empty line.
        if (line is null)
        {
            return;
        }
        lock (logLock)
        {
            File.AppendAllText(path, line + "\n");
        }
    }

    internal static (int Status, string Output) Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(Find(tool) ?? tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read; reading them
        // one after the other could hang once the tool filled the unread pipe.
        Task<string> error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Error text follows the normal output, so a failed assertion can show it. Callers search
        // the result as text, so the addition does not disturb them.
        return (p.ExitCode, output + error.Result);
    }

    internal static bool IsRoot() => GetEuid() == 0;

    /// <summary>The user and group ids of an account in /etc/passwd.</summary>
    internal static (int Uid, int Gid)? Account(string name)
    {
        if (!File.Exists("/etc/passwd"))
        {
            return null;
        }
        foreach (string line in File.ReadLines("/etc/passwd"))
        {
            string[] f = line.Split(':');
            // Fields are name, password, uid, gid: "name:x:1001:1002:..." gives (1001, 1002). An
            // account with uid 0 is passed over, since switching to it would leave sway running as
            // root.
            if (f.Length > 3 && f[0] == name && int.TryParse(f[2], out int uid) && int.TryParse(f[3], out int gid) && uid != 0)
            {
                return (uid, gid);
            }
        }
        return null;
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEuid();

    [LibraryImport("libc", EntryPoint = "kill")]
    internal static partial int Kill(int pid, int signal);
}
