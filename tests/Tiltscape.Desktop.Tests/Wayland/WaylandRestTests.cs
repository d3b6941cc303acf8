/*
 * Opens a foot window over a running wallpaper, places it in one of three ways through sway, and
 * reads from the wallpaper's error text whether the background rested. A covered output must
 * report the same frame count when it goes out of sight and when it returns; a half covered one
 * must reach the end of its wallpaper time without resting.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tiltscape.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Tiltscape.Desktop.Tests.Wayland;

/// <summary>
/// The Wayland background rests while a window fills its output, in a headless sway: a tiled
/// window over the whole output and a full-screen one rest it (no frame drawn, wallpaper time
/// held); a floating window over half of it leaves it drawing.
/// </summary>
public sealed class WaylandRestTests
{
    private readonly ITestOutputHelper log;

    public WaylandRestTests(ITestOutputHelper log)
    {
        this.log = log;
    }

    [SkippableTheory]
    [InlineData("tiled")]
    [InlineData("full screen")]
    [InlineData("floating over half")]
    public void An_output_filled_by_a_window_rests_and_one_half_covered_draws_on(string how)
    {
        string? why = HeadlessSway.WhyNot();
        Skip.If(why is not null, why);
        Skip.If(HeadlessSway.Find("foot") is null, "foot (a Wayland terminal, the window over the background) is not installed");
        using var folder = new TempFolder();
        string prefs = folder.Write("prefs.json", "{}");
        using HeadlessSway sway = HeadlessSway.Start([(320, 180)]);
        // Wallpaper time runs only while it draws: over half the output it reaches its end.
        string[] end = how == "floating over half" ? ["--seconds", "8"] : [];
        using var wallpaper = new WallpaperProcess(sway, ["--wallpaper", "--prefs", prefs, "--scene", "Scene 3", .. end]);
        wallpaper.WaitFor(@"HEADLESS-1: the background, 320x180 pixels");
        Thread.Sleep(1000);

        int mark = wallpaper.Error.Length;
        using Process window = OpenWindow(sway);
        try
        {
            Assert.True(Eventually.Holds(() => sway.Tree().Contains("tiltscape-cover", StringComparison.Ordinal), timeoutSeconds: 20), "the window did not appear");
            if (how != "tiled")
            {
                // Tiled at first, the only window fills the output; floating, it takes the left half.
                sway.Message("[app_id=tiltscape-cover] floating enable, resize set 160 180, move position 0 0");
                Thread.Sleep(2000);
                // The window was tiled at first and may already have caused a rest, so the mark
                // moves past those messages; otherwise they would be taken for the effect of the
                // new placement.
                mark = wallpaper.Error.Length;
            }
            if (how == "full screen")
            {
                sway.Message("[app_id=tiltscape-cover] fullscreen enable");
            }
            if (how == "floating over half")
            {
                // This line comes when the 8 s of wallpaper time are used up. The 30 s allowance
                // leaves room for time held while the window was still tiled.
                long drawn = Frames(wallpaper.WaitFor(@"HEADLESS-1: (\d+) frames drawn$", seconds: 30));
                Assert.DoesNotMatch("the background is not shown", wallpaper.Error[mark..]);
                log.WriteLine($"{drawn} frames drawn in 8 s of wallpaper time");
                return;
            }
            // The count in this message is the number of frames drawn when the rest began.
            long covered = Frames(wallpaper.WaitFor(@"HEADLESS-1: the background is not shown .*\((\d+) frames drawn\)", from: mark));
            TimeSpan before = wallpaper.ProcessorTime;
            var clock = Stopwatch.StartNew();
            Thread.Sleep(3000);
            log.WriteLine($"{how}: {(wallpaper.ProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds:F3} cores while covered");
            // Closing the only window uncovers the output, which is what brings the background
            // back.
            window.Kill();
            long shown = Frames(wallpaper.WaitFor(@"HEADLESS-1: the background is shown again \((\d+) frames drawn\)", from: mark));
            // With 61 frames at the start of the rest, a single frame drawn under the window would
            // make this 62 and fail.
            Assert.Equal(covered, shown);
        }
        finally
        {
            // The resting cases have killed the window by now; the floating case and a failed
            // check have not.
            if (!window.HasExited)
            {
                window.Kill();
            }
            window.WaitForExit();
        }
        Thread.Sleep(500);
        Assert.Equal(0, wallpaper.Stop());
    }

    private static long Frames(Match m) => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);

    private static Process OpenWindow(HeadlessSway sway)
    {
        var start = new ProcessStartInfo(HeadlessSway.Find("foot")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        sway.ClientEnvironment(start);
        foreach (string a in (string[])["--app-id", "tiltscape-cover", "--", "sleep", "60"])
        {
            start.ArgumentList.Add(a);
        }
        Process p = Process.Start(start)!;
        // Both streams are redirected, so they must be drained even though the text is dropped: a
        // full pipe would block the terminal.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
