using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Gl;

[Collection(GlCollection.Name)]
public sealed class SharedAssetsTests
{
    private readonly GlFixture gl;

    public SharedAssetsTests(GlFixture gl)
    {
        this.gl = gl;
    }

    [SkippableFact]
    public void Two_views_of_one_scene_hold_one_copy_and_draw_what_a_view_alone_draws()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            Picture alone;
            (long Targets, long Textures, long Meshes) aloneBytes;
            int aloneMeshes;
            using (var single = new GlWorld(240, 135, scene: "Scene 3"))
            {
                // As the monitors' views keep their pictures.
                single.Renderer.ReuseUnchanged = true;
                alone = single.Frames(3);
                aloneBytes = single.Renderer.GpuBytes;
                aloneMeshes = single.Renderer.Assets.MeshCount;
            }

            var assets = new SharedSceneAssets();
            // Each world builds its own scene from the data: the meshes are found by what they hold.
            using var a = new GlWorld(240, 135, scene: "Scene 3", assets: assets);
            using var b = new GlWorld(240, 135, scene: "Scene 3", assets: assets);
            Assert.NotSame(a.World.ActiveScene!.Assets.Meshes[0], b.World.ActiveScene!.Assets.Meshes[0]);
            a.Renderer.ReuseUnchanged = b.Renderer.ReuseUnchanged = true;
            Picture? first = null, second = null;
            for (int i = 0; i < 3; i++)
            {
                // Drawn in turn, as the monitors of one window are.
                first = a.Frames();
                second = b.Frames();
            }

            Assert.Equal((aloneMeshes, 2), (assets.MeshCount, assets.ProgramUsers));
            (long Targets, long Textures, long Meshes) x = a.Renderer.GpuBytes, y = b.Renderer.GpuBytes;
            Assert.True(aloneBytes.Meshes > 0 && aloneBytes.Textures > 0);
            // Each view counts its share: together they hold what one view alone does, but for rounding.
            Assert.InRange(x.Meshes + y.Meshes, aloneBytes.Meshes - 64, aloneBytes.Meshes);
            Assert.InRange(x.Textures + y.Textures, aloneBytes.Textures - 64, aloneBytes.Textures);
            // Each view keeps its own picture; the depth it draws with is one for both.
            Assert.True(aloneBytes.Targets > 0);
            Assert.Equal((aloneBytes.Targets * 3 / 4, 1), (x.Targets, assets.DepthCount));
            Assert.Equal(x.Targets, y.Targets);
            Assert.Equal(0, first!.ShareDifferentFrom(alone, tolerance: 1));
            Assert.Equal(0, second!.ShareDifferentFrom(alone, tolerance: 1));
        });
    }

    [SkippableFact]
    public void A_view_that_goes_lets_go_of_its_share_and_the_last_one_of_everything()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            var assets = new SharedSceneAssets();
            var a = new GlWorld(160, 90, scene: "Scene 3", assets: assets);
            var b = new GlWorld(160, 90, assets: assets);
            a.Frames(2);
            b.Frames(2);
            Assert.NotEqual(a.World.ActiveScene!.Name, b.World.ActiveScene!.Name);

            Picture before = a.Frames();
            b.Dispose();
            // What only the other scene used is gone (the renderer's own quad is no shared mesh); what the remaining view draws is not.
            Assert.Equal((a.Renderer.Counts.Meshes - 1, a.Renderer.Counts.Textures), (assets.MeshCount, assets.TextureCount));
            // One frame on, the wall has only crept (it would be gone with a mesh let go under it).
            double changed = a.Frames().ShareDifferentFrom(before, tolerance: 2);
            Assert.True(changed < 0.1, $"{changed:P1} of the picture changed");

            a.Dispose();
            Assert.Equal((0, 0, 0), (assets.MeshCount, assets.TextureCount, assets.ProgramUsers));
        });
    }

    [SkippableTheory]
    [InlineData("blur")]
    [InlineData("edge filter")]
    public void An_effect_switched_off_releases_its_targets(string effect)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld(240, 135);
            // As a window keeps its picture: the filtered one is kept in a target of its own too.
            w.Renderer.ReuseUnchanged = true;
            long plain = Targets(w);
            Switch(w, effect, on: true);
            long with = Targets(w);
            Assert.True(with > plain, $"{effect}: {with} bytes of targets, {plain} without");

            Switch(w, effect, on: false);
            Assert.Equal(plain, Targets(w));
        });
    }

    private static long Targets(GlWorld w)
    {
        // Long enough for the picture to be kept and drawn again only in parts.
        w.Frames(12);
        return w.Renderer.GpuBytes.Targets;
    }

    private static void Switch(GlWorld w, string effect, bool on)
    {
        if (effect == "blur")
        {
            BlurEffect blur = w.Get<BlurEffect>("Main Camera");
            blur.Enabled = on;
            blur.Downsample = 1;
            blur.Iterations = 2;
        }
        else
        {
            w.Renderer.AntiAliasingOverride = on ? AntiAliasing.EdgeFilter : AntiAliasing.Coverage;
        }
    }
}
