using Raylib_cs;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The blur post-effect: the image halved <c>downsample</c> times with a dual-filter step, then
/// <c>iterations</c> Kawase passes at that size, each wider than the last, then doubled back with
/// the dual filter up to half the full size, from where a bilinear stretch is smooth enough.
/// </summary>
internal sealed class BlurChain : IDisposable
{
    /// <summary>Halvings beyond this leave a picture of a few pixels; more is not drawn.</summary>
    public const int MaxDownsample = 8;

    /// <summary>Passes beyond this change nothing visible and only cost time.</summary>
    public const int MaxIterations = 64;

    private readonly TargetSlot[] levels = new TargetSlot[MaxDownsample];
    private readonly TargetSlot ping = new();
    private readonly TargetSlot pong = new();

    public BlurChain()
    {
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = new TargetSlot();
        }
    }

    public long TargetBytes => ping.Bytes + pong.Bytes + levels.Sum(t => t.Bytes);

    public int TargetCount
    {
        get
        {
            int n = (ping.Loaded ? 1 : 0) + (pong.Loaded ? 1 : 0);
            foreach (TargetSlot t in levels)
            {
                n += t.Loaded ? 1 : 0;
            }
            return n;
        }
    }

    public static int ClampDownsample(int downsample) => Math.Clamp(downsample, 0, MaxDownsample);

    public static int ClampIterations(int iterations) => Math.Clamp(iterations, 0, MaxIterations);

    /// <summary>Blurs <paramref name="sharp"/>; the result stays valid until the next run or release.</summary>
    public Texture2D Run(ShaderPrograms programs, Texture2D sharp, int downsample, int iterations)
    {
        int down = ClampDownsample(downsample);
        int passes = ClampIterations(iterations);
        Texture2D source = sharp;
        int w = sharp.Width;
        int h = sharp.Height;
        for (int k = 0; k < MaxDownsample; k++)
        {
            if (k >= down || (w == 1 && h == 1))
            {
                levels[k].Release();
                continue;
            }
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            levels[k].Ensure(w, h, TextureFilter.Bilinear);
            ImagePass.Run(programs.Downsample, source, levels[k]);
            source = levels[k].Texture;
        }
        if (passes == 0)
        {
            ping.Release();
            pong.Release();
        }
        else
        {
            ping.Ensure(w, h, TextureFilter.Bilinear);
            if (passes > 1)
            {
                pong.Ensure(w, h, TextureFilter.Bilinear);
            }
            else
            {
                pong.Release();
            }
        }
        for (int i = 0; i < passes; i++)
        {
            TargetSlot destination = (i & 1) == 0 ? ping : pong;
            ImagePass.Run(programs.Kawase, source, destination, distance: i + 0.5f);
            source = destination.Texture;
        }
        // The halving targets are spent by now and have the sizes the way back needs.
        for (int k = Math.Min(down, MaxDownsample) - 2; k >= 0; k--)
        {
            if (levels[k].Loaded && levels[k + 1].Loaded)
            {
                ImagePass.Run(programs.Upsample, source, levels[k]);
                source = levels[k].Texture;
            }
        }
        return source;
    }

    public void Release()
    {
        foreach (TargetSlot t in levels)
        {
            t.Release();
        }
        ping.Release();
        pong.Release();
    }

    public void Dispose() => Release();
}
