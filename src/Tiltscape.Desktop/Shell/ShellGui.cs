using Raylib_cs;
using Tiltscape.Desktop.Panel;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Shell;

/// <summary>The ImGui of the panel and the overlays, started on first use; without its native library the wallpaper goes on without them.</summary>
internal sealed class ShellGui : IDisposable
{
    private readonly X11Connection? x11;
    private ImGuiRenderer? imgui;
    private bool failed;

    public ShellGui(X11Connection? x11) => this.x11 = x11;

    /// <summary>Whether a text field has the keys (they are the field's, not the shell's).</summary>
    public bool WantsText => imgui is { WantsText: true };

    public bool WantsMouse => imgui is { WantsMouse: true };

    /// <summary>The renderer, started now if need be; null when it cannot start (said once).</summary>
    public ImGuiRenderer? Get()
    {
        if (imgui is not null || failed)
        {
            return imgui;
        }
        try
        {
            // Text and widgets grow with big windows (a desktop background on a 4K monitor).
            imgui = new ImGuiRenderer(Math.Clamp(MathF.Round(Raylib.GetScreenHeight() / 900f * 4f) / 4f, 1f, 2.5f), x11);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            failed = true;
            Console.Error.WriteLine($"tiltscape: the settings panel and overlays cannot start ({e.GetType().Name}: {FirstLine(e.Message)})");
        }
        return imgui;
    }

    public void ReleaseInput() => imgui?.ReleaseInput();

    public void Dispose() => imgui?.Dispose();

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\n', '\r']);
        string line = end < 0 ? text : text[..end];
        return line.Length > 200 ? line[..200] + "..." : line;
    }
}
