namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The parts of a picture that have to be drawn again: a few rectangles, merged where they meet
/// or where more would cost more than they spare, or the whole picture once they cover most of it.
/// Every rectangle is drawn with every draw that touches it, so few large ones beat many small ones.
/// </summary>
internal sealed class DamageRegion
{
    /// <summary>The most rectangles kept apart.</summary>
    public const int MostRects = 4;

    /// <summary>Past this share of the picture, drawing all of it costs about as much and is simpler.</summary>
    public const float FullShare = 0.6f;

    private readonly PixelBox[] rects = new PixelBox[MostRects + 1];
    private int width;
    private int height;

    /// <summary>The size of the picture it is kept for.</summary>
    public int Width => width;

    public int Height => height;

    public int Count { get; private set; }

    /// <summary>Everything is to be drawn again.</summary>
    public bool IsFull { get; private set; }

    /// <summary>Nothing is to be drawn again.</summary>
    public bool IsEmpty => !IsFull && Count == 0;

    public PixelBox this[int index] => rects[index];

    /// <summary>The share of the picture to be drawn again, 0..1.</summary>
    public float Share => IsFull ? 1f : (float)Area() / ((long)width * height);

    /// <summary>Starts over, empty, for a picture of <paramref name="pictureWidth"/> x <paramref name="pictureHeight"/> pixels.</summary>
    public void Reset(int pictureWidth, int pictureHeight)
    {
        width = Math.Max(1, pictureWidth);
        height = Math.Max(1, pictureHeight);
        Count = 0;
        IsFull = false;
    }

    public void MarkFull()
    {
        IsFull = true;
        Count = 0;
    }

    /// <summary>Adds the pixels of <paramref name="rect"/> (device coordinates) grown by <paramref name="margin"/> pixels.</summary>
    public void Add(DeviceRect rect, int margin)
    {
        if (IsFull || rect.IsEmpty)
        {
            return;
        }
        Add(rect.ToPixels(width, height).Grow(margin, width, height));
    }

    public void Add(PixelBox box)
    {
        if (IsFull || box.IsEmpty)
        {
            return;
        }
        rects[Count++] = box;
        // A rectangle that meets another joins it, and the join may then meet a third.
        for (int i = Count - 1; i > 0; i--)
        {
            for (int j = 0; j < i; j++)
            {
                if (Meet(rects[i], rects[j]))
                {
                    rects[j] = Union(rects[i], rects[j]);
                    rects[i] = rects[Count - 1];
                    Count--;
                    i = Count;
                    break;
                }
            }
        }
        if (Count > MostRects)
        {
            MergeCheapestPair();
        }
        if (Area() > FullShare * width * height)
        {
            MarkFull();
        }
    }

    /// <summary>Adds every rectangle of <paramref name="other"/>, or all of the picture when it is full.</summary>
    public void Add(DamageRegion other)
    {
        if (other.IsFull)
        {
            MarkFull();
            return;
        }
        for (int i = 0; i < other.Count; i++)
        {
            Add(other[i]);
        }
    }

    private static bool Meet(PixelBox a, PixelBox b) => a.X0 <= b.X1 && b.X0 <= a.X1 && a.Y0 <= b.Y1 && b.Y0 <= a.Y1;

    private static PixelBox Union(PixelBox a, PixelBox b) =>
        new(Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));

    private static long AreaOf(PixelBox a) => (long)a.Width * a.Height;

    /// <summary>Joins the two rectangles whose join adds the fewest pixels.</summary>
    private void MergeCheapestPair()
    {
        int bestI = 0;
        int bestJ = 1;
        long best = long.MaxValue;
        for (int i = 0; i < Count; i++)
        {
            for (int j = i + 1; j < Count; j++)
            {
                long added = AreaOf(Union(rects[i], rects[j])) - AreaOf(rects[i]) - AreaOf(rects[j]);
                if (added < best)
                {
                    best = added;
                    bestI = i;
                    bestJ = j;
                }
            }
        }
        rects[bestI] = Union(rects[bestI], rects[bestJ]);
        rects[bestJ] = rects[Count - 1];
        Count--;
        // The join may now meet another rectangle.
        PixelBox joined = rects[bestI];
        rects[bestI] = rects[Count - 1];
        Count--;
        Add(joined);
    }

    private long Area()
    {
        long sum = 0;
        for (int i = 0; i < Count; i++)
        {
            sum += AreaOf(rects[i]);
        }
        return sum;
    }
}
