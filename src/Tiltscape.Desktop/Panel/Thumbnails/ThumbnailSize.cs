namespace Tiltscape.Desktop.Panel.Thumbnails;

/// <summary>The pixels of a scene's thumbnail: small, in the shape (portrait or landscape) of the output it stands for.</summary>
public readonly record struct ThumbnailSize(int Width, int Height)
{
    public const int Long = 170;
    public const int Short = 96;

    public static ThumbnailSize Portrait { get; } = new(Short, Long);

    public static ThumbnailSize Landscape { get; } = new(Long, Short);

    public static ThumbnailSize For(int outputWidth, int outputHeight) => outputWidth > outputHeight ? Landscape : Portrait;

    public int Bytes => Width * Height * 4;
}
