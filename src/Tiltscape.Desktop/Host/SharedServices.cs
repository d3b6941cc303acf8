using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// What the worlds of one process's outputs share: one preference store (one file, one watcher,
/// so that a change reaches every output in the same frame), one seed (worlds of one scene draw the
/// same colours) and one tilt source. Owned by whoever made it, never by the sessions that borrow it.
/// </summary>
public sealed class SharedServices : IDisposable
{
    private readonly IDisposable? owned;

    public SharedServices(PreferenceStore store, string preferencesPath, long seed, IAccelerometer? tilt = null, TiltTrace? trace = null, IDisposable? owned = null)
    {
        Store = store;
        PreferencesPath = preferencesPath;
        Seed = seed;
        Tilt = tilt;
        Trace = trace;
        this.owned = owned;
    }

    public PreferenceStore Store { get; }

    public string PreferencesPath { get; }

    public long Seed { get; }

    /// <summary>The process's tilt where it needs no window (iio, a constant); null for the pointer.</summary>
    public IAccelerometer? Tilt { get; }

    /// <summary>A recorded tilt, replayed by each world on its own clock.</summary>
    public TiltTrace? Trace { get; }

    /// <summary>Services borrowed from a session that outlives the borrowers (the window's).</summary>
    public static SharedServices From(WallpaperSession session) =>
        new(session.Preferences, session.PreferencesPath ?? string.Empty, session.Seed);

    public void Dispose() => owned?.Dispose();
}
