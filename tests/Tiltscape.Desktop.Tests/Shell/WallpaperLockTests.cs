/*
 * Checks the lock that keeps one wallpaper to a display, from its name to its loss.
 * DisplayIdentity and LockPlace turn the environment into a lock path, which must be the same for
 * each spelling of one display. LockHolders reads the holder out of the kernel's list of locks,
 * and WallpaperLock takes, watches and gives up the lock. Environment lookups and host names come
 * in as functions, so the tests supply their own values without changing the process. The files
 * lie in a temporary folder made for each test.
 */
using System.Net;
using System.Net.Sockets;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Shell;

/// <summary>The display lock in one process: what names a display, where the lock lives, who holds it, and a lock file taken away.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class WallpaperLockTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A missing screen number means 0, loopback addresses count as the local server, and a host
    /// name gives the same key as its address. In the last case, which is no valid display, the
    /// colon and slashes become underscores, so the key cannot lead into another folder.
    /// </summary>
    [Theory]
    [InlineData(":72", "x-local-72.0")]
    [InlineData(":72.0", "x-local-72.0")]
    [InlineData("unix:72", "x-local-72.0")]
    [InlineData("unix:72.0", "x-local-72.0")]
    [InlineData("unix/:72", "x-local-72.0")]
    [InlineData("localhost:72", "x-local-72.0")]
    [InlineData("127.0.0.1:72.0", "x-local-72.0")]
    [InlineData("[::1]:72", "x-local-72.0")]
    [InlineData(":72.1", "x-local-72.1")]
    [InlineData("far.example:72", "x-192.0.2.7-72.0")]
    [InlineData("tcp/far.example:72.0", "x-192.0.2.7-72.0")]
    [InlineData("192.0.2.7:72", "x-192.0.2.7-72.0")]
    [InlineData(":7/../x", "x-_7_.._x")]
    public void An_x_display_is_named_by_its_server_and_screen_however_it_is_spelt(string display, string key)
    {
        DisplayIdentity identity = DisplayIdentity.OfX(display, host => host == "far.example" ? [IPAddress.Parse("192.0.2.7")] : null);
        Assert.Equal(key, identity.Key);
        Assert.True(identity.IsX);
    }

    [Fact]
    public void A_wayland_socket_is_named_by_its_inode_by_name_path_or_link_and_its_lock_lives_beside_it()
    {
        string runtime = Directory.CreateDirectory(folder.File("runtime")).FullName;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Binding creates the socket's file, whose inode is what the lock is named by.
        socket.Bind(new UnixDomainSocketEndPoint(Path.Combine(runtime, "wayland-1")));
        File.CreateSymbolicLink(folder.File("alias"), Path.Combine(runtime, "wayland-1"));

        // Three ways to one socket: a name looked up in the runtime folder, a full path with an
        // unrelated runtime folder, and a symbolic link. One distinct path must result.
        string[] places = [.. new[] { ("wayland-1", runtime), (Path.Combine(runtime, "wayland-1"), "/elsewhere"), (folder.File("alias"), "/elsewhere") }
            .Select(c => LockPlace.Locate(name => name switch { "WAYLAND_DISPLAY" => c.Item1, "XDG_RUNTIME_DIR" => c.Item2, _ => null }).Path)];
        Assert.Single(places.Distinct());
        // The lock goes beside the real socket, even when the link or XDG_RUNTIME_DIR points to
        // another folder.
        Assert.Equal(runtime, Path.GetDirectoryName(places[0]));
        Assert.Contains(UnixFile.Stat(Path.Combine(runtime, "wayland-1")).Inode.ToString(System.Globalization.CultureInfo.InvariantCulture), places[0], StringComparison.Ordinal);

        // Another socket of the same name elsewhere is another compositor.
        string other = Directory.CreateDirectory(folder.File("other")).FullName;
        using var second = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        second.Bind(new UnixDomainSocketEndPoint(Path.Combine(other, "wayland-1")));
        // The name is the same but the socket is another one, so the two compositors must not shut
        // each other out.
        Assert.NotEqual(places[0], LockPlace.Locate(name => name switch { "WAYLAND_DISPLAY" => "wayland-1", "XDG_RUNTIME_DIR" => other, _ => null }).Path);
    }

    /// <summary>
    /// SHARED is a marker that the test replaces with the path of a real folder open to everyone;
    /// the other values are passed on as they stand.
    /// </summary>
    [Theory]
    [InlineData(null, "$XDG_RUNTIME_DIR is not set")]
    [InlineData("relative/run", "is not an absolute path")]
    [InlineData("/nonexistent-runtime", "is not a folder of yours")]
    [InlineData("SHARED", "is not a folder of yours")]
    public void Without_a_private_runtime_folder_the_lock_says_so_and_goes_to_a_folder_only_the_user_can_write(string? runtime, string why)
    {
        string shared = Directory.CreateDirectory(folder.File("shared")).FullName;
        // 0x1FF is octal 777: read, write and search for everyone. It is set after creation,
        // because the umask may take bits from a new folder.
        File.SetUnixFileMode(shared, (UnixFileMode)0x1FF);
        LockPlace place = LockPlace.Locate(name => name switch
        {
            "XDG_RUNTIME_DIR" => runtime == "SHARED" ? shared : runtime,
            "DISPLAY" => ":72",
            _ => null,
        });
        Assert.Contains(why, place.Note, StringComparison.Ordinal);
        string lockFolder = Path.GetDirectoryName(place.Path)!;
        // The note has to name the folder chosen instead, besides the reason for leaving the usual
        // one.
        Assert.Contains(lockFolder, place.Note, StringComparison.Ordinal);
        // Links are not followed, so a symbolic link in the folder's place would be reported as a
        // link and fail the next check.
        FileFacts facts = UnixFile.Stat(lockFolder, followLinks: false);
        Assert.Equal(FileKind.Folder, facts.Kind);
        // 0x3F covers the six permission bits of group and others; none of them may be set.
        Assert.Equal(0, (int)facts.Mode & 0x3F);
        Assert.Equal("tiltscape-wallpaper-x-local-72.0.lock", Path.GetFileName(place.Path));
    }

    /// <summary>
    /// A line counts only if it is a FLOCK lock on the same device and inode. Process 0 is kept as
    /// reported, while a line with an arrow is a process still waiting for the lock and not its
    /// holder.
    /// </summary>
    [Theory]
    [InlineData("1: FLOCK  ADVISORY  WRITE 4242 fe:01:777 0 EOF", new[] { 4242 })]
    [InlineData("1: FLOCK  ADVISORY  WRITE 0 fe:01:777 0 EOF", new[] { 0 })]
    [InlineData("1: FLOCK  ADVISORY  WRITE 4242 fe:01:778 0 EOF\n2: POSIX  ADVISORY  WRITE 9 fe:01:777 0 EOF", new int[0])]
    [InlineData("1: FLOCK  ADVISORY  WRITE 4242 fe:01:777 0 EOF\n1: -> FLOCK  ADVISORY  WRITE 5151 fe:01:777 0 EOF", new[] { 4242 })]
    [InlineData("3: FLOCK  ADVISORY  WRITE 17 103:02:777 0 EOF", new int[0])]
    public void The_holder_is_read_from_the_kernels_list_of_locks_for_the_files_device_and_inode(string locks, int[] holders)
    {
        // The major number sits in the upper 32 bits and the minor in the lower, so this is the
        // fe:01 of the lines above, which the kernel writes in hexadecimal.
        FileFacts file = FileFacts.Missing with { Kind = FileKind.Regular, Device = (0xfeUL << 32) | 1, Inode = 777 };
        Assert.Equal(holders, LockHolders.ParseLocks(file, locks));
    }

    [Fact]
    public void This_process_knows_when_it_started_on_the_clock_of_file_times()
    {
        long started = LockHolders.StartedAt()!.Value;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        // A tick is 100 ns, so multiplying by 100 gives nanoseconds since 1970, the unit StartedAt
        // uses.
        long roughly = (self.StartTime.ToUniversalTime() - DateTime.UnixEpoch).Ticks * 100;
        // The two sources may differ by up to 1.5 s either way.
        Assert.InRange(started, roughly - 1_500_000_000, roughly + 1_500_000_000);
        Assert.True(started < (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100);
    }

    [Fact]
    public void The_holder_is_the_kernels_and_a_deleted_lock_file_is_taken_again_or_the_run_is_told_it_lost()
    {
        string runtime = Directory.CreateDirectory(folder.File("run")).FullName;
        LockPlace place = LockPlace.Locate(name => name == "XDG_RUNTIME_DIR" ? runtime : name == "WAYLAND_DISPLAY" ? "wayland-test" : null);
        var notes = new List<string>();
        var lost = new List<string>();
        using (WallpaperLock first = WallpaperLock.TryTake(place, out _)!)
        {
            Assert.NotNull(first);
            // The first callback receives notes, such as a lock file taken again; the second is
            // told when the lock is lost for good.
            first.Watch(n => { lock (notes) { notes.Add(n); } }, l => { lock (lost) { lost.Add(l); } });
            // A second attempt is refused even inside the same process, and the out value then
            // tells who holds the lock.
            Assert.Null(WallpaperLock.TryTake(place, out LockHolder holder));
            // Since cannot be known exactly, so it is set to 0 for the comparison of the whole
            // record, and then checked by itself to lie within the last minute.
            Assert.Equal(new LockHolder(HolderKind.Process, Environment.ProcessId, LockHolders.User, place.Path), holder with { Since = 0 });
            Assert.InRange(holder.Since, (DateTime.UtcNow.AddMinutes(-1) - DateTime.UnixEpoch).Ticks * 100, (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100);

            // Deleted while held: the holder takes a new file at once, and a newcomer still finds it held.
            File.Delete(place.Path);
            File.Delete(Path.ChangeExtension(place.Path, ".pid"));
            // Both files were deleted, so the wait ends only when the lock file and its .pid
            // companion are back.
            Assert.True(Eventually.Holds(() => File.Exists(place.Path) && File.Exists(Path.ChangeExtension(place.Path, ".pid"))), "the lock file was not taken again");
            Assert.Null(WallpaperLock.TryTake(place, out _));
            Assert.Contains(notes, n => n.Contains("was deleted; taken again", StringComparison.Ordinal));

            // Deleted and taken by another before the holder could: the holder is told to end.
            WallpaperLock? usurper = null;
            // A race against the watching holder: each try deletes the file and grabs for it at
            // once. If the holder was quicker, TryTake gives null and the next poll tries again.
            Assert.True(Eventually.Holds(() =>
            {
                File.Delete(place.Path);
                usurper = WallpaperLock.TryTake(place, out _);
                return usurper is not null;
            }), "no newcomer got in");
            // The newcomer keeps the lock until the first holder has been told, and is disposed
            // before it.
            using (usurper)
            {
                Assert.True(Eventually.Holds(() => lost.Count > 0), "the holder was not told");
                Assert.Contains("took it before this one could take it again; this one ends", lost[0], StringComparison.Ordinal);
            }
        }
        // The last holder leaves nothing behind.
        Assert.Empty(Directory.GetFiles(runtime));
    }
}
