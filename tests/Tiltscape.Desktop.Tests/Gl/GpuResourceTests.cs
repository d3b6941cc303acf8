/*
 * Checks that GPU meshes and textures do not pile up when scenes change. One test switches scenes
 * through the whole renderer and compares its counts with what the active scene needs; the other
 * drives a SceneGpuCache directly, where Track names the current scene and GetTexture gives the GL
 * texture for one of its textures. Both run on the GL thread through gl.Run.
 */
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Gl;

[Collection(GlCollection.Name)]
public sealed class GpuResourceTests
{
    private readonly GlFixture gl;

    public GpuResourceTests(GlFixture gl)
    {
        this.gl = gl;
    }

    [SkippableFact]
    public void Scene_switches_release_what_the_outgoing_scene_uploaded()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld();
            w.Frames(2);
            GpuCounts first = w.Renderer.Counts;
            // Meshes with fewer than three indices hold no triangle and are left out of the
            // expected count.
            Assert.Equal(Expected(w.World.ActiveScene!), (first.Meshes, first.Textures));

            w.World.LoadScene("Scene 3");
            w.Frames(3);
            GpuCounts other = w.Renderer.Counts;
            Assert.Equal(Expected(w.World.ActiveScene!), (other.Meshes, other.Textures));

            // Going back and forth must give the same counts each time; a single resource left
            // behind per switch would show up as a growing number.
            for (int i = 0; i < 3; i++)
            {
                w.World.LoadScene("Scene 1");
                w.Frames(3);
                Assert.Equal(first, w.Renderer.Counts);
                w.World.LoadScene("Scene 3");
                w.Frames(3);
                Assert.Equal(other, w.Renderer.Counts);
            }
        });
    }

    [SkippableFact]
    public void Textures_generated_the_same_way_stay_on_the_gpu_across_a_switch_and_the_rest_go()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            World world = GlWorld.NewWorld(scene: "Scene 2");
            using var cache = new SceneGpuCache();
            Scene first = world.ActiveScene!;
            cache.Track(first);
            // The ids are noted by name before the switch, because the next scene brings its own
            // Texture objects.
            Dictionary<string, uint> ids = first.Assets.Textures.ToDictionary(t => t.Name, t => cache.GetTexture(t).Id);
            Assert.NotEmpty(ids);

            Assert.True(world.LoadSceneNow("Scene 3"));
            Scene next = world.ActiveScene!;
            cache.Track(next);
            // An equal id means the upload was kept. A texture of Scene 3 whose name Scene 2 lacks
            // would fail the lookup.
            Assert.All(next.Assets.Textures, t => Assert.Equal(ids[t.Name], cache.GetTexture(t).Id));
            // Each texture has one outline beside it, so both counts must shrink to the new
            // scene's textures.
            Assert.Equal((next.Assets.Textures.Count, next.Assets.Textures.Count), (cache.TextureCount, cache.OutlineCount));

            // A scene of one texture made another way keeps none of them.
            var own = new Scene("Own");
            own.Assets.Textures.Add(new Texture("Odd", TextureKind.Ring, 32, 0.2f, 0.4f));
            cache.Track(own);
            Assert.Equal((1, 1), (cache.TextureCount, cache.OutlineCount));
        });
    }

    /// <summary>What the renderer should hold for a scene alone: its meshes and textures, and the sprite quad.</summary>
    private static (int Meshes, int Textures) Expected(Scene scene) =>
        (scene.Assets.Meshes.Count(m => m.Indices.Length >= 3) + 1, scene.Assets.Textures.Count);
}
