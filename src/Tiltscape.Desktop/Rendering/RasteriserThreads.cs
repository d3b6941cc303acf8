using System.Globalization;
using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The software rasteriser's (llvmpipe's) thread count for the pixels a process draws. Mesa
/// starts one rasteriser thread per core, and every one of them wakes for each draw: a small
/// picture costs more CPU spread over fifteen threads than drawn by one. The count is read from
/// LP_NUM_THREADS when the GL starts, so it is set before the window opens; a user's own
/// LP_NUM_THREADS is left as it is. A hardware GL never reads it.
/// </summary>
internal static partial class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>
    /// The pixels per rasteriser thread that keep a moving frame within about 14 ms (measured on
    /// 15 cores, uncapped: at 540x960 two threads draw "Scene 3" in 7 ms and "Scene 1" in 18 ms
    /// with 15 % less CPU than fifteen; at 1920x1080 the CPU is the same from two threads to
    /// fifteen, and eight hold all but "Scene 1").
    /// </summary>
    public const long PixelsPerThread = 260_000;

    /// <summary>The threads for a picture of <paramref name="pixels"/> on a machine of <paramref name="cores"/> cores.</summary>
    public static int For(long pixels, int cores) =>
        (int)Math.Clamp((Math.Max(1, pixels) + PixelsPerThread - 1) / PixelsPerThread, 1, Math.Max(1, cores));

    /// <summary>
    /// Sets the count for a picture of <paramref name="width"/> x <paramref name="height"/> before
    /// the GL starts, unless the user's environment has one; says which count was taken and why.
    /// </summary>
    public static RasteriserChoice Choose(int width, int height, Func<string, string?> environment, Action<string, string> set, int cores)
    {
        string? own = environment(Variable);
        if (!string.IsNullOrWhiteSpace(own))
        {
            return new RasteriserChoice(int.TryParse(own.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null, $"{Variable}={own.Trim()}", true);
        }
        int count = For((long)Math.Max(1, width) * Math.Max(1, height), cores);
        set(Variable, count.ToString(CultureInfo.InvariantCulture));
        return new RasteriserChoice(count, $"chosen for {width} x {height}", false);
    }

    /// <summary>
    /// <see cref="Choose(int, int, Func{string, string?}, Action{string, string}, int)"/> for this
    /// process. The C environment is where Mesa reads it; .NET's own copy, which child processes
    /// get, keeps the user's.
    /// </summary>
    public static RasteriserChoice Choose(int width, int height) =>
        Choose(width, height, Environment.GetEnvironmentVariable, SetNative, Environment.ProcessorCount);

    /// <summary>The rasteriser threads this process runs now (Mesa names them "llvmpipe-N").</summary>
    public static int Running()
    {
        int n = 0;
        try
        {
            foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                try
                {
                    if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal))
                    {
                        n++;
                    }
                }
                catch (IOException)
                {
                    // The thread ended meanwhile.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        return n;
    }

    /// <summary>The line the diagnostics show for the GL named <paramref name="renderer"/> (GL_RENDERER).</summary>
    public static string Describe(string? renderer, RasteriserChoice choice, int running)
    {
        string name = string.IsNullOrWhiteSpace(renderer) ? "unknown" : renderer.Trim();
        int paren = name.IndexOf(" (", StringComparison.Ordinal);
        string shortName = paren > 0 ? name[..paren] : name;
        if (!name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase))
        {
            return $"GL: {shortName}";
        }
        // Mesa runs no thread of its own for a count of 0: the drawing thread rasterises.
        string threads = running == 1 ? "1 thread" : running > 1 ? $"{running} threads" : "no threads of its own";
        return $"GL: {shortName}, {threads} ({choice.Reason})";
    }

    private static void SetNative(string name, string value)
    {
        if (!OperatingSystem.IsWindows())
        {
            _ = setenv(name, value, 1);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

/// <summary>The thread count given to the rasteriser (null: the user's value is not a number) and why.</summary>
internal readonly record struct RasteriserChoice(int? Count, string Reason, bool Users);
