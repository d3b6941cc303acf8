using System.Numerics;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>
/// The fast draw path (batched, sorted, backdrops last, no-op draws and glows through the small
/// layer) against the plain reference path (every renderer in data order, 2x2 supersampled), on
/// the same world state of every real scene.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class RenderPathTests
{
    private const float Dt = 1f / 30f;

    private static readonly Lazy<ComponentRegistry> Registry = new(() => new ComponentRegistry(WallpaperComponents.Assembly));

    private readonly GlFixture gl;

    public RenderPathTests(GlFixture gl)
    {
        this.gl = gl;
    }

    public static TheoryData<string, AntiAliasing, bool> Cases()
    {
        var data = new TheoryData<string, AntiAliasing, bool>();
        for (int scene = 1; scene <= 10; scene++)
        {
            // The default edges by coverage everywhere; the other paths and the blur on a sample of scenes.
            data.Add($"Scene {scene}", AntiAliasing.Coverage, false);
        }
        data.Add("Scene 6", AntiAliasing.EdgeFilter, false);
        data.Add("Scene 1", AntiAliasing.None, false);
        data.Add("Scene 3", AntiAliasing.None, false);
        data.Add("Scene 2", AntiAliasing.Multisample, false);
        data.Add("Scene 3", AntiAliasing.Coverage, true);
        data.Add("Scene 9", AntiAliasing.Coverage, true);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_fast_path_draws_the_reference_picture(string scene, AntiAliasing aa, bool blur)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        (Picture fast, Picture reference, FrameCost cost) = gl.Run(() => DrawBoth(scene, aa, blur, 360, 640));

        // Anti-aliased edges aside (a small share of pixels), the colours are the reference's.
        double off = fast.ShareDifferentFrom(reference, tolerance: 24, skipEdges: true);
        double mean = fast.MeanDifference(reference, skipEdges: true);
        Assert.True(off < 0.03, $"{scene} ({aa}{(blur ? ", blur" : string.Empty)}): {off:P1} of the pixels differ from the reference by more than 24");
        Assert.True(mean < 3.0, $"{scene} ({aa}{(blur ? ", blur" : string.Empty)}): the mean difference from the reference is {mean:F2}");
        if (!blur && aa == AntiAliasing.Coverage)
        {
            // The glow behind the wall of cubes is worked out by the backdrop; "Scene 1"'s lie among its ranges.
            int folded = scene == "Scene 3" ? 1 : 0;
            Assert.True(cost.Folded == folded || scene is not ("Scene 3" or "Scene 1"), $"{scene}: {cost.Folded} glows folded into the backdrop");
        }
        if (!blur)
        {
            // Edges by coverage bring at most one draw for each opaque batch.
            int most = aa == AntiAliasing.Coverage ? 2 * cost.Instances : cost.Instances;
            Assert.True(cost.Draws > 0 && cost.Draws <= most, $"{scene}: {cost.Draws} draws for {cost.Instances} instances");
        }
    }

    [SkippableTheory]
    [InlineData("Scene 1")]
    [InlineData("Scene 7")]
    [InlineData("Scene 8")]
    public void Soft_sprites_behind_an_opaque_edge_leave_it_as_the_reference_draws_it(string scene)
    {
        // Edges included: where the small layer took the opaque objects' depth at its own size,
        // "Scene 8"'s sun haze showed the layer's blocks as a dark seam along the hills' crest.
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        (Picture fast, Picture reference, _) = gl.Run(() => DrawBoth(scene, AntiAliasing.Multisample, false, 540, 960, settle: 180));
        double off = fast.ShareDifferentFrom(reference, tolerance: 24, skipEdges: false);
        Assert.True(off < 0.001, $"{scene}: {off:P3} of the pixels, edges included, differ from the reference by more than 24");
    }

    [SkippableFact]
    public void Sprites_drawn_before_the_layer_is_made_leave_the_layer_its_own_textures()
    {
        // Tilted down and to the side, "Scene 8"'s first frame draws two clouds as they are, then
        // its mists through the layer, which is made then: making it must not leave the mists
        // reading the clouds' texture binding.
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        (Picture fast, Picture reference, _) = gl.Run(() => DrawBoth("Scene 8", AntiAliasing.None, false, 144, 256, settle: 0, tilt: new Vector3(-0.7071f, -0.7071f, 0f)));
        double mean = fast.MeanDifference(reference, skipEdges: true);
        Assert.True(mean < 3.0, $"the mean difference from the reference is {mean:F2}");
    }

    [SkippableFact]
    public void Same_mesh_objects_share_a_draw_and_piled_up_glows_go_through_the_layer()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        FrameCost wall = gl.Run(() => DrawBoth("Scene 3", AntiAliasing.None, false, 270, 480).Cost);
        FrameCost aurora = gl.Run(() => DrawBoth("Scene 1", AntiAliasing.None, false, 540, 960).Cost);
        FrameCost mist = gl.Run(() => DrawBoth("Scene 2", AntiAliasing.None, false, 540, 960).Cost);

        // 112 cubes of one mesh and program: one draw, a handful for the whole scene.
        Assert.True(wall.Instances > 100, $"Scene 3 drew {wall.Instances} instances");
        Assert.True(wall.Draws <= 10, $"Scene 3 took {wall.Draws} draws");
        Assert.True(aurora.Layers >= 1, "Scene 1's glows were not drawn through the layer");
        // A few mists over the whole picture pile up enough for a layer of their own.
        Assert.True(mist.Layers >= 1, "Scene 2's mists were not drawn through the layer");
        Assert.True(aurora.Draws <= 40, $"Scene 1 took {aurora.Draws} draws");
    }

    [SkippableFact]
    public void A_tint_of_alpha_zero_is_not_drawn_and_a_visible_one_is()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        int clear = gl.Run(() => DrawBoth("Scene 3", AntiAliasing.None, false, 270, 480).Cost.Instances);
        int tinted = gl.Run(() => DrawBoth("Scene 3", AntiAliasing.None, false, 270, 480, tint: 10).Cost.Instances);
        Assert.Equal(clear + 1, tinted);
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_picture_takes_the_output_shape_without_bars(int width, int height)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        Picture p = gl.Run(() =>
        {
            World world = NewWorld("Scene 3", blur: false, tint: 0);
            using var renderer = new SceneRenderer(world) { AntiAliasingOverride = AntiAliasing.None };
            world.Update(Dt);
            renderer.Render(width, height);
            Assert.Equal((width, height), (renderer.Width, renderer.Height));
            Assert.True(renderer.DrawnDirect, "nothing needed a target, yet the scene was not drawn straight into the output");
            using var capture = new FrameCapture(width, height);
            capture.Compose(renderer, world);
            world.EndFrame();
            return new Picture(width, height, capture.ReadPixels());
        });
        foreach ((int x, int y) in (ReadOnlySpan<(int, int)>)[(0, height / 2), (width - 1, height / 2), (width / 2, 0), (width / 2, height - 1)])
        {
            Assert.False(p[x, y] == (0, 0, 0), $"a black edge at {x},{y} of {width}x{height}");
        }
    }

    [SkippableTheory]
    [InlineData("Scene 3")]
    [InlineData("Scene 8")]
    public void Edges_by_coverage_come_as_near_the_reference_as_four_samples(string scene)
    {
        // Edges included: outlines and folds are where the paths differ. (Thin bands, "Scene 2"'s
        // strands and "Scene 6"'s beams, are bands at every quality; the dots test holds them.)
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        (Picture plain, Picture reference, _) = gl.Run(() => DrawBoth(scene, AntiAliasing.None, false, 360, 640));
        (Picture covered, _, _) = gl.Run(() => DrawBoth(scene, AntiAliasing.Coverage, false, 360, 640));
        (Picture sampled, _, _) = gl.Run(() => DrawBoth(scene, AntiAliasing.Multisample, false, 360, 640));
        double none = plain.MeanDifference(reference);
        double coverage = covered.MeanDifference(reference);
        double four = sampled.MeanDifference(reference);
        double off = covered.ShareDifferentFrom(reference, tolerance: 24);
        double offFour = sampled.ShareDifferentFrom(reference, tolerance: 24);
        // Most of what four samples gain over none; the rest is the inner side of an outline,
        // which only the object itself could have drawn lighter.
        Assert.True(none - coverage >= 0.6 * (none - four), $"{scene}: mean difference from the reference {coverage:F3} by coverage, {four:F3} with four samples, {none:F3} with neither");
        Assert.True(off <= (offFour * 1.5) + 0.002, $"{scene}: {off:P2} of the pixels, edges included, differ from the reference by more than 24 ({offFour:P2} with four samples)");
    }

    [SkippableFact]
    public void The_edge_filter_brings_the_edges_closer_to_the_reference()
    {
        // Glass panes: most of the picture's difference from the supersampled one is at their edges.
        const string scene = "Scene 4";
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        (Picture plain, Picture reference, _) = gl.Run(() => DrawBoth(scene, AntiAliasing.None, false, 360, 640));
        (Picture filtered, _, _) = gl.Run(() => DrawBoth(scene, AntiAliasing.EdgeFilter, false, 360, 640));

        // The edges are where the pictures differ most: smoothed, they come nearer the supersampled ones.
        double before = plain.MeanDifference(reference);
        double after = filtered.MeanDifference(reference);
        Assert.True(after < before * 0.9, $"{scene}: mean difference from the reference {after:F3} with the edge filter, {before:F3} without");
    }

    [SkippableFact]
    public void A_camera_easing_by_a_fraction_of_a_pixel_is_at_rest_and_a_tilt_moves_it()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        (bool settling, bool settled, bool tilted) = gl.Run(() =>
        {
            World world = NewWorld("Scene 3", blur: false, tint: 0);
            using var renderer = new SceneRenderer(world) { AntiAliasingOverride = AntiAliasing.None };
            bool Frame()
            {
                world.Update(Dt);
                renderer.Render(540, 960);
                world.EndFrame();
                return renderer.ViewMoved;
            }
            // Three seconds in, the start-up ease still moves the picture by whole pixels.
            bool early = Frame() && Frame();
            // It creeps on for many seconds after that, by less than a pixel a frame.
            for (int frame = 0; frame < 300; frame++)
            {
                Frame();
            }
            bool late = Frame();
            ((FixedAccelerometer)world.Accelerometer).Acceleration = new System.Numerics.Vector3(0.5f, -0.4f, -0.77f);
            bool moved = Frame();
            return (early, late, moved);
        });
        Assert.True(settling, "the camera's start-up ease was taken for rest");
        Assert.False(settled, "a camera creeping by a fraction of a pixel a frame still counts as moving");
        Assert.True(tilted, "a new tilt did not count as moving");
    }

    private static (Picture Fast, Picture Reference, FrameCost Cost) DrawBoth(string scene, AntiAliasing aa, bool blur, int width, int height, int tint = 0, int settle = 90, Vector3? tilt = null)
    {
        World world = NewWorld(scene, blur, tint, settle, tilt);
        using var renderer = new SceneRenderer(world);
        world.Update(Dt);
        renderer.AntiAliasingOverride = AntiAliasing.Reference;
        renderer.Render(width, height);
        Picture reference = Capture(renderer, world, width, height);
        renderer.AntiAliasingOverride = aa;
        renderer.Render(width, height);
        Picture fast = Capture(renderer, world, width, height);
        FrameCost cost = renderer.LastFrame;
        world.EndFrame();
        Assert.Empty(world.Diagnostics.Messages);
        return (fast, reference, cost);
    }

    private static Picture Capture(SceneRenderer renderer, World world, int width, int height)
    {
        using var capture = new FrameCapture(width, height);
        capture.Compose(renderer, world);
        return new Picture(width, height, capture.ReadPixels());
    }

    /// <summary>A real scene settled at rest for <paramref name="settle"/> frames, three seconds unless told (the blur, when on, redraws on every change of its key only).</summary>
    private static World NewWorld(string scene, bool blur, int tint, int settle = 90, Vector3? tilt = null)
    {
        var prefs = new MemoryPreferences().With("scenes_selection", scene).With("color_filter_strength", tint).With("color_filter", unchecked((int)0xFF3060C0));
        if (blur)
        {
            prefs = prefs.With("blurPower", 3).With("downRes", 2);
        }
        var world = new World(new WorldSetup
        {
            Preferences = prefs,
            Screen = new ScreenState(540, 960),
            Registry = Registry.Value,
            Catalogue = SceneCatalogue.FromDirectory(Path.Combine(AppContext.BaseDirectory, "scenes")),
            Accelerometer = new FixedAccelerometer(tilt ?? Desktop.Tilt.TiltPad.Rest),
        });
        Assert.True(world.LoadSceneNow(scene), string.Join("\n", world.Diagnostics.Messages));
        for (int frame = 0; frame < settle; frame++)
        {
            world.Step(Dt);
        }
        return world;
    }
}
