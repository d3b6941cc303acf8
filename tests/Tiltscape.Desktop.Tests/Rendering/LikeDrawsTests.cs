using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Tests.Rendering;

/// <summary>Like transparent draws brought together where the draws they pass share no pixel with them.</summary>
public sealed class LikeDrawsTests
{
    private static readonly DeviceRect Left = new(-1f, -1f, -0.5f, 1f);
    private static readonly DeviceRect Middle = new(-0.4f, -1f, 0.4f, 1f);
    private static readonly DeviceRect Right = new(0.5f, -1f, 1f, 1f);

    public static TheoryData<string, string> Layouts() => new()
    {
        // Stars and glows apart from each other: the stars join, then the glows.
        { "a:L b:M a:R b:L", "a:L a:R b:M b:L" },
        // A glow over the star's pixels: the star cannot pass it.
        { "a:L b:R a:R", "a:L b:R a:R" },
        // It passes every draw it does not touch, but none past the first that it does.
        { "a:L b:M c:L a:R", "a:L a:R b:M c:L" },
        { "a:L b:R c:M a:R", "a:L b:R c:M a:R" },
        // Nothing to join: the order stays.
        { "a:L b:M c:R", "a:L b:M c:R" },
        // A draw of the layer's runs neither moves nor is passed.
        { "a:L B:M a:R", "a:L B:M a:R" },
        { "B:L a:M B:R a:L", "B:L a:M B:R a:L" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Like_draws_move_back_past_draws_they_share_no_pixel_with(string layout, string expected)
    {
        (DrawItem[] items, int[] layerOf) = Parse(layout);

        LikeDraws.Group(items, layerOf);

        Assert.Equal(expected, string.Join(' ', items.Select(Describe)));
    }

    /// <summary>Each word a draw: its texture as a letter (upper case: in a layer run) and its place.</summary>
    private static (DrawItem[] Items, int[] LayerOf) Parse(string layout)
    {
        string[] words = layout.Split(' ');
        var items = new DrawItem[words.Length];
        var layerOf = new int[words.Length];
        for (int i = 0; i < words.Length; i++)
        {
            char texture = words[i][0];
            items[i] = new DrawItem
            {
                Texture = char.ToLowerInvariant(texture),
                Index = char.IsUpper(texture) ? 1 : 0,
                Bounds = words[i][2] switch { 'L' => Left, 'M' => Middle, _ => Right },
            };
            layerOf[i] = char.IsUpper(texture) ? 0 : -1;
        }
        return (items, layerOf);
    }

    private static string Describe(DrawItem d) =>
        $"{(d.Index == 1 ? char.ToUpperInvariant((char)d.Texture) : (char)d.Texture)}:{(d.Bounds == Left ? 'L' : d.Bounds == Middle ? 'M' : 'R')}";
}
