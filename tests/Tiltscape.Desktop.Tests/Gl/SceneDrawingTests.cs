/*
 * Draws a small test world through the real renderer and compares single pixels, or the extent of
 * a colour, with values worked out by hand from the same formulas. The tests that draw skip when
 * the fixture reports GL as unavailable, and otherwise run their whole body inside `gl.Run`. There
 * a `GlWorld` is made and usually narrowed to a few named objects; the test changes the scene,
 * calls `Frames` for a picture, and finds where to look with `PixelOf`. A change shows only in a
 * picture taken after it, so each before-and-after check calls `Frames` again.
 */
using System.Numerics;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>
/// xUnit runs the classes of one collection one after another, never side by side, so these tests
/// do not draw at the same time as the others that share the fixture.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class SceneDrawingTests
{
    /// <summary>
    /// Both values repeat what the test scene holds: the expected colours below are computed from
    /// them, so a change to the scene's ambient light or to the cubes' colour has to be made here
    /// too.
    /// </summary>
    private static readonly Vector3 Ambient = new(0.3f, 0.3f, 0.35f);
    private static readonly Vector3 Albedo = new(0.9f, 0.15f, 0.1f);

    private readonly GlFixture gl;

    public SceneDrawingTests(GlFixture gl)
    {
        this.gl = gl;
    }

    /// <summary>
    /// The lit colour is albedo times (ambient + cosine to the light), for a white light of
    /// strength one. At a cosine of 0.5 the red channel is 0.9 * (0.3 + 0.5) = 0.72.
    /// </summary>
    [SkippableFact]
    public void Lit_faces_follow_the_light_and_unlit_faces_keep_the_colour()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld().Only("Lit Cube", "Unlit Cube", "Directional Light");
            Picture lit = w.Frames();
            GameObject litCube = w.Object("Lit Cube");
            // The cube's position serves as the view ray as well, which holds only while the
            // camera stands at the world's origin.
            Vector3 n = FaceFacing(litCube.Transform.Rotation, Vector3.Normalize(litCube.Transform.Position));
            // Forward is the way the light travels, so it is negated to point at the source. The
            // clamp at zero below leaves a face turned away with ambient only.
            Vector3 towardsLight = -w.Object("Directional Light").Transform.Forward;
            Vector3 expected = Albedo * (Ambient + new Vector3(MathF.Max(0f, Vector3.Dot(n, towardsLight))));
            Assert.True(Picture.Near(lit.At(w.PixelOf(litCube.Transform.Position)), Picture.Bytes(expected.X, expected.Y, expected.Z), 3), $"lit face {lit.At(w.PixelOf(litCube.Transform.Position))}, expected {Picture.Bytes(expected.X, expected.Y, expected.Z)}");

            GameObject unlitCube = w.Object("Unlit Cube");
            Vector2 centre = w.PixelOf(unlitCube.Transform.Position);
            // The offsets are in pixels and must stay inside the cube's outline. With no shading
            // the colour is the same at all four, hence exact equality and no tolerance.
            foreach (Vector2 offset in (Vector2[])[Vector2.Zero, new(-12, -12), new(12, 12), new(-12, 14)])
            {
                Assert.Equal(Picture.Bytes(Albedo.X, Albedo.Y, Albedo.Z), lit.At(centre + offset));
            }

            // The light switched off leaves the scene's ambient alone.
            w.Object("Directional Light").SetActive(false);
            Picture dark = w.Frames();
            // In numbers (0.27, 0.045, 0.035): what remains when the cosine term is gone.
            Vector3 ambientOnly = Albedo * Ambient;
            Assert.True(Picture.Near(dark.At(w.PixelOf(litCube.Transform.Position)), Picture.Bytes(ambientOnly.X, ambientOnly.Y, ambientOnly.Z), 2));
            Assert.Equal(Picture.Bytes(Albedo.X, Albedo.Y, Albedo.Z), dark.At(centre));
        });
    }

    /// <summary>
    /// Each point lies on one wall of the room: ceiling and floor at y = 6 and -6, sides at x = -4
    /// and 4. The expected colour is read from the material, so only the pairing of property and
    /// wall is fixed here.
    /// </summary>
    [SkippableTheory]
    [InlineData("_TopColor", 0f, 6f, 14f)]
    [InlineData("_BottomColor", 0f, -6f, 14f)]
    [InlineData("_LeftColor", -4f, 0f, 14f)]
    [InlineData("_RightColor", 4f, 0f, 14f)]
    public void The_gradient_room_shows_each_face_colour(string property, float x, float y, float z)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld().Only("Room");
            Color c = w.Get<MeshRenderer>("Room").SharedMaterial!.GetColor(property);
            Picture p = w.Frames();
            Assert.True(Picture.Near(p.At(w.PixelOf(new Vector3(x, y, z))), Picture.Bytes(c.r, c.g, c.b), 2), $"{property}: {p.At(w.PixelOf(new Vector3(x, y, z)))}");
        });
    }

    /// <summary>
    /// Rotation counts in half turns, clockwise as seen: colour 1 sits at the top for 0, right for
    /// 0.5, bottom for 1 and left for 1.5. The points are 3 up or down on a face 12 high and 2
    /// sideways on one 8 wide, a quarter of the extent either way, so the blend is 0.5 - 0.25 =
    /// 0.25.
    /// </summary>
    [SkippableTheory]
    [InlineData(0f, 0f, 3f)]
    [InlineData(0.5f, 2f, 0f)]
    [InlineData(1f, 0f, -3f)]
    [InlineData(1.5f, -2f, 0f)]
    public void The_back_gradient_turns_with_its_rotation(float rotation, float x, float y)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld().Only("Room");
            Material m = w.Get<MeshRenderer>("Room").Material;
            m.SetFloat("_BackColorRotation", rotation);
            Color c1 = m.GetColor("_BackColor1");
            Color c3 = m.GetColor("_BackColor3");
            Picture p = w.Frames();
            // A quarter of the face from the centre, towards the end the rotation puts colour 1 at.
            Color expected = Color.Lerp(c1, c3, 0.25f);
            // The centre is the pivot, so its half-and-half blend must hold at every rotation.
            Color middle = Color.Lerp(c1, c3, 0.5f);
            Assert.True(Picture.Near(p.At(w.PixelOf(new Vector3(x, y, 20f))), Picture.Bytes(expected.r, expected.g, expected.b), 2), $"{p.At(w.PixelOf(new Vector3(x, y, 20f)))}");
            Assert.True(Picture.Near(p.At(w.PixelOf(new Vector3(0f, 0f, 20f))), Picture.Bytes(middle.r, middle.g, middle.b), 2));
        });
    }

    [SkippableFact]
    public void The_front_face_is_a_gradient_once_its_colours_are_set()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld().Only("Room");
            // The front face is behind the camera at z = -4. The turn has to come before the
            // pictures and the `PixelOf` calls, which both depend on the camera.
            w.Object("Main Camera").Transform.EulerAngles = new Vector3(0f, 180f, 0f);
            Material m = w.Get<MeshRenderer>("Room").Material;
            Color flat = m.GetColor("_FrontColor");
            Vector3 upper = new(0f, 1f, -4f);
            Vector3 lower = new(0f, -1f, -4f);
            Picture before = w.Frames();
            Assert.True(Picture.Near(before.At(w.PixelOf(upper)), Picture.Bytes(flat.r, flat.g, flat.b), 2));

            var top = new Color(1f, 1f, 0f, 1f);
            var bottom = new Color(0f, 0f, 1f, 1f);
            m.SetColor("_FrontColor1", top);
            m.SetColor("_FrontColor3", bottom);
            Picture after = w.Frames();
            // The face is 12 high: 1 above the middle is 1/12 of the way up from the centre.
            Color up = Color.Lerp(top, bottom, 0.5f - (1f / 12f));
            // With these colours the upper point is (0.58, 0.58, 0.42) and the lower (0.42, 0.42,
            // 0.58). They are some 42 levels apart, so a gradient drawn upside down fails both
            // checks.
            Color down = Color.Lerp(top, bottom, 0.5f + (1f / 12f));
            Assert.True(Picture.Near(after.At(w.PixelOf(upper)), Picture.Bytes(up.r, up.g, up.b), 3), $"{after.At(w.PixelOf(upper))}");
            Assert.True(Picture.Near(after.At(w.PixelOf(lower)), Picture.Bytes(down.r, down.g, down.b), 3), $"{after.At(w.PixelOf(lower))}");
        });
    }

    [SkippableFact]
    public void Sprites_are_tinted_and_blend_over_what_is_behind_them_farthest_first()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld().Only("Card", "Sprite Blue", "Sprite Disc");
            Vector3 blue = w.Object("Sprite Blue").Transform.Position;
            Vector3 disc = w.Object("Sprite Disc").Transform.Position;
            Picture p = w.Frames();
            // Half-transparent blue over the white card; the disc's tint on its opaque middle;
            // the disc texture's clear corner shows the card.
            Assert.True(Picture.Near(p.At(w.PixelOf(blue)), Picture.Bytes(0.5f, 0.5f, 1f), 2), $"{p.At(w.PixelOf(blue))}");
            Assert.True(Picture.Near(p.At(w.PixelOf(disc)), Picture.Bytes(1f, 0.3f, 0.8f), 2), $"{p.At(w.PixelOf(disc))}");
            Assert.Equal(Picture.Bytes(1f, 1f, 1f), p.At(w.PixelOf(disc + new Vector3(0.37f, 0.37f, 0f))));

            // The disc moved behind the blue square, which comes first in the scene data: the
            // far one must still be drawn first.
            w.Object("Sprite Disc").Transform.Position = blue + new Vector3(0f, 0f, 0.1f);
            w.Object("Sprite Blue").Transform.Position = blue - new Vector3(0f, 0f, 0.1f);
            w.Get<SpriteRenderer>("Sprite Disc").Color = new Color(1f, 0f, 0f, 0.5f);
            Picture both = w.Frames();
            // Red at half over white gives (1, 0.5, 0.5), then blue at half over that gives (0.5,
            // 0.25, 0.75). Drawn in the wrong order the result would be (0.75, 0.25, 0.5), far
            // outside the tolerance.
            Assert.True(Picture.Near(both.At(w.PixelOf(blue)), Picture.Bytes(0.5f, 0.25f, 0.75f), 3), $"{both.At(w.PixelOf(blue))}");
        });
    }

    [SkippableTheory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_lens_keeps_the_focal_plane_and_amount_one_drops_perspective(float amount)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld().Only("Near Cube", "Far Cube");
            // Both cubes at eye height, so their fronts bound them on screen.
            w.Object("Near Cube").Transform.Position = new Vector3(-0.9f, 0f, 5f);
            w.Object("Far Cube").Transform.Position = new Vector3(0.9f, 0f, 10f);
            DollyZoomLens lens = w.Get<DollyZoomLens>("Main Camera");
            // The near cube's centre is at 5 and its front face 0.3 closer, so 4.7 puts the focal
            // plane on that face.
            lens.FocalDistance = 4.7f;
            lens.Amount = 0f;
            // The height without the effect is the yardstick, measured in this same world before
            // the amount under test is set.
            int nearAtZero = Height(w.Frames(), Yellow);
            lens.Amount = amount;
            Picture p = w.Frames();
            int near = Height(p, Yellow);
            int far = Height(p, Orange);
            // The near cube's front face lies on the focal plane: its size holds at every amount.
            Assert.InRange(near, nearAtZero - 1, nearAtZero + 1);
            if (amount == 0f)
            {
                // The fronts are 4.7 and 9.7 away, so ordinary perspective makes the near one 9.7
                // / 4.7 = 2.06 times as tall; the range leaves room for rounding to whole pixels.
                Assert.InRange((double)near / far, 1.9, 2.2);
            }
            if (amount == 1f)
            {
                Assert.InRange(far, near - 1, near + 1);
            }
        });
    }

    [SkippableTheory]
    [InlineData(200, 356, 0, AntiAliasing.None)]
    [InlineData(200, 356, 2, AntiAliasing.Multisample)]
    [InlineData(480, 270, 1, AntiAliasing.Coverage)]
    public void The_render_resolution_sets_the_picture_size(int width, int height, int quality, AntiAliasing aa)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld();
            w.World.Screen.SetResolution(width, height, fullScreen: true);
            w.World.Application.SetQualityLevel(quality, applyExpensiveChanges: true);
            // Size and anti-aliasing are read from the renderer only after frames have been drawn
            // with the new settings.
            w.Frames();
            Assert.Equal((width, height), (w.Renderer.Width, w.Renderer.Height));
            Assert.Equal(aa, w.Renderer.AntiAliasing);
        });
    }

    [SkippableFact]
    public void Every_quality_level_above_zero_smooths_edges()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld(160, 284).Only("Unlit Cube");
            var shades = new List<int>();
            // The count comes from the application's own list, so a quality level added later is
            // tested without a change here.
            for (int level = 0; level < w.World.Application.QualityNames.Count; level++)
            {
                w.World.Application.SetQualityLevel(level, applyExpensiveChanges: true);
                shades.Add(w.Frames().DistinctColours());
            }
            // Without anti-aliasing only the cube and the background; every other level adds edge shades.
            Assert.True(shades[0] <= 3, $"level 0 has {shades[0]} colours");
            for (int i = 1; i < shades.Count; i++)
            {
                // Two colours at level 0, for instance, demand at least five at every other level.
                Assert.True(shades[i] > shades[0] + 2, $"colours per level: {string.Join(", ", shades)}");
            }
        });
    }

    [SkippableFact]
    public void A_mesh_too_large_for_16_bit_indices_is_still_drawn_whole()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld().Only("Card");
            // A grid of 300 x 300 cells: 90601 vertices.
            const int Cells = 300;
            var vertices = new List<Vector3>();
            var indices = new List<int>();
            for (int y = 0; y <= Cells; y++)
            {
                for (int x = 0; x <= Cells; x++)
                {
                    vertices.Add(new Vector3(((float)x / Cells) - 0.5f, ((float)y / Cells) - 0.5f, 0f));
                }
            }
            for (int y = 0; y < Cells; y++)
            {
                for (int x = 0; x < Cells; x++)
                {
                    // `a` is the cell's lower left vertex and `b` the one above it, a row of 301
                    // further on. The first cell has a = 0 and b = 301, giving triangles 0, 302, 1
                    // and 0, 301, 302. Both wind clockwise seen from -z, the side the normals
                    // face; keep the order if this is edited.
                    int a = (y * (Cells + 1)) + x;
                    int b = a + Cells + 1;
                    indices.AddRange([a, b + 1, a + 1, a, b, b + 1]);
                }
            }
            var normals = Enumerable.Repeat(-Vector3.UnitZ, vertices.Count).ToArray();
            var uvs = new Vector2[vertices.Count];
            w.Get<MeshRenderer>("Card").Mesh = new Mesh("Grid", [.. vertices], normals, uvs, [.. indices]);
            Transform card = w.Object("Card").Transform;
            Picture p = w.Frames();
            // The points are in the card's own space. The upper right one falls in row 285, whose
            // indices start at 85785, beyond the 65535 that 16 bits can hold; the lower ones use
            // small indices and would look right even if large ones wrapped.
            foreach (Vector3 corner in (Vector3[])[new(-0.45f, -0.45f, 0f), new(0.45f, 0.45f, 0f), new(0.45f, -0.45f, 0f), Vector3.Zero])
            {
                Assert.Equal(Picture.Bytes(1f, 1f, 1f), p.At(w.PixelOf(card.TransformPoint(corner))));
            }
        });
    }

    [SkippableFact]
    public void A_frame_allocates_nothing_once_the_scene_is_on_the_gpu()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            using var w = new GlWorld();
            w.Get<BlurEffect>("Main Camera").Enabled = true;
            // These frames let the one-time work, such as uploads and first-use buffers, happen
            // before counting starts. The blur is switched on first so that its share is done by
            // then as well.
            w.Frames(3);
            // The world's own step is the engine's business; the renderer's part is measured alone.
            long allocated = 0;
            for (int i = 0; i < 20; i++)
            {
                w.World.Update(GlWorld.Dt);
                // The counter covers the current thread only, so other threads' garbage does not
                // disturb it. Anything placed between the two readings is charged to the renderer,
                // so keep asserts and helpers outside.
                long before = GC.GetAllocatedBytesForCurrentThread();
                w.Renderer.RenderAtOwnSize(w.World);
                w.Compose();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                w.World.EndFrame();
            }
            Assert.Equal(0, allocated);
        });
    }

    private static readonly (int, int, int) Yellow = Picture.Bytes(1f, 0.9f, 0.1f);
    private static readonly (int, int, int) Orange = Picture.Bytes(1f, 0.5f, 0f);

    /// <summary>
    /// Counts rows from first to last inclusive, hence the + 1: rows 100 to 149 are 50 high. A
    /// colour that is absent throws with its value, so a cube that was not drawn is not mistaken
    /// for one of height zero.
    /// </summary>
    private static int Height(Picture p, (int, int, int) colour)
    {
        (int top, int bottom) = p.RowsOf(colour) ?? throw new InvalidOperationException($"no {colour} in the picture");
        return bottom - top + 1;
    }

    /// <summary>The face of a rotated unit cube that a ray along <paramref name="ray"/> through its centre enters.</summary>
    private static Vector3 FaceFacing(Quaternion rotation, Vector3 ray)
    {
        Vector3 best = Vector3.Zero;
        float bestDot = float.MaxValue;
        foreach (Vector3 axis in (Vector3[])[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ])
        {
            Vector3 n = Vector3.Transform(axis, rotation);
            float d = Vector3.Dot(n, ray);
            // The face entered is the one whose normal points most against the ray, so the lowest
            // dot product wins. For an unrotated cube and a ray along +z that is -z, at -1. On a
            // tie the earlier axis stays.
            if (d < bestDot)
            {
                bestDot = d;
                best = n;
            }
        }
        return best;
    }
}
