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

    /// <summary>The folder of scene data; unpacks it on first use. Throws <see cref="ProgramDataException"/>.</summary>
    public static string ScenesDirectory => Folder(Scenes, Environment.GetEnvironmentVariable);

    /// <summary>The folder of GLSL programs; unpacks it on first use. Throws <see cref="ProgramDataException"/>.</summary>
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
        string cache;
        try
        {
            cache = Path.Combine(new XdgFolders(environment).Cache, "tiltscape");
        }
        catch (IOException e)
        {
            throw new ProgramDataException($"the {kind} carried inside the program cannot be unpacked: {e.Message}");
        }
        return Unpacked(kind, cache, typeof(ProgramData).Assembly) ?? beside;
    }

    /// <summary>
    /// The files of <paramref name="kind"/> carried inside <paramref name="assembly"/>, in a folder
    /// of this build's own under <paramref name="cache"/>, checked against the program's copies
    /// (a file another user planted, a link, a file a cache cleaner removed or anything changed is
    /// never used: the folder is unpacked again, made whole and then renamed into place). Null when
    /// the program carries none.
    /// </summary>
    public static string? Unpacked(string kind, string cache, Assembly assembly)
    {
        CarriedFiles? carried = CarriedFiles.Of(kind, assembly);
        if (carried is null)
        {
            return null;
        }
        string target = Path.Combine(cache, $"{kind}-{carried.Build}");
        try
        {
            return UnpackedCache.Provide(cache, target, carried);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProgramDataException($"the {kind} carried inside the program cannot be unpacked into {cache}: {Reason(e)}");
        }
    }

    private static string Reason(Exception e) => Preferences.GuardedFile.Reason(e);
}

/// <summary>The scenes or shaders the program cannot do without could not be made ready.</summary>
public sealed class ProgramDataException(string message) : IOException(message);
