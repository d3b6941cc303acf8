/*
 * Starts the built program as a separate process and compares its processor use, in cores, before
 * and after its window is paused, unmapped or covered through an X connection. The running
 * measurement comes first as a control: without it, a low idle figure could just mean that the
 * measurement does not work. The test is skipped when DisplayProbe reports a problem with the
 * display.
 */
using System.Diagnostics;
using Tiltscape.Desktop.Bench;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Host;

/// <summary>The real program in a window: paused, unmapped or covered, it draws nothing and its process all but sleeps.</summary>
[Collection(TimingCollection.Name)]
public sealed class IdleWindowTests
{
    public enum Idle
    {
        Paused,
        Unmapped,
        Covered,
    }

    [SkippableTheory]
    [InlineData(Idle.Paused)]
    [InlineData(Idle.Unmapped)]
    [InlineData(Idle.Covered)]
    public void An_unseen_or_paused_window_costs_next_to_nothing(Idle idle)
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
        // Both redirected pipes are drained in the background; a full pipe would block the program
        // and make it look idle.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            // Leaves startup out of the first sample, and lets a program that fails early be
            // caught before its id is used.
            Thread.Sleep(2500);
            Assert.False(process.HasExited, "the program ended at once");
            // A missing measurement becomes NaN, and comparisons with NaN are false, so both
            // limits below fail instead of passing by accident.
            double running = EverydayBench.CoresOver(process.Id, 1.0) ?? double.NaN;
            using EverydayBench.XSession x = EverydayBench.XSession.Open()!;
            nuint window = x.FindWindow(process.Id);
            Assert.NotEqual((nuint)0, window);
            switch (idle)
            {
                case Idle.Paused:
                    x.PressSpace(window);
                    break;
                case Idle.Unmapped:
                    x.Unmap(window);
                    break;
                default:
                    x.Cover(window);
                    break;
            }
            // Lets the new state take effect before the idle sample begins.
            Thread.Sleep(500);
            double idleCores = EverydayBench.CoresOver(process.Id, 1.5) ?? double.NaN;
            Assert.True(running > 0.05, $"the running window used only {running:F3} cores: the measure sees nothing");
            // Over the 1.5 second sample, 0.05 cores allows less than 0.075 seconds of processor
            // time.
            Assert.True(idleCores < 0.05, $"{idle}: {idleCores:F3} cores (running: {running:F3})");
        }
        finally
        {
            // The program is started without a frame or time limit, so it has to be killed here,
            // also when an assertion failed.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
    }
}
