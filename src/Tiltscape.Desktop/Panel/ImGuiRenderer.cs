using System.Numerics;
using ImGuiNET;
using Raylib_cs;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Panel;

/// <summary>
/// Dear ImGui on raylib: an ImGui context whose font atlas lives in a raylib texture, fed with
/// raylib's mouse and keyboard, and whose draw lists are drawn as rlgl triangles under scissor
/// rectangles. Needs an open raylib window; draw between BeginDrawing and EndDrawing, in 2D.
/// </summary>
public sealed unsafe class ImGuiRenderer : IDisposable
{
    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    private readonly nint context;
    private readonly ImGuiInput input;
    private Texture2D fontTexture;
    private bool inFrame;
    private bool disposed;

    /// <param name="scale">Size of text and widgets; 1 is ImGui's own.</param>
    public ImGuiRenderer(float scale = 1f)
        : this(scale, null)
    {
    }

    /// <param name="scale">Size of text and widgets; 1 is ImGui's own.</param>
    /// <param name="x11">The process's X connection, for clicks quicker than a frame.</param>
    internal ImGuiRenderer(float scale, X11Connection? x11)
    {
        input = new ImGuiInput(x11);
        Scale = scale;
        context = ImGui.CreateContext();
        ImGui.SetCurrentContext(context);
        ImGuiIOPtr io = ImGui.GetIO();
        // No imgui.ini beside the program: window places are the panel's own business.
        io.NativePtr->IniFilename = null;
        io.NativePtr->LogFilename = null;
        io.BackendFlags |= ImGuiBackendFlags.RendererHasVtxOffset;
        ImGui.StyleColorsDark();
        ImGuiStylePtr style = ImGui.GetStyle();
        style.WindowRounding = 6f;
        style.FrameRounding = 4f;
        style.GrabRounding = 4f;
        style.ScaleAllSizes(scale);
        LoadFont(io, scale);
    }

    public float Scale { get; }

    /// <summary>Whether the last frame's ImGui windows wanted the mouse (the pointer is over the panel).</summary>
    public bool WantsMouse { get; private set; }

    /// <summary>Whether a text field has the keyboard: in-window keys then stay with the field.</summary>
    public bool WantsText { get; private set; }

    /// <summary>
    /// Starts an ImGui frame of the window's size with raylib's input, or of another size (an
    /// off-screen target) without input.
    /// </summary>
    public void BeginFrame(float deltaTime, Vector2? displaySize = null, IReadOnlyList<KeyboardKey>? pressed = null)
    {
        ImGui.SetCurrentContext(context);
        ImGuiIOPtr io = ImGui.GetIO();
        io.DisplaySize = displaySize ?? new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        io.DisplayFramebufferScale = Vector2.One;
        io.DeltaTime = deltaTime > 0f ? deltaTime : 1f / 60f;
        if (displaySize is null)
        {
            input.Feed(io, pressed ?? []);
        }
        ImGui.NewFrame();
        inFrame = true;
    }

    /// <summary>Ends the frame and draws it.</summary>
    public void EndFrame()
    {
        if (!inFrame)
        {
            return;
        }
        inFrame = false;
        ImGui.Render();
        ImGuiIOPtr io = ImGui.GetIO();
        WantsMouse = io.WantCaptureMouse;
        WantsText = io.WantTextInput;
        Draw(ImGui.GetDrawData());
    }

    /// <summary>Drops typed characters while no ImGui frame runs, so that none arrive late in a field.</summary>
    public static void DiscardTyping() => ImGuiInput.DiscardCharacters();

    /// <summary>Forgets the input state (the panel was closed while a key or button was held).</summary>
    public void ReleaseInput()
    {
        WantsMouse = false;
        WantsText = false;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        input.Dispose();
        if (fontTexture.Id != 0)
        {
            Raylib.UnloadTexture(fontTexture);
        }
        ImGui.DestroyContext(context);
    }

    private void LoadFont(ImGuiIOPtr io, float scale)
    {
        ImFontAtlasPtr fonts = io.Fonts;
        string? file = Array.Find(FontCandidates, File.Exists);
        if (file is not null)
        {
            fonts.AddFontFromFileTTF(file, MathF.Round(15f * scale));
        }
        else
        {
            ImFontConfigPtr config = ImGuiNative.ImFontConfig_ImFontConfig();
            config.SizePixels = MathF.Round(13f * scale);
            fonts.AddFontDefault(config);
            config.Destroy();
        }
        fonts.GetTexDataAsRGBA32(out byte* pixels, out int width, out int height, out _);
        var image = new Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        fontTexture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(fontTexture, TextureFilter.Bilinear);
        fonts.SetTexID((nint)fontTexture.Id);
        fonts.ClearTexData();
    }

    private static void Draw(ImDrawDataPtr data)
    {
        if (data.CmdListsCount == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Vector2 origin = data.DisplayPos;
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            ImDrawListPtr list = data.CmdListsRange[n];
            var vertices = (ImDrawVert*)list.VtxBuffer.Data;
            var indices = (ushort*)list.IdxBuffer.Data;
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                ImDrawCmdPtr cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != 0 || cmd.ElemCount == 0)
                {
                    continue;
                }
                Vector4 clip = cmd.ClipRect;
                int x = (int)(clip.X - origin.X);
                int y = (int)(clip.Y - origin.Y);
                int w = (int)(clip.Z - clip.X);
                int h = (int)(clip.W - clip.Y);
                if (w <= 0 || h <= 0)
                {
                    continue;
                }
                Raylib.BeginScissorMode(x, y, w, h);
                DrawTriangles(vertices + cmd.VtxOffset, indices + cmd.IdxOffset, (int)cmd.ElemCount, (uint)cmd.TextureId, origin);
                Raylib.EndScissorMode();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawTriangles(ImDrawVert* vertices, ushort* indices, int count, uint texture, Vector2 origin)
    {
        // Begin before the texture: a change of draw mode resets the batch's texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        for (int i = 0; i + 2 < count; i += 3)
        {
            // A full batch is drawn between whole triangles; rlgl keeps mode and texture.
            Rlgl.CheckRenderBatchLimit(3);
            Vertex(vertices[indices[i]], origin);
            Vertex(vertices[indices[i + 1]], origin);
            Vertex(vertices[indices[i + 2]], origin);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    private static void Vertex(in ImDrawVert v, Vector2 origin)
    {
        uint col = v.col;
        Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.pos.X - origin.X, v.pos.Y - origin.Y);
    }
}
