using System.Globalization;
using System.Runtime.InteropServices;
using Tiltscape.Desktop.Preferences;

namespace Tiltscape.Desktop.Shell;

/// <summary>
/// Who holds a lock, as the kernel says (/proc/locks), never as a pid file or a command line
/// says; and signals that reach only that process (through a pidfd, so a reused pid is never hit).
/// </summary>
internal static partial class LockHolders
{
    private const int PidfdOpen = 434;
    private const int PidfdSendSignal = 424;

    /// <summary>This process's effective user.</summary>
    public static uint User => geteuid();

    /// <summary>
    /// The pids holding a flock on the file (0 for a holder in a pid namespace this process cannot
    /// see); null when the kernel's list cannot be read.
    /// </summary>
    public static IReadOnlyList<int>? FlockHolders(FileFacts file) => FlockHoldersIn(file, "/proc/locks");

    public static IReadOnlyList<int>? FlockHoldersIn(FileFacts file, string locksFile)
    {
        string text;
        try
        {
            text = File.ReadAllText(locksFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return ParseLocks(file, text);
    }

    /// <summary>The holders in a text of /proc/locks: "N: FLOCK ADVISORY WRITE PID MAJ:MIN:INODE 0 EOF".</summary>
    public static IReadOnlyList<int> ParseLocks(FileFacts file, string locks)
    {
        var holders = new List<int>();
        string device = string.Create(CultureInfo.InvariantCulture, $"{file.Device >> 32:x2}:{file.Device & 0xFFFFFFFF:x2}:{file.Inode}");
        foreach (string line in locks.Split('\n'))
        {
            // Waiters are shown with "->" before their kind; only holders count.
            string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length >= 6 && words[1] == "FLOCK" && SameDevice(words[5], device)
                && int.TryParse(words[4], NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
            {
                holders.Add(pid);
            }
        }
        return holders;
    }

    // The kernel prints the device numbers in hex with at least two digits.
    private static bool SameDevice(string shown, string wanted)
    {
        string[] a = shown.Split(':');
        string[] b = wanted.Split(':');
        return a.Length == 3 && b.Length == 3
            && ulong.TryParse(a[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong am) && ulong.TryParse(b[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong bm) && am == bm
            && ulong.TryParse(a[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong an) && ulong.TryParse(b[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong bn) && an == bn
            && a[2] == b[2];
    }

    /// <summary>The real and effective user of a process; null when it is gone or cannot be read.</summary>
    public static (uint Real, uint Effective)? UsersOf(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/status"))
            {
                if (line.StartsWith("Uid:", StringComparison.Ordinal))
                {
                    string[] ids = line[4..].Split(['\t', ' '], StringSplitOptions.RemoveEmptyEntries);
                    return ids.Length >= 2
                        && uint.TryParse(ids[0], NumberStyles.None, CultureInfo.InvariantCulture, out uint real)
                        && uint.TryParse(ids[1], NumberStyles.None, CultureInfo.InvariantCulture, out uint effective) ? (real, effective) : null;
                }
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether a process of this pid exists now.</summary>
    public static bool Exists(int pid) => pid > 0 && Directory.Exists($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>
    /// Sends a signal to <paramref name="pid"/> only while <paramref name="stillHolder"/> says it is
    /// the holder, checked after its pidfd is open (so the pid cannot be reused in between).
    /// False when it was not sent (gone, or no longer the holder).
    /// </summary>
    public static bool Signal(int pid, int signal, Func<bool> stillHolder)
    {
        int pidfd = (int)syscall(PidfdOpen, pid, 0);
        if (pidfd < 0)
        {
            // A kernel before 5.3: the plain kill, after the same check.
            return stillHolder() && kill(pid, signal) == 0;
        }
        try
        {
            return stillHolder() && syscall(PidfdSendSignal, pidfd, signal, 0, 0) == 0;
        }
        finally
        {
            _ = close(pidfd);
        }
    }

    /// <summary>
    /// When this process was started (exec'd), in nanoseconds since 1970, rounded up to the
    /// kernel's tick; null where it cannot be told. From the kernel's start time since boot, so
    /// that a time taken by another process just after this one started compares after it.
    /// </summary>
    public static long? StartedAt()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[19], CultureInfo.InvariantCulture);
            long perSecond = sysconf(ClockTicks);
            if (perSecond <= 0 || clock_gettime(RealTime, out TimeSpec real) != 0 || clock_gettime(BootTime, out TimeSpec boot) != 0)
            {
                return null;
            }
            long sinceBoot = ((ticks + 1) * 1_000_000_000) / perSecond;
            return real.Nanoseconds - boot.Nanoseconds + sinceBoot;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private const int ClockTicks = 2;
    private const int RealTime = 0;
    private const int BootTime = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Fraction;

        public readonly long Nanoseconds => (Seconds * 1_000_000_000) + Fraction;
    }

    [LibraryImport("libc")]
    private static partial long sysconf(int name);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    [LibraryImport("libc")]
    private static partial uint geteuid();

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint syscall(nint number, nint a, nint b);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint syscall(nint number, nint a, nint b, nint c, nint d);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
