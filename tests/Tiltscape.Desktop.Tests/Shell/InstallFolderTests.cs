/*
 * Checks where the program puts files of its own: the scenes and shaders unpacked from its
 * assembly, and the lock that keeps one background per display. Each test works in temporary
 * folders or on a made-up environment passed as a lookup function, so the user's own folders and
 * session play no part.
 */
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Shell.Install;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Shell;

public sealed class InstallFolderTests
{
    [Fact]
    public void The_scenes_and_shaders_carried_inside_the_program_unpack_whole_once_per_build()
    {
        using var cache = new TempFolder();
        foreach (string kind in (string[])[ProgramData.Scenes, ProgramData.Shaders])
        {
            string? unpacked = ProgramData.Unpacked(kind, cache.Path, typeof(ProgramData).Assembly);

            Assert.NotNull(unpacked);
            string built = Path.Combine(AppContext.BaseDirectory, kind);
            // The file system promises no order, so both lists are sorted the same way before they
            // are compared.
            string[] names = Directory.GetFiles(built).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
            Assert.Equal(names, Directory.GetFiles(unpacked).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
            foreach (string name in names)
            {
                Assert.Equal(File.ReadAllBytes(Path.Combine(built, name)), File.ReadAllBytes(Path.Combine(unpacked, name)));
            }
            // A second start finds the same folder, and no half-made one is left.
            Assert.Equal(unpacked, ProgramData.Unpacked(kind, cache.Path, typeof(ProgramData).Assembly));
        }
        Assert.Empty(Directory.GetDirectories(cache.Path, "*.tmp"));
        // The test assembly carries no scenes, and the answer is then null, not an empty folder.
        Assert.Null(ProgramData.Unpacked(ProgramData.Scenes, cache.Path, typeof(InstallFolderTests).Assembly));
    }

    [Fact]
    public void One_background_per_display_and_the_lock_goes_with_its_holder()
    {
        using var runtime = new TempFolder();
        string path = WallpaperLock.PathFor(name => name switch
        {
            "XDG_RUNTIME_DIR" => runtime.Path,
            "DISPLAY" => ":7/../x",
            _ => null,
        });
        // The colon and the slashes of ":7/../x" each become an underscore, giving "x_7_.._x". The
        // dots may stay: without a separator they cannot lead out of the folder.
        Assert.Equal(Path.Combine(runtime.Path, "tiltscape-wallpaper-x_7_.._x.lock"), path);

        using (WallpaperLock? first = WallpaperLock.TryTake(path, out int none))
        {
            Assert.NotNull(first);
            Assert.Equal(0, none);
            // Even the process that holds the lock cannot take it twice; the refusal reports the
            // holder's process id.
            Assert.Null(WallpaperLock.TryTake(path, out int holder));
            Assert.Equal(Environment.ProcessId, holder);
        }
        using WallpaperLock? again = WallpaperLock.TryTake(path, out _);
        // Leaving the block above disposed the first lock, which frees the path for a new holder.
        Assert.NotNull(again);

        // Only a tiltscape background is ever signalled: not this test host.
        Assert.False(WallpaperLock.IsWallpaper(Environment.ProcessId));
    }

    [Theory]
    [InlineData("wayland-1", ":0", "tiltscape-wallpaper-wayland-wayland-1.lock")]
    [InlineData(null, ":0", "tiltscape-wallpaper-x_0.lock")]
    [InlineData(null, null, "tiltscape-wallpaper-none.lock")]
    public void The_lock_is_named_after_the_session_and_lives_in_the_cache_without_a_runtime_folder(string? wayland, string? display, string file)
    {
        string path = WallpaperLock.PathFor(name => name switch
        {
            "WAYLAND_DISPLAY" => wayland,
            "DISPLAY" => display,
            "HOME" => "/home/me",
            _ => null,
        });
        // A Wayland name wins over an X one when both are set, and with neither the name ends in
        // "none".
        Assert.Equal(Path.Combine("/home/me/.cache/tiltscape", file), path);
    }
}
