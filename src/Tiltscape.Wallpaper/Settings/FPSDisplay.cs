using System.Globalization;
using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Settings;

/// <summary>Shows the smoothed frame time and frame rate near the lower right of the screen.</summary>
public sealed class FPSDisplay : Component
{
    internal float deltaTime;

    // Room for two floats of any size in the format below; reused so a frame allocates nothing.
    private readonly char[] text = new char[128];

    public override void OnFrame() => deltaTime += (World.Time.DeltaTime - deltaTime) * 0.1f;

    public override void OnOverlay(IOverlay overlay)
    {
        int w = World.Screen.Width;
        int h = World.Screen.Height;
        var style = new TextStyle(50, new Color(1f, 1f, 1f, 1f), TextAlignment.UpperLeft);
        var rect = new RectInt(w - 400, h - 50, w, 2 * h / 100);
        overlay.Label(rect, Format(), style);
    }

    /// <summary>"{0:0.0} ms ({1:0.} fps)" of the smoothed frame time.</summary>
    internal ReadOnlySpan<char> Format()
    {
        Span<char> span = text;
        int n = 0;
        CultureInfo culture = CultureInfo.InvariantCulture;
        if (!(deltaTime * 1000f).TryFormat(span, out int written, "0.0", culture))
        {
            return ReadOnlySpan<char>.Empty;
        }
        n += written;
        n += Append(span[n..], " ms (");
        if (!(1f / deltaTime).TryFormat(span[n..], out written, "0.", culture))
        {
            return ReadOnlySpan<char>.Empty;
        }
        n += written;
        n += Append(span[n..], " fps)");
        return span[..n];
    }

    private static int Append(Span<char> destination, string literal)
    {
        literal.AsSpan().CopyTo(destination);
        return literal.Length;
    }
}
