/*
 * Drives the built program with faked keys and judges it only by screenshots of its X server.
 * Start launches the program and records where its window lies; Shot, NoteText and Differing all
 * measure from that position, so Start must come before them. The test pauses the picture, keeps
 * one screenshot as the reference, and then compares each overlay's coming and going with it pixel
 * by pixel. Dispose ends the program before the server and the folder it depends on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Shell;

/// <summary>
/// The real program in a window on an X server of its own, paused: every overlay that comes or
/// goes reaches the screen at once, though the picture under it is kept, and its going leaves the
/// paused picture exactly as it was.
/// </summary>
public sealed partial class PausedOverlayTests : IDisposable
{
    private const int Width = 270;
    private const int Height = 480;

    private const uint Space = 0x20;
    private const uint Tab = 0xff09;
    private const uint F1 = 0xffbe;
    private const uint F2 = 0xffbf;
    private const uint F3 = 0xffc0;

    private readonly TempFolder folder = new();
    private OwnXServer? x;
    private Process? program;
    /// <summary>
    /// The window's upper-left corner on the screen, read by Start; pixel loops add it because
    /// screenshots cover the whole root window.
    /// </summary>
    private int left;
    private int top;

    public void Dispose()
    {
        // The pattern is false for null too, so a test that was skipped before Start has nothing
        // to kill.
        if (program is { HasExited: false })
        {
            program.Kill();
            program.WaitForExit(5000);
        }
        program?.Dispose();
        x?.Dispose();
        folder.Dispose();
    }

    [SkippableFact]
    public void A_paused_picture_shows_its_note_and_every_overlay_at_once_and_none_leaves_a_trace()
    {
        x = OwnXServer.Start(800, 800, out string? missing);
        // Skip.If throws when there is no server, with the reason Start gave, so the code below
        // may use x without a check.
        Skip.If(x is null, missing);
        Start();
        using var input = new FakeInput(x.Display);
        // The centre is the resting pose; the pointer there also gives the window the keys.
        input.MoveTo(left + (Width / 2), top + (Height / 2));
        Thread.Sleep(1500);
        // The measure must read low before the pause, or a count of 20 afterwards would prove
        // nothing about the note.
        Assert.True(NoteText(Shot()) < 5, "white text at the bottom of the running picture: the note's measure sees the scene");

        input.Tap(Space);
        Assert.True(Eventually.Holds(() => NoteText(Shot()) >= 20, timeoutSeconds: 3), "the pause note did not show");
        // A moment to settle before the reference is taken. The next two shots must be identical,
        // which shows that a later difference comes from an overlay and not from a moving scene.
        Thread.Sleep(300);
        RootPicture paused = Shot();
        Assert.Equal(0, Differing(paused, Shot()));

        foreach ((string name, uint key) in (ReadOnlySpan<(string, uint)>)[("F1", F1), ("F2", F2), ("F3", F3), ("Tab", Tab)])
        {
            input.Tap(key);
            Assert.True(Eventually.Holds(() => Differing(paused, Shot()) > 100, timeoutSeconds: 3), $"{name} did not show over the paused picture");
            // The same key closes the overlay again. Zero differing pixels are demanded, so even
            // one pixel left behind fails.
            input.Tap(key);
            Assert.True(Eventually.Holds(() => Differing(paused, Shot()) == 0, timeoutSeconds: 3), $"{name} left a trace: {Differing(paused, Shot())} pixels differ");
        }

        // A message comes and goes by itself.
        input.Tap('c');
        Assert.True(Eventually.Holds(() => Differing(paused, Shot()) > 100, timeoutSeconds: 3), "the re-centred message did not show");
        // No key is pressed to end the message, so this wait is longer: it has to outlast the
        // message's own time on screen.
        Assert.True(Eventually.Holds(() => Differing(paused, Shot()) == 0, timeoutSeconds: 6), "the message left a trace");

        input.Tap(Space);
        Assert.True(Eventually.Holds(() => NoteText(Shot()) < 5, timeoutSeconds: 3), "the pause note stayed after going on");
        Assert.False(program!.HasExited, "the program ended");
    }

    /// <summary>Starts the program in a window and waits for it to be mapped.</summary>
    private void Start()
    {
        var start = new ProcessStartInfo(BuiltProgram.Path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in (string[])["--prefs", folder.File("p.json"), "run", "--size", $"{Width}x{Height}", "--scene", "Scene 3", "--seed", "1", "--log", "/dev/null", "--seconds", "120"])
        {
            start.ArgumentList.Add(a);
        }
        // The child sees only this test's server and keeps its files in the temporary folder.
        // WAYLAND_DISPLAY is removed below so that a Wayland session around the tests is not
        // passed on.
        start.Environment["DISPLAY"] = x!.Display;
        start.Environment["HOME"] = folder.Path;
        start.Environment["XDG_CONFIG_HOME"] = folder.File("config");
        start.Environment["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(folder.File("runtime")).FullName;
        start.Environment.Remove("WAYLAND_DISPLAY");
        program = Process.Start(start)!;
        // Both pipes are drained though the text is not used: a full pipe would block the program
        // in the middle of a write.
        _ = program.StandardOutput.ReadToEndAsync();
        _ = program.StandardError.ReadToEndAsync();
        string? info = null;
        // Polls by window title; no answer, or one without IsViewable, means not yet. The last
        // answer stays in info, and the position is read from it.
        Assert.True(
            Eventually.Holds(() => (info = x.Tool("xwininfo", "-name", "Tiltscape - Scene 3")) is not null && info.Contains("IsViewable", StringComparison.Ordinal), timeoutSeconds: 30),
            "the window did not open");
        int Read(Regex r) => int.Parse(r.Match(info!).Groups[1].Value, CultureInfo.InvariantCulture);
        (left, top) = (Read(LeftLine()), Read(TopLine()));
    }

    private RootPicture Shot()
    {
        RootPicture shot = x!.Screenshot();
        // The whole window must lie inside the picture, or the pixel loops would read past its
        // right or bottom edge.
        Assert.True(shot.Width >= left + Width && shot.Height >= top + Height);
        return shot;
    }

    /// <summary>Near-white pixels where the notes sit, above the window's bottom edge in the middle: their text.</summary>
    private int NoteText(RootPicture shot)
    {
        int count = 0;
        // With 270 by 480 this covers rows 420 to 469 and columns 33 to 235 of the window.
        for (int y = top + Height - 60; y < top + Height - 10; y++)
        {
            for (int px = left + (Width / 8); px < left + (Width * 7 / 8); px++)
            {
                (int r, int g, int b) = shot[px, y];
                count += r >= 220 && g >= 220 && b >= 220 ? 1 : 0;
            }
        }
        return count;
    }

    /// <summary>Pixels of the window that differ between two shots.</summary>
    private int Differing(RootPicture a, RootPicture b)
    {
        int count = 0;
        for (int y = top; y < top + Height; y++)
        {
            for (int px = left; px < left + Width; px++)
            {
                // Compared exactly, with no tolerance, because the picture below is kept while
                // paused.
                count += a[px, y] == b[px, y] ? 0 : 1;
            }
        }
        return count;
    }

    /// <summary>
    /// The sign is allowed because a window may begin left of the screen's origin.
    /// </summary>
    [GeneratedRegex(@"Absolute upper-left X:\s+(-?\d+)")]
    private static partial Regex LeftLine();

    [GeneratedRegex(@"Absolute upper-left Y:\s+(-?\d+)")]
    private static partial Regex TopLine();
}
