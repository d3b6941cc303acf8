using System.Numerics;
using Raylib_cs;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// A picture kept from frame to frame: the scene's target holds the last picture, and a frame
/// whose draws changed only in places draws only those places again; the edge-filtered picture
/// is kept in a target of its own for the same reason.
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>
    /// The edge filter of a kept picture: into a target of its own, where only the parts that
    /// changed are filtered again (one pixel more: the filter reads the neighbours), and from
    /// there into the area. A picture drawn again whole at the area's size is filtered straight
    /// into the area.
    /// </summary>
    private void PresentFiltered(PixelRect area)
    {
        if (filterDamage.IsFull)
        {
            // A picture drawn again whole (the camera moving) no longer matches the target.
            filteredValid = false;
            filterDamage.Reset(Width, Height);
            FilterInto(area);
            return;
        }
        FilterIntoTarget(onlyChanged: true);
        filterDamage.Reset(Width, Height);
        CopyInto(area, filteredTarget);
    }

    /// <summary>
    /// The edge filter of the picture into the area: straight where the sizes match; else at the
    /// picture's own size first and scaled from there, smoothly, as every other picture is.
    /// </summary>
    private void FilterInto(PixelRect area)
    {
        if (area.Width == Width && area.Height == Height)
        {
            DrawFiltered(area);
            return;
        }
        filteredValid = false;
        FilterIntoTarget(onlyChanged: false);
        CopyInto(area, filteredTarget);
        // Filtered whole, the target holds the picture now.
        filteredValid = tracked;
    }

    /// <summary>
    /// Filters the picture into its own target, whole or, with <paramref name="onlyChanged"/> and
    /// a target that holds the last picture, only where it changed; what was being drawn to is bound again after.
    /// </summary>
    private void FilterIntoTarget(bool onlyChanged)
    {
        var whole = new PixelRect(0, 0, Width, Height);
        // Making a target unbinds whatever is being drawn to (a capture's target, a surface).
        SavedTarget saved = Save();
        bool made = filteredTarget.Ensure(Width, Height, TextureFilter.Bilinear);
        bool all = made || !filteredValid || !onlyChanged;
        if (all || !filterDamage.IsEmpty)
        {
            BeginTarget(filteredTarget);
            if (all)
            {
                DrawFiltered(whole);
                filteredValid = true;
            }
            else
            {
                for (int i = 0; i < filterDamage.Count; i++)
                {
                    PixelBox box = filterDamage[i].Grow(1, Width, Height);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(box.X0, box.Y0, box.Width, box.Height);
                    DrawFiltered(whole);
                    Rlgl.DisableScissorTest();
                }
            }
            Rlgl.DrawRenderBatchActive();
        }
        Restore(saved);
    }

    /// <summary>
    /// Binds again what was being drawn to. The matrices are put back as they were: raylib's
    /// matrix stack is one for both kinds, so pushing and popping them does not give them back.
    /// </summary>
    private void Restore(in SavedTarget saved)
    {
        Rlgl.SetMatrixProjection(saved.Projection);
        Rlgl.SetMatrixModelView(saved.ModelView);
        gl.BindFramebuffer(GlEntryPoints.Framebuffer, saved.Framebuffer);
        (int vx, int vy, int vw, int vh) = saved.Viewport;
        if (vw > 0 && vh > 0)
        {
            Rlgl.Viewport(vx, vy, vw, vh);
        }
    }

    /// <summary>Where the frame is being drawn to now, to bind again after a target is made.</summary>
    private SavedTarget Save()
    {
        Rlgl.DrawRenderBatchActive();
        return new SavedTarget((uint)gl.GetInteger(GlEntryPoints.DrawFramebufferBinding), gl.GetViewport(), Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
    }

    /// <summary>
    /// A kept picture into the area: a framebuffer copy where the sizes match, which the
    /// software rasteriser does as a plain copy of rows instead of shading every pixel.
    /// </summary>
    private void CopyInto(PixelRect area, TargetSlot source)
    {
        if (area.Width != source.Width || area.Height != source.Height)
        {
            Texture2D shown = image;
            image = source.Texture;
            DrawImage(area);
            image = shown;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        (uint framebuffer, int surfaceHeight) = Surface();
        gl.BindFramebuffer(GlEntryPoints.ReadFramebuffer, source.Target.Id);
        gl.BindFramebuffer(GlEntryPoints.DrawFramebuffer, framebuffer);
        gl.Blit(0, 0, source.Width, source.Height, area.X, surfaceHeight - area.Y - area.Height, source.Width, source.Height, GlEntryPoints.ColorBufferBit);
        gl.BindFramebuffer(GlEntryPoints.Framebuffer, framebuffer);
    }

    /// <summary>Draws into <paramref name="target"/> as raylib's texture mode does (the caller puts back what was bound and the matrices).</summary>
    private void BeginTarget(TargetSlot target)
    {
        gl.BindFramebuffer(GlEntryPoints.Framebuffer, target.Target.Id);
        Rlgl.Viewport(0, 0, target.Width, target.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, target.Width, target.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Whether two views draw every object alike: the same camera, lens, lights and clear colour.</summary>
    private static bool SameGlobals(in FrameView a, in FrameView b) =>
        a.View == b.View && a.Projection == b.Projection && a.EyePosition == b.EyePosition && a.EyeForward == b.EyeForward
        && a.Ambient == b.Ambient && a.LightColor == b.LightColor && a.LightDirection == b.LightDirection && a.Near == b.Near
        && a.Background.r == b.Background.r && a.Background.g == b.Background.g && a.Background.b == b.Background.b && a.Background.a == b.Background.a;

    private readonly record struct SavedTarget(uint Framebuffer, (int X, int Y, int Width, int Height) Viewport, Matrix4x4 Projection, Matrix4x4 ModelView);
}
