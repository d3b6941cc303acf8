using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tiltscape.Desktop.SceneMaking;

/// <summary>One picture of a made scene: its file name beside the scene, its depth and how large it stands.</summary>
/// <param name="Name">The object's name, and its texture's.</param>
/// <param name="File">The file name in the scene's folder.</param>
/// <param name="Depth">Distance from the camera at rest, in world units.</param>
/// <param name="Size">Width and height of its quad, in world units.</param>
/// <param name="PictureShare">The share of the quad the picture spans (the rest shows it mirrored).</param>
public sealed record LayerPlacement(string Name, string File, float Depth, Vector2 Size, Vector2 PictureShare);

/// <summary>
/// Where the layers of a made scene stand and the scene file that holds them. The camera is the
/// one every built-in scene has, framed as <see cref="CoverReach.PresetScene"/>; each layer fills
/// every view the camera reaches at its depth.
/// </summary>
public static class LayerScene
{
    public const float BackDepth = 16f;

    /// <summary>How far behind its picture a blurred copy stands: near enough to stay under it at every pose.</summary>
    public const float BlurBehind = 0.5f;
    public const float FrontDepth = CoverReach.Focal;
    public const float MinDepth = 2f;
    public const float MaxDepth = 100f;

    /// <summary>The depth of each of <paramref name="count"/> layers, back to front, where none was given: evenly from the back to the focal plane.</summary>
    public static float DefaultDepth(int index, int count) =>
        count == 1 ? FrontDepth : BackDepth + ((FrontDepth - BackDepth) * index / (count - 1));

    /// <summary>
    /// A layer whose picture (<paramref name="aspect"/> width over height) covers the resting view of a
    /// 16:9 screen, on a quad that covers every view the camera reaches at its depth.
    /// </summary>
    public static LayerPlacement Filling(string name, string file, float depth, float aspect, float scale = 1f) => Covering(name, file, depth, aspect, scale, reach: true);

    /// <summary>The picture of <see cref="Filling"/> alone, on a quad of its own size (its faded edges show what lies behind).</summary>
    public static LayerPlacement Core(string name, string file, float depth, float aspect) => Covering(name, file, depth, aspect, 1f, reach: false);

    private static LayerPlacement Covering(string name, string file, float depth, float aspect, float scale, bool reach)
    {
        CoverReach camera = CoverReach.Preset;
        float hh = camera.HalfHeight;
        float hw = hh * 16f / 9f;
        var picture = new Vector2(MathF.Max(hw, hh * aspect), 0f);
        picture.Y = picture.X / aspect;
        picture *= scale;
        var quad = reach ? Vector2.Max(picture, camera.Cover(depth)) : picture;
        return new LayerPlacement(name, file, depth, quad * 2f, picture / quad);
    }

    /// <summary>A layer that shows its whole picture within the resting view of a 16:9 screen, with nothing around it.</summary>
    public static LayerPlacement Framed(string name, string file, float depth, float aspect, float share)
    {
        float hh = CoverReach.Preset.HalfHeight * share;
        float hw = hh * 16f / 9f;
        var picture = aspect >= 16f / 9f ? new Vector2(hw, hw / aspect) : new Vector2(hh * aspect, hh);
        return new LayerPlacement(name, file, depth, picture * 2f, Vector2.One);
    }

    /// <summary>The scene file of the layers, back to front.</summary>
    public static byte[] Json(string name, string description, IReadOnlyList<LayerPlacement> layers)
    {
        var textures = new JsonObject();
        var objects = new JsonArray
        {
            Node(new
            {
                name = "Main Camera",
                tag = "MainCamera",
                components = new object[]
                {
                    new { type = "PerspectiveCamera", fieldOfView = 65, nearClipPlane = 0.1, farClipPlane = 300, background = new[] { 0.04, 0.04, 0.05, 1 } },
                    new { type = "DollyZoomLens", amount = 1, focalDistance = CoverReach.Focal },
                    new { type = "BlurEffect", iterations = 2, downsample = 1 },
                    new { type = "CameraScript", baseScript = "BaseScript" },
                    new { type = "SceneLoader" },
                    new { type = "FPSDisplay", enabled = false },
                },
            }),
            Node(new
            {
                name = "Tint Layer",
                parent = "Main Camera",
                position = new[] { 0, 0, 0.15 },
                scale = new[] { 90, 90, 1 },
                components = new object[] { new { type = "MeshRenderer", mesh = "Quad", material = "Tint", sortingOrder = 30000 }, new { type = "Brightness" } },
            }),
            Node(new { name = "FocusCube", position = new[] { 0, 0, CoverReach.Focal }, scale = new[] { 0.1, 0.1, 0.1 } }),
            Node(new { name = "BlurLayout" }),
            Node(new { name = "Directional Light", tag = "Light", rotation = new[] { 35, -40, 0 }, components = new object[] { new { type = "Light" } } }),
        };
        for (int i = 0; i < layers.Count; i++)
        {
            LayerPlacement layer = layers[i];
            string texture = layer.Name;
            textures[texture] = Node(new { kind = "Picture", file = layer.File });
            objects.Add(Node(new
            {
                name = texture,
                position = new[] { 0, 0, Round(layer.Depth) },
                scale = new[] { Round(layer.Size.X), Round(layer.Size.Y), 1 },
                components = new object[]
                {
                    new { type = "PictureRenderer", texture, pictureWidth = Round(layer.PictureShare.X), pictureHeight = Round(layer.PictureShare.Y), sortingOrder = i },
                    new { type = "PictureColor" },
                },
            }));
        }
        var root = new JsonObject
        {
            ["name"] = name,
            ["description"] = description,
            ["cameraPreset"] = CoverReach.PresetScene,
            ["textures"] = textures,
            ["objects"] = objects,
        };
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>Four decimals: the file stays readable, and no layer loses a visible fraction.</summary>
    private static double Round(float v) => Math.Round((double)v, 4);

    private static JsonNode Node(object value) => JsonSerializer.SerializeToNode(value)!;

    public static string Describe(float depth) => depth.ToString("0.##", CultureInfo.InvariantCulture);
}
