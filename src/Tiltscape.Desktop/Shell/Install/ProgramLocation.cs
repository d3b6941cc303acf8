namespace Tiltscape.Desktop.Shell.Install;

/// <summary>Where the program itself is, for entries that start it later.</summary>
public static class ProgramLocation
{
    /// <summary>
    /// The running program's full path; under <c>dotnet tiltscape.dll</c> the app host beside it.
    /// Null when there is none to name.
    /// </summary>
    public static string? Find()
    {
        string? process = Environment.ProcessPath;
        if (process is not null && Path.GetFileName(process) == "tiltscape")
        {
            return Path.GetFullPath(process);
        }
        string beside = Path.Combine(AppContext.BaseDirectory, "tiltscape");
        return File.Exists(beside) ? Path.GetFullPath(beside) : null;
    }
}
