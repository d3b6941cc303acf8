/*
 * Unpacks the program's carried shaders into a cache inside a temp folder, damages or replaces
 * what is there, and unpacks again. Unpack is the way into the code under test, and Carried is the
 * reference that UnpackedCache.Matches compares the folder on disk with. Trouble inside the cache
 * must end in a good copy at the same path, while trouble with the cache folder itself must end in
 * a ProgramDataException. Tool runs the Unix commands that set up owners, modes and FIFOs.
 */
using System.Diagnostics;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Shell.Install;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>
/// The cache of scenes and shaders a single-file program unpacks, as a neighbour, a cache cleaner
/// or a careless tool leave it: nothing in it is used unless it is the user's own and holds the
/// program's bytes; everything else is unpacked again or refused in one line.
/// </summary>
public sealed class ProgramCacheTests : IDisposable
{
    /// <summary>
    /// Given to chown as a number for both user and group, so no such account has to exist.
    /// </summary>
    private const uint OtherUser = 54321;
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Names the path without creating it; a test that needs the folder or its parent beforehand
    /// makes it itself.
    /// </summary>
    private string Cache => folder.File("cache/tiltscape");

    private static CarriedFiles Carried => CarriedFiles.Of(ProgramData.Shaders, typeof(ProgramData).Assembly)!;

    private static string? Unpack(string cache) => ProgramData.Unpacked(ProgramData.Shaders, cache, typeof(ProgramData).Assembly);

    /// <summary>
    /// These strings are also the switch labels in the test, and the words "another user" decide
    /// whether root is needed. A name that matches no label runs the last case, "file of another
    /// user".
    /// </summary>
    public static TheoryData<string> Spoiled => ["file removed", "file changed", "file a FIFO", "file a link", "folder a link", "folder of another user", "file of another user"];

    [SkippableTheory]
    [MemberData(nameof(Spoiled))]
    public void A_spoiled_or_planted_copy_is_never_used_and_is_unpacked_again(string setup)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Unix files");
        Skip.If(setup.Contains("another user", StringComparison.Ordinal) && UnixFile.UserId != 0, "giving a file to another user needs root");
        // The first call leaves a good copy to spoil, and its path is what the second call must
        // return.
        string target = Unpack(Cache)!;
        string file = Path.Combine(target, "gradient.fs");
        string planted = folder.File("planted");
        Directory.CreateDirectory(planted);
        File.WriteAllText(Path.Combine(planted, "gradient.fs"), "void main() { gl_FragColor = vec4(1, 0, 1, 1); }\n");
        switch (setup)
        {
            case "file removed":
                File.Delete(file);
                break;
            case "file changed":
                File.WriteAllText(file, "void main() { gl_FragColor = vec4(1, 0, 1, 1); }\n");
                break;
            case "file a FIFO":
                File.Delete(file);
                // Opening a FIFO for reading waits for a writer, and none comes here, so a check
                // that opened the file without looking at its kind would hang.
                Tool("mkfifo", file);
                break;
            case "file a link":
                // The link leads to the very same bytes, so a comparison of contents alone would
                // accept it; being a link has to be enough to reject it.
                File.Copy(file, Path.Combine(planted, "same.fs"));
                File.Delete(file);
                File.CreateSymbolicLink(file, Path.Combine(planted, "same.fs"));
                break;
            case "folder a link":
                // The real folder has to go first, as a link cannot be made over an existing name.
                Directory.Delete(target, recursive: true);
                Directory.CreateSymbolicLink(target, planted);
                break;
            case "folder of another user":
                // Planted before the first start: a folder of the build's name, made by someone else.
                Directory.Delete(target, recursive: true);
                // The planted folder is moved, not copied, so it no longer exists afterwards and
                // the check on its contents further down is passed over.
                Directory.Move(planted, target);
                Tool("chown", "-R", $"{OtherUser}:{OtherUser}", target);
                break;
            default:
                // The bytes stay right and the owner alone is wrong. The file is prepared beside
                // the real one and then moved over it.
                File.Copy(file, file + ".new");
                Tool("chown", $"{OtherUser}:{OtherUser}", file + ".new");
                File.Move(file + ".new", file, overwrite: true);
                break;
        }

        var clock = Stopwatch.StartNew();
        Assert.Equal(target, Unpack(Cache));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");

        // Without following links, a link left in place would show as a link and not as the folder
        // behind it.
        Assert.Equal(FileKind.Folder, UnixFile.Stat(target, followLinks: false).Kind);
        Assert.True(UnpackedCache.Matches(target, Carried), "the copy in use is not the program's own");
        if (Directory.Exists(planted))
        {
            // What a link led to is someone else's: left as it was.
            Assert.Equal("void main() { gl_FragColor = vec4(1, 0, 1, 1); }\n", File.ReadAllText(Path.Combine(planted, "gradient.fs")));
        }
        // Nothing set aside is left behind under the cache's name.
        Assert.Equal([Path.GetFileName(target)], Directory.GetFileSystemEntries(Cache).Select(Path.GetFileName).Where(n => n!.StartsWith("shaders", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The second value is the part of the message that tells one refusal from another. The last
    /// setup, "a file", is handled by the default case of the switch.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "a link", "it is a link" },
        { "another user's", "it belongs to another user" },
        { "writable by others", "other users can write to it" },
        { "a file", "is a file" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public void A_cache_folder_that_is_not_the_users_own_is_refused_in_one_line(string setup, string said)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Unix files");
        Skip.If(setup == "another user's" && UnixFile.UserId != 0, "giving a folder to another user needs root");
        string elsewhere = folder.File("elsewhere");
        Directory.CreateDirectory(elsewhere);
        // Makes the parent alone, because the setups need the cache's own name to be free.
        Directory.CreateDirectory(Path.GetDirectoryName(Cache)!);
        switch (setup)
        {
            case "a link":
                Directory.CreateSymbolicLink(Cache, elsewhere);
                break;
            case "another user's":
                Directory.CreateDirectory(Cache);
                Tool("chown", $"{OtherUser}:{OtherUser}", Cache);
                break;
            case "writable by others":
                Directory.CreateDirectory(Cache);
                // The mode of a new folder is cut down by the umask, so write permission for
                // others has to be set afterwards.
                Tool("chmod", "777", Cache);
                break;
            default:
                File.WriteAllText(Cache, "x");
                break;
        }

        ProgramDataException e = Assert.Throws<ProgramDataException>(() => Unpack(Cache));

        Assert.Contains(said, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        // Matters for the link: a refusal that came after files had been written through it would
        // leave them here.
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
    }

    [SkippableFact]
    public void Starts_at_once_on_an_empty_cache_all_get_the_same_whole_copy()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Unix files");
        // Eight calls in this one process, as many at a time as the thread pool allows. An
        // iteration writes its own element, so the array needs no lock.
        string?[] found = new string?[8];
        Parallel.For(0, found.Length, new ParallelOptions { MaxDegreeOfParallelism = found.Length }, i => found[i] = Unpack(Cache));
        Assert.Single(found.Distinct());
        Assert.True(UnpackedCache.Matches(found[0]!, Carried));
    }

    /// <summary>
    /// A command that fails ends the test, so a setup that did not take effect cannot pass for one
    /// that did.
    /// </summary>
    private static void Tool(string name, params string[] args)
    {
        using Process process = Process.Start(name, args);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
