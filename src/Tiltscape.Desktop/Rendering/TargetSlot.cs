using Raylib_cs;

namespace Tiltscape.Desktop.Rendering;

/// <summary>A render target that is made anew only when its size changes.</summary>
internal sealed class TargetSlot : IDisposable
{
    private RenderTexture2D target;

    public bool Loaded { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public RenderTexture2D Target => target;

    public Texture2D Texture => target.Texture;

    /// <summary>GPU bytes held: RGBA8 colour and a 32-bit depth buffer.</summary>
    public long Bytes => Loaded ? (long)Width * Height * 8 : 0;

    /// <summary>Makes the target <paramref name="width"/> x <paramref name="height"/>; true when it was made anew.</summary>
    public bool Ensure(int width, int height, TextureFilter filter)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (Loaded && width == Width && height == Height)
        {
            return false;
        }
        Release();
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, filter);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        Width = width;
        Height = height;
        Loaded = true;
        return true;
    }

    public void Release()
    {
        if (Loaded)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
            Loaded = false;
            Width = 0;
            Height = 0;
        }
    }

    public void Dispose() => Release();
}
