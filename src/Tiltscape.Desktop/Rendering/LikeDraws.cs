namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// Brings like transparent draws together so that they make one batch: a draw moves back, next
/// to the nearest earlier draw of the same batch, past draws it shares no pixel with (draws that
/// share none can go in either order without changing a pixel). "Scene 1"'s stars and small
/// glows, sorted back to front, alternate between two textures and would otherwise make a draw
/// call each.
/// </summary>
internal static class LikeDraws
{
    /// <summary>How far back a draw looks for its like: the search stays cheap for a thousand sprites.</summary>
    public const int Reach = 48;

    /// <summary>
    /// Regroups <paramref name="items"/> (back to front) in place; draws of the layer's runs
    /// (<paramref name="layerOf"/> 0 or more) stay where they are and nothing moves past them.
    /// </summary>
    public static void Group(Span<DrawItem> items, ReadOnlySpan<int> layerOf)
    {
        for (int i = 1; i < items.Length; i++)
        {
            if (layerOf[i] >= 0 || (layerOf[i - 1] < 0 && SameBatch(items[i - 1], items[i])))
            {
                continue;
            }
            int like = -1;
            for (int k = i - 1; k >= 0 && k >= i - Reach; k--)
            {
                if (layerOf[k] >= 0 || items[k].Bounds.Overlaps(items[i].Bounds))
                {
                    break;
                }
                if (SameBatch(items[k], items[i]))
                {
                    like = k;
                    break;
                }
            }
            if (like >= 0)
            {
                // items[i] goes right after its like; those between keep their order.
                DrawItem moved = items[i];
                items[(like + 1)..i].CopyTo(items[(like + 2)..(i + 1)]);
                items[like + 1] = moved;
            }
        }
    }

    /// <summary>Whether two draws go in one instanced draw call (as the batches are made).</summary>
    public static bool SameBatch(in DrawItem a, in DrawItem b) =>
        ReferenceEquals(a.Program, b.Program) && ReferenceEquals(a.Mesh, b.Mesh) && a.Texture == b.Texture
        && ReferenceEquals(a.Material, b.Material) && a.Mirrored == b.Mirrored && a.Backdrop == b.Backdrop;
}
