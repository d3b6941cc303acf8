/*
 * Decodes the icon from an embedded resource, anew on each call.
 */
namespace Tiltscape.Desktop.Shell.Install;

/// <summary>The program's icon, an SVG carried inside the program.</summary>
public static class AppIcon
{
    /// <summary>
    /// Names both the icon file and the entries' Icon key, which must match.
    /// </summary>
    public const string Name = "tiltscape";

    public static string Svg()
    {
        using Stream stream = typeof(AppIcon).Assembly.GetManifestResourceStream("tiltscape.svg")
            ?? throw new InvalidOperationException("the icon is missing from the program");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
