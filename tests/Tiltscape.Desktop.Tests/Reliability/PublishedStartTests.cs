/*
 * Runs the published program as a user would, steering it through environment variables that point
 * into a temp folder, and judges it by exit code, error text and output. One test makes the cache
 * impossible or takes HOME away and runs commands with and without a need for scenes. The other
 * two run the program once to fill the cache, alter an unpacked file, run it again and compare
 * both results. The PublishedProgram is handed in by xUnit, and a test first checks that it has no
 * Problem.
 */
using System.Diagnostics;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Tests.Shell;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>
/// The published program where its cache cannot be had (a file in its place, a home it cannot
/// write, a full disk), without HOME, and with a cache a cleaner or a neighbour has spoiled: the
/// commands that need no scenes work; those that do say so in one line and exit 1; a spoiled copy
/// is never used.
/// </summary>
[Collection(PublishedProgramUsers.Name)]
public sealed class PublishedStartTests : IDisposable
{
    private readonly PublishedProgram published;
    private readonly TempFolder folder = new();

    public PublishedStartTests(PublishedProgram published)
    {
        this.published = published;
    }

    public void Dispose()
    {
        // A mounted folder cannot be deleted, so the tmpfs is unmounted before the temp folder
        // goes. The folder also exists when the mount was refused; umount then fails, and Tool
        // ignores that.
        if (Directory.Exists(folder.File("full")))
        {
            Tool("umount", folder.File("full"));
        }
        folder.Dispose();
    }

    public static TheoryData<string> Setups => ["cache a file", "home not writable", "full disk", "no HOME"];

    [SkippableTheory]
    [MemberData(nameof(Setups))]
    public void Every_command_that_needs_no_scenes_works_and_the_others_fail_in_one_line(string setup)
    {
        Assert.True(published.Problem is null, published.Problem);
        // Settings, data and state get usable folders in every setup, so "prefs set" and
        // "autostart on" can write even where the cache cannot be had. The values are nullable for
        // the setup that passes null for HOME.
        var environment = new Dictionary<string, string?>
        {
            ["XDG_CONFIG_HOME"] = folder.File("config"),
            ["XDG_DATA_HOME"] = folder.File("data"),
            ["XDG_STATE_HOME"] = folder.File("state"),
        };
        // Tells the second loop what to expect. It turns true for "no HOME" alone, where
        // XDG_CACHE_HOME still names a folder that can be made.
        bool unpacks = false;
        switch (setup)
        {
            case "cache a file":
                // The variable names a regular file, so no folder can be created beneath it.
                environment["XDG_CACHE_HOME"] = folder.Write("cache", "not a folder");
                break;
            case "home not writable":
                // Not even root may make a folder in /proc.
                environment["HOME"] = "/proc";
                break;
            case "full disk":
                Skip.IfNot(UnixFile.UserId == 0 && OperatingSystem.IsLinux(), "mounting a small tmpfs needs root");
                string full = folder.File("full");
                Directory.CreateDirectory(full);
                Skip.If(RunTool("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", full) != 0, "tmpfs cannot be mounted here");
                // Without a count dd writes until the space runs out, at about 64 blocks of 4 KiB
                // for 256 KiB. It therefore ends with an error, which is why its exit code is not
                // looked at.
                RunTool("dd", "if=/dev/zero", $"of={full}/filler", "bs=4k");
                environment["XDG_CACHE_HOME"] = full;
                break;
            default:
                environment["HOME"] = null;
                environment["XDG_CACHE_HOME"] = folder.File("cache");
                unpacks = true;
                break;
        }

        // The order counts for autostart, which is switched on before its status is asked.
        foreach (string[] args in new string[][] { ["--help"], ["prefs", "path"], ["prefs", "set", "colorFilter", "2"], ["autostart", "on"], ["autostart", "status"] })
        {
            (int code, _, string error) = published.Run(environment, args);
            Assert.True(code == 0, $"{string.Join(' ', args)}: exit {code}: {error}");
        }
        foreach (string[] args in new string[][] { ["scenes"], ["run", "--headless", "--frames", "2"] })
        {
            (int code, _, string error) = published.Run(environment, args);
            if (unpacks)
            {
                Assert.True(code == 0, $"{string.Join(' ', args)}: exit {code}: {error}");
                continue;
            }
            Assert.Equal(1, code);
            // The final newline is trimmed before the split, so "x\n" gives one part, while a
            // stack trace or a second message gives more and fails.
            string line = Assert.Single(error.TrimEnd('\n').Split('\n'));
            Assert.StartsWith("tiltscape: the scenes carried inside the program cannot be unpacked", line, StringComparison.Ordinal);
        }
    }

    [SkippableTheory]
    [InlineData("removed")]
    [InlineData("planted")]
    public void A_scene_file_removed_or_changed_in_the_cache_is_unpacked_again(string setup)
    {
        Assert.True(published.Problem is null, published.Problem);
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = folder.File("cache"), ["XDG_CONFIG_HOME"] = folder.File("config") };
        (int code, string first, string error) = published.Run(environment, "scenes");
        Assert.True(code == 0, error);
        // The rest of the folder name is not known here, so it is found by its prefix; a second
        // match would fail as well.
        string scenes = Assert.Single(Directory.GetDirectories(folder.File("cache/tiltscape"), "scenes-*"));
        string scene = Path.Combine(scenes, "scene3.json");
        if (setup == "removed")
        {
            File.Delete(scene);
        }
        else
        {
            // The JSON stays valid and just a description changes, so a program that used the file
            // would exit 0 and list the planted words instead of stumbling over it.
            File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"description\": \"", "\"description\": \"planted ", StringComparison.Ordinal));
        }

        (code, string again, error) = published.Run(environment, "scenes");

        Assert.True(code == 0, error);
        // The first run, made on a fresh cache, is the reference for the second.
        Assert.Equal(first, again);
        Assert.DoesNotContain("planted", again, StringComparison.Ordinal);
    }

    [SkippableFact]
    public unsafe void A_shader_planted_in_the_cache_never_reaches_the_picture()
    {
        Assert.True(published.Problem is null, published.Problem);
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display: run under xvfb-run");
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = folder.File("cache"), ["XDG_CONFIG_HOME"] = folder.File("config") };
        // Scene, size, frame count and seed are the same for both runs, so the two pictures can be
        // compared byte for byte.
        string[] render = ["render", "--scene", "Scene 3", "--frames", "1", "--size", "90x160", "--seed", "1"];
        (int code, _, string error) = published.Run(environment, [.. render, "--out", folder.File("before")]);
        Assert.True(code == 0, error);
        string shaders = Assert.Single(Directory.GetDirectories(folder.File("cache/tiltscape"), "shaders-*"));
        // A complete shader that paints magenta, so its use would show in the pixels and not just
        // as a failure to compile.
        File.WriteAllText(Path.Combine(shaders, "gradient.fs"), "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }\n");

        (code, _, error) = published.Run(environment, [.. render, "--out", folder.File("after")]);

        Assert.True(code == 0, error);
        Raylib_cs.Image after = Raylib_cs.Raylib.LoadImage(Path.Combine(folder.File("after"), "scene3-00001.png"));
        // Raylib allocates this array of Width times Height colours outside the garbage collector.
        // It and the image are released before the assertions, so a failing one leaks neither.
        Raylib_cs.Color* pixels = Raylib_cs.Raylib.LoadImageColors(after);
        int magenta = 0;
        for (int i = 0; i < after.Width * after.Height; i++)
        {
            // Leaves a margin around pure magenta: (255, 0, 255) adds 1, while (240, 0, 255) adds
            // 0 because 240 is not above 240.
            magenta += pixels[i].R > 240 && pixels[i].G < 16 && pixels[i].B > 240 ? 1 : 0;
        }
        Raylib_cs.Raylib.UnloadImageColors(pixels);
        Raylib_cs.Raylib.UnloadImage(after);
        // An image that failed to load has no pixels and would count zero magenta ones, so its
        // size is checked first.
        Assert.True(after.Width * after.Height > 0, "no picture was written");
        Assert.Equal(0, magenta);
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder.File("before"), "scene3-00001.png")), File.ReadAllBytes(Path.Combine(folder.File("after"), "scene3-00001.png")));
    }

    /// <summary>
    /// Hands back the exit code without judging it, because a refused mount is a reason to skip and
    /// a failing dd is expected. Arguments go through ArgumentList, so no shell splits them.
    /// </summary>
    private static int RunTool(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process process = Process.Start(start)!;
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// Drops the exit code, which suits the clean-up in Dispose, where an exception would keep the
    /// temp folder from being removed.
    /// </summary>
    private static void Tool(string name, params string[] args) => RunTool(name, args);
}
