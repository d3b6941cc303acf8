/*
 * Supplies repeatable random numbers from four 32-bit state words. The constructor fills them from
 * the seed through SplitMix, and each draw advances them in NextUInt. All callers of one instance
 * share that sequence, so adding or reordering draws changes every later number.
 */
namespace Tiltscape.Engine;

/// <summary>Uniform random numbers from the world's seedable generator.</summary>
public interface IRandom
{
    /// <summary>A float in [0, 1], both ends included.</summary>
    float Value { get; }

    /// <summary>An integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [minInclusive, maxInclusive].</summary>
    float Range(float minInclusive, float maxInclusive);
}

/// <summary>xoshiro128** seeded through splitmix64: small, fast, reproducible across runs.</summary>
public sealed class SeededRandom : IRandom
{
    private uint s0;
    private uint s1;
    private uint s2;
    private uint s3;

    public SeededRandom(long seed)
    {
        ulong x = unchecked((ulong)seed);
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        // An all-zero state would stay zero through every shift and xor, giving 0 forever.
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    /// <summary>
    /// The top 24 bits give 0 to 16777215, which a float holds exactly; dividing by 16777215
    /// reaches both 0 and 1.
    /// </summary>
    public float Value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    public int Range(int minInclusive, int maxExclusive)
    {
        // An empty or reversed range returns its lower bound without using up a draw.
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        // Widened to long because the span of two ints can exceed int.MaxValue.
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Scales the draw by the span and keeps the high half: with span 10, a draw of 2147483648
        // gives 5.
        return (int)(minInclusive + (long)(NextUInt() * span >> 32));
    }

    public float Range(float minInclusive, float maxInclusive) => minInclusive + ((maxInclusive - minInclusive) * Value);

    private uint NextUInt()
    {
        uint result = BitRotate(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitRotate(s3, 11);
        return result;
    }

    private static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
