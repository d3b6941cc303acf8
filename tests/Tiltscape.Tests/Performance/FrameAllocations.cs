using System.Numerics;
using Tiltscape.Engine;

namespace Tiltscape.Tests.Performance;

/// <summary>
/// Counts what the frames of a warmed-up headless world allocate on the stepping thread, and when
/// they allocate, which phase of the frame it was.
/// </summary>
internal static class FrameAllocations
{
    public const int WarmUpFrames = 60;

    private static readonly IOverlay NoOverlay = new DiscardingOverlay();

    /// <summary>A tilt that keeps moving, as a hand or a mouse would: the camera never settles.</summary>
    public static Vector3 TiltAt(int frame)
    {
        float t = frame * Harness.Dt;
        return Vector3.Normalize(new Vector3(0.6f * MathF.Sin(t * 1.3f), 0.5f * MathF.Sin(t * 0.7f), -1f));
    }

    public static void WarmUp(Harness h, int frames = WarmUpFrames)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame(h, i);
        }
    }

    /// <summary>
    /// Bytes allocated by the frames, counted on a thread of their own: on the test runner's pool
    /// threads the counter now and then shows a few stray kilobytes that no frame step made.
    /// </summary>
    public static long Measure(Harness h, int frames, int firstFrame = WarmUpFrames)
    {
        long bytes = 0;
        OnOwnThread(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                Frame(h, firstFrame + i);
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        return bytes;
    }

    /// <summary>A whole frame as the window runs it: update, the overlay, the end of the frame.</summary>
    private static void Frame(Harness h, int frame)
    {
        h.Tilt.Acceleration = TiltAt(frame);
        h.World.Update(Harness.Dt);
        h.World.RunOverlay(NoOverlay);
        h.World.EndFrame();
    }

    private static void OnOwnThread(Action work)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            throw new InvalidOperationException("the measured frames failed", failure);
        }
    }

    private sealed class DiscardingOverlay : IOverlay
    {
        public void Label(RectInt rect, ReadOnlySpan<char> text, TextStyle style)
        {
        }
    }

    /// <summary>
    /// The frame run phase by phase, the same order as <see cref="World.Update"/>, with the bytes of
    /// each phase and of each component step that allocated: the place to look when a count is not zero.
    /// </summary>
    public static string Breakdown(Harness h, int frames, int firstFrame)
    {
        string result = "";
        OnOwnThread(() => result = BreakdownHere(h, frames, firstFrame));
        return result;
    }

    private static string BreakdownHere(Harness h, int frames, int firstFrame)
    {
        World w = h.World;
        Scene scene = w.ActiveScene!;
        var byStep = new Dictionary<string, long>(StringComparer.Ordinal);
        long prefs = 0;
        long animators = 0;
        long endFrame = 0;
        for (int i = 0; i < frames; i++)
        {
            h.Tilt.Acceleration = TiltAt(firstFrame + i);
            // The same bookkeeping as Update, with the component walks opened up.
            w.Time.BeginFrame(Harness.Dt);
            scene.CommitAdds();
            scene.RunStarts();
            long a = GC.GetAllocatedBytesForCurrentThread();
            w.Preferences.DispatchPendingChanges();
            prefs += GC.GetAllocatedBytesForCurrentThread() - a;
            if (i % 3 != 0)
            {
                // Physics at 50 Hz against 60 frames a second: two frames in three.
                w.Time.BeginPhysicsStep();
                Walk(scene, byStep, "physics", static c => c.OnPhysicsStep());
                w.Time.EndPhysicsStep();
            }
            Walk(scene, byStep, "frame", static c => c.OnFrame());
            a = GC.GetAllocatedBytesForCurrentThread();
            scene.RunAnimators(Harness.Dt);
            animators += GC.GetAllocatedBytesForCurrentThread() - a;
            Walk(scene, byStep, "late frame", static c => c.OnLateFrame());
            Walk(scene, byStep, "overlay", static c => c.OnOverlay(NoOverlay));
            a = GC.GetAllocatedBytesForCurrentThread();
            w.EndFrame();
            endFrame += GC.GetAllocatedBytesForCurrentThread() - a;
        }
        var parts = new List<string>();
        foreach (KeyValuePair<string, long> p in byStep)
        {
            if (p.Value > 0)
            {
                parts.Add($"{p.Key}: {p.Value} B");
            }
        }
        if (prefs > 0)
        {
            parts.Add($"preference dispatch: {prefs} B");
        }
        if (animators > 0)
        {
            parts.Add($"animator update: {animators} B");
        }
        if (endFrame > 0)
        {
            parts.Add($"end of frame: {endFrame} B");
        }
        return parts.Count == 0 ? "no phase allocated when run apart" : string.Join("; ", parts);
    }

    private static void Walk(Scene scene, Dictionary<string, long> byStep, string phase, Action<Component> step)
    {
        IReadOnlyList<Component> all = scene.Components;
        for (int i = 0; i < all.Count; i++)
        {
            Component c = all[i];
            if (!c.State.Live || !c.State.Started)
            {
                continue;
            }
            long a = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                step(c);
            }
            catch (Exception)
            {
                // Failing steps are the engine's to report; here only bytes count.
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a;
            if (bytes > 0)
            {
                string key = $"\"{c.GameObject.Name}\" {c.GetType().Name} {phase} step";
                byStep[key] = byStep.GetValueOrDefault(key) + bytes;
            }
        }
    }
}
