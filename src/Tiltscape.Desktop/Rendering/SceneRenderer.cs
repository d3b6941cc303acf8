using System.Numerics;
using Raylib_cs;
using Tiltscape.Engine;
using EngineColor = Tiltscape.Engine.Color;
using EngineMaterial = Tiltscape.Engine.Material;
using RlBlendMode = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using Transform = Tiltscape.Engine.Transform;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// Draws a world's active scene from its camera at the output's own pixels (or the share of them
/// the render resolution asks for). Needs a current GL context with raylib's GL layer loaded;
/// the output's size comes from the caller, so any window or surface will do.
/// <see cref="Render(int, int)"/> prepares the frame and draws what needs a target of its own
/// (multisampling, the blur, a smaller render resolution); <see cref="Present"/> puts the
/// picture into the framebuffer being drawn to, drawing the scene straight into it when nothing
/// needed a target.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private const float NoOpAlpha = 0.002f;

    /// <summary>
    /// A large sprite (its narrower side at least <see cref="ShapeMinPixels"/> on screen, its
    /// sharpest edge at least <see cref="ShapeEdgePixels"/> across) works its image out where it is
    /// drawn, which costs less than a filtered read over its many pixels; a smaller one, or a thin
    /// stretched one, reads its mipmapped texture, which averages what a pixel covers.
    /// </summary>
    private const float ShapeMinPixels = 64f;

    private const float ShapeEdgePixels = 2f;

    /// <summary>A view that moves the picture by less than this many pixels in a frame is at rest.</summary>
    private const float ViewRestPixels = 0.2f;

    /// <summary>
    /// While the picture is kept from frame to frame, a view that has moved it by less than
    /// <see cref="ViewHoldPixels"/> since it was drawn is drawn as it was, so that an easing
    /// camera's last creep does not draw the whole picture again every frame.
    /// </summary>
    public const float DefaultViewHoldPixels = 0.05f;

    private static readonly Vector3 DefaultAmbient = new(0.35f, 0.35f, 0.4f);

    private readonly World world;
    private readonly ShaderPrograms programs;
    private readonly SceneGpuCache cache;
    private readonly GlEntryPoints gl;
    private readonly TargetSlot sceneTarget;
    private readonly TargetSlot outputTarget = new();
    private readonly TargetSlot filteredTarget = new();
    private readonly DamageRegion damage = new();
    private readonly DamageRegion filterDamage = new();
    private readonly MultisampleTarget multisample;
    private readonly BlurChain blur = new();
    private readonly SceneBatches batches;
    private readonly ReferenceDrawer reference;
    private readonly GpuMesh quadShape;
    private RlMesh quad;
    private Texture2D image;
    private Pending pending;
    private FrameView view;
    private FrameView computedView;
    private FrameView keptView;
    private bool keptCovered;
    private bool sceneKept;
    private bool filteredValid;
    private bool tracked;
    private bool covered;
    private bool blurValid;
    private BlurKey blurKey;
    private float blurTime;
    private bool disposed;
    private bool settleDue;

    /// <param name="assets">
    /// What the renderers of this GL context share (programs, meshes, textures); null for a set of
    /// its own. Views of one scene in one context should be handed the same.
    /// </param>
    public SceneRenderer(World world, SharedSceneAssets? assets = null, string? shaderDirectory = null)
    {
        this.world = world;
        Assets = assets ?? new SharedSceneAssets();
        programs = Assets.AcquirePrograms(shaderDirectory ?? ShaderPrograms.DefaultDirectory);
        cache = new SceneGpuCache(Assets);
        // Every draw into the picture clears the depth it draws over: views of one size need one depth buffer.
        sceneTarget = new TargetSlot(Assets);
        gl = GlEntryPoints.Load();
        multisample = new MultisampleTarget(gl);
        Engine.Mesh quadSource = Meshes.Quad();
        quad = SceneGpuCache.Upload(quadSource, out _);
        quadShape = new GpuMesh(quad, quadSource, 0);
        reference = new ReferenceDrawer(programs, cache, quad);
        batches = new SceneBatches(gl, programs, quadShape);
        world.SceneChanged += OnSceneChanged;
    }

    /// <summary>What this renderer shares with the others of its GL context.</summary>
    public SharedSceneAssets Assets { get; }

    /// <summary>The size the scene was drawn at in the last frame.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Chosen by the caller instead of the quality level (the bench's comparisons, the reference picture).</summary>
    public AntiAliasing? AntiAliasingOverride { get; set; }

    /// <summary>The anti-aliasing of the last frame.</summary>
    public AntiAliasing AntiAliasing { get; private set; }

    /// <summary>Samples per pixel along each axis of the last frame's target (2 only for the reference picture).</summary>
    public int SupersamplingFactor { get; private set; } = 1;

    /// <summary>Whether the last frame showed the blurred image.</summary>
    public bool ShowingBlur { get; private set; }

    /// <summary>Whether the last frame drew the scene straight into the output, with no target of its own.</summary>
    public bool DrawnDirect => pending == Pending.Direct;

    /// <summary>Whether the camera's view or lens changed from the frame drawn before.</summary>
    public bool ViewMoved { get; private set; }

    /// <summary>
    /// Keep the scene's picture from frame to frame and draw again only the parts where a draw
    /// changed (what a window or a background wants; a capture of single frames does not need it).
    /// </summary>
    public bool ReuseUnchanged { get; set; }

    /// <summary>Whether the last frame's picture differs from the one before it (false only when a kept picture needed no pixel drawn).</summary>
    public bool PictureChanged { get; private set; } = true;

    /// <summary>
    /// How far the picture moved since the frame drawn before (the most any draw moved, in
    /// pixels) and how much its colours changed (in steps of 1/255); infinite when not known
    /// (the picture not kept, or its draws changed in kind).
    /// </summary>
    public (float Pixels, float Levels) PictureMotion { get; private set; } = (float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>The share of the picture's pixels the last frame drew (1 when it drew all of them).</summary>
    public float RedrawnShare { get; private set; } = 1f;

    /// <summary>How far the view may have moved the kept picture, in pixels, and still be drawn as it was.</summary>
    public float ViewHoldPixels { get; set; } = DefaultViewHoldPixels;

    /// <summary>Counts the frames whose scene was drawn (a blur between its updates draws none).</summary>
    public long ScenesDrawn { get; private set; }

    /// <summary>The picture of the last frame when it went through a target (blur, edge filter, reference).</summary>
    public Texture2D Image => image;

    /// <summary>GL draw calls and calls in all of the last frame's scene drawing.</summary>
    public FrameCost LastFrame { get; private set; }

    public GpuCounts Counts => new(
        cache.MeshCount + 1,
        cache.TextureCount,
        programs.Count,
        (sceneTarget.Loaded ? 1 : 0) + (outputTarget.Loaded ? 1 : 0) + (filteredTarget.Loaded ? 1 : 0) + (multisample.Loaded ? 1 : 0) + blur.TargetCount + batches.TargetCount,
        cache.OutlineCount);

    /// <summary>Prepares the frame for an output of <paramref name="outputWidth"/> x <paramref name="outputHeight"/> pixels. Call after the world's update.</summary>
    public void Render(int outputWidth, int outputHeight)
    {
        if (settleDue)
        {
            // The frame after a new scene's first: that one is on screen without waiting for this.
            settleDue = false;
            Assets.SettleAfterLoad();
        }
        Scene? scene = world.ActiveScene;
        if (!ReferenceEquals(scene, cache.Owner) && scene is not null)
        {
            // Room for every draw the scene can make, so that no frame of it grows an array.
            batches.Reserve(CountRenderers(scene));
            settleDue = true;
        }
        cache.Track(scene);
        ScreenState screen = world.Screen;
        (int w, int h) = RenderQuality.DrawnSize(screen.Width, screen.ResolutionRequests > 0, outputWidth, outputHeight, out bool clipped);
        if (clipped)
        {
            world.Diagnostics.WarnOnce(this, "the render resolution is larger than a GPU target can be; drawing it smaller");
        }
        AntiAliasing aa = AntiAliasingOverride ?? RenderQuality.For(world.Application.QualityLevel);
        Width = w;
        Height = h;
        AntiAliasing = aa;
        SupersamplingFactor = aa == AntiAliasing.Reference ? QualityLevels.SupersamplingFactor(1, w, h) : 1;

        PerspectiveCamera? camera = FindCamera(scene);
        BlurEffect? effect = camera?.GetComponent<BlurEffect>();
        if (effect is not null && !effect.IsActiveAndEnabled)
        {
            effect = null;
        }
        var key = new BlurKey(scene, w, h, aa, BlurChain.ClampDownsample(effect?.Downsample ?? 0), BlurChain.ClampIterations(effect?.Iterations ?? 0));
        bool keptBefore = sceneKept;
        bool wasShowingBlur = ShowingBlur;
        sceneKept = false;
        tracked = false;
        PictureChanged = true;
        RedrawnShare = 1f;
        PictureMotion = (float.PositiveInfinity, float.PositiveInfinity);
        if (effect is not null && blurValid && !BlurDue(effect, key))
        {
            // Between its updates the blur shows the image it showed before.
            PictureChanged = !wasShowingBlur;
            RedrawnShare = 0f;
            ShowingBlur = true;
            pending = Pending.Image;
            LastFrame = default;
            return;
        }

        FrameView next = MakeView(scene, camera, w, h);
        // A change that moves the picture by a fraction of a pixel is rest: an easing camera
        // creeps on like that for many seconds after it has visibly stopped.
        float tolerance = MathF.Max(1e-6f, ViewRestPixels / Math.Max(1, h));
        ViewMoved = !Near(computedView.View, next.View, tolerance) || !Near(computedView.Projection, next.Projection, tolerance);
        computedView = next;
        float hold = ViewHoldPixels / Math.Max(1, h);
        bool holdView = ReuseUnchanged && keptBefore && w == sceneTarget.Width && h == sceneTarget.Height
            && Near(view.View, next.View, hold) && Near(view.Projection, next.Projection, hold);
        view = holdView ? next with { View = view.View, Projection = view.Projection, EyePosition = view.EyePosition, EyeForward = view.EyeForward } : next;
        ScenesDrawn++;
        batches.Clear();
        covered = false;
        if (scene is not null && camera is not null && aa != AntiAliasing.Reference)
        {
            Collect(scene, blurred: effect is not null, coverageEdges: aa == AntiAliasing.Coverage);
        }
        int calls = 0;
        int draws = 0;
        bool needsImage = effect is not null;
        bool multisampled = (aa is AntiAliasing.Multisample or AntiAliasing.MultisampleAndFilter) && multisample.Ensure(w, h);
        bool filtered = aa is AntiAliasing.EdgeFilter or AntiAliasing.MultisampleAndFilter;
        if (!multisampled)
        {
            multisample.Release();
        }
        if (!filtered)
        {
            filteredTarget.Release();
            filteredValid = false;
        }
        if (aa == AntiAliasing.Reference)
        {
            DrawReference(scene, camera, w, h);
            image = outputTarget.Texture;
            pending = Pending.Image;
            draws = -1;
        }
        else if (multisampled)
        {
            DrawInto(multisample.Framebuffer, 0, 0, w, h, w, h);
            draws += batches.Draws;
            calls += batches.Calls;
            if (needsImage || filtered || w != outputWidth || h != outputHeight)
            {
                // A picture smaller than the output is resolved here, before anything is bound to draw into.
                sceneTarget.Ensure(w, h, TextureFilter.Bilinear);
                multisample.ResolveInto(sceneTarget.Target.Id, 0, 0);
                calls += 6;
                image = sceneTarget.Texture;
                pending = filtered ? Pending.Filter : Pending.Image;
            }
            else
            {
                pending = Pending.Multisample;
            }
        }
        else if (needsImage || filtered || w != outputWidth || h != outputHeight || (ReuseUnchanged && !ViewMoved))
        {
            // At rest even a picture that could go straight into the output is kept in a target:
            // the next frames then draw only what changes, for one copy each.
            bool made = sceneTarget.Ensure(w, h, TextureFilter.Bilinear);
            tracked = ReuseUnchanged && !needsImage;
            damage.Reset(w, h);
            bool comparable = tracked && keptBefore && !made;
            // Under another camera, lens or light every pixel can differ; the motion still counts.
            bool samePicture = comparable && covered == keptCovered && SameGlobals(view, keptView);
            if (comparable)
            {
                PictureMotion = batches.Compare(samePicture ? damage : null, w, h);
            }
            if (!samePicture)
            {
                damage.MarkFull();
            }
            if (damage.IsFull)
            {
                DrawInto(sceneTarget.Target.Id, 0, 0, w, h, w, h);
                draws += batches.Draws;
                calls += batches.Calls;
            }
            for (int i = 0; i < damage.Count; i++)
            {
                DrawInto(sceneTarget.Target.Id, 0, 0, w, h, w, h, damage[i]);
                draws += batches.Draws;
                calls += batches.Calls;
            }
            if (tracked)
            {
                batches.Keep();
                keptView = view;
                keptCovered = covered;
                sceneKept = true;
                PictureChanged = !damage.IsEmpty;
                RedrawnShare = damage.Share;
                if (filterDamage.Width != w || filterDamage.Height != h)
                {
                    filterDamage.Reset(w, h);
                    filteredValid = false;
                }
                filterDamage.Add(damage);
            }
            image = sceneTarget.Texture;
            pending = filtered ? Pending.Filter : Pending.Image;
        }
        else
        {
            pending = Pending.Direct;
            if (ReuseUnchanged)
            {
                // Made while the camera moves, so that the frame it rests in only draws into it.
                sceneTarget.Ensure(w, h, TextureFilter.Bilinear);
            }
        }
        if (aa != AntiAliasing.Reference)
        {
            outputTarget.Release();
        }
        if (pending != Pending.Image || aa != AntiAliasing.Reference)
        {
            // A kept picture's target stays while the camera moves: it is drawn into again as
            // soon as the view rests.
            if (!needsImage && !filtered && pending != Pending.Image && !(ReuseUnchanged && pending == Pending.Direct))
            {
                sceneTarget.Release();
            }
        }

        if (effect is null)
        {
            blur.Release();
            blurValid = false;
            ShowingBlur = false;
        }
        else
        {
            image = blur.Run(programs, image, effect.Downsample, effect.Iterations);
            pending = Pending.Image;
            blurValid = true;
            blurKey = key;
            blurTime = world.Time.Time;
            ShowingBlur = true;
        }
        LastFrame = new FrameCost(draws, calls, batches.BatchCount, batches.InstanceCount, batches.LayerRuns, batches.FoldedGlows);
    }

    /// <summary>
    /// Puts the frame's picture into a rectangle of whatever is being drawn to (the window, a
    /// capture target): the scene itself when it had no target, else its resolved or filtered image.
    /// </summary>
    public void Present(PixelRect area)
    {
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }
        switch (pending)
        {
            case Pending.Direct:
                {
                    (uint fb, int surfaceHeight) = Surface();
                    DrawInto(fb, area.X, surfaceHeight - area.Y - area.Height, area.Width, area.Height, 0, 0);
                    LastFrame = LastFrame with { Draws = LastFrame.Draws + batches.Draws, Calls = LastFrame.Calls + batches.Calls + 4 };
                    break;
                }
            case Pending.Multisample:
                {
                    if (area.Width == multisample.Width && area.Height == multisample.Height)
                    {
                        Rlgl.DrawRenderBatchActive();
                        (uint fb, int surfaceHeight) = Surface();
                        multisample.ResolveInto(fb, area.X, surfaceHeight - area.Y - area.Height);
                        LastFrame = LastFrame with { Calls = LastFrame.Calls + 10 };
                    }
                    else
                    {
                        // Making the target unbinds what is being drawn to (a capture's target).
                        SavedTarget saved = Save();
                        sceneTarget.Ensure(multisample.Width, multisample.Height, TextureFilter.Bilinear);
                        multisample.ResolveInto(sceneTarget.Target.Id, 0, 0);
                        Restore(saved);
                        image = sceneTarget.Texture;
                        DrawImage(area);
                    }
                    break;
                }
            case Pending.Filter when tracked:
                PresentFiltered(area);
                break;
            case Pending.Filter:
                FilterInto(area);
                break;
            case Pending.Image when tracked:
                CopyInto(area, sceneTarget);
                break;
            case Pending.Image:
                DrawImage(area);
                break;
            default:
                break;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        world.SceneChanged -= OnSceneChanged;
        cache.Dispose();
        blur.Dispose();
        sceneTarget.Dispose();
        outputTarget.Dispose();
        filteredTarget.Dispose();
        multisample.Dispose();
        batches.Dispose();
        Raylib.UnloadMesh(quad);
        quad = default;
        Assets.ReleasePrograms(programs);
    }

    internal static bool IsTransparent(Renderer r) =>
        r is SpriteRenderer or PictureRenderer || r.DrawnMaterial?.Shader.Blend == Engine.BlendMode.Transparent;

    internal static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    internal static RlColor ToRaylib(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>The edge filter of the scene's picture, drawn over an area of what is being drawn to.</summary>
    private void DrawFiltered(PixelRect area)
    {
        Raylib.BeginShaderMode(programs.EdgeFilter.Shader);
        Raylib.SetShaderValue(programs.EdgeFilter.Shader, programs.EdgeFilter.SourceTexel, new Vector2(1f / image.Width, 1f / image.Height), ShaderUniformDataType.Vec2);
        DrawImage(area);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Draws the frame's image, which is opaque, without blending: a blended pass would read every
    /// pixel under it too, and on a software rasteriser that read costs about as much as the write.
    /// </summary>
    private void DrawImage(PixelRect area)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(image, new Rectangle(0, 0, image.Width, -image.Height), new Rectangle(area.X, area.Y, area.Width, area.Height), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The framebuffer being drawn to and its height (GL rows count from the bottom).</summary>
    private (uint Framebuffer, int Height) Surface()
    {
        (int x, int y, int w, int h) = gl.GetViewport();
        int height = h > 0 ? y + h : Rlgl.GetFramebufferHeight();
        return ((uint)gl.GetInteger(GlEntryPoints.DrawFramebufferBinding), height);
    }

    /// <summary>
    /// Draws the batches into a rectangle of a framebuffer; <paramref name="fullWidth"/> and
    /// <paramref name="fullHeight"/> are the framebuffer's size when known (0: it may be larger,
    /// so the clear is held to the rectangle).
    /// </summary>
    private void DrawInto(uint framebuffer, int x, int y, int w, int h, int fullWidth, int fullHeight, PixelBox clip = default)
    {
        Rlgl.DrawRenderBatchActive();
        uint previous = (uint)gl.GetInteger(GlEntryPoints.DrawFramebufferBinding);
        (int vx, int vy, int vw, int vh) = gl.GetViewport();
        gl.BindFramebuffer(GlEntryPoints.Framebuffer, framebuffer);
        Rlgl.Viewport(x, y, w, h);
        bool clipping = !clip.IsEmpty;
        bool partial = clipping || fullWidth != w || fullHeight != h || x != 0 || y != 0;
        if (clipping)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x + clip.X0, y + clip.Y0, clip.Width, clip.Height);
        }
        else if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        RlColor background = ToRaylib(view.Background.WithAlpha(1f));
        Rlgl.ClearColor(background.R, background.G, background.B, 255);
        // A backdrop around the camera covers every pixel: only depth needs clearing then.
        gl.Clear(covered ? GlEntryPoints.DepthBufferBit : GlEntryPoints.DepthBufferBit | GlEntryPoints.ColorBufferBit);
        if (partial && !clipping)
        {
            Rlgl.DisableScissorTest();
        }
        if (batches.BatchCount > 0)
        {
            // Colour blends as usual; alpha keeps the opaque target opaque, so the picture never lets the window through.
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            Rlgl.SetBlendMode(RlBlendMode.CustomSeparate);
            batches.Draw(view, framebuffer, x, y, w, h, clip);
            Rlgl.SetBlendMode(RlBlendMode.Alpha);
        }
        if (clipping)
        {
            Rlgl.DisableScissorTest();
        }
        gl.BindFramebuffer(GlEntryPoints.Framebuffer, previous);
        if (vw > 0 && vh > 0)
        {
            Rlgl.Viewport(vx, vy, vw, vh);
        }
    }

    private void DrawReference(Scene? scene, PerspectiveCamera? camera, int w, int h)
    {
        int factor = SupersamplingFactor;
        sceneTarget.Ensure(w * factor, h * factor, factor == 1 ? TextureFilter.Bilinear : TextureFilter.Point);
        outputTarget.Ensure(w, h, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(sceneTarget.Target);
        Raylib.ClearBackground(ToRaylib(view.Background.WithAlpha(1f)));
        if (scene is not null && camera is not null)
        {
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            Rlgl.SetBlendMode(RlBlendMode.CustomSeparate);
            reference.Draw(scene, view);
            Rlgl.SetBlendMode(RlBlendMode.Alpha);
        }
        Raylib.EndTextureMode();
        ImagePass.Run(programs.Resolve, sceneTarget.Texture, outputTarget, factor: factor);
    }

    private void Collect(Scene scene, bool blurred, bool coverageEdges)
    {
        Vector3 eye = view.EyePosition;
        Vector3 forward = view.EyeForward;
        Matrix4x4 viewProjection = view.View * view.Projection;
        uint white = Rlgl.GetTextureIdDefault();
        IReadOnlyList<GameObject> objects = scene.Objects;
        int index = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject o = objects[i];
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            IReadOnlyList<Component> components = o.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not Renderer r || !r.Enabled)
                {
                    continue;
                }
                index++;
                EngineMaterial? material = r.DrawnMaterial;
                EngineColor materialColor = material?.Color ?? EngineColor.White;
                var item = new DrawItem { Renderer = r, Order = r.SortingOrder, Index = index };
                bool transparent = IsTransparent(r);
                EngineColor color;
                if (r is PictureRenderer picture)
                {
                    if (picture.Texture is not Engine.Texture pictureTexture || cache.Shape(picture.Mesh) is not GpuMesh pictureShape)
                    {
                        continue;
                    }
                    item.Mesh = pictureShape;
                    item.Texture = pictureTexture.Kind == TextureKind.Picture ? cache.Picture(pictureTexture, picture.PixelFilter).Id : cache.GetTexture(pictureTexture).Id;
                    item.Program = programs.InstancedSprite;
                    color = Multiply(picture.Color, materialColor);
                }
                else if (r is SpriteRenderer sprite)
                {
                    if (sprite.Texture is { Kind: TextureKind.Picture })
                    {
                        continue;
                    }
                    GpuMesh? shape = sprite.Texture is null ? quadShape : cache.SpriteShape(sprite.Texture);
                    if (shape is null)
                    {
                        continue;
                    }
                    item.Mesh = shape;
                    item.Texture = sprite.Texture is null ? white : cache.GetTexture(sprite.Texture).Id;
                    item.Program = programs.InstancedSprite;
                    color = Multiply(sprite.Color, materialColor);
                }
                else if (r is MeshRenderer meshRenderer && meshRenderer.Mesh is not null && cache.Shape(meshRenderer.Mesh) is GpuMesh shape)
                {
                    item.Mesh = shape;
                    item.Texture = white;
                    item.Program = material is null ? programs.InstancedLit : programs.InstancedFor(material.Shader);
                    bool opaque = material is null || material.Shader.Blend == Engine.BlendMode.Opaque;
                    color = opaque ? materialColor.WithAlpha(1f) : materialColor;
                    if (ReferenceEquals(item.Program, programs.InstancedGradient))
                    {
                        item.Material = material;
                    }
                    if (shape.Strip && programs.StripOf(item.Program) is InstancedProgram band)
                    {
                        // Its coverage goes into its alpha: blended over what lies behind, after the opaque draws.
                        item.Program = band;
                        transparent = true;
                    }
                }
                else
                {
                    continue;
                }
                // A draw that cannot change a pixel (a tint at strength 0, a faded sprite) is left out.
                if (transparent && !(color.a > NoOpAlpha))
                {
                    continue;
                }
                Matrix4x4 model = o.Transform.LocalToWorld;
                item.Model = model;
                item.Color = new Vector4(color.r, color.g, color.b, color.a);
                item.Mirrored = model.GetDeterminant() < 0f;
                item.Depth = LeftHandedView.Depth(model.Translation, eye, forward);
                // Its sides in world units, along its own x and y.
                float sideX = new Vector3(model.M11, model.M12, model.M13).Length();
                float sideY = new Vector3(model.M21, model.M22, model.M23).Length();
                float extent = MathF.Max(sideX, sideY);
                (item.NearDepth, item.FarDepth) = DepthRange(item.Mesh, model, eye, forward);
                item.Bounds = DeviceRect.OfBox(item.Mesh.Min, item.Mesh.Max, model * viewProjection);
                if (item.Mesh.EdgeFraction > 0f && item.Depth > view.Near)
                {
                    item.EdgePixels = item.Mesh.EdgeFraction * extent * PixelsPerUnit(item.Depth);
                }
                if (r is SpriteRenderer { Texture: Engine.Texture image } && item.Depth > view.Near && programs.InstancedShape(image.Kind) is InstancedProgram shaped)
                {
                    float narrow = MathF.Min(sideX, sideY) * PixelsPerUnit(item.Depth);
                    float edge = narrow * item.Mesh.EdgeFraction;
                    item.Shape = new Vector2(image.Softness, image.Thickness);
                    if (narrow >= ShapeMinPixels && edge >= ShapeEdgePixels)
                    {
                        item.Program = shaped;
                    }
                    // In the quarter-size layer its edge is a quarter as wide.
                    item.LayerProgram = edge >= ShapeEdgePixels * LayerPlan.Divisor ? shaped : programs.InstancedSprite;
                }
                if (!transparent && Encloses(item.Mesh, model, eye))
                {
                    item.Backdrop = true;
                    covered |= ReferenceEquals(item.Program, programs.InstancedGradient) && WithinFar(item.Mesh, model, eye);
                }
                batches.Add(item, transparent);
                if (coverageEdges && !transparent && !item.Backdrop && item.Mesh.Edges is GpuMesh edges && programs.EdgeOf(item.Program) is InstancedProgram edgeProgram)
                {
                    // Its outlines blend over what lies behind it, so they take their place among
                    // the transparent draws by depth: after a glow behind the object, before a mist in front.
                    DrawItem outline = item;
                    outline.Mesh = edges;
                    outline.Program = edgeProgram;
                    batches.Add(outline, isTransparent: true);
                }
            }
        }
        // Under the blur a layer's blocks along an opaque edge are blurred away: its runs need not end there.
        batches.Build(Width, Height, sharpEdges: !blurred, viewProjection);
    }

    /// <summary>The nearest and farthest depth of the corners of a mesh's box.</summary>
    private static (float Near, float Far) DepthRange(GpuMesh mesh, Matrix4x4 model, Vector3 eye, Vector3 forward)
    {
        float near = float.PositiveInfinity;
        float far = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? mesh.Min.X : mesh.Max.X, (i & 2) == 0 ? mesh.Min.Y : mesh.Max.Y, (i & 4) == 0 ? mesh.Min.Z : mesh.Max.Z);
            float d = LeftHandedView.Depth(Vector3.Transform(corner, model), eye, forward);
            near = MathF.Min(near, d);
            far = MathF.Max(far, d);
        }
        return (near, far);
    }

    private static int CountRenderers(Scene scene)
    {
        int n = 0;
        IReadOnlyList<GameObject> objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            IReadOnlyList<Component> components = objects[i].Components;
            for (int c = 0; c < components.Count; c++)
            {
                n += components[c] is Renderer ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>Screen pixels (of the drawn height) that one world unit spans at a depth.</summary>
    private float PixelsPerUnit(float depth)
    {
        Vector3 a = LensProjection.ToDevice(view.Projection, new Vector3(0f, 0f, -depth));
        Vector3 b = LensProjection.ToDevice(view.Projection, new Vector3(0f, 1f, -depth));
        return MathF.Abs(b.Y - a.Y) * 0.5f * Height;
    }

    /// <summary>Whether the camera is inside the mesh's bounds (the box of a sky, a room).</summary>
    private bool Encloses(GpuMesh mesh, Matrix4x4 model, Vector3 eye)
    {
        if (!Matrix4x4.Invert(model, out Matrix4x4 inverse))
        {
            return false;
        }
        Vector3 local = Vector3.Transform(eye, inverse);
        Vector3 margin = (mesh.Max - mesh.Min) * 0.01f;
        return local.X > mesh.Min.X + margin.X && local.Y > mesh.Min.Y + margin.Y && local.Z > mesh.Min.Z + margin.Z
            && local.X < mesh.Max.X - margin.X && local.Y < mesh.Max.Y - margin.Y && local.Z < mesh.Max.Z - margin.Z;
    }

    /// <summary>Whether every corner of the mesh's box lies nearer than the far plane (so no pixel of it is clipped away).</summary>
    private bool WithinFar(GpuMesh mesh, Matrix4x4 model, Vector3 eye)
    {
        float far = world.ActiveScene is not null && FindCamera(world.ActiveScene) is PerspectiveCamera c ? c.FarClipPlane : 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? mesh.Min.X : mesh.Max.X, (i & 2) == 0 ? mesh.Min.Y : mesh.Max.Y, (i & 4) == 0 ? mesh.Min.Z : mesh.Max.Z);
            if (Vector3.Distance(Vector3.Transform(corner, model), eye) >= far * 0.98f)
            {
                return false;
            }
        }
        return true;
    }

    private void OnSceneChanged(Scene? outgoing, Scene incoming)
    {
        // The outgoing scene's assets are never drawn again: let them go now, not at the next draw.
        batches.Clear();
        batches.Reserve(CountRenderers(incoming));
        cache.Track(incoming);
        settleDue = true;
        blurValid = false;
        blurKey = default;
        pending = Pending.None;
        sceneKept = false;
        filteredValid = false;
    }

    private bool BlurDue(BlurEffect effect, BlurKey key)
    {
        if (key != blurKey)
        {
            return true;
        }
        if (!effect.ContinuousUpdate)
        {
            return false;
        }
        float elapsed = world.Time.Time - blurTime;
        return elapsed < 0f || elapsed >= effect.UpdateInterval;
    }

    /// <summary>The camera of "Main Camera" when it has an active one, else the first active camera in data order.</summary>
    private static PerspectiveCamera? FindCamera(Scene? scene)
    {
        if (scene is null)
        {
            return null;
        }
        PerspectiveCamera? first = null;
        IReadOnlyList<GameObject> objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject o = objects[i];
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            PerspectiveCamera? c = o.GetComponent<PerspectiveCamera>();
            if (c is null || !c.Enabled)
            {
                continue;
            }
            if (o.Name == "Main Camera")
            {
                return c;
            }
            first ??= c;
        }
        return first;
    }

    private static FrameView MakeView(Scene? scene, PerspectiveCamera? camera, int width, int height)
    {
        EngineColor background = camera?.Background ?? EngineColor.Black;
        if (scene is null || camera is null)
        {
            return new FrameView(Matrix4x4.Identity, Matrix4x4.Identity, Vector3.Zero, Vector3.UnitZ, DefaultAmbient, Vector3.Zero, Vector3.UnitZ, background, 0.1f);
        }
        Transform eye = camera.Transform;
        Vector3 eyePosition = eye.Position;
        Quaternion eyeRotation = eye.Rotation;
        Vector3 eyeForward = Vector3.Transform(Vector3.UnitZ, eyeRotation);
        DollyZoomLens? lens = camera.GetComponent<DollyZoomLens>();
        bool lensOn = lens is not null && lens.IsActiveAndEnabled;
        Matrix4x4 projection = LensProjection.Create(
            camera.FieldOfView,
            (float)width / height,
            camera.NearClipPlane,
            camera.FarClipPlane,
            lensOn ? lens!.Amount : 0f,
            lensOn ? lens!.FocalDistance : camera.NearClipPlane);
        Matrix4x4 viewMatrix = LeftHandedView.View(eyePosition, eyeRotation);
        (Vector3 ambient, Vector3 lightColor, Vector3 lightDirection) = FindLight(scene);
        return new FrameView(viewMatrix, projection, eyePosition, eyeForward, ambient, lightColor, lightDirection, background, camera.NearClipPlane);
    }

    private static (Vector3 Ambient, Vector3 Color, Vector3 Direction) FindLight(Scene scene)
    {
        // The ambient belongs to the scene: it stays when its light is switched off.
        Light? active = null;
        Light? any = null;
        IReadOnlyList<GameObject> objects = scene.Objects;
        for (int i = 0; i < objects.Count && active is null; i++)
        {
            Light? l = objects[i].GetComponent<Light>();
            if (l is null)
            {
                continue;
            }
            any ??= l;
            if (l.IsActiveAndEnabled)
            {
                active = l;
            }
        }
        Vector3 ambient = any is null ? DefaultAmbient : Rgb(any.Ambient);
        if (active is null)
        {
            return (ambient, Vector3.Zero, Vector3.UnitZ);
        }
        Vector3 forward = active.Transform.Forward;
        return (ambient, Rgb(active.Color) * active.Intensity, forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ);
    }

    private static bool Near(Matrix4x4 a, Matrix4x4 b, float epsilon)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > epsilon)
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static Vector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);

    private static byte ToByte(float v) => float.IsFinite(v) ? (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) : (byte)0;

    private enum Pending
    {
        None,
        Direct,
        Multisample,
        Filter,
        Image,
    }

    private readonly record struct BlurKey(Scene? Scene, int Width, int Height, AntiAliasing AntiAliasing, int Downsample, int Iterations);
}

/// <summary>What one frame's scene drawing cost in GL: draw calls, all calls, batches, instances, the runs of soft sprites drawn through the small layer, and the glows worked out by the backdrop instead of drawn.</summary>
public readonly record struct FrameCost(int Draws, int Calls, int Batches, int Instances, int Layers, int Folded = 0);
