using Tiltscape.Engine;
using Tiltscape.Wallpaper.Animation;

namespace Tiltscape.Tests.Scenes;

/// <summary>Colour cycling on the real scenes: a material shared by many objects changes on all of them.</summary>
public class SharedColourTests
{
    public static TheoryData<int, int> Cases()
    {
        var data = new TheoryData<int, int>();
        for (int scene = 1; scene <= 10; scene++)
        {
            data.Add(scene, 0);
            data.Add(scene, 3);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_object_of_a_cycled_material_shows_the_same_colour(int scene, int blurPower)
    {
        string name = $"Scene {scene}";
        var prefs = new MemoryPreferences().With("scenes_selection", name).With("blurPower", blurPower).With("downRes", 2);
        Harness h = Harness.ForScene(name, prefs, seed: scene);
        // Materials keep their name when an object gets a copy of its own, so the name tells who shared it.
        List<Renderer> renderers = [.. h.World.ActiveScene!.Objects.Select(o => o.GetComponent<Renderer>()).OfType<Renderer>()];
        string[] cycled = [.. h.World.ActiveScene.Objects
            .Where(o => o.GetComponent<ColorCycle>() is not null)
            .Select(o => o.GetComponent<Renderer>()!.DrawnMaterial!.Name)
            .Distinct()];
        var atStart = cycled.ToDictionary(m => m, m => renderers.First(r => r.DrawnMaterial!.Name == m).DrawnMaterial!.Color);

        // Past the first blend (5 to 9 s) and into the second.
        h.Run(15 * 60);

        foreach (string material in cycled)
        {
            Renderer[] sharing = [.. renderers.Where(r => r.DrawnMaterial!.Name == material)];
            Assert.True(sharing.Length > 1, $"{name}: {material} is drawn by one object only");
            Color first = sharing[0].DrawnMaterial!.Color;
            Assert.NotEqual(atStart[material], first);
            foreach (Renderer r in sharing)
            {
                Assert.True(r.DrawnMaterial!.Color == first, $"{name}, blurPower {blurPower}: {r.GameObject.Name} shows {r.DrawnMaterial.Color}, {sharing[0].GameObject.Name} {first} ({material})");
            }
        }
    }
}
