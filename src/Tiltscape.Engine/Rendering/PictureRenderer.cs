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
    private Texture? meshTexture;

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
            if (mesh is null || span != meshSpan || !ReferenceEquals(meshTexture, Texture))
            {
                mesh = Build(span, Texture);
                meshSpan = span;
                meshTexture = Texture;
            }
            return mesh;
        }
    }

    private static float Share(float value) => float.IsFinite(value) ? Math.Clamp(value, 0.01f, 1f) : 1f;

    /// <summary>
    /// The quad, cut to the rows where anything of the picture shows: its top and bottom rows go on
    /// past it, so where those are clear, nothing beyond the picture's last shown row is drawn (on a
    /// software rasteriser, every pixel a layer covers costs, transparent or not).
    /// </summary>
    private static Mesh Build(Vector2 span, Texture? picture)
    {
        float low = 0f;
        float high = 1f;
        if (picture is { Kind: TextureKind.Picture })
        {
            (int top, int bottom) = picture.ShownRows;
            float rows = picture.Height;
            // In the quad's height (0 at its foot), with a row to spare for the filtering.
            float Quad(float pictureV) => ((pictureV - 0.5f) * span.Y) + 0.5f;
            if (bottom < top)
            {
                high = low;
            }
            else
            {
                if (top > 0)
                {
                    high = Math.Clamp(Quad(1f - ((top - 1) / rows)), 0f, 1f);
                }
                if (bottom < picture.Height - 1)
                {
                    low = Math.Clamp(Quad(1f - ((bottom + 2) / rows)), 0f, 1f);
                }
            }
        }
        Vector2 half = new(0.5f / span.X, 0.5f / span.Y);
        float v0 = 0.5f + ((low - 0.5f) * 2f * half.Y);
        float v1 = 0.5f + ((high - 0.5f) * 2f * half.Y);
        float y0 = low - 0.5f;
        float y1 = high - 0.5f;
        Vector3 normal = -Vector3.UnitZ;
        return new Mesh(
            "Picture",
            [new(-0.5f, y0, 0f), new(0.5f, y0, 0f), new(0.5f, y1, 0f), new(-0.5f, y1, 0f)],
            [normal, normal, normal, normal],
            [new(0.5f - half.X, v0), new(0.5f + half.X, v0), new(0.5f + half.X, v1), new(0.5f - half.X, v1)],
            [0, 2, 1, 0, 3, 2]);
    }
}
