/*
 * Copies GL function pointers out of the raylib library once, in the constructor, and offers thin
 * typed wrappers over them. Load finds the library and Pointer looks up each function, leaving a
 * null field where there is none, so a failed lookup shows only in CanMultisample, HasQueries and
 * HasWideIndices. The queries and Clear test their pointer and fall back to null, zeros or
 * nothing. The renderbuffer, framebuffer, blit and draw wrappers call straight through, so their
 * pointers must be known to exist first. An instance holds no GL state: bindings belong to the
 * context current on the calling thread.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The few GL functions that raylib's rlgl layer does not wrap, taken from the function pointers
/// raylib's loader filled for the current context, so they work wherever rlgl does (a GLX window,
/// an EGL surface).
/// </summary>
internal sealed unsafe class GlEntryPoints
{
    /// <summary>
    /// The two buffer bits combine into one mask for Clear and Blit: colour with depth is 0x4000 |
    /// 0x0100 = 0x4100.
    /// </summary>
    public const int ColorBufferBit = 0x4000;
    public const int DepthBufferBit = 0x0100;
    public const int Renderbuffer = 0x8D41;
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    /// <summary>
    /// A name to ask GetInteger for, not a target to bind to; the answer is the id bound for
    /// drawing.
    /// </summary>
    public const int DrawFramebufferBinding = 0x8CA6;
    public const int ColorAttachment0 = 0x8CE0;
    public const int DepthAttachment = 0x8D00;
    public const int FramebufferComplete = 0x8CD5;
    public const int Rgba8 = 0x8058;
    public const int DepthComponent24 = 0x81A6;
    public const int MaxSamples = 0x8D57;
    public const int Viewport = 0x0BA2;
    public const int Nearest = 0x2600;
    public const int ScissorTest = 0x0C11;
    public const int RendererName = 0x1F01;
    public const int Triangles = 0x0004;
    public const int UnsignedInt = 0x1405;

    /// <summary>
    /// Each signature has to match GL's C prototype by hand, since nothing checks the cast from an
    /// untyped pointer. Enums travel as int and object ids as uint, both 32 bits wide.
    /// </summary>
    private readonly delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private readonly delegate* unmanaged<int, uint, void> bindRenderbuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    private readonly delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    private readonly delegate* unmanaged<int, uint*, void> genFramebuffers;
    private readonly delegate* unmanaged<int, uint*, void> deleteFramebuffers;
    private readonly delegate* unmanaged<int, uint, void> bindFramebuffer;
    private readonly delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer;
    private readonly delegate* unmanaged<int, int> checkFramebufferStatus;
    private readonly delegate* unmanaged<int, int*, void> getIntegerv;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;
    private readonly delegate* unmanaged<int, void> clear;
    private readonly delegate* unmanaged<int, byte*> getString;
    /// <summary>
    /// The pointer argument is a byte offset into the bound vertex array's index buffer, so null
    /// means from its start.
    /// </summary>
    private readonly delegate* unmanaged<int, int, int, void*, int, void> drawElementsInstanced;

    private GlEntryPoints(nint library)
    {
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Pointer(library, "glGenRenderbuffers");
        bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Pointer(library, "glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Pointer(library, "glRenderbufferStorageMultisample");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Pointer(library, "glDeleteRenderbuffers");
        genFramebuffers = (delegate* unmanaged<int, uint*, void>)Pointer(library, "glGenFramebuffers");
        deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Pointer(library, "glDeleteFramebuffers");
        bindFramebuffer = (delegate* unmanaged<int, uint, void>)Pointer(library, "glBindFramebuffer");
        framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Pointer(library, "glFramebufferRenderbuffer");
        checkFramebufferStatus = (delegate* unmanaged<int, int>)Pointer(library, "glCheckFramebufferStatus");
        getIntegerv = (delegate* unmanaged<int, int*, void>)Pointer(library, "glGetIntegerv");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Pointer(library, "glBlitFramebuffer");
        clear = (delegate* unmanaged<int, void>)Pointer(library, "glClear");
        getString = (delegate* unmanaged<int, byte*>)Pointer(library, "glGetString");
        drawElementsInstanced = (delegate* unmanaged<int, int, int, void*, int, void>)Pointer(library, "glDrawElementsInstanced");
    }

    /// <summary>Whether multisampled targets can be made (every entry point was found).</summary>
    public bool CanMultisample => genRenderbuffers is not null && renderbufferStorageMultisample is not null && genFramebuffers is not null
        && framebufferRenderbuffer is not null && blitFramebuffer is not null && checkFramebufferStatus is not null;

    public bool HasQueries => getIntegerv is not null;

    /// <summary>The entry points of the current context; call after the context was made.</summary>
    public static GlEntryPoints Load()
    {
        // A single-file program loads its own raylib from memory, where no search finds it.
        nint library = Shell.Install.CarriedNativeLibraries.Loaded("raylib");
        // Searched for only when the first lookup gave 0; TryLoad reports failure by returning
        // false instead of throwing.
        if (library == 0 && !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out library))
        {
            library = 0;
        }
        // With library 0 this still yields an object, one whose pointers are all null.
        return new GlEntryPoints(library);
    }

    /// <summary>A GL string such as <see cref="RendererName"/>; null where it cannot be asked.</summary>
    public string? GetString(int name)
    {
        if (getString is null)
        {
            return null;
        }
        byte* text = getString(name);
        // GL owns the text, so it is copied into a managed string and not freed.
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>
    /// Returns 0 where it cannot be asked, which can also be a real answer; HasQueries tells the
    /// two apart.
    /// </summary>
    public int GetInteger(int name)
    {
        if (getIntegerv is null)
        {
            return 0;
        }
        // GL writes as many integers as the name has, four for Viewport, so a single int would be
        // overrun. A name with more than four values must not be passed.
        int* values = stackalloc int[4];
        // GL leaves the memory untouched when it rejects a name, so the result is then 0 rather
        // than stack garbage.
        values[0] = 0;
        getIntegerv(name, values);
        return values[0];
    }

    /// <summary>The viewport as x, y, width, height (zeros where it cannot be asked).</summary>
    public (int X, int Y, int Width, int Height) GetViewport()
    {
        if (getIntegerv is null)
        {
            return default;
        }
        int* v = stackalloc int[4];
        getIntegerv(Viewport, v);
        return (v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Makes only an id; memory comes with RenderbufferStorage.
    /// </summary>
    public uint GenRenderbuffer()
    {
        uint id = 0;
        genRenderbuffers(1, &id);
        return id;
    }

    /// <summary>
    /// GL sizes whichever renderbuffer is bound, hence the bind first. Afterwards none is bound,
    /// whatever was bound before.
    /// </summary>
    public void RenderbufferStorage(uint id, int samples, int format, int width, int height)
    {
        bindRenderbuffer(Renderbuffer, id);
        renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        bindRenderbuffer(Renderbuffer, 0);
    }

    public void DeleteRenderbuffer(uint id) => deleteRenderbuffers(1, &id);

    public uint GenFramebuffer()
    {
        uint id = 0;
        genFramebuffers(1, &id);
        return id;
    }

    public void DeleteFramebuffer(uint id) => deleteFramebuffers(1, &id);

    /// <summary>
    /// Framebuffer as the target binds for reading and drawing at once; ReadFramebuffer and
    /// DrawFramebuffer change one side each.
    /// </summary>
    public void BindFramebuffer(int target, uint id) => bindFramebuffer(target, id);

    /// <summary>
    /// Acts on the framebuffer currently bound for drawing, as Complete does, so the order is bind,
    /// attach, then check.
    /// </summary>
    public void AttachRenderbuffer(int attachment, uint renderbuffer) => framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, renderbuffer);

    public bool Complete() => checkFramebufferStatus(Framebuffer) == FramebufferComplete;

    /// <summary>
    /// Copies from the read framebuffer to the draw framebuffer. GL wants opposite corners, not
    /// sizes: x 10 with width 100 becomes 10 to 110. Nearest is the only filter GL accepts when the
    /// mask includes depth.
    /// </summary>
    public void Blit(int srcX, int srcY, int srcW, int srcH, int dstX, int dstY, int dstW, int dstH, int mask) =>
        blitFramebuffer(srcX, srcY, srcX + srcW, srcY + srcH, dstX, dstY, dstX + dstW, dstY + dstH, mask, Nearest);

    /// <summary>Whether meshes with 32-bit indices can be drawn.</summary>
    public bool HasWideIndices => drawElementsInstanced is not null;

    /// <summary>Instanced triangles of the bound vertex array's 32-bit indices (rlgl draws 16-bit ones only).</summary>
    public void DrawWideElementsInstanced(int count, int instances) => drawElementsInstanced(Triangles, count, UnsignedInt, null, instances);

    public void Clear(int mask)
    {
        if (clear is not null)
        {
            clear(mask);
        }
    }

    /// <summary>
    /// For "glClear" the export sought is "glad_glClear". Null comes back when the library, the
    /// export or the function itself is missing.
    /// </summary>
    private static void* Pointer(nint library, string name)
    {
        // glad keeps each entry point in a variable named after it.
        if (library == 0 || !NativeLibrary.TryGetExport(library, "glad_" + name, out nint variable) || variable == 0)
        {
            return null;
        }
        // The export is the variable's address, so one read through it gives the function. The
        // value is taken now, which is why the loader must have filled it already.
        return *(void**)variable;
    }
}
