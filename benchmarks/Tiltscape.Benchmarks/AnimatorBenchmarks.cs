/*
 * Times one world step with 1 or 50 animators that share one controller. Setup builds each
 * animated root with four child parts and opens the scene; Frame then steps it and flips the
 * integer parameter "mode" every 120 frames. The controller's two transitions test that parameter,
 * so the flip is what moves the animators between the Wave and Still states.
 */
using BenchmarkDotNet.Attributes;
using Tiltscape.Engine;

namespace Tiltscape.Benchmarks;

/// <summary>
/// The animator update: animators each playing a looping clip whose curves write transforms and
/// component fields, and switching states on an integer parameter.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private World world = null!;
    private Animator[] animators = [];
    private int frame;

    [Params(1, 50)]
    public int Animators { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        AnimatorController controller = Controller();
        world = Fixtures.EmptyWorld();
        var scene = new Scene("Animators");
        animators = new Animator[Animators];
        for (int i = 0; i < Animators; i++)
        {
            var root = new GameObject($"Animated {i}");
            animators[i] = root.AddComponent(new Animator { Controller = controller });
            scene.Add(root);
            for (int c = 0; c < 4; c++)
            {
                // The curve paths built in Controller use the same "Part 0" to "Part 3" names, so
                // both loops must change together.
                var child = new GameObject($"Part {c}");
                child.Transform.SetParent(root.Transform);
                child.AddComponent(new DollyZoomLens());
                scene.Add(child);
            }
        }
        world.Open(scene);
        // The first step after opening runs here, outside the measured frames.
        world.Step(Fixtures.Dt);
    }

    [Benchmark]
    public void Frame()
    {
        // Every two seconds the wall changes its figure, as a scene's controller would.
        if (++frame % 120 == 0)
        {
            // Frame 120 gives mode 1 (Still), frame 240 gives 0 (Wave), frame 360 gives 1 again.
            int mode = (frame / 120) % 2;
            for (int i = 0; i < animators.Length; i++)
            {
                animators[i].SetInteger("mode", mode);
            }
        }
        world.Step(Fixtures.Dt);
    }

    private static AnimatorController Controller()
    {
        var curves = new List<AnimationCurve>();
        for (int c = 0; c < 4; c++)
        {
            string path = $"Part {c}";
            curves.Add(new AnimationCurve(path, "Transform", "localPosition.z", [new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)], CurveInterpolation.Smooth));
            curves.Add(new AnimationCurve(path, "Transform", "localEulerAngles.y", [new Keyframe(0f, 0f), new Keyframe(1f, 90f)]));
            curves.Add(new AnimationCurve(path, nameof(DollyZoomLens), "Amount", [new Keyframe(0f, 0f), new Keyframe(1f, 1f)]));
        }
        var wave = new AnimationClip("Wave", 1f, loop: true, curves);
        // Still holds only Part 0's localPosition.z curve, so it plays 1 curve where Wave plays
        // 12.
        var still = new AnimationClip("Still", 1f, loop: true, [curves[0]]);
        AnimatorStateData[] states =
        [
            new("Wave", wave, 1f, []),
            new("Still", still, 1f, []),
        ];
        // The two conditions exclude each other, so one value of "mode" cannot send an animator
        // back and forth.
        AnimatorTransition[] transitions =
        [
            new("Wave", "Still", [new AnimatorCondition("mode", ConditionMode.Equals, 1)], HasExitTime: false, ExitTime: 0f),
            new("Still", "Wave", [new AnimatorCondition("mode", ConditionMode.Equals, 0)], HasExitTime: false, ExitTime: 0f),
        ];
        return new AnimatorController("Bench", new Dictionary<string, int> { ["mode"] = 0 }, states, transitions, "Wave");
    }
}
