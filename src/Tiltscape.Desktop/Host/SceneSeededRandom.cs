using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// The world's random numbers, started again at every scene load from the run's seed and the
/// scene's name: two worlds of one seed that show a scene draw the same numbers in it, whatever
/// each showed before (the window's world taking over another monitor, a scene changed twice).
/// </summary>
internal sealed class SceneSeededRandom : IRandom
{
    private readonly long seed;
    private SeededRandom inner;

    public SceneSeededRandom(long seed)
    {
        this.seed = seed;
        inner = new SeededRandom(seed);
    }

    public float Value => inner.Value;

    public int Range(int minInclusive, int maxExclusive) => inner.Range(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive) => inner.Range(minInclusive, maxInclusive);

    /// <summary>Follows <paramref name="world"/>'s scene loads.</summary>
    public void Follow(World world) => world.SceneChanged += (_, incoming) => inner = new SeededRandom(seed ^ StableHash(incoming.Name));

    // string.GetHashCode differs from run to run; a seed must not.
    private static long StableHash(string text)
    {
        ulong hash = 14695981039346656037UL;
        foreach (char c in text)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }
        return unchecked((long)hash);
    }
}
