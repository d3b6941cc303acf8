using System.Reflection;

namespace Tiltscape.Desktop.Shell.Install;

/// <summary>
/// Where the scenes and shaders are, wherever the program is installed: beside it (a build, a
/// folder install), in ../share/tiltscape beside its bin folder, or else the copies carried inside
/// the program, unpacked once per build into the user's cache.
/// </summary>
public static class ProgramData
{
    public const string Scenes = "scenes";
    public const string Shaders = "shaders";

    /// <summary>The folder of scene data.</summary>
    public static string ScenesDirectory => Folder(Scenes, Environment.GetEnvironmentVariable);

    /// <summary>The folder of GLSL programs.</summary>
    public static string ShadersDirectory => Folder(Shaders, Environment.GetEnvironmentVariable);

    /// <summary>The folder of <paramref name="kind"/> ("scenes" or "shaders") for this program.</summary>
    public static string Folder(string kind, Func<string, string?> environment)
    {
        string beside = Path.Combine(AppContext.BaseDirectory, kind);
        if (Directory.Exists(beside))
        {
            return beside;
        }
        if (Environment.ProcessPath is { } program && Path.GetDirectoryName(Path.GetFullPath(program)) is { } bin)
        {
            string shared = Path.GetFullPath(Path.Combine(bin, "..", "share", "tiltscape", kind));
            if (Directory.Exists(shared))
            {
                return shared;
            }
        }
        return Unpacked(kind, Path.Combine(new XdgFolders(environment).Cache, "tiltscape"), typeof(ProgramData).Assembly) ?? beside;
    }

    /// <summary>
    /// The files of <paramref name="kind"/> carried inside <paramref name="assembly"/>, unpacked
    /// under <paramref name="cache"/> in a folder of this build's own (made whole, then renamed
    /// into place, so that two starts at once never see half of it). Null when the program carries none.
    /// </summary>
    public static string? Unpacked(string kind, string cache, Assembly assembly)
    {
        string prefix = kind + "/";
        string[] names = assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
        if (names.Length == 0)
        {
            return null;
        }
        string build = assembly.ManifestModule.ModuleVersionId.ToString("N");
        string target = Path.Combine(cache, $"{kind}-{build}");
        if (Directory.Exists(target))
        {
            return target;
        }
        string temporary = $"{target}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(temporary);
            foreach (string name in names)
            {
                string file = name[prefix.Length..];
                // Resource names are ours, but a name is never allowed to leave the folder.
                if (file.Length == 0 || file != Path.GetFileName(file))
                {
                    continue;
                }
                using Stream source = assembly.GetManifestResourceStream(name)!;
                using FileStream output = File.Create(Path.Combine(temporary, file));
                source.CopyTo(output);
            }
            Directory.Move(temporary, target);
        }
        catch (IOException) when (Directory.Exists(target))
        {
            // Another start unpacked it first.
        }
        finally
        {
            if (Directory.Exists(temporary))
            {
                Directory.Delete(temporary, recursive: true);
            }
        }
        return target;
    }
}
