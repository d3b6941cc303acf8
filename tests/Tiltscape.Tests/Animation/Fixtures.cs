using System.Globalization;
using Tiltscape.Engine;

namespace Tiltscape.Tests.Animation;

/// <summary>Small scene texts for the animation components.</summary>
internal static class Fixtures
{
    /// <summary>Colour slot components with the given default colours (slot number, "#RRGGBB").</summary>
    public static string Slots(params (int Slot, string Hex)[] slots) =>
        string.Join(", ", slots.Select(s => $$"""{ "type": "Color{{s.Slot}}", "color32": "{{s.Hex}}" }"""));

    /// <summary>A scene with one object "Box" carrying the given components.</summary>
    public static string Box(string components, string material = "Default") => $$"""
        { "objects": [ { "name": "Box", "components": [
          { "type": "MeshRenderer", "mesh": "Cube", "material": "{{material}}" }, {{components}} ] } ] }
        """;

    public static void Near(Color expected, Color actual, float tolerance = 1e-4f)
    {
        Assert.True(
            MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance
                && MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    public static Color Rgba(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    public static string Invariant(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
