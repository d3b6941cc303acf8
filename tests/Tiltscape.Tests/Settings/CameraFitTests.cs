/*
 * Checks SceneLoader.CameraFitFor against what a world really does: for each scene and each pair
 * of screen sizes, equal presets must go with equal starts and different presets with different
 * ones. StartOn loads the scene at a given size, steps one frame and writes the camera values and
 * adjusted objects into a string, so that two starts compare as text.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Tests.Settings;

/// <summary>The preset a host asks about is the one the start-up applies: same answer, same camera and objects.</summary>
public class CameraFitTests
{
    /// <summary>
    /// Heights run from 0.5625 to about 2.17 times the width; the last two sit at exactly 1.8 and
    /// one pixel row above it.
    /// </summary>
    private static readonly (int W, int H)[] Shapes = [(540, 960), (540, 1170), (1920, 1080), (1000, 1800), (1000, 1801)];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Two_screens_get_the_same_start_exactly_where_the_preset_is_the_same(int scene)
    {
        string name = $"Scene {scene}";
        string[] starts = [.. Shapes.Select(s => StartOn(name, s.W, s.H))];
        for (int a = 0; a < Shapes.Length; a++)
        {
            for (int b = a + 1; b < Shapes.Length; b++)
            {
                bool same = SceneLoader.CameraFitFor(name, Shapes[a].W, Shapes[a].H) == SceneLoader.CameraFitFor(name, Shapes[b].W, Shapes[b].H);
                Assert.True(same == (starts[a] == starts[b]), $"{name} at {Shapes[a]} and {Shapes[b]}: preset {(same ? "the same" : "differs")}, start\n{starts[a]}\n{starts[b]}");
            }
        }
    }

    /// <summary>What the start-up made of the camera and the objects it adjusts on a screen of this size.</summary>
    private static string StartOn(string scene, int width, int height)
    {
        Harness h = Harness.ForScene(scene, new MemoryPreferences().With("scenes_selection", scene).With("resolution", 0), width, height);
        // The values are read after one frame, once the start-up has had its turn.
        h.World.Step(Harness.Dt);
        CameraScript camera = h.Get<CameraScript>("Main Camera");
        // A scene with none of these objects adds an empty text, and its camera values alone
        // decide.
        string objects = string.Join(" ", h.World.ActiveScene!.Objects
            .Where(o => o.Name is "R" or "L" || o.Tag == "S6Line")
            .Select(o => $"{o.Name}:{o.Transform.LocalPosition}/{o.Transform.LocalScale}"));
        return $"{camera.FieldOfViewCenetr} {camera.FieldOfViewEdge} {camera.FocusCorrection} {camera.RotationX1} {camera.PositionZ1} {objects}";
    }
}
