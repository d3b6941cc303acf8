using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Tests.Support;

/// <summary>
/// Mouse and keys sent to the X server as a person would (the XTEST extension, as xdotool does),
/// on a connection of its own. A click's press and release go out together, as a quick click does.
/// </summary>
public sealed partial class FakeInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private readonly nint display;

    public FakeInput()
    {
        display = XOpenDisplay(0);
        if (display == 0)
        {
            throw new InvalidOperationException("no X display");
        }
    }

    /// <summary>On the X server of <paramref name="displayName"/> (":5") rather than $DISPLAY's.</summary>
    public FakeInput(string displayName)
    {
        display = XOpenNamedDisplay(displayName);
        if (display == 0)
        {
            throw new InvalidOperationException($"no X display {displayName}");
        }
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XSync(display, 0);
    }

    /// <summary>Press and release of the left button with nothing between them.</summary>
    public void QuickClick(int x, int y)
    {
        MoveTo(x, y);
        XTestFakeButtonEvent(display, 1, 1, 0);
        XTestFakeButtonEvent(display, 1, 0, 0);
        XSync(display, 0);
    }

    /// <summary>Taps keys given as X key symbols (the codes of '0'..'9' and 'a'..'z' are their characters).</summary>
    public void Tap(params uint[] keysyms)
    {
        foreach (uint keysym in keysyms)
        {
            byte code = XKeysymToKeycode(display, keysym);
            XTestFakeKeyEvent(display, code, 1, 0);
            XTestFakeKeyEvent(display, code, 0, 0);
        }
        XSync(display, 0);
    }

    public const uint Escape = 0xff1b;
    public const uint Return = 0xff0d;

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenNamedDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
