namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// A multisampled colour and depth target, made anew only when its size changes. Its samples
/// are resolved by a blit, into a texture target or straight into the framebuffer being drawn to.
/// </summary>
internal sealed class MultisampleTarget : IDisposable
{
    public const int WantedSamples = 4;

    private readonly GlEntryPoints gl;
    private uint framebuffer;
    private uint colour;
    private uint depth;

    public MultisampleTarget(GlEntryPoints gl)
    {
        this.gl = gl;
    }

    public bool Loaded => framebuffer != 0;

    public uint Framebuffer => framebuffer;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Samples { get; private set; }

    /// <summary>GPU bytes held: colour and depth for every sample.</summary>
    public long Bytes => Loaded ? (long)Width * Height * Math.Max(1, Samples) * 8 : 0;

    /// <summary>Makes the target; false where this GL cannot (the caller then draws without samples).</summary>
    public bool Ensure(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (Loaded && width == Width && height == Height)
        {
            return true;
        }
        Release();
        if (!gl.CanMultisample)
        {
            return false;
        }
        int samples = Math.Min(WantedSamples, Math.Max(0, gl.GetInteger(GlEntryPoints.MaxSamples)));
        if (samples < 2)
        {
            return false;
        }
        uint previous = (uint)gl.GetInteger(GlEntryPoints.DrawFramebufferBinding);
        colour = gl.GenRenderbuffer();
        gl.RenderbufferStorage(colour, samples, GlEntryPoints.Rgba8, width, height);
        depth = gl.GenRenderbuffer();
        gl.RenderbufferStorage(depth, samples, GlEntryPoints.DepthComponent24, width, height);
        framebuffer = gl.GenFramebuffer();
        gl.BindFramebuffer(GlEntryPoints.Framebuffer, framebuffer);
        gl.AttachRenderbuffer(GlEntryPoints.ColorAttachment0, colour);
        gl.AttachRenderbuffer(GlEntryPoints.DepthAttachment, depth);
        bool complete = gl.Complete();
        gl.BindFramebuffer(GlEntryPoints.Framebuffer, previous);
        if (!complete)
        {
            Release();
            return false;
        }
        Width = width;
        Height = height;
        Samples = samples;
        return true;
    }

    /// <summary>Resolves the samples into <paramref name="destination"/> (0: the default framebuffer) at a rectangle of the same size.</summary>
    public void ResolveInto(uint destination, int x, int y)
    {
        uint previous = (uint)gl.GetInteger(GlEntryPoints.DrawFramebufferBinding);
        gl.BindFramebuffer(GlEntryPoints.ReadFramebuffer, framebuffer);
        gl.BindFramebuffer(GlEntryPoints.DrawFramebuffer, destination);
        gl.Blit(0, 0, Width, Height, x, y, Width, Height, GlEntryPoints.ColorBufferBit);
        gl.BindFramebuffer(GlEntryPoints.Framebuffer, previous);
    }

    public void Release()
    {
        if (framebuffer != 0)
        {
            gl.DeleteFramebuffer(framebuffer);
        }
        if (colour != 0)
        {
            gl.DeleteRenderbuffer(colour);
        }
        if (depth != 0)
        {
            gl.DeleteRenderbuffer(depth);
        }
        framebuffer = 0;
        colour = 0;
        depth = 0;
        Width = 0;
        Height = 0;
        Samples = 0;
    }

    public void Dispose() => Release();
}
