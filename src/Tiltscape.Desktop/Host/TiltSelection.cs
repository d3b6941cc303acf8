using System.Numerics;

namespace Tiltscape.Desktop.Host;

/// <summary>Where the tilt comes from, as the command line gave it.</summary>
public enum TiltKind
{
    Mouse,
    Keys,
    Gamepad,
    Iio,
    Const,
    Trace,
}

/// <summary>A parsed <c>--tilt</c> value: the kind, and the reading or trace file where the kind has one.</summary>
public sealed record TiltSelection(TiltKind Kind, Vector3 Constant = default, string? TracePath = null)
{
    /// <summary>Whether the source needs a window to read (the mouse, the keys, a gamepad).</summary>
    public bool NeedsWindow => Kind is TiltKind.Mouse or TiltKind.Keys or TiltKind.Gamepad;
}
