using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Tiltscape.Desktop.Preferences;

namespace Tiltscape.Desktop.Shell.Install;

/// <summary>
/// The native libraries a single-file program carries (raylib, the panel's cimgui, SkiaSharp's
/// picture decoding), loaded from
/// memory: the runtime's own extraction would need a writable home folder before the program
/// runs (it ends with exit status 159 without one, or on a full disk). Where memory files are not
/// to be had, the libraries are unpacked into the checked cache like the scenes.
/// </summary>
internal static partial class CarriedNativeLibraries
{
    public const string Kind = "native";

    private const uint CloseOnExec = 1;

    /// <summary>Sends the loads of raylib, cimgui and SkiaSharp to the program's own copies, where it carries them.</summary>
    public static void Use()
    {
        Assembly own = typeof(CarriedNativeLibraries).Assembly;
        if (!UnixFile.Available || !own.GetManifestResourceNames().Any(n => n.StartsWith(Kind + "/", StringComparison.Ordinal)))
        {
            return;
        }
        foreach (Assembly user in (Assembly[])[typeof(Raylib_cs.Raylib).Assembly, typeof(ImGuiNET.ImGui).Assembly, typeof(SkiaSharp.SKCodec).Assembly])
        {
            NativeLibrary.SetDllImportResolver(user, (name, _, _) => Handle(own, name));
        }
    }

    /// <summary>The handle of a carried library already in use (for looking up its exports), or 0.</summary>
    public static IntPtr Loaded(string name) => Libraries.TryGetValue(name, out Lazy<IntPtr>? library) && library.IsValueCreated ? library.Value : IntPtr.Zero;

    // The resolver is asked once per imported function. Each library is loaded once, as a process
    // loads a native library once: a second copy would have state of its own.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<IntPtr>> Libraries = new(StringComparer.Ordinal);

    private static IntPtr Handle(Assembly own, string name) => Libraries.GetOrAdd(name, n => new Lazy<IntPtr>(() => Load(own, n))).Value;

    private static IntPtr Load(Assembly own, string name)
    {
        string file = name.StartsWith("lib", StringComparison.Ordinal) ? name : $"lib{name}";
        file = file.EndsWith(".so", StringComparison.Ordinal) ? file : file + ".so";
        using Stream? carried = own.GetManifestResourceStream($"{Kind}/{file}");
        if (carried is null)
        {
            return IntPtr.Zero;
        }
        if (FromMemory(file, carried) is IntPtr loaded && loaded != IntPtr.Zero)
        {
            return loaded;
        }
        try
        {
            string folder = ProgramData.Folder(Kind, Environment.GetEnvironmentVariable);
            return NativeLibrary.Load(Path.Combine(folder, file));
        }
        catch (ProgramDataException e)
        {
            throw new DllNotFoundException($"{file} cannot be loaded: {e.Message}");
        }
    }

    private static IntPtr? FromMemory(string file, Stream carried)
    {
        int fd = memfd_create(file, CloseOnExec);
        if (fd < 0)
        {
            return null;
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        using var bytes = new MemoryStream();
        carried.CopyTo(bytes);
        RandomAccess.Write(handle, bytes.GetBuffer().AsSpan(0, (int)bytes.Length), 0);
        // The loader maps the file; the descriptor may close after.
        return NativeLibrary.TryLoad($"/proc/self/fd/{fd}", out IntPtr library) ? library : null;
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int memfd_create(string name, uint flags);
}
