/*
 * Follows a user scene through three stages: SceneChecker turns JSON bytes and a picture callback
 * into report lines, SceneCatalogue decides which names exist, and a headless world from Harness
 * loads the scene and its layers. The picture callbacks return made-up pixels or throw, so results
 * hang on names, counts and sizes and not on image files. The last test builds a PictureRenderer
 * directly and measures its mesh.
 */
using System.Text;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;
using Tiltscape.Wallpaper.Colour;

namespace Tiltscape.Tests.Scenes;

/// <summary>Scenes of the user's own: pictures named from their folder, the checker at load, the borrowed camera set-up.</summary>
public class UserSceneTests
{
    private static readonly string Made = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "docs", "examples", "dusk", "scene.json"));

    /// <summary>
    /// Two RGBA pixels in 2 x 1 x 4 = 8 bytes: opaque red, then blue with alpha 128. The file name
    /// is ignored, so any name that reaches the callback succeeds.
    /// </summary>
    private static Picture Tiny(string file) => new(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);

    /// <summary>
    /// The text stays on one line because tests pin the position 1:45, the column where the "file"
    /// key opens. The name goes through the JSON serializer so that quotes or backslashes in it
    /// cannot break the text.
    /// </summary>
    private static string OnePicture(string file) =>
        $$"""{ "textures": { "Sky": { "kind": "Picture", "file": {{System.Text.Json.JsonSerializer.Serialize(file)}} } }, "objects": [ { "name": "A", "components": [ { "type": "PictureRenderer", "texture": "Sky" } ] } ] }""";

    [Theory]
    [InlineData("../sky.png", "without a path")]
    [InlineData("sub/sky.png", "without a path")]
    [InlineData("/etc/passwd", "without a path")]
    [InlineData(".sky.png", "does not start with \".\"")]
    [InlineData("", "1 to 255 characters")]
    public void A_picture_named_outside_its_folder_is_refused_at_its_place(string file, string why)
    {
        var read = new List<string>();
        SceneCheck check = new SceneChecker(Harness.Registry).Check("mine.json", Encoding.UTF8.GetBytes(OnePicture(file)), null, pictures: f =>
        {
            read.Add(f);
            return Tiny(f);
        });
        // Just one line may come out: the PictureRenderer that uses the refused texture must not
        // add a complaint of its own.
        string line = Assert.Single(check.Lines());
        Assert.StartsWith("mine.json:1:45: $.textures.Sky.file: texture \"Sky\": ", line);
        Assert.Contains(why, line);
        Assert.Empty(read);
    }

    [Fact]
    public void Syncing_the_users_scenes_adds_new_ones_drops_gone_ones_and_keeps_the_rest()
    {
        var catalogue = SceneCatalogue.InMemory(SceneCatalogue.Standard, new Dictionary<string, string>());
        UserScene Scene(string name) => new(name, name, () => [], Tiny);
        UserScene kept = Scene("B");
        Assert.True(catalogue.SyncUserScenes([Scene("A"), kept]));
        Assert.Equal(["A", "B"], catalogue.Names.Skip(10));
        IReadOnlyList<string> before = catalogue.Names;
        // New UserScene objects under known names count as no change: the result is false and even
        // the list of names stays the same instance.
        Assert.False(catalogue.SyncUserScenes([Scene("A"), Scene("B")]));
        Assert.Same(before, catalogue.Names);

        catalogue.ForgetUserScene("A");
        // A built-in name is never taken; a scene forgotten while shown comes back once its folder does.
        Assert.True(catalogue.SyncUserScenes([Scene("B"), Scene("C"), Scene("Scene 3"), Scene("A")]));
        // With A forgotten, B is left; C and A are then new and "Scene 3" is skipped, which gives
        // B, C, A after the ten built-in names.
        Assert.Equal(["B", "C", "A"], catalogue.Names.Skip(10));
        Assert.Same(kept, catalogue.UserSceneOf("B"));
        Assert.False(catalogue.IsGone("A"));
        Assert.True(catalogue.IsBuiltIn("Scene 3"));
        Assert.True(catalogue.SyncUserScenes([Scene("C")]));
        Assert.Equal(["C"], catalogue.Names.Skip(10));
    }

    [Fact]
    public void A_picture_that_cannot_be_read_is_told_with_its_file_and_the_reason()
    {
        SceneCheck check = new SceneChecker(Harness.Registry).Check("mine.json", Encoding.UTF8.GetBytes(OnePicture("sky.png")), null, pictures: _ => throw new PictureException("the picture is cut short"));
        Assert.Equal("mine.json:1:45: $.textures.Sky.file: texture \"Sky\": file: \"sky.png\": the picture is cut short", Assert.Single(check.Lines()));
        // Without a folder to read from (a built-in scene), a picture is refused the same way.
        Assert.Contains("pictures are read only from a scene's own folder", Assert.Single(new SceneChecker(Harness.Registry).Check("mine.json", Encoding.UTF8.GetBytes(OnePicture("sky.png")), null).Lines()));
    }

    [Fact]
    public void A_sprite_given_a_picture_is_refused()
    {
        string scene = """{ "textures": { "Sky": { "kind": "Picture", "file": "sky.png" } }, "objects": [ { "name": "A", "components": [ { "type": "SpriteRenderer", "texture": "Sky" } ] } ] }""";
        string line = Assert.Single(new SceneChecker(Harness.Registry).Check("mine.json", Encoding.UTF8.GetBytes(scene), null, pictures: Tiny).Lines());
        Assert.EndsWith("$.objects[0].components[0].texture: object \"A\": SpriteRenderer: texture: a sprite draws a generated texture; a picture is drawn by a PictureRenderer", line);
    }

    [Fact]
    public void A_scene_holds_at_most_so_many_pictures_and_pixels()
    {
        // Builds P1 to Pn, each with a file of its own. No object uses them, so the limits count
        // what a scene declares, not what it draws.
        string Many(int count) =>
            $$"""{ "textures": { {{string.Join(", ", Enumerable.Range(1, count).Select(i => $"\"P{i}\": {{ \"kind\": \"Picture\", \"file\": \"p{i}.png\" }}"))}} }, "objects": [] }""";
        // 33 is one over the limit, and at two pixels each the total is 66, so the pixel limit
        // cannot be what answers.
        SceneCheck tooMany = new SceneChecker(Harness.Registry).Check("mine.json", Encoding.UTF8.GetBytes(Many(33)), null, pictures: Tiny);
        Assert.Contains("\"p33.png\": a scene has at most 32 pictures", Assert.Single(tooMany.Lines()));
        // Five pictures of 4096 x 4096 are more than a scene holds.
        var big = new Picture(4096, 4096, new byte[4096 * 4096 * 4]);
        // One picture is 16,777,216 pixels. Four make 67,108,864 and must still pass, since the
        // only complaint is about p5, which brings the total to 83,886,080. The same Picture is
        // returned each time and counts again each time.
        SceneCheck tooLarge = new SceneChecker(Harness.Registry).Check("mine.json", Encoding.UTF8.GetBytes(Many(5)), null, pictures: _ => big);
        Assert.Contains("\"p5.png\": the scene's pictures hold more than 67 million pixels", Assert.Single(tooLarge.Lines()));
    }

    [Fact]
    public void A_made_scene_loads_by_its_name_with_its_pictures_and_the_camera_set_up_it_borrows()
    {
        var read = new List<string>();
        // The preference names the scene that is also loaded by hand, so the frames that follow
        // should not switch scenes; the load count of 1 checks that.
        Harness h = Harness.WithUserScene("Dusk", () => Made, f =>
        {
            read.Add(f);
            return Tiny(f);
        }, new MemoryPreferences().With("scenes_selection", "Dusk"));
        Assert.True(h.World.LoadSceneNow("Dusk"), string.Join("\n", h.Diagnostics.Messages));
        h.Run(3);
        Assert.Equal("Dusk", h.World.ActiveSceneName);
        Assert.Equal(1, h.World.SceneLoads);
        Assert.Equal(["blurred.png", "layer1.webp", "layer2.png", "layer3.png"], read.Distinct().Order(StringComparer.Ordinal));
        PictureRenderer[] layers = [.. h.World.ActiveScene!.Components.OfType<PictureRenderer>()];
        Assert.Equal(4, layers.Length);
        Assert.All(layers, l => Assert.Equal(TextureKind.Picture, l.Texture!.Kind));
        // "Scene 7"'s row: the camera moves, where a name without a row would leave it still.
        CameraScript camera = h.Get<CameraScript>("Main Camera");
        Assert.Equal(17f, camera.RotationX1);
        Assert.Equal(2f, camera.PositionX1);
        Assert.Equal(65f, camera.FieldOfViewCenetr);
    }

    [Fact]
    public void A_bad_user_scene_is_refused_with_the_first_line_of_the_check_and_the_scene_on_screen_stays()
    {
        string text = Made;
        // The callback reads the local variable whenever it is called, so assigning to it later
        // acts like editing the scene's file.
        Harness h = Harness.WithUserScene("Dusk", () => text, Tiny);
        Assert.True(h.World.LoadSceneNow("Scene 3"));
        // Replace changes each occurrence, yet a single message is expected, because a failed load
        // reports one line of the check and no more. The type name must occur in the example, or
        // the text would stay valid and load.
        text = Made.Replace("\"PictureColor\"", "\"PictureColour\"", StringComparison.Ordinal);
        Assert.False(h.World.LoadSceneNow("Dusk"));
        Assert.Equal("Scene 3", h.World.ActiveSceneName);
        string line = Assert.Single(h.Diagnostics.Messages);
        Assert.Matches("""^Dusk/scene\.json:\d+:\d+: \$\.objects\[5\]\.components\[1\]\.type: object "Blurred": unknown component "PictureColour"$""", line);
    }

    [Fact]
    public void A_user_scene_never_replaces_a_built_in_one()
    {
        SceneCatalogue catalogue = SceneCatalogue.FromDirectory(Harness.ScenesDirectory);
        Assert.False(catalogue.AddUserScene(new UserScene("Scene 3", "x", () => [], Tiny)));
        Assert.True(catalogue.AddUserScene(new UserScene("Mine", "x", () => [], Tiny)));
        Assert.False(catalogue.AddUserScene(new UserScene("Mine", "y", () => [], Tiny)));
        Assert.Equal([.. SceneCatalogue.Standard.Select(s => s.Key), "Mine"], catalogue.Names);
        Assert.Equal("scene3.json", catalogue.FileOf("Scene 3"));
    }

    [Theory]
    [InlineData(1, 1f, 0f, 0f)]
    [InlineData(4, 0f, 1f, 1f)]
    [InlineData(9, 1f, 0f, 0f)]
    public void The_colour_filter_reaches_a_pictures_pixels_and_keeps_their_alpha(int mode, float r, float g, float b)
    {
        Harness h = Harness.WithUserScene("Dusk", () => Made, Tiny, new MemoryPreferences().With("colorFilter", mode).With("scenes_selection", "Dusk"));
        Assert.True(h.World.LoadSceneNow("Dusk"));
        PictureRenderer layer = h.Get<PictureRenderer>("Layer 1");
        Color red = new(1f, 0f, 0f, 0.5f);
        // A null filter means the pixels are drawn as stored, so red itself is the colour seen;
        // mode 4 gives its complement (0, 1, 1).
        Color seen = layer.PixelFilter is null ? red : layer.PixelFilter(red);
        Assert.Equal(new Color(r, g, b, 0.5f), seen);
        Assert.Same(layer.PixelFilter, h.Get<PictureRenderer>("Layer 2").PixelFilter);
    }

    /// <summary>
    /// With height 0.5 the picture spans -0.25 to 0.25 on a quad from -0.5 to 0.5, so each of four
    /// rows is 0.125 high. For 0, 0, 255, 255 the first shown row has its top at 0, and one row
    /// more gives 0.125. A side whose outermost row is shown runs to the quad's edge, and a fully
    /// clear picture collapses to no height at -0.5.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 255, 255, 255, 255 }, -0.5f, 0.5f)]
    // The top two rows clear: the quad ends a row above the first shown one.
    [InlineData(new byte[] { 0, 0, 255, 255 }, -0.5f, 0.125f)]
    // The foot clear too: it starts a row below the last shown one.
    [InlineData(new byte[] { 0, 255, 0, 0 }, -0.125f, 0.25f)]
    [InlineData(new byte[] { 0, 0, 0, 0 }, -0.5f, -0.5f)]
    public void A_picture_layer_leaves_out_the_clear_rows_past_its_picture(byte[] alphaByRow, float bottom, float top)
    {
        byte[] pixels = new byte[alphaByRow.Length * 4];
        for (int i = 0; i < alphaByRow.Length; i++)
        {
            // Alpha is the fourth byte of a pixel, and the picture is one pixel wide, so index i
            // is row i from the top.
            pixels[(i * 4) + 3] = alphaByRow[i];
        }
        var layer = new PictureRenderer { Texture = new Texture("T", "t.png", new Picture(1, alphaByRow.Length, pixels)), PictureHeight = 0.5f };
        Mesh mesh = layer.Mesh;
        Assert.Equal(bottom, mesh.Vertices.Min(v => v.Y), 4);
        Assert.Equal(top, mesh.Vertices.Max(v => v.Y), 4);
        // The picture stays where it was on the quad: a height of the quad shows the same rows.
        float PictureV(float y) => 0.5f + (y / 0.5f);
        // The texture coordinate follows from the position alone: y = -0.125 gives 0.25 and y =
        // 0.25 gives 1. Trimming that moved vertices without their coordinates would squeeze the
        // picture and fail here.
        Assert.All(mesh.Vertices.Zip(mesh.Uvs), p => Assert.Equal(PictureV(p.First.Y), p.Second.Y, 4));
    }
}
