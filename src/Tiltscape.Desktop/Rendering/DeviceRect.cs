using System.Numerics;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// A rectangle of the picture in normalised device coordinates (-1..1, y up), so that it holds
/// for any viewport size; empty unless its maximum lies above its minimum on both axes.
/// </summary>
internal readonly record struct DeviceRect(float MinX, float MinY, float MaxX, float MaxY)
{
    public static DeviceRect Empty => new(1f, 1f, -1f, -1f);

    public static DeviceRect Full => new(-1f, -1f, 1f, 1f);

    public bool IsEmpty => !(MaxX > MinX && MaxY > MinY);

    /// <summary>The share of the picture it covers, 0..1.</summary>
    public float Area => IsEmpty ? 0f : (MaxX - MinX) * (MaxY - MinY) * 0.25f;

    public DeviceRect Union(DeviceRect other) =>
        IsEmpty ? other
        : other.IsEmpty ? this
        : new(MathF.Min(MinX, other.MinX), MathF.Min(MinY, other.MinY), MathF.Max(MaxX, other.MaxX), MathF.Max(MaxY, other.MaxY));

    public bool Overlaps(DeviceRect other) =>
        !IsEmpty && !other.IsEmpty && MinX < other.MaxX && other.MinX < MaxX && MinY < other.MaxY && other.MinY < MaxY;

    /// <summary>Grown by a margin on every side (in device units), kept within the picture.</summary>
    public DeviceRect Grow(float x, float y) =>
        IsEmpty ? this : new(MathF.Max(-1f, MinX - x), MathF.Max(-1f, MinY - y), MathF.Min(1f, MaxX + x), MathF.Min(1f, MaxY + y));

    /// <summary>
    /// Where a box in model space lands on screen: the bounds of its projected corners, kept within
    /// the picture. A box reaching behind the camera can land anywhere, so it takes the whole
    /// picture; one wholly behind lands nowhere.
    /// </summary>
    public static DeviceRect OfBox(Vector3 min, Vector3 max, in Matrix4x4 modelViewProjection)
    {
        const float MinW = 1e-5f;
        float minX = float.PositiveInfinity;
        float minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity;
        float maxY = float.NegativeInfinity;
        int behind = 0;
        // A flat box (a sprite's quad or outline) has only four distinct corners.
        int corners = min.Z == max.Z ? 4 : 8;
        for (int i = 0; i < corners; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            Vector4 clip = Vector4.Transform(corner, modelViewProjection);
            if (!(clip.W > MinW))
            {
                behind++;
                continue;
            }
            float x = clip.X / clip.W;
            float y = clip.Y / clip.W;
            minX = MathF.Min(minX, x);
            minY = MathF.Min(minY, y);
            maxX = MathF.Max(maxX, x);
            maxY = MathF.Max(maxY, y);
        }
        if (behind == corners)
        {
            return Empty;
        }
        if (behind > 0 || !float.IsFinite(minX + minY + maxX + maxY))
        {
            return Full;
        }
        var r = new DeviceRect(MathF.Max(-1f, minX), MathF.Max(-1f, minY), MathF.Min(1f, maxX), MathF.Min(1f, maxY));
        return r.IsEmpty ? Empty : r;
    }

    /// <summary>
    /// The pixels of a <paramref name="width"/> x <paramref name="height"/> viewport it touches, as
    /// GL counts them (from the bottom left), rounded outwards and kept within the viewport.
    /// </summary>
    public PixelBox ToPixels(int width, int height)
    {
        if (IsEmpty)
        {
            return default;
        }
        return new PixelBox(
            Math.Clamp((int)MathF.Floor((MinX + 1f) * 0.5f * width), 0, width),
            Math.Clamp((int)MathF.Floor((MinY + 1f) * 0.5f * height), 0, height),
            Math.Clamp((int)MathF.Ceiling((MaxX + 1f) * 0.5f * width), 0, width),
            Math.Clamp((int)MathF.Ceiling((MaxY + 1f) * 0.5f * height), 0, height));
    }
}

/// <summary>Whole pixels from (<see cref="X0"/>, <see cref="Y0"/>) up to but not including (<see cref="X1"/>, <see cref="Y1"/>), counted from the bottom left.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public int Width => Math.Max(0, X1 - X0);

    public int Height => Math.Max(0, Y1 - Y0);

    public bool IsEmpty => Width == 0 || Height == 0;

    /// <summary>The pixels in both (empty when they do not meet).</summary>
    public PixelBox Intersect(PixelBox other) =>
        new(Math.Max(X0, other.X0), Math.Max(Y0, other.Y0), Math.Min(X1, other.X1), Math.Min(Y1, other.Y1));

    public bool Overlaps(PixelBox other) => !Intersect(other).IsEmpty;

    /// <summary>Grown by <paramref name="margin"/> pixels on every side, kept within a <paramref name="width"/> x <paramref name="height"/> viewport.</summary>
    public PixelBox Grow(int margin, int width, int height) =>
        new(Math.Max(0, X0 - margin), Math.Max(0, Y0 - margin), Math.Min(width, X1 + margin), Math.Min(height, Y1 + margin));
}
