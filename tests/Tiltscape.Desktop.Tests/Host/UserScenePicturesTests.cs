/*
 * Steps a world by hand to pin down when a user's scene takes over from the one showing. The
 * scene's picture reader is wrapped so that each read records its thread and the pixel array it
 * returned. Comparing the reads made on the test's own thread, which acts as the main thread, with
 * those made elsewhere shows where decoding happened and that the load reused its result.
 */
using System.Collections.Concurrent;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Shell.Install;
using Tiltscape.Desktop.Tests.Support;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Desktop.Tests.Host;

/// <summary>A scene of the user's selected in a running world: its pictures decoded on a worker first, the old scene shown meanwhile.</summary>
public sealed class UserScenePicturesTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_selected_scene_of_the_users_loads_once_its_pictures_are_decoded_off_the_main_thread_the_old_scene_shown_meanwhile()
    {
        string scene = folder.File("Dusk");
        Directory.CreateDirectory(scene);
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "docs", "examples", "dusk")))
        {
            File.Copy(file, Path.Combine(scene, Path.GetFileName(file)));
        }
        UserScene real = UserScenes.Of("Dusk", scene);
        // A worker and the main thread both add to this, hence the concurrent queue.
        var reads = new ConcurrentQueue<(int Thread, byte[] Pixels)>();
        UserScene counted = real with
        {
            ReadPicture = file =>
            {
                Picture picture = real.ReadPicture(file);
                // The array itself is kept, not a copy, because its identity is what the final
                // checks compare.
                reads.Enqueue((Environment.CurrentManagedThreadId, picture.Pixels));
                return picture;
            },
        };
        SceneCatalogue catalogue = SceneFiles.BuiltIn(Path.Combine(AppContext.BaseDirectory, "scenes"));
        Assert.True(catalogue.AddUserScene(counted));
        var preferences = new MemoryPreferences().With("scenes_selection", "Scene 3");
        var pictures = new UserScenePictures();
        var world = new World(new WorldSetup
        {
            Preferences = preferences,
            Registry = WallpaperComponents.CreateRegistry(),
            Catalogue = catalogue,
            Preparation = pictures,
        });
        Assert.True(world.LoadSceneNow("Scene 3"));
        world.Step(Dt);
        int main = Environment.CurrentManagedThreadId;

        preferences.Set("scenes_selection", "Dusk");
        // The step that notices the selection must leave the old scene active with the load
        // pending.
        world.Step(Dt);
        Assert.Equal("Scene 3", world.ActiveSceneName);
        Assert.True(world.HasPendingLoad);
        Assert.True(Eventually.Holds(
            () =>
            {
                world.Step(Dt);
                return world.ActiveSceneName == "Dusk";
            },
            timeoutSeconds: 20), "the scene was not loaded");
        Assert.Equal(1, pictures.Prepared);

        (int Thread, byte[] Pixels)[] all = [.. reads];
        // Arrays hash and compare by reference here, so a second decode giving equal bytes would
        // not count as found.
        HashSet<byte[]> ahead = [.. all.Where(r => r.Thread != main).Select(r => r.Pixels)];
        Assert.NotEmpty(ahead);
        // The load's own reads (the check, then the build) found every picture decoded already.
        Assert.All(all.Where(r => r.Thread == main), r => Assert.Contains(r.Pixels, ahead));
        // Without a read on the main thread the check above would pass on an empty list.
        Assert.Contains(all, r => r.Thread == main);

        // A built-in scene does not wait.
        preferences.Set("scenes_selection", "Scene 5");
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal("Scene 5", world.ActiveSceneName);
    }
}
