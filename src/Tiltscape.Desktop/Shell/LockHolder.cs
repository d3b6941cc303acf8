using System.Globalization;

namespace Tiltscape.Desktop.Shell;

public enum HolderKind
{
    /// <summary>Nobody holds the lock (it was let go as it was looked at).</summary>
    None,

    /// <summary>A process of this user, which may be signalled.</summary>
    Process,

    /// <summary>A process of another user: never signalled.</summary>
    OtherUser,

    /// <summary>A process in a pid namespace this one cannot see (a container, a sandbox).</summary>
    OtherNamespace,

    /// <summary>A process that says it holds the display but cannot be shown to hold the lock.</summary>
    Unverified,
}

/// <summary>Who holds a background's lock, as the kernel reports it, and the lock file it holds.</summary>
public sealed record LockHolder(HolderKind Kind, int Pid, uint User = 0, string? LockFile = null)
{
    /// <summary>When the holder took the lock (its lock file's last write, nanoseconds since 1970); 0 when unknown.</summary>
    public long Since { get; init; }

    public static readonly LockHolder Nobody = new(HolderKind.None, 0);

    /// <summary>" (process N)" for a holder that has a pid here, else nothing.</summary>
    public string Named => Pid > 0 && Kind is HolderKind.Process or HolderKind.OtherUser or HolderKind.Unverified
        ? string.Create(CultureInfo.InvariantCulture, $" (process {Pid})") : string.Empty;

    /// <summary>The holder in a few words for " (...)" after "a desktop background already runs", or nothing.</summary>
    public string Shown => Kind switch
    {
        HolderKind.Process => Named,
        HolderKind.OtherUser => string.Create(CultureInfo.InvariantCulture, $" (process {Pid}, user {User}'s)"),
        HolderKind.OtherNamespace => " (in another pid namespace)",
        HolderKind.Unverified when Pid > 0 => string.Create(CultureInfo.InvariantCulture, $" (process {Pid}, by its own word)"),
        _ => string.Empty,
    };

    /// <summary>Why this holder is not ended by --replace; null for one that may be.</summary>
    public string? WhyNotReplaced => Kind switch
    {
        HolderKind.OtherUser => string.Create(CultureInfo.InvariantCulture, $"the desktop background on this display (process {Pid}) is user {User}'s, not yours; it is left alone"),
        HolderKind.OtherNamespace => "the desktop background on this display runs in another pid namespace (a container or sandbox); it cannot be reached from here: end it there",
        HolderKind.Unverified when Pid == 0 => "the kernel's list of locks (/proc/locks) cannot be read, so the holder of this display's background cannot be told; it is left alone",
        HolderKind.Unverified => string.Create(CultureInfo.InvariantCulture, $"process {Pid} marks this display as its background, but the kernel does not show it holding the lock; it is left alone"),
        HolderKind.None => null,
        _ => null,
    };
}
