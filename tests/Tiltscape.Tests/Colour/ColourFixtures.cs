using Tiltscape.Engine;

namespace Tiltscape.Tests.Colour;

/// <summary>Small scenes and colour comparisons shared by the colour tests.</summary>
internal static class ColourFixtures
{
    public const float Tolerance = 1e-5f;

    /// <summary>A colour integer written as its hex bits.</summary>
    public static int Argb(uint bits) => unchecked((int)bits);

    /// <summary>A scene with one object "Thing" drawn with the shared "Default" material, carrying <paramref name="components"/>.</summary>
    public static string Thing(string components, string more = "") => $$"""
        { "objects": [
          { "name": "Thing", "components": [ { "type": "MeshRenderer", "mesh": "Cube", "material": "Default" }, {{components}} ] }{{more}} ] }
        """;

    public static MemoryPreferences Prefs(params (string Key, int Value)[] values)
    {
        var prefs = new MemoryPreferences();
        foreach ((string key, int value) in values)
        {
            prefs.With(key, value);
        }
        return prefs;
    }

    public static void Near(Color expected, Color actual, float tolerance = Tolerance)
    {
        bool close = MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance
            && MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance;
        Assert.True(close, $"expected {expected} (r {expected.r:R}, g {expected.g:R}, b {expected.b:R}, a {expected.a:R}), got {actual} (r {actual.r:R}, g {actual.g:R}, b {actual.b:R}, a {actual.a:R})");
    }

    public static Material MaterialOf(Harness h, string objectName) => h.Get<Renderer>(objectName).DrawnMaterial!;
}
