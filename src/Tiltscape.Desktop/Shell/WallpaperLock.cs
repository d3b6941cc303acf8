using System.Runtime.InteropServices;
using System.Text;
using Tiltscape.Desktop.Shell.Install;

namespace Tiltscape.Desktop.Shell;

/// <summary>
/// One desktop background per display: a lock file held while it runs, and beside it the
/// holder's process id, so that a second start can name it or, asked to, end it and take over.
/// </summary>
public sealed partial class WallpaperLock : IDisposable
{
    private const int SigTerm = 15;
    private const int SigKill = 9;

    private readonly FileStream held;
    private readonly string pidFile;

    private WallpaperLock(FileStream held, string pidFile)
    {
        this.held = held;
        this.pidFile = pidFile;
    }

    /// <summary>The lock file of the session named by the environment (the Wayland display, else the X display).</summary>
    public static string PathFor(Func<string, string?> environment)
    {
        var folders = new XdgFolders(environment);
        string folder = folders.Runtime ?? Path.Combine(folders.Cache, "tiltscape");
        string session = environment("WAYLAND_DISPLAY") is { Length: > 0 } wayland ? "wayland-" + wayland
            : environment("DISPLAY") is { Length: > 0 } x ? "x" + x : "none";
        return Path.Combine(folder, $"tiltscape-wallpaper-{Safe(session)}.lock");
    }

    /// <summary>Takes the lock, or null with the holder's process id (0 when unknown).</summary>
    public static WallpaperLock? TryTake(string path, out int holder)
    {
        holder = 0;
        string pidFile = Path.ChangeExtension(path, ".pid");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            // FileShare.None is an exclusive flock on Linux: the kernel lets it go when the holder ends, however it ends.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            var stream = new FileStream(path, options);
            string temporary = pidFile + "." + Environment.ProcessId + ".tmp";
            File.WriteAllText(temporary, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Move(temporary, pidFile, overwrite: true);
            return new WallpaperLock(stream, pidFile);
        }
        catch (IOException)
        {
            holder = ReadPid(pidFile);
            return null;
        }
    }

    /// <summary>
    /// Asks the holder to end (SIGTERM, then SIGKILL after <paramref name="patience"/>) and takes the
    /// lock once it is free. Only a process that is a running tiltscape background is signalled.
    /// </summary>
    public static WallpaperLock? TakeOver(string path, int holder, TimeSpan patience, out string? problem)
    {
        problem = null;
        if (holder > 0 && holder != Environment.ProcessId && IsWallpaper(holder))
        {
            _ = Kill(holder, SigTerm);
        }
        foreach (int signal in (int[])[0, SigKill])
        {
            if (signal != 0 && holder > 0 && IsWallpaper(holder))
            {
                _ = Kill(holder, signal);
            }
            DateTime until = DateTime.UtcNow + patience;
            do
            {
                if (TryTake(path, out _) is { } taken)
                {
                    return taken;
                }
                Thread.Sleep(50);
            }
            while (DateTime.UtcNow < until);
        }
        problem = holder > 0 ? $"the running wallpaper (process {holder}) did not end" : "the lock of the running wallpaper was not let go";
        return null;
    }

    public void Dispose()
    {
        try
        {
            if (ReadPid(pidFile) == Environment.ProcessId)
            {
                File.Delete(pidFile);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        held.Dispose();
    }

    /// <summary>A process whose command line is tiltscape with --wallpaper (a reused process id is left alone).</summary>
    internal static bool IsWallpaper(int pid)
    {
        try
        {
            string[] args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0', StringSplitOptions.RemoveEmptyEntries);
            bool program = args.Any(a => Path.GetFileName(a) is "tiltscape" or "tiltscape.dll");
            return program && args.Contains("--wallpaper");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static int ReadPid(string pidFile)
    {
        try
        {
            return int.TryParse(File.ReadAllText(pidFile).Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) ? pid : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static string Safe(string text)
    {
        var safe = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_');
        }
        return safe.ToString();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
