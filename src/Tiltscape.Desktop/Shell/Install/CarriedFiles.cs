using System.Reflection;

namespace Tiltscape.Desktop.Shell.Install;

/// <summary>The files of one kind carried inside the program, by file name, and the build they belong to.</summary>
public sealed class CarriedFiles
{
    private CarriedFiles(string build, IReadOnlyDictionary<string, byte[]> files)
    {
        Build = build;
        Files = files;
    }

    public string Build { get; }

    public IReadOnlyDictionary<string, byte[]> Files { get; }

    public static CarriedFiles? Of(string kind, Assembly assembly)
    {
        string prefix = kind + "/";
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string name in assembly.GetManifestResourceNames())
        {
            string file = name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : string.Empty;
            // Resource names are ours, but a name is never allowed to leave the folder.
            if (file.Length == 0 || file != Path.GetFileName(file) || file.StartsWith('.'))
            {
                continue;
            }
            using Stream source = assembly.GetManifestResourceStream(name)!;
            using var bytes = new MemoryStream();
            source.CopyTo(bytes);
            files[file] = bytes.ToArray();
        }
        return files.Count == 0 ? null : new CarriedFiles(assembly.ManifestModule.ModuleVersionId.ToString("N"), files);
    }
}
