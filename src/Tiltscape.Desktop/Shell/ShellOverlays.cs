namespace Tiltscape.Desktop.Shell;

/// <summary>What the shell draws over the picture now; a change of it has to reach the screen at once.</summary>
public readonly record struct ShellOverlays(bool Panel, bool Help, bool Diagnostics, bool FrameTime, bool Paused, string? Note);
