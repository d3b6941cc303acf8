using Raylib_cs;

namespace Tiltscape.Desktop.Rendering;

/// <summary>A render target that is made anew only when its size changes.</summary>
internal sealed class TargetSlot : IDisposable
{
    private readonly SharedSceneAssets? depthFrom;
    private RenderTexture2D target;

    public TargetSlot()
    {
    }

    /// <summary>
    /// A target whose depth buffer is the one every such target of its size in the context shares:
    /// for a picture whose every draw clears the depth it draws over first, so that no depth is
    /// kept from one draw to the next.
    /// </summary>
    public TargetSlot(SharedSceneAssets depthFrom)
    {
        this.depthFrom = depthFrom;
    }

    public bool Loaded { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public RenderTexture2D Target => target;

    public Texture2D Texture => target.Texture;

    /// <summary>GPU bytes held: RGBA8 colour and a 32-bit depth buffer (a shared one divided among its users).</summary>
    public long Bytes
    {
        get
        {
            if (!Loaded)
            {
                return 0;
            }
            long plane = (long)Width * Height * 4;
            return plane + (depthFrom is null ? plane : plane / depthFrom.DepthUsers(Width, Height));
        }
    }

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
        target = depthFrom is null ? Raylib.LoadRenderTexture(width, height) : LoadSharingDepth(depthFrom, width, height);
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
            if (depthFrom is not null)
            {
                // Raylib deletes the depth buffer it finds on a framebuffer it unloads: the shared one is let go instead.
                Rlgl.FramebufferAttach(target.Id, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
                depthFrom.ReleaseDepth(Width, Height);
            }
            Raylib.UnloadRenderTexture(target);
            target = default;
            Loaded = false;
            Width = 0;
            Height = 0;
        }
    }

    public void Dispose() => Release();

    /// <summary>What <see cref="Raylib.LoadRenderTexture"/> makes, with the shared depth buffer of the size.</summary>
    private static unsafe RenderTexture2D LoadSharingDepth(SharedSceneAssets assets, int width, int height)
    {
        var made = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        made.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        uint depth = assets.AcquireDepth(width, height);
        made.Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 };
        Rlgl.FramebufferAttach(made.Id, made.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(made.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        return made;
    }
}
