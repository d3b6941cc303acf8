/*
 * Gets a path to a .ttf file from three sources in turn: the fc-match command, a fixed list of
 * paths, then a walk through /usr/share/fonts. Each source gives null when it has nothing, which
 * passes the question to the next. Nothing is remembered, so every call to Find searches again.
 * The font is not opened here, only its name and existence are looked at.
 */
using System.Diagnostics;

namespace Tiltscape.Desktop.Rendering;

/// <summary>Finds a TrueType font of the system for the overlay: fontconfig's choice first, then the usual places.</summary>
internal static class SystemFont
{
    /// <summary>
    /// Order is preference: the first path that exists wins.
    /// </summary>
    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
    ];

    /// <summary>A path to a .ttf file, or null when the system has none.</summary>
    public static string? Find() => FromFontconfig() ?? KnownPaths.FirstOrDefault(File.Exists) ?? Search("/usr/share/fonts");

    private static string? FromFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format=%{file}");
            // fontconfig answers with its nearest match even when nothing fits the pattern, so the
            // result is checked again below.
            start.ArgumentList.Add("sans-serif:style=Regular:fontformat=TrueType");
            using Process? p = Process.Start(start);
            if (p is null)
            {
                return null;
            }
            // The output is read to its end before waiting for the exit, since a process blocked
            // on a full pipe would never finish.
            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            // Another format, such as an .otf or .ttc file, counts as no answer.
            return IsTrueType(path) && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception where fc-match is not installed; null sends Find
            // on to the known paths.
            return null;
        }
    }

    private static string? Search(string root)
    {
        if (!Directory.Exists(root))
        {
            return null;
        }
        try
        {
            string? any = null;
            foreach (string f in Directory.EnumerateFiles(root, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true }))
            {
                string name = Path.GetFileName(f);
                // DejaVuSans.ttf is returned at once, while DejaVuSansMono.ttf and
                // DejaVuSans-Bold.ttf are passed over.
                if (name.Contains("Sans", StringComparison.OrdinalIgnoreCase) && !name.Contains("Mono", StringComparison.OrdinalIgnoreCase) && !name.Contains("Bold", StringComparison.OrdinalIgnoreCase))
                {
                    return f;
                }
                // Keeps the first .ttf met, used only if no plain sans turns up in the whole walk.
                any ??= f;
            }
            return any;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsTrueType(string path) => path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase);
}
