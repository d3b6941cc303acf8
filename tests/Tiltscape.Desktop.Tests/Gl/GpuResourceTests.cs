using Tiltscape.Desktop.Rendering;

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
            // Cube, sphere and the sprite quad; the scene's four textures and the one shared
            // texture whose name the scene does not take over.
            Assert.Equal((3, 5), (first.Meshes, first.Textures));

            w.World.LoadScene("Scene 3");
            w.Frames(3);
            GpuCounts standIn = w.Renderer.Counts;
            Assert.Equal((2, 3), (standIn.Meshes, standIn.Textures));

            for (int i = 0; i < 3; i++)
            {
                w.World.LoadScene("Scene 1");
                w.Frames(3);
                Assert.Equal(first, w.Renderer.Counts);
                w.World.LoadScene("Scene 3");
                w.Frames(3);
                Assert.Equal(standIn, w.Renderer.Counts);
            }
        });
    }
}
