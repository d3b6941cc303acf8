using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Shell.Monitors;

namespace Tiltscape.Desktop.Shell;

/// <summary>
/// The desktop whose background the wallpaper is: its outputs, the windows that cover them, and
/// the window system's news between frames. A platform folder implements it (<c>X11/</c>,
/// <c>Wayland/</c>) together with its outputs' surfaces and the frames that drive them; callers
/// hold this, not the folder's classes. Hot-plug comes through <see cref="IFrameEvents.Follow"/>.
/// </summary>
internal interface IDesktopPlatform : IFrameEvents, IDisposable
{
    /// <summary>The outputs covered now, by name, place and size, in the platform's order.</summary>
    IReadOnlyList<MonitorArea> Outputs { get; }

    /// <summary>Whether nothing of the background can be seen now (every output covered, or off).</summary>
    bool Unseen { get; }

    /// <summary>Reads what the window system said about cover and decides the rest again; <see cref="Unseen"/> then. <paramref name="now"/> in seconds of a steady clock.</summary>
    bool Refresh(double now);

    /// <summary>Whether the output at this place among <see cref="Outputs"/> rests: windows leave nothing of it to be seen.</summary>
    bool Rests(int output);

    /// <summary>Why it rests, for the diagnostics; empty while nothing rests.</summary>
    string RestReason { get; }
}
