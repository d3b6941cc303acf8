/*
 * Opens the settings panel in a visible window and checks it from both sides: input goes in
 * through the X server, and results are read from the preference file and the panel's state. A
 * small runner makes the frames, since neither input nor file changes reach the panel until frames
 * run. Clicks look up a control's place as the panel last drew it, so the panel must be open and
 * drawn first. Window, host, view and shell are created in that order and disposed in reverse.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using ImGuiNET;
using Raylib_cs;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Panel;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Tests.Gl;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Panel;

/// <summary>The settings panel in a real window, driven by clicks and keys sent through the X server.</summary>
[Collection(GlCollection.Name)]
public sealed class PanelInputTests : IDisposable
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Shared through the test collection, so this class uses it without disposing it.
    /// </summary>
    private readonly GlFixture gl;
    private readonly TempFolder folder = new();

    public PanelInputTests(GlFixture gl)
    {
        this.gl = gl;
    }

    public void Dispose() => folder.Dispose();

    [SkippableFact]
    public void Quick_clicks_and_keys_edit_colours_Esc_cancels_and_closes_the_picker_without_quitting()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        // The value -65536 is 0xFFFF0000, opaque red in the #AARRGGBB form.
        string prefs = folder.Write("preferences.json", """{ "colorKey2": -65536 }""");
        gl.RunWithoutWindow(() =>
        {
            using GlWindow window = GlWindow.Open(600, 900, "Tiltscape panel test", hidden: false, resizable: false, out string? problem)
                ?? throw new InvalidOperationException(problem);
            using ProcessHost host = ProcessHost.Open(new HostOptions
            {
                PreferencesPath = prefs,
                Tilt = new TiltSelection(TiltKind.Const, new Vector3(0f, -0.4f, -0.9f)),
                Output = TextWriter.Null,
                Error = TextWriter.Null,
            });
            using OutputView session = host.OpenView(null, 540, 960);
            using var shell = new DesktopShell(session, new WindowOptions(), host);
            using var input = new FakeInput();
            var run = new Runner(session, shell);
            shell.Opened();
            shell.Handle(WindowCommand.TogglePanel);
            // The panel must have been drawn before a click can ask it where a control is.
            run.Frames(5);

            // A quick click focuses colour 5's field; Esc cancels: nothing written, no reload asked for.
            run.Click(input, "colorKey5", ControlPart.Hex);
            // Checked before typing, because keys sent to an unfocused panel would make the cancel
            // below pass for nothing.
            Assert.True(ImGui.GetIO().WantTextInput, "a quick click did not focus the field");
            input.Tap('1', '2');
            run.Frames(2);
            input.Tap(FakeInput.Escape);
            run.Frames(4);
            Assert.False(ImGui.GetIO().WantTextInput);
            // The whole text is compared, so even a rewrite that kept the same values would fail.
            Assert.Equal("""{ "colorKey2": -65536 }""", File.ReadAllText(prefs));

            // Typed and entered, a colour is stored with its reload trigger.
            run.Click(input, "colorKey1", ControlPart.Hex);
            input.Tap('0', '0', 'f', 'f', '0', '0', FakeInput.Return);
            run.Frames(4);
            // Six digits leave out the alpha, which is stored as FF. The value 0xFF00FF00 does not
            // fit a signed int, so the unchecked cast turns it into -16711936, as the file holds
            // it.
            Assert.Equal(unchecked((int)0xFF00FF00), Stored(prefs, "colorKey1"));
            Assert.Equal(1, Stored(prefs, "theme_switcher"));

            // Text that is no colour is refused and stays to be put right; leaving the field ends the line.
            run.Click(input, "colorKey3", ControlPart.Hex);
            input.Tap('z', 'z', FakeInput.Return);
            run.Frames(4);
            Assert.Equal("colorKey3", shell.OpenPanel!.RefusedKey);
            // Focus may return a few frames after the refusal, so this runs up to ten frames
            // instead of looking once.
            Assert.True(run.Until(() => ImGui.GetIO().WantTextInput), "the refused text is not left in the field");
            // One click does two jobs: it leaves the refused field, which must clear the refusal
            // and store nothing, and it opens the picker used next.
            run.Click(input, "colorKey2", ControlPart.Swatch);
            Assert.Null(shell.OpenPanel!.RefusedKey);
            Assert.False(PreferenceFile.Read(prefs).Values.ContainsKey("colorKey3"));

            // That click opened colour 2's picker, whose field takes the same #AARRGGBB form; Esc closes it, and only then quits.
            Assert.True(shell.OpenPanel!.PopupOpen, "a quick click on the swatch did not open the picker");
            Assert.True(shell.OpenPanel!.TryGetPlace("colorKey2", ControlPart.PickerHex, out _));
            input.Tap(FakeInput.Escape);
            // Frames returns false once the shell asks to quit, so true means Esc went no further
            // than the picker.
            Assert.True(run.Frames(4), "Esc with the picker open quit the program");
            Assert.False(shell.OpenPanel!.PopupOpen);
            // Opening and closing the picker must leave the stored colour as it was.
            Assert.Equal(-65536, Stored(prefs, "colorKey2"));

            // The footnote wraps inside the panel instead of running off its edge.
            Assert.True(shell.OpenPanel!.TryGetRect(SettingsPanel.Footnote, ControlPart.Text, out _, out Vector2 noteEnd));
            // The same key is looked up for its text and for its window; only the right edges of
            // the two are compared.
            Assert.True(shell.OpenPanel!.TryGetRect(SettingsPanel.Footnote, ControlPart.Window, out _, out Vector2 panelEnd));
            Assert.True(noteEnd.X <= panelEnd.X, $"the footnote ends at {noteEnd.X}, beyond the panel's edge at {panelEnd.X}");

            input.Tap(FakeInput.Escape);
            // The same key now ends the program, because there is no field or popup left to take
            // it.
            Assert.False(run.Frames(4), "Esc with no popup open did not quit");
            return 0;
        });
    }

    [SkippableFact]
    public void The_panel_shows_another_writers_change_within_half_a_second()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        string prefs = folder.Write("preferences.json", """{ "colorKey4": -65536, "blurPower": 2 }""");
        gl.RunWithoutWindow(() =>
        {
            using GlWindow window = GlWindow.Open(600, 900, "Tiltscape panel test", hidden: false, resizable: false, out string? problem)
                ?? throw new InvalidOperationException(problem);
            using ProcessHost host = ProcessHost.Open(new HostOptions
            {
                PreferencesPath = prefs,
                Tilt = new TiltSelection(TiltKind.Const, new Vector3(0f, -0.4f, -0.9f)),
                Output = TextWriter.Null,
                Error = TextWriter.Null,
            });
            using OutputView session = host.OpenView(null, 540, 960);
            using var shell = new DesktopShell(session, new WindowOptions(), host);
            var run = new Runner(session, shell);
            shell.Handle(WindowCommand.TogglePanel);
            run.Frames(3);
            SettingsModel model = shell.Model()!;
            // Makes sure the key starts as stored, or the first change below would seem shown
            // before it was made.
            Assert.True(model.IsStored(model["colorKey4"]));

            // Each change is paired with the condition that proves it arrived. One removes a
            // stored key, the other gives a key a new value, and both go to the file without
            // telling the panel.
            var changes = new (Action Change, Func<bool> Shown)[]
            {
                (() => new PreferenceWriter(prefs).Unset("colorKey4"), () => !model.IsStored(model["colorKey4"])),
                (() => new PreferenceWriter(prefs).Set("blurPower", JsonSerializer.SerializeToElement(5)), () => model.GetInt(model["blurPower"]) == 5),
            };
            foreach ((Action change, Func<bool> shown) in changes)
            {
                // The clock starts before the write, so the limit covers writing, noticing the
                // file and showing the value.
                var clock = Stopwatch.StartNew();
                change();
                // Waits up to 3 seconds although the limit is half a second, so a slow change
                // fails with its measured time and a lost one with its own message.
                while (!shown() && clock.Elapsed < TimeSpan.FromSeconds(3))
                {
                    // Changes are delivered as frames run, so waiting without them would not help.
                    run.Frames(1);
                }
                Assert.True(shown(), "the panel never showed the change");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(0.5), $"the panel took {clock.Elapsed.TotalSeconds:0.00} s");
            }
            return 0;
        });
    }

    /// <summary>
    /// Reads the file afresh rather than asking the panel, so it proves what was written. A missing
    /// key throws and fails the test.
    /// </summary>
    private static int Stored(string prefs, string key) => PreferenceFile.Read(prefs).Values[key].GetInt32();

    /// <summary>The window's frame as the window runner makes it, without the scene's drawing.</summary>
    private sealed class Runner(OutputView session, DesktopShell shell)
    {

        /// <summary>
        /// Returns false as soon as the shell asks to quit, without finishing that frame or running
        /// the rest; true means the full count ran.
        /// </summary>
        public bool Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // The server's events reach the window's connection at its next look.
                Thread.Sleep(5);
                if (!shell.BeginFrame(Dt))
                {
                    return false;
                }
                // The order matters: the shell takes input first, the world then updates, the
                // overlay is drawn between the begin and end of drawing, and the world's frame
                // closes last.
                session.World.Update(Dt);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                shell.DrawOverlay(Dt);
                Raylib.EndDrawing();
                session.World.EndFrame();
            }
            return true;
        }

        /// <summary>Runs frames until <paramref name="holds"/> does, for at most ten.</summary>
        public bool Until(Func<bool> holds)
        {
            // The condition is tested before each frame, so one that holds already costs no frame.
            // It is tested again after the loop, so the tenth frame counts too.
            for (int i = 0; i < 10 && !holds(); i++)
            {
                Frames(1);
            }
            return holds();
        }

        /// <summary>
        /// The panel gives places relative to the window, while the X server wants screen
        /// positions, so the window's position is added. With the window at (100, 50), a control at
        /// (20, 30) is clicked at (120, 80).
        /// </summary>
        public void Click(FakeInput input, string key, ControlPart part)
        {
            Assert.True(shell.OpenPanel!.TryGetPlace(key, part, out Vector2 at), $"{key} {part} is not on the panel");
            Vector2 origin = Raylib.GetWindowPosition();
            input.QuickClick((int)(origin.X + at.X), (int)(origin.Y + at.Y));
            // Gives the click time to arrive and take effect, so callers can check the outcome at
            // once.
            Frames(4);
        }
    }
}
