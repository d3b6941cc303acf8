/*
 * Publishes the program once from a copy of the sources, installs the single file in an otherwise
 * empty place, and checks that it works there by itself. PublishedProgram does the work in its
 * constructor and records a failure in Problem instead of throwing, so each test must look at
 * Problem before it uses the rest. Run then starts the installed file with a rebuilt environment.
 * PublishTests uses it to check the published files, the preferences path and the scene list, and
 * to compare a rendered picture with that of the ordinary build.
 */
using System.Diagnostics;
using Raylib_cs;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Shell;

/// <summary>The README's publish command, made once for the cases below, into a folder of its own.</summary>
public sealed class PublishedProgram : IDisposable
{
    /// <summary>
    /// Holds the copied sources, the publish output, the installed program and the rendered
    /// pictures; Dispose removes them together at the end of the collection.
    /// </summary>
    private readonly TempFolder folder = new();

    public PublishedProgram()
    {
        string? repository = FindRepository();
        if (repository is null)
        {
            Problem = "the source tree is not above the tests";
            return;
        }
        // From a copy of the sources, so that the checkout's own build folders stay as they are.
        string sources = folder.File("sources");
        CopySources(repository, sources);
        string output = folder.File("publish");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                "publish", Path.Combine(sources, "src", "Tiltscape.Desktop"), "-c", "Release", "-r", "linux-x64", "-o", output,
                "-nologo", "-v", "q", "-nodeReuse:false", "--disable-build-servers",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The test run's own build settings are not this build's.
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("MSBuild", StringComparison.Ordinal)).ToList())
        {
            // ToList copied the names first, so removing one does not change the collection being
            // walked.
            start.Environment.Remove(name);
        }
        using Process publish = Process.Start(start)!;
        // Both streams are read while the build runs; if one were left until after the wait, a
        // full pipe could stall the build until the timeout.
        Task<string> text = publish.StandardOutput.ReadToEndAsync();
        Task<string> errors = publish.StandardError.ReadToEndAsync();
        if (!publish.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            publish.Kill(entireProcessTree: true);
            Problem = "dotnet publish did not end within 5 minutes";
            return;
        }
        // Names only, folders included, so a stray file or folder beside the program shows up in
        // the test's comparison.
        Files = Directory.GetFileSystemEntries(output).Select(Path.GetFileName).ToArray()!;
        if (publish.ExitCode != 0)
        {
            Problem = $"dotnet publish failed: {text.Result} {errors.Result}";
            return;
        }
        // Installed alone, far from the source tree, as a user would copy it to ~/.local/bin.
        Program = folder.File("installed/bin/tiltscape");
        // File.Copy does not create folders, so the target's parent has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(Program)!);
        // Only the executable is taken along; whatever else it needs at run time has to come from
        // inside it.
        File.Copy(Path.Combine(output, "tiltscape"), Program);
        Home = Directory.CreateDirectory(folder.File("installed/home")).FullName;
    }

    /// <summary>
    /// Null means the publish succeeded. Otherwise it holds the reason, and Program and Home are
    /// still empty because the constructor returned before setting them.
    /// </summary>
    public string? Problem { get; }

    public string[] Files { get; } = [];

    public string Program { get; } = string.Empty;

    public string Home { get; } = string.Empty;

    public string Folder => folder.Path;

    /// <summary>Runs the installed program with nothing of the test run's environment but the display and its key.</summary>
    public (int ExitCode, string Output, string Error) Run(params string[] args) => Run(new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="Run(string[])"/>, with these variables set over it (null: unset).</summary>
    public (int ExitCode, string Output, string Error) Run(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Home,
        };
        // Cleared first and then built up: a fixed PATH and HOME, the display variables if the
        // test run has them, and last the caller's values, which therefore win over the others.
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/bin:/bin";
        start.Environment["HOME"] = Home;
        foreach (string name in (string[])["DISPLAY", "XAUTHORITY"])
        {
            if (Environment.GetEnvironmentVariable(name) is { } value)
            {
                start.Environment[name] = value;
            }
        }
        foreach ((string name, string? value) in environment)
        {
            // A null value removes a variable set above, which an empty string would not do: the
            // program would still see it as set.
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process process = Process.Start(start)!;
        // Reading starts before the wait so that long output cannot fill a pipe and keep the
        // program from ending.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill();
            // Assert.Fail throws, so the exit code and the two results below are read only from a
            // process that has ended.
            Assert.Fail($"the published tiltscape {string.Join(' ', args)} did not end");
        }
        return (process.ExitCode, output.Result, error.Result);
    }

    public void Dispose() => folder.Dispose();

    private static void CopySources(string repository, string target)
    {
        // These files in the repository's root are optional: one that is absent is passed over.
        // CreateDirectory does nothing if the folder exists, so repeating it is harmless.
        foreach (string file in (string[])["Directory.Build.props", "BannedSymbols.txt", ".editorconfig"])
        {
            if (File.Exists(Path.Combine(repository, file)))
            {
                Directory.CreateDirectory(target);
                File.Copy(Path.Combine(repository, file), Path.Combine(target, file));
            }
        }
        CopyTree(Path.Combine(repository, "src"), Path.Combine(target, "src"));
        // The scenes keep their place beside src, so relative paths from the projects to them
        // still lead somewhere in the copy.
        Directory.CreateDirectory(Path.Combine(target, "scenes"));
        foreach (string scene in Directory.GetFiles(Path.Combine(repository, "scenes"), "*.json"))
        {
            File.Copy(scene, Path.Combine(target, "scenes", Path.GetFileName(scene)));
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (string folder in Directory.GetDirectories(from))
        {
            // Build output is left out at every depth, since each level of the recursion makes
            // this check, so the copy is built from sources alone.
            if (Path.GetFileName(folder) is not ("bin" or "obj"))
            {
                CopyTree(folder, Path.Combine(to, Path.GetFileName(folder)));
            }
        }
    }

    private static string? FindRepository()
    {
        // Climbs from the folder of the test binaries until one holds the solution file. Parent is
        // null at the root, which ends the loop and gives null.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tiltscape.slnx")))
            {
                return d.FullName;
            }
        }
        return null;
    }
}

/// <summary>The classes that use the published program share one publish.</summary>
[CollectionDefinition(Name)]
public sealed class PublishedProgramUsers : ICollectionFixture<PublishedProgram>
{
    public const string Name = "published program";
}

/// <summary>
/// xUnit creates one PublishedProgram for the collection and passes that same object to the
/// constructor for each test, so the slow publish runs once and is disposed after the last of them.
/// </summary>
[Collection(PublishedProgramUsers.Name)]
public sealed class PublishTests
{
    private readonly PublishedProgram published;

    public PublishTests(PublishedProgram published)
    {
        this.published = published;
    }

    [SkippableFact]
    public void The_publish_makes_one_self_contained_file_that_finds_its_preferences_in_the_users_home()
    {
        // A failed publish fails the test, with the recorded reason as its message; it does not
        // skip it.
        Assert.True(published.Problem is null, published.Problem);
        Assert.Equal(["tiltscape"], published.Files);

        (int code, string output, string error) = published.Run("prefs", "path");

        Assert.Equal((0, string.Empty), (code, error));
        // Run passes no XDG_CONFIG_HOME, so the path must come from HOME alone, with the usual
        // .config below it.
        Assert.Equal(Path.Combine(published.Home, ".config", "tiltscape", "preferences.json"), output.Trim());
        // One line for each scene; empty entries are dropped so that the final line break does not
        // count as an eleventh.
        Assert.Equal(10, published.Run("scenes").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [SkippableFact]
    public unsafe void The_installed_program_renders_the_same_picture_as_the_build()
    {
        Assert.True(published.Problem is null, published.Problem);
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display (DISPLAY is unset; run the tests under xvfb-run)");
        // Both programs get the same arguments, seed included, and differ only in the output
        // folder. With 30 frames and every 30th saved, frame 30 is the picture compared.
        string[] args = ["render", "--scene", "Scene 7", "--frames", "30", "--every", "30", "--size", "270x480", "--seed", "3"];

        string installedOut = Path.Combine(published.Folder, "installed-render");
        (int code, _, string error) = published.Run([.. args, "--out", installedOut]);
        Assert.True(code == 0, error);
        string builtOut = Path.Combine(published.Folder, "built-render");
        Assert.Equal(0, BuiltProgram.Run([.. args, "--out", builtOut]).ExitCode);

        string file = "scene7-00030.png";
        Image installed = Raylib.LoadImage(Path.Combine(installedOut, file));
        Image built = Raylib.LoadImage(Path.Combine(builtOut, file));
        try
        {
            // Sizes are checked before the pixels, because the loop below walks both arrays with
            // the installed picture's size and raw pointers have no bounds check.
            Assert.Equal((270, 480), (installed.Width, installed.Height));
            Assert.Equal((built.Width, built.Height), (installed.Width, installed.Height));
            // These arrays lie outside the garbage collector's reach, so each needs its own
            // UnloadImageColors besides the UnloadImage for the picture.
            Color* a = Raylib.LoadImageColors(installed);
            Color* b = Raylib.LoadImageColors(built);
            int differing = 0;
            long lit = 0;
            for (int i = 0; i < installed.Width * installed.Height; i++)
            {
                lit += a[i].R + a[i].G + a[i].B;
                // A channel may be off by up to 2; a pixel with several channels beyond that still
                // counts once.
                differing += Math.Abs(a[i].R - b[i].R) > 2 || Math.Abs(a[i].G - b[i].G) > 2 || Math.Abs(a[i].B - b[i].B) > 2 ? 1 : 0;
            }
            Raylib.UnloadImageColors(a);
            Raylib.UnloadImageColors(b);
            // Two black pictures would agree perfectly, so brightness is checked as well. For
            // 129,600 pixels the sum must exceed 3,888,000, an average of 10 for each colour
            // channel.
            Assert.True(lit > installed.Width * installed.Height * 30L, "the installed program's picture is nearly black");
            // A thousandth of 129,600 pixels, rounded down, is 129, so at most 128 may differ.
            Assert.True(differing < installed.Width * installed.Height / 1000, $"{differing} pixels differ from the build's picture");
        }
        finally
        {
            // In a finally block, so the pictures are released even when an assertion above has
            // thrown.
            Raylib.UnloadImage(installed);
            Raylib.UnloadImage(built);
        }
        // The scenes and shaders came from inside the program, unpacked into the user's cache.
        Assert.NotEmpty(Directory.GetDirectories(Path.Combine(published.Home, ".cache", "tiltscape"), "shaders-*"));
    }
}
