using System.Numerics;

namespace Tiltscape.Engine;

/// <summary>
/// Draws a picture on a unit quad facing -z, multiplied by a tint, alpha blended. The picture may
/// span only the middle of the quad; the rest shows it mirrored, so a layer larger than its
/// picture still has no edge.
/// </summary>
public sealed class PictureRenderer : Renderer
{
    private Mesh? mesh;
    private Vector2 meshSpan;

    [SceneData("texture")]
    public Texture? Texture { get; set; }

    /// <summary>The tint multiplied into the picture.</summary>
    [SceneData("color")]
    public Color Color { get; set; } = Color.White;

    /// <summary>The share of the quad's width the picture spans, 0..1.</summary>
    [SceneData("pictureWidth")]
    public float PictureWidth { get; set; } = 1f;

    /// <summary>The share of the quad's height the picture spans, 0..1.</summary>
    [SceneData("pictureHeight")]
    public float PictureHeight { get; set; } = 1f;

    /// <summary>What the picture's pixels pass through before they are drawn (null: as they are); set by the wallpaper's colouring.</summary>
    public Func<Color, Color>? PixelFilter { get; set; }

    /// <summary>The quad, its texture coordinates reaching past 0..1 where the picture is mirrored.</summary>
    public Mesh Mesh
    {
        get
        {
            Vector2 span = new(Share(PictureWidth), Share(PictureHeight));
            if (mesh is null || span != meshSpan)
            {
                mesh = Build(span);
                meshSpan = span;
            }
            return mesh;
        }
    }

    private static float Share(float value) => float.IsFinite(value) ? Math.Clamp(value, 0.01f, 1f) : 1f;

    private static Mesh Build(Vector2 span)
    {
        Vector2 half = new(0.5f / span.X, 0.5f / span.Y);
        Vector3 normal = -Vector3.UnitZ;
        return new Mesh(
            "Picture",
            [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)],
            [normal, normal, normal, normal],
            [new(0.5f - half.X, 0.5f - half.Y), new(0.5f + half.X, 0.5f - half.Y), new(0.5f + half.X, 0.5f + half.Y), new(0.5f - half.X, 0.5f + half.Y)],
            [0, 2, 1, 0, 3, 2]);
    }
}
