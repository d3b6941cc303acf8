/*
 * Unpacks the embedded scenes and shaders into a temporary cache and compares them, name by name
 * and byte by byte, with the folders beside the test build.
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
            // Sorted on both sides, because GetFiles promises no order.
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
        // An assembly that carries no scenes gives null, even though the cache already holds a set
        // unpacked from the program's own assembly.
        Assert.Null(ProgramData.Unpacked(ProgramData.Scenes, cache.Path, typeof(InstallFolderTests).Assembly));
    }
}
