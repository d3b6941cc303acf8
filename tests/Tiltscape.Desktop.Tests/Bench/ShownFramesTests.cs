/*
 * Starts the built program in a window on the X display and counts the frames it shows from
 * outside its process. The count is read twice as a difference: first while the pointer circles,
 * then while another window covers it. The program is killed at the end, whatever the result.
 */
using System.Diagnostics;
using Tiltscape.Desktop.Bench;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Bench;

/// <summary>The everyday bench's count of the frames the real program puts into its window, from outside.</summary>
[Collection(TimingCollection.Name)]
public sealed class ShownFramesTests
{
    [SkippableFact]
    public void Frames_put_on_screen_are_counted_and_none_while_covered()
    {
        string? unavailable = DisplayProbe.Problem();
        Skip.If(unavailable is not null, unavailable);
        using var folder = new TempFolder();
        var start = new ProcessStartInfo(BuiltProgram.Path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in (string[])["--prefs", Path.Combine(folder.Path, "p.json"), "run", "--size", "270x480", "--scene", "Scene 3", "--log", "/dev/null"])
        {
            start.ArgumentList.Add(a);
        }
        using Process process = Process.Start(start)!;
        // Both redirected pipes must be drained, or the program could block once one is full.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            Thread.Sleep(2500);
            Assert.False(process.HasExited, "the program ended at once");
            using EverydayBench.XSession x = EverydayBench.XSession.Open()!;
            nuint window = x.FindWindow(process.Id);
            Assert.NotEqual((nuint)0, window);
            using ShownFrames? shown = ShownFrames.Watch(window);
            Skip.If(shown is null, "the X server has no damage extension");

            // The camera still eases in from the start: the window draws at its full rate.
            long before = shown.Count;
            using (PointerCircle.Start(x.Area(window)!.Value))
            {
                Thread.Sleep(1500);
            }
            // 1.5 seconds at 60 a second is 90 frames, so the upper bound of 95 leaves room for
            // five more.
            long drawing = shown.Count - before;
            x.Cover(window);
            Thread.Sleep(500);
            // The baseline is taken again after half a second, so frames drawn while the cover
            // goes up are not counted.
            before = shown.Count;
            Thread.Sleep(1000);
            long covered = shown.Count - before;

            // 60 a second at most; a loaded machine draws fewer, but not a handful.
            Assert.InRange(drawing, 20, 95);
            Assert.Equal(0, covered);
        }
        finally
        {
            // A skip is thrown as an exception too, so only this block ends the program on that
            // path.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
    }
}
