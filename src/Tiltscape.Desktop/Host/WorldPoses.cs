using System.Numerics;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// World poses of many objects at once, each parent's worked out once. A transform's own world
/// pose walks its whole parent chain (and does so again for the position's parts), so asking
/// every object of a deep hierarchy costs far more than the depth; here it is linear. The sums
/// are the transform's own, so the numbers are the same to the bit.
/// </summary>
internal sealed class WorldPoses
{
    private readonly Dictionary<Transform, Pose> known = [];
    private readonly List<Transform> chain = [];

    public Pose Of(Transform transform)
    {
        if (known.TryGetValue(transform, out Pose pose))
        {
            return pose;
        }
        // Up to the first ancestor already known (or the root), then down again: no recursion,
        // so a chain of any depth fits the stack.
        chain.Clear();
        Transform? t = transform;
        while (t is not null && !known.ContainsKey(t))
        {
            chain.Add(t);
            t = t.Parent;
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            Transform c = chain[i];
            known[c] = c.Parent is Transform parent ? Child(known[parent], c) : new Pose(c.LocalPosition, c.LocalRotation, c.LocalScale);
        }
        return known[transform];
    }

    private static Pose Child(Pose parent, Transform c) => new(
        parent.Position + Vector3.Transform(parent.LossyScale * c.LocalPosition, parent.Rotation),
        Quaternion.Normalize(Quaternion.Concatenate(c.LocalRotation, parent.Rotation)),
        parent.LossyScale * c.LocalScale);

    public readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 LossyScale);
}
