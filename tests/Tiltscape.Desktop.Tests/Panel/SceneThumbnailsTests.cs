using System.Runtime.InteropServices;
using Tiltscape.Desktop.Panel.Thumbnails;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Tests.Support;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Panel;

/// <summary>Thumbnails made once per scene version and kept in the cache, with a counting stand-in for the renderer.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SceneThumbnailsTests : IDisposable
{
    /// <summary>
    /// The shape used when a test names none, both by RunUntilDone and by PixelsOf, so the expected
    /// pixels match what was asked for.
    /// </summary>
    private static readonly ThumbnailSize Size = ThumbnailSize.Portrait;

    private readonly TempFolder folder = new();
    /// <summary>
    /// Tests change this dictionary after the catalogue is built and expect the next check to see
    /// the new text, so the catalogue has to read through this same instance.
    /// </summary>
    private readonly Dictionary<string, string> files = new()
    {
        [SceneCatalogue.SharedFile] = "{}",
        ["a.json"] = """{ "objects": [] }""",
        ["b.json"] = """{ "objects": [1] }""",
        ["c.json"] = """{ "objects": [2] }""",
    };

    private readonly SceneCatalogue catalogue;
    private readonly CountingDrawer drawer = new();
    private readonly CountingTextures textures = new();
    private readonly StringWriter error = new();

    public SceneThumbnailsTests()
    {
        // The second name holds accents, a slash and two dots, so it cannot serve as a plain file
        // name; the tests still expect its picture directly in the cache folder with the others.
        catalogue = SceneCatalogue.InMemory([new("Scene A", "a.json"), new("Scène «B»/..", "b.json"), new("Scene C", "c.json")], files);
    }

    /// <summary>
    /// Nothing is created here: the two parent folders are missing until the cache is opened, or
    /// until a test makes them itself to set up a bad folder.
    /// </summary>
    private string CacheFolder => folder.File(Path.Combine("cache", "tiltscape", "thumbnails"));

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_thumbnail_is_drawn_once_then_read_from_the_cache_and_an_edited_scene_replaces_its_old_one()
    {
        using (SceneThumbnails first = Open())
        {
            RunUntilDone(first);
            Assert.Equal(3, drawer.Starts);
            // Each texture must hold its own scene's pixels, so two pictures swapped between
            // scenes would fail here although the count is right.
            Assert.All(catalogue.Names, n => Assert.Equal(CountingDrawer.PixelsOf(n), textures.PixelsOf(first.TextureOf(n))));
        }
        // These names are kept to be compared at the end with the names left after two scenes were
        // edited.
        string[] made = CachedFiles();
        Assert.Equal(3, made.Length);

        // The panel of another run: every picture comes back from the cache as it was drawn.
        drawer.Drawn.Clear();
        using (SceneThumbnails second = Open())
        {
            RunUntilDone(second);
            Assert.Empty(drawer.Drawn);
            Assert.All(catalogue.Names, n => Assert.Equal(CountingDrawer.PixelsOf(n), textures.PixelsOf(second.TextureOf(n))));

            // Edited while the panel is closed: the next opening draws that scene alone again.
            files["b.json"] = """{ "objects": [1, 1] }""";
            // Closing and opening again is what makes the edit noticed here; Recheck further down
            // does the same for one named scene without closing.
            second.Closed();
            second.Opened();
            RunUntilDone(second);
            Assert.Equal(["Scène «B»/.."], drawer.Drawn);

            // Edited while it is shown and loaded again: drawn again with the panel open.
            files["c.json"] = """{ "objects": [2, 2] }""";
            second.Recheck("Scene C");
            RunUntilDone(second);
            Assert.Equal(["Scène «B»/..", "Scene C"], drawer.Drawn);
        }
        string[] now = CachedFiles();
        Assert.Equal(3, now.Length);
        // Only the unedited Scene A keeps its file name. The edited two get new names, and with
        // three files still in the folder their old ones must be gone.
        Assert.Single(now.Intersect(made));
        Assert.Empty(error.ToString());
    }

    /// <summary>
    /// Each row names a change and whether it must cause a new drawing. The names are matched by
    /// the switch in the test, where the last row falls to the default branch, so a renamed row
    /// would silently make the wrong change.
    /// </summary>
    public static TheoryData<string, bool> PictureChanges() => new()
    {
        { "a picture rewritten in place", true },
        { "a picture replaced by a rename", true },
        { "a picture removed", true },
        { "a picture touched, its bytes the same", false },
        { "another file of the folder changed", false },
    };

    /// <summary>
    /// The scene lives in a real folder, because its version must follow the pictures its JSON
    /// names. Four drawings come first, three from the catalogue and one for "Mine"; a change that
    /// counts makes it five, and the fifth must be "Mine".
    /// </summary>
    [Theory]
    [MemberData(nameof(PictureChanges))]
    public void A_users_scene_is_drawn_again_when_a_picture_it_names_changes_and_not_otherwise(string change, bool drawnAgain)
    {
        string scene = folder.File("Mine");
        Directory.CreateDirectory(scene);
        File.WriteAllText(Path.Combine(scene, "scene.json"), """
            { "textures": { "Back": { "kind": "Picture", "file": "back.png" }, "Front": { "kind": "Picture", "file": "front.png" } },
              "objects": [] }
            """);
        string back = Path.Combine(scene, "back.png");
        File.WriteAllBytes(back, TestPictures.Back());
        File.WriteAllBytes(Path.Combine(scene, "front.png"), TestPictures.Front());
        File.WriteAllText(Path.Combine(scene, "notes.txt"), "first");
        Assert.True(catalogue.AddUserScene(Tiltscape.Desktop.Shell.Install.UserScenes.Of("Mine", scene)));
        using SceneThumbnails thumbnails = Open();
        RunUntilDone(thumbnails);
        Assert.Equal(4, drawer.Starts);

        switch (change)
        {
            case "a picture rewritten in place":
                File.WriteAllBytes(back, TestPictures.Back(320, 201));
                break;
            case "a picture replaced by a rename":
                File.WriteAllBytes(back + ".new", TestPictures.Warm());
                File.Move(back + ".new", back, overwrite: true);
                break;
            case "a picture removed":
                File.Delete(back);
                break;
            case "a picture touched, its bytes the same":
                // The time moves a minute ahead while the bytes stay, so the file looks changed
                // but hashes the same; a version built on the time stamp would draw it again.
                File.SetLastWriteTimeUtc(back, DateTime.UtcNow.AddMinutes(1));
                break;
            default:
                // The notes file sits beside the pictures but the scene does not name it, so a
                // version taken over the whole folder would fail this case.
                File.WriteAllText(Path.Combine(scene, "notes.txt"), "second, longer");
                break;
        }
        thumbnails.Closed();
        thumbnails.Opened();
        RunUntilDone(thumbnails);
        Assert.Equal(drawnAgain ? 5 : 4, drawer.Starts);
        if (drawnAgain)
        {
            Assert.Equal("Mine", drawer.Drawn[^1]);
        }
    }

    /// <summary>
    /// Reads counts how often a file's bytes were hashed. Asking twice about an untouched file
    /// costs one read, and rewriting it costs a second. Paths that leave the scene folder or do not
    /// exist give a text starting with "unread: " instead of throwing, so a missing picture still
    /// yields a value to compare.
    /// </summary>
    [Fact]
    public void A_pictures_hash_is_read_again_only_when_its_file_looks_changed()
    {
        string scene = folder.File("Mine");
        Directory.CreateDirectory(scene);
        File.WriteAllBytes(Path.Combine(scene, "back.png"), TestPictures.Back());
        var digests = new PictureDigests();
        string first = digests.Of(scene, "back.png");
        Assert.Equal(first, digests.Of(scene, "back.png"));
        Assert.Equal(1, digests.Reads);
        File.WriteAllBytes(Path.Combine(scene, "back.png"), TestPictures.Front());
        Assert.NotEqual(first, digests.Of(scene, "back.png"));
        Assert.Equal(2, digests.Reads);
        // Refused as every picture is, and told apart from a file that reads.
        Assert.StartsWith("unread: ", digests.Of(scene, "../back.png"));
        Assert.StartsWith("unread: ", digests.Of(scene, "gone.png"));
    }

    [Fact]
    public void A_new_build_or_shared_file_draws_every_scene_again()
    {
        using (SceneThumbnails first = Open())
        {
            RunUntilDone(first);
        }
        // Clearing the list resets Starts, which is its length. It is not cleared again below, so
        // the shared file's three drawings bring the count from 3 to 6.
        drawer.Drawn.Clear();
        using (SceneThumbnails rebuilt = Open(build: "another build"))
        {
            RunUntilDone(rebuilt);
        }
        Assert.Equal(3, drawer.Starts);
        files[SceneCatalogue.SharedFile] = """{ "materials": [] }""";
        using (SceneThumbnails shared = Open(build: "another build"))
        {
            RunUntilDone(shared);
        }
        Assert.Equal(6, drawer.Starts);
        // Three sets of pictures were made, yet one remains, so the pictures of an older build or
        // shared file are removed when new ones are stored.
        Assert.Equal(3, CachedFiles().Length);
    }

    [Fact]
    public void A_scene_that_does_not_build_or_cannot_be_read_is_a_placeholder_said_once()
    {
        // The two failures happen at different stages: Scene A reaches the drawer and is refused
        // there, while Scene C has no file to read and must fail before the drawer is asked.
        drawer.Broken.Add("Scene A");
        files.Remove("c.json");
        using SceneThumbnails thumbnails = Open();
        RunUntilDone(thumbnails);
        // Opened again with nothing edited: the failures must be neither tried nor reported a
        // second time, which the two error lines and the two drawings below confirm.
        thumbnails.Opened();
        RunUntilDone(thumbnails);

        Assert.True(thumbnails.Failed("Scene A"));
        Assert.True(thumbnails.Failed("Scene C"));
        Assert.Equal(0u, thumbnails.TextureOf("Scene A"));
        Assert.NotEqual(0u, thumbnails.TextureOf("Scène «B»/.."));
        string[] lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains(lines, l => l == "tiltscape: \"Scene A\" has no thumbnail: no such component");
        Assert.Contains(lines, l => l.StartsWith("tiltscape: \"Scene C\" has no thumbnail: c.json", StringComparison.Ordinal));
        Assert.Equal(["Scene A", "Scène «B»/.."], drawer.Drawn);
    }

    public static TheoryData<string> HostileFolders() => ["link", "open to all", "another user's"];

    [SkippableTheory]
    [MemberData(nameof(HostileFolders))]
    public void A_cache_folder_that_is_not_the_users_own_is_not_used(string kind)
    {
        string elsewhere = folder.File("elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFolder)!);
        // Each case puts something unacceptable at the cache path before the cache is opened: a
        // link leading elsewhere, a folder with mode 777, or a folder owned by another user. The
        // last is skipped when no second user can be had.
        switch (kind)
        {
            case "link":
                File.CreateSymbolicLink(CacheFolder, elsewhere);
                break;
            case "open to all":
                Directory.CreateDirectory(CacheFolder);
                File.SetUnixFileMode(CacheFolder, (UnixFileMode)0b111_111_111);
                break;
            default:
                Skip.If(SecondUser.Ensure(out string? missing) is null, missing);
                Directory.CreateDirectory(CacheFolder);
                SecondUser.Own(CacheFolder);
                break;
        }

        using var thumbnails = new SceneThumbnails(() => catalogue, () => drawer, textures, SceneThumbnails.OpenCache(CacheFolder, error), error, "build");
        RunUntilDone(thumbnails);

        // Made all the same, in memory, with one line; nothing is written through the folder.
        Assert.All(catalogue.Names, n => Assert.NotEqual(0u, thumbnails.TextureOf(n)));
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
        Assert.Empty(Directory.EnumerateFileSystemEntries(kind == "link" ? elsewhere : CacheFolder));
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"tiltscape: scene thumbnails are kept in memory only: {CacheFolder} is not used: ", line);
    }

    /// <summary>
    /// The cache is opened while the small disk still has room, so its folder can be made, and the
    /// disk is filled afterwards. All three scenes then fail to be stored, but one line in total
    /// may be written and the folder must stay empty.
    /// </summary>
    [SkippableFact]
    public void A_full_disk_leaves_the_thumbnails_in_memory_with_one_line_and_no_partial_file()
    {
        Skip.IfNot(UnixFile.UserId == 0, "mounting a small tmpfs needs root");
        string full = folder.File("full");
        Directory.CreateDirectory(full);
        Skip.If(Tool("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", full) != 0, "tmpfs cannot be mounted here");
        try
        {
            string cacheFolder = Path.Combine(full, "tiltscape", "thumbnails");
            ThumbnailCache? cache = SceneThumbnails.OpenCache(cacheFolder, error);
            Assert.NotNull(cache);
            // Without a count, dd writes until the disk is full and then ends with an error, so
            // its exit code is left unread.
            Tool("dd", "if=/dev/zero", $"of={full}/filler", "bs=4k");

            using (var thumbnails = new SceneThumbnails(() => catalogue, () => drawer, textures, cache, error, "build"))
            {
                RunUntilDone(thumbnails);
                Assert.All(catalogue.Names, n => Assert.NotEqual(0u, thumbnails.TextureOf(n)));
            }

            string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"tiltscape: scene thumbnails are kept in memory only: {cacheFolder}: the disk is full", line);
            Assert.Empty(Directory.EnumerateFileSystemEntries(cacheFolder));
        }
        finally
        {
            // Unmounted even when an assertion fails, and before Dispose deletes the temporary
            // folder that holds the mount point.
            Tool("umount", full);
        }
    }

    public static TheoryData<string> DamagedFiles() => ["not a picture", "a picture of another size", "a header of 30000 x 30000", "a FIFO"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_cached_file_that_does_not_read_back_as_the_thumbnail_is_drawn_again(string kind)
    {
        using (SceneThumbnails first = Open())
        {
            RunUntilDone(first);
        }
        string path = CachedFiles().Select(f => Path.Combine(CacheFolder, f)).First();
        // The good file goes first, since mkfifo fails on a path that exists. Its name is kept, so
        // the damaged file is found as the cached picture of that scene's current version.
        File.Delete(path);
        switch (kind)
        {
            case "not a picture":
                File.WriteAllText(path, "not a png");
                break;
            case "a picture of another size":
                // This is a well-formed picture, so decoding alone does not catch it; its size has
                // to be compared with the one asked for.
                File.WriteAllBytes(path, ThumbnailPng.Encode(new byte[ThumbnailSize.Landscape.Bytes], ThumbnailSize.Landscape));
                break;
            case "a header of 30000 x 30000":
                byte[] png = ThumbnailPng.Encode(new byte[Size.Bytes], Size);
                // In a PNG the width is the big-endian number at byte 16 and the height the one at
                // byte 20. At four bytes a pixel, 30000 x 30000 would take 3,600,000,000 bytes, so
                // the size must be refused before memory is set aside for it.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 30000);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 30000);
                File.WriteAllBytes(path, png);
                break;
            default:
                // The mode 0x180 is octal 600, read and write for the owner. Opening a FIFO to
                // read normally waits for a writer, so a cache that simply opened the path would
                // hang here.
                Assert.Equal(0, MakeFifo(path, 0x180));
                break;
        }
        drawer.Drawn.Clear();

        using (SceneThumbnails again = Open())
        {
            RunUntilDone(again);
            // One drawing replaces the damaged file, and the two intact ones still come from the
            // cache.
            Assert.Equal(1, drawer.Starts);
            Assert.All(catalogue.Names, n => Assert.Equal(CountingDrawer.PixelsOf(n), textures.PixelsOf(again.TextureOf(n))));
        }
        Assert.Equal(3, CachedFiles().Length);
        // GetAttributes throws when nothing is at the path, so the new picture must also be back
        // under the same name.
        Assert.Equal(FileAttributes.Normal, File.GetAttributes(path) & ~FileAttributes.ReadOnly);
    }

    [Fact]
    public void Thumbnails_take_the_outputs_shape_each_shape_kept_and_one_piece_of_work_a_frame()
    {
        using (SceneThumbnails thumbnails = Open())
        {
            thumbnails.Update(ThumbnailSize.For(1920, 1080));
            Assert.Equal(ThumbnailSize.Landscape, thumbnails.Size);
            // A frame works out a version and starts a drawing; the next finishes it.
            Assert.Equal(1, drawer.Starts);
            thumbnails.Update(ThumbnailSize.Landscape);
            // Finishing a drawing uses up the frame: the texture is there, but the next scene has
            // not been started.
            Assert.Equal(1, drawer.Starts);
            Assert.NotEqual(0u, thumbnails.TextureOf("Scene A"));
            Assert.Equal(ThumbnailSize.Landscape, drawer.LastSize);
            RunUntilDone(thumbnails, ThumbnailSize.Landscape);
            RunUntilDone(thumbnails, ThumbnailSize.For(540, 960));
        }
        // Three scenes in two shapes make six files; storing one shape must not remove the other.
        Assert.Equal(6, CachedFiles().Length);

        // A window and a desktop background of the other shape take turns without drawing again.
        drawer.Drawn.Clear();
        using (SceneThumbnails again = Open())
        {
            RunUntilDone(again, ThumbnailSize.Portrait);
            RunUntilDone(again, ThumbnailSize.Landscape);
        }
        Assert.Empty(drawer.Drawn);
    }

    /// <summary>
    /// The cache is opened afresh for each instance, while the drawer, textures and error text
    /// carry over. Another build text stands for another version of the program.
    /// </summary>
    private SceneThumbnails Open(string build = "build") =>
        new(() => catalogue, () => drawer, textures, SceneThumbnails.OpenCache(CacheFolder, error), error, build);

    /// <summary>
    /// The first Update is made without asking Done, which may still be true from before a change
    /// of shape or a reopening. The limit of 100 turns a stall into a failure instead of an endless
    /// loop.
    /// </summary>
    private static void RunUntilDone(SceneThumbnails thumbnails, ThumbnailSize? size = null)
    {
        thumbnails.Update(size ?? Size);
        for (int frame = 0; frame < 100 && !thumbnails.Done; frame++)
        {
            thumbnails.Update(size ?? Size);
        }
        Assert.True(thumbnails.Done, "the thumbnails were not done within 100 frames");
    }

    /// <summary>
    /// Lists every entry, folders and leftover temporary files included, so the counts in the tests
    /// also catch strays. Sorted, because the order of a directory listing is not fixed.
    /// </summary>
    private string[] CachedFiles() => [.. Directory.EnumerateFileSystemEntries(CacheFolder).Select(Path.GetFileName).Order()!];

    /// <summary>
    /// Runs a program without a shell, each argument passed on as it is, and gives its exit code.
    /// Its output is read and dropped so that it stays out of the test log.
    /// </summary>
    private static int Tool(string name, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(name) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using System.Diagnostics.Process process = System.Diagnostics.Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// Returns 0 on success. The process umask is applied to the mode.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    /// <summary>Draws each scene as a flat colour of its own at once, or refuses the broken ones; counts what it is asked for.</summary>
    private sealed class CountingDrawer : IThumbnailDrawer
    {
        public List<string> Drawn { get; } = [];

        /// <summary>
        /// Derived from the list, so clearing Drawn also sets this to zero.
        /// </summary>
        public int Starts => Drawn.Count;

        public HashSet<string> Broken { get; } = [];

        public ThumbnailSize LastSize { get; private set; }

        /// <summary>
        /// Gives the pixels a scene must have, for both the drawing and the assertions. Red comes
        /// from the length of the name, blue from its last character, and green counts pixels
        /// modulo 251, so a shifted picture does not compare equal. "Scene A" has 7 characters, so
        /// its first pixel is (119, 0, 65, 255); "Scene C" differs from it in blue alone.
        /// </summary>
        public static byte[] PixelsOf(string scene, ThumbnailSize? size = null)
        {
            byte[] pixels = new byte[(size ?? Size).Bytes];
            byte shade = (byte)(scene.Length * 17);
            for (int i = 0; i < pixels.Length; i += 4)
            {
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (shade, (byte)(i / 4 % 251), (byte)scene[^1], 255);
            }
            return pixels;
        }

        /// <summary>
        /// The request is recorded before the outcome is known, so a refused scene counts as a
        /// start too.
        /// </summary>
        public ThumbnailWork Start(string scene, ThumbnailSize size)
        {
            Drawn.Add(scene);
            LastSize = size;
            return new Done(Broken.Contains(scene) ? null : PixelsOf(scene, size));
        }

        /// <summary>
        /// Does nothing, so the same drawer can be handed to several instances and keep its record.
        /// </summary>
        public void Dispose()
        {
        }

        private sealed class Done : ThumbnailWork
        {
            public Done(byte[]? pixels)
            {
                Pixels = pixels;
                Problem = pixels is null ? "no such component" : null;
            }

            /// <summary>
            /// The work is complete from the start, so the first call already reports the end.
            /// </summary>
            public override bool Advance() => true;
        }
    }

    private sealed class CountingTextures : IThumbnailTextures
    {
        private readonly Dictionary<uint, byte[]> live = [];
        /// <summary>
        /// Handles start at 1 because 0 means that a scene has no texture.
        /// </summary>
        private uint next = 1;

        public byte[]? PixelsOf(uint texture) => live.GetValueOrDefault(texture);

        public uint Upload(byte[] rgba, ThumbnailSize size)
        {
            live[next] = rgba;
            return next++;
        }

        /// <summary>
        /// Fails the test for any handle that is not live, which includes 0 and one that was never
        /// given out.
        /// </summary>
        public void Release(uint texture) => Assert.True(live.Remove(texture), "a texture was released twice");
    }
}
