/*
 * Checks what the renderer keeps on the GPU when scenes change: what must be released, what may
 * stay, and when equal data is shared. The first test goes through a whole GlWorld and its
 * renderer's counts, the other two call SceneGpuCache directly, where Track makes a scene the
 * current one. Everything that touches the GPU runs inside GlFixture.Run, on the thread of the GL
 * context.
 */
using System.Numerics;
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
            // Expected leaves out meshes with fewer than three indices, as they hold no triangle.
            Assert.Equal(Expected(w.World.ActiveScene!), (first.Meshes, first.Textures));

            w.World.LoadScene("Scene 3");
            // The frames let the switch take place and be drawn before the counts are read against
            // the scene then active.
            w.Frames(3);
            GpuCounts other = w.Renderer.Counts;
            Assert.Equal(Expected(w.World.ActiveScene!), (other.Meshes, other.Textures));

            // Going back and forth three times shows up a slow leak: even one mesh or texture left
            // behind per switch would move the counts away from the first visit's.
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
            // Notes the GPU id of each texture by name while "Scene 2" is tracked, to compare
            // after the switch.
            Dictionary<string, uint> ids = first.Assets.Textures.ToDictionary(t => t.Name, t => cache.GetTexture(t).Id);
            Assert.NotEmpty(ids);

            Assert.True(world.LoadSceneNow("Scene 3"));
            Scene next = world.ActiveScene!;
            cache.Track(next);
            // An equal id means the texture stayed where it was. The lookup throws if "Scene 3"
            // has a texture name that "Scene 2" lacked, so the test relies on both using the same
            // names.
            Assert.All(next.Assets.Textures, t => Assert.Equal(ids[t.Name], cache.GetTexture(t).Id));
            // The counts match the new scene alone, so textures only the old scene used are gone,
            // together with their outlines.
            Assert.Equal((next.Assets.Textures.Count, next.Assets.Textures.Count), (cache.TextureCount, cache.OutlineCount));

            // A scene of one texture made another way keeps none of them.
            var own = new Scene("Own");
            own.Assets.Textures.Add(new Texture("Odd", TextureKind.Ring, 32, 0.2f, 0.4f));
            cache.Track(own);
            Assert.Equal((1, 1), (cache.TextureCount, cache.OutlineCount));
        });
    }

    [SkippableFact]
    public void Large_meshes_go_up_in_order_with_their_outlines_and_the_same_data_twice_is_one_copy()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            var assets = new SharedSceneAssets();
            using var cache = new SceneGpuCache(assets);
            // Large enough for their outlines to be worked out on a worker while the one before goes up.
            var scene = new Scene("Folds");
            // The first and third are separate objects with equal name and data, so four meshes
            // should make three GPU copies.
            Mesh[] meshes = [Folded("a", 40), Folded("b", 41), Folded("a", 40), Folded("c", 42)];
            scene.Assets.Meshes.AddRange(meshes);
            cache.Track(scene);

            Assert.Equal(3, assets.MeshCount);
            Assert.Same(cache.Shape(meshes[0]), cache.Shape(meshes[2]));
            GpuMesh[] shapes = [.. meshes.Select(m => cache.Shape(m)!)];
            // Whether outlines are expected is worked out from the first mesh and applied to all,
            // since they share one pattern and differ only in size.
            Assert.All(shapes, s => Assert.Equal(EdgeMesh.Build(meshes[0]).Length > 0, s.Edges is not null));
            // Ids in the scene's order, as the draws sort by them.
            Assert.True(shapes[0].Id < shapes[1].Id && shapes[1].Id < shapes[3].Id);

            // With the only cache released, the shared assets must hold no mesh any more.
            cache.Release();
            Assert.Equal(0, assets.MeshCount);
        });
    }

    /// <summary>A zigzag strip of <paramref name="folds"/> squared folds each way: every inner edge a fold, and too many triangles for a worker not to take it.</summary>
    private static Mesh Folded(string name, int folds)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int y = 0; y <= folds; y++)
        {
            for (int x = 0; x <= folds; x++)
            {
                // Neighbours alternate between heights 0 and 0.5, as on a chessboard: (0,0) is at
                // 0, (1,0) at 0.5 and (1,1) at 0 again.
                v.Add(new Vector3(x, y, ((x + y) % 2) * 0.5f));
            }
        }
        for (int y = 0; y < folds; y++)
        {
            for (int x = 0; x < folds; x++)
            {
                // A row has folds + 1 vertices, one more than its squares. With 40 folds, the
                // square at x = 1, y = 2 starts at 2 * 41 + 1 = 83 and gives the triangles 83,
                // 124, 84 and 84, 124, 125.
                int a = (y * (folds + 1)) + x;
                idx.AddRange([a, a + folds + 1, a + 1, a + 1, a + folds + 1, a + folds + 2]);
            }
        }
        // Normals and texture coordinates are constant fillers, one per vertex so that the arrays
        // match in length.
        return new Mesh(name, [.. v], [.. v.Select(_ => Vector3.UnitZ)], [.. v.Select(_ => Vector2.Zero)], [.. idx]);
    }

    /// <summary>What the renderer should hold for a scene alone: its meshes and textures, and the sprite quad.</summary>
    private static (int Meshes, int Textures) Expected(Scene scene) =>
        (scene.Assets.Meshes.Count(m => m.Indices.Length >= 3) + 1, scene.Assets.Textures.Count);
}
