using Raylib_cs;

namespace Tiltscape.Desktop.Panel.Thumbnails;

/// <summary>Where thumbnails go to be drawn: GL textures, whose ids the panel's ImGui draws.</summary>
public interface IThumbnailTextures
{
    uint Upload(byte[] rgba, ThumbnailSize size);

    void Release(uint texture);
}

/// <summary>Thumbnails as raylib textures, smoothly filtered where the panel draws them smaller.</summary>
public sealed unsafe class RaylibThumbnailTextures : IThumbnailTextures
{
    public uint Upload(byte[] rgba, ThumbnailSize size)
    {
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = size.Width, Height = size.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture2D texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture.Id;
        }
    }

    public void Release(uint texture) => Rlgl.UnloadTexture(texture);
}
