using System.Numerics;
using ImGuiNET;
using Raylib_cs;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Panel;

/// <summary>
/// Hands raylib's mouse, keys and typed characters to ImGui as events. ImGui's event queue
/// spreads a press and release given in one frame over two, so every click counts: clicks that
/// raylib's once-a-frame button state never showed are found in the X server's raw events.
/// </summary>
internal sealed class ImGuiInput : IDisposable
{
    // Tab is left out: it opens and closes the panel.
    private static readonly (KeyboardKey Raylib, ImGuiKey ImGui)[] Keys =
    [
        (KeyboardKey.Left, ImGuiKey.LeftArrow), (KeyboardKey.Right, ImGuiKey.RightArrow),
        (KeyboardKey.Up, ImGuiKey.UpArrow), (KeyboardKey.Down, ImGuiKey.DownArrow),
        (KeyboardKey.PageUp, ImGuiKey.PageUp), (KeyboardKey.PageDown, ImGuiKey.PageDown),
        (KeyboardKey.Home, ImGuiKey.Home), (KeyboardKey.End, ImGuiKey.End),
        (KeyboardKey.Insert, ImGuiKey.Insert), (KeyboardKey.Delete, ImGuiKey.Delete),
        (KeyboardKey.Backspace, ImGuiKey.Backspace), (KeyboardKey.Space, ImGuiKey.Space),
        (KeyboardKey.Enter, ImGuiKey.Enter), (KeyboardKey.KpEnter, ImGuiKey.KeypadEnter),
        (KeyboardKey.Escape, ImGuiKey.Escape),
        (KeyboardKey.A, ImGuiKey.A), (KeyboardKey.C, ImGuiKey.C), (KeyboardKey.V, ImGuiKey.V),
        (KeyboardKey.X, ImGuiKey.X), (KeyboardKey.Y, ImGuiKey.Y), (KeyboardKey.Z, ImGuiKey.Z),
        (KeyboardKey.LeftControl, ImGuiKey.LeftCtrl), (KeyboardKey.RightControl, ImGuiKey.RightCtrl),
        (KeyboardKey.LeftShift, ImGuiKey.LeftShift), (KeyboardKey.RightShift, ImGuiKey.RightShift),
        (KeyboardKey.LeftAlt, ImGuiKey.LeftAlt), (KeyboardKey.RightAlt, ImGuiKey.RightAlt),
        (KeyboardKey.LeftSuper, ImGuiKey.LeftSuper), (KeyboardKey.RightSuper, ImGuiKey.RightSuper),
    ];

    private readonly bool[] down = new bool[Keys.Length];
    private readonly RawButtons? raw;
    private readonly (int Button, bool Down)[] rawEvents = new (int, bool)[32];
    private readonly ButtonWatch[] buttons = new ButtonWatch[3];
    private int rawCount;

    /// <param name="x11">The process's X connection, where the quick clicks are read; none reads raylib's state alone.</param>
    public ImGuiInput(X11Connection? x11)
    {
        raw = RawButtons.TryOpen(x11);
    }

    /// <summary>Drops typed characters that no field is there to take.</summary>
    public static void DiscardCharacters()
    {
        while (Raylib.GetCharPressed() != 0)
        {
        }
    }
    private bool ctrl;
    private bool shift;
    private bool alt;
    private bool super;

    /// <param name="pressed">Keys raylib queued as pressed since the last frame: a press and release
    /// within one frame (a quick tap, a key sent by a tool) shows only there.</param>
    public void Feed(ImGuiIOPtr io, IReadOnlyList<KeyboardKey> pressed)
    {
        Vector2 mouse = Raylib.GetMousePosition();
        io.AddMousePosEvent(mouse.X, mouse.Y);
        FeedButtons(io);
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            io.AddMouseWheelEvent(wheel.X, wheel.Y);
        }

        // Characters go before the frame's keys: raylib does not tell their order, and text typed
        // and entered within one frame (a quick typist, a tool) must reach the field before Enter.
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            io.AddInputCharacter((uint)c);
        }
        Modifier(io, ImGuiKey.ImGuiMod_Ctrl, ref ctrl, KeyboardKey.LeftControl, KeyboardKey.RightControl);
        Modifier(io, ImGuiKey.ImGuiMod_Shift, ref shift, KeyboardKey.LeftShift, KeyboardKey.RightShift);
        Modifier(io, ImGuiKey.ImGuiMod_Alt, ref alt, KeyboardKey.LeftAlt, KeyboardKey.RightAlt);
        Modifier(io, ImGuiKey.ImGuiMod_Super, ref super, KeyboardKey.LeftSuper, KeyboardKey.RightSuper);
        foreach (KeyboardKey key in pressed)
        {
            int i = Array.FindIndex(Keys, k => k.Raylib == key);
            if (i >= 0 && !down[i])
            {
                down[i] = true;
                io.AddKeyEvent(Keys[i].ImGui, true);
            }
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            bool now = Raylib.IsKeyDown(Keys[i].Raylib);
            if (now != down[i])
            {
                down[i] = now;
                io.AddKeyEvent(Keys[i].ImGui, now);
            }
        }
    }

    public void Dispose() => raw?.Dispose();

    private void FeedButtons(ImGuiIOPtr io)
    {
        ReadOnlySpan<MouseButton> ids = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
        for (int b = 0; b < buttons.Length; b++)
        {
            if (Raylib.IsMouseButtonDown(ids[b]) || Raylib.IsMouseButtonReleased(ids[b]))
            {
                buttons[b].Seen = true;
            }
        }
        // The events read a frame ago: raylib has looked at the window since, so its pointer
        // position and button state already include them.
        bool onWindow = Raylib.IsCursorOnScreen();
        for (int i = 0; i < rawCount && onWindow; i++)
        {
            (int b, bool isDown) = rawEvents[i];
            if (isDown)
            {
                buttons[b] = new ButtonWatch { Pending = true, Seen = Raylib.IsMouseButtonDown(ids[b]) };
            }
            else if (buttons[b].Pending)
            {
                if (!buttons[b].Seen && !Raylib.IsMouseButtonDown(ids[b]))
                {
                    // Pressed and released between two of raylib's looks: a click it never showed.
                    io.AddMouseButtonEvent(b, true);
                    io.AddMouseButtonEvent(b, false);
                }
                buttons[b] = default;
            }
        }
        rawCount = raw?.Take(rawEvents) ?? 0;
        for (int b = 0; b < buttons.Length; b++)
        {
            io.AddMouseButtonEvent(b, Raylib.IsMouseButtonDown(ids[b]));
        }
    }

    private static void Modifier(ImGuiIOPtr io, ImGuiKey key, ref bool state, KeyboardKey left, KeyboardKey right)
    {
        bool now = Raylib.IsKeyDown(left) || Raylib.IsKeyDown(right);
        if (now != state)
        {
            state = now;
            io.AddKeyEvent(key, now);
        }
    }

    /// <summary>A raw press not yet released, and whether raylib has shown the button down since.</summary>
    private struct ButtonWatch
    {
        public bool Pending;
        public bool Seen;
    }
}
