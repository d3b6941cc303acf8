using Raylib_cs;
using Tiltscape.Engine;
using Color = Raylib_cs.Color;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// An off-screen stand-in for the window: the renderer's picture fitted into a target of a fixed
/// size with the overlay on top, read back as pixels or written as a PNG file.
/// </summary>
public sealed class FrameCapture : IDisposable
{
    private readonly TargetSlot target = new();

    public FrameCapture(int width, int height)
    {
        target.Ensure(width, height, TextureFilter.Bilinear);
    }

    public int Width => target.Width;

    public int Height => target.Height;

    /// <summary>Draws the last frame's picture over the whole target, and the world's overlay when one is given.</summary>
    public void Compose(SceneRenderer renderer, World? world = null, TextOverlay? overlay = null)
    {
        var area = new PixelRect(0, 0, Width, Height);
        Raylib.BeginTextureMode(target.Target);
        Raylib.ClearBackground(Color.Black);
        renderer.Present(area);
        if (world is not null && overlay is not null)
        {
            overlay.Begin(area, world.Screen.Width, world.Screen.Height);
            world.RunOverlay(overlay);
        }
        Raylib.EndTextureMode();
    }

    /// <summary>RGBA bytes, rows from the top.</summary>
    public unsafe byte[] ReadPixels()
    {
        Image image = Read();
        try
        {
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the picture as PNG; false when the file could not be written.</summary>
    public bool WritePng(string path)
    {
        Image image = Read();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose() => target.Dispose();

    private Image Read()
    {
        Image image = Raylib.LoadImageFromTexture(target.Texture);
        // GL keeps rows bottom first.
        Raylib.ImageFlipVertical(ref image);
        return image;
    }
}
