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
            Assert.Equal(Expected(w.World.ActiveScene!), (first.Meshes, first.Textures));

            w.World.LoadScene("Scene 3");
            w.Frames(3);
            GpuCounts other = w.Renderer.Counts;
            Assert.Equal(Expected(w.World.ActiveScene!), (other.Meshes, other.Textures));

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

    /// <summary>What the renderer should hold for a scene alone: its meshes and textures, and the sprite quad.</summary>
    private static (int Meshes, int Textures) Expected(Scene scene) =>
        (scene.Assets.Meshes.Count(m => m.Indices.Length >= 3) + 1, scene.Assets.Textures.Count);
}
