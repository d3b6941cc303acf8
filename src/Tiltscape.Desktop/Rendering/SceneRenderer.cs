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
/// Draws a world's active scene from its camera into a target of the render resolution
/// (supersampled by the quality level), blurs it when the camera's blur is on, and shows the
/// result scaled into any rectangle. Needs the GL context of an open window.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly Vector3 DefaultAmbient = new(0.35f, 0.35f, 0.4f);

    private readonly World world;
    private readonly ShaderPrograms programs;
    private readonly SceneGpuCache cache = new();
    private readonly TargetSlot sceneTarget = new();
    private readonly TargetSlot outputTarget = new();
    private readonly BlurChain blur = new();
    private RlMesh quad;
    private DrawItem[] transparent = new DrawItem[64];
    private int transparentCount;
    private Texture2D image;
    private bool hasImage;
    private bool blurValid;
    private BlurKey blurKey;
    private float blurTime;
    private Vector3 ambient;
    private Vector3 lightColor;
    private Vector3 lightDirection;
    private bool disposed;

    public SceneRenderer(World world, string? shaderDirectory = null)
    {
        this.world = world;
        programs = new ShaderPrograms(shaderDirectory ?? ShaderPrograms.DefaultDirectory);
        quad = SceneGpuCache.Upload(Meshes.Quad());
        world.SceneChanged += OnSceneChanged;
    }

    /// <summary>The render resolution of the last frame (the screen's, within what a target can hold).</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Samples per pixel along each axis in the last frame (1 when the quality level draws no anti-aliasing).</summary>
    public int SupersamplingFactor { get; private set; } = 1;

    private int shownWidth;
    private int shownHeight;

    /// <summary>Whether the last frame showed the blurred image.</summary>
    public bool ShowingBlur { get; private set; }

    /// <summary>Counts the frames whose scene was drawn (a blur between its updates draws none).</summary>
    public long ScenesDrawn { get; private set; }

    /// <summary>The picture of the last frame; its size is the render resolution, or the blur's reduced size.</summary>
    public Texture2D Image => image;

    public GpuCounts Counts => new(
        cache.MeshCount + 1,
        cache.TextureCount,
        programs.Count,
        (sceneTarget.Loaded ? 1 : 0) + (outputTarget.Loaded ? 1 : 0) + blur.TargetCount);

    /// <summary>Draws the frame's picture. Call after the world's update, before presenting.</summary>
    public void Render()
    {
        Scene? scene = world.ActiveScene;
        cache.Track(scene);
        (int w, int h) = QualityLevels.Drawable(world.Screen.Width, world.Screen.Height);
        if (w != world.Screen.Width || h != world.Screen.Height)
        {
            world.Diagnostics.WarnOnce(this, "the render resolution is larger than a GPU target can be; drawing it smaller");
        }
        int factor = QualityLevels.SupersamplingFactor(world.Application.QualityLevel, w, h, shownWidth, shownHeight);
        Width = w;
        Height = h;
        SupersamplingFactor = factor;
        sceneTarget.Ensure(w * factor, h * factor, factor == 1 ? TextureFilter.Bilinear : TextureFilter.Point);
        if (factor > 1)
        {
            outputTarget.Ensure(w, h, TextureFilter.Bilinear);
        }
        else
        {
            outputTarget.Release();
        }

        PerspectiveCamera? camera = FindCamera(scene);
        BlurEffect? effect = camera?.GetComponent<BlurEffect>();
        if (effect is not null && !effect.IsActiveAndEnabled)
        {
            effect = null;
        }
        var key = new BlurKey(scene, w, h, factor, BlurChain.ClampDownsample(effect?.Downsample ?? 0), BlurChain.ClampIterations(effect?.Iterations ?? 0));
        if (effect is not null && blurValid && !BlurDue(effect, key))
        {
            ShowingBlur = true;
            return;
        }

        DrawScene(scene, camera, w * factor, h * factor);
        ScenesDrawn++;
        Texture2D sharp = sceneTarget.Texture;
        if (factor > 1)
        {
            ImagePass.Run(programs.Resolve, sharp, outputTarget, factor: factor);
            sharp = outputTarget.Texture;
        }
        if (effect is null)
        {
            blur.Release();
            blurValid = false;
            ShowingBlur = false;
            image = sharp;
        }
        else
        {
            image = blur.Run(programs, sharp, effect.Downsample, effect.Iterations);
            blurValid = true;
            blurKey = key;
            blurTime = world.Time.Time;
            ShowingBlur = true;
        }
        hasImage = true;
    }

    /// <summary>Draws the last frame's picture into a rectangle of whatever is being drawn to (the window, a capture target).</summary>
    public void Present(PixelRect area)
    {
        // The next frame's anti-aliasing counts the samples this size already gives.
        shownWidth = area.Width;
        shownHeight = area.Height;
        if (!hasImage)
        {
            return;
        }
        Raylib.DrawTexturePro(image, new Rectangle(0, 0, image.Width, -image.Height), new Rectangle(area.X, area.Y, area.Width, area.Height), Vector2.Zero, 0f, RlColor.White);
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
        Raylib.UnloadMesh(quad);
        quad = default;
        programs.Dispose();
    }

    private void OnSceneChanged(Scene? outgoing, Scene incoming)
    {
        // The outgoing scene's assets are never drawn again: let them go now, not at the next draw.
        cache.Track(incoming);
        blurValid = false;
        blurKey = default;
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

    private void DrawScene(Scene? scene, PerspectiveCamera? camera, int targetWidth, int targetHeight)
    {
        Raylib.BeginTextureMode(sceneTarget.Target);
        EngineColor background = camera?.Background ?? EngineColor.Black;
        Raylib.ClearBackground(ToRaylib(background.WithAlpha(1f)));
        if (scene is null || camera is null)
        {
            Raylib.EndTextureMode();
            return;
        }

        Transform eye = camera.Transform;
        Vector3 eyePosition = eye.Position;
        Quaternion eyeRotation = eye.Rotation;
        Vector3 eyeForward = Vector3.Transform(Vector3.UnitZ, eyeRotation);
        DollyZoomLens? lens = camera.GetComponent<DollyZoomLens>();
        bool lensOn = lens is not null && lens.IsActiveAndEnabled;
        Matrix4x4 projection = LensProjection.Create(
            camera.FieldOfView,
            (float)targetWidth / targetHeight,
            camera.NearClipPlane,
            camera.FarClipPlane,
            lensOn ? lens!.Amount : 0f,
            lensOn ? lens!.FocalDistance : camera.NearClipPlane);
        Matrix4x4 view = LeftHandedView.View(eyePosition, eyeRotation);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(LeftHandedView.ToRaylib(projection));
        Rlgl.SetMatrixModelView(LeftHandedView.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Colour blends as usual; alpha keeps the opaque target opaque, so the picture never lets the window through.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(RlBlendMode.CustomSeparate);

        FindLight(scene);
        SetLighting(programs.Lit);

        transparentCount = 0;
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
                Matrix4x4 model = o.Transform.LocalToWorld;
                if (IsTransparent(r))
                {
                    AddTransparent(r, model, LeftHandedView.Depth(model.Translation, eyePosition, eyeForward), index);
                }
                else
                {
                    Draw(r, model);
                }
            }
        }

        transparent.AsSpan(0, transparentCount).Sort(BackToFront.Comparison);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparentCount; i++)
        {
            Draw(transparent[i].Renderer, transparent[i].Model);
            transparent[i].Renderer = null!;
        }

        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(RlBlendMode.Alpha);
        Raylib.EndTextureMode();
    }

    private static bool IsTransparent(Renderer r) =>
        r is SpriteRenderer || r.DrawnMaterial?.Shader.Blend == Engine.BlendMode.Transparent;

    private void AddTransparent(Renderer r, Matrix4x4 model, float depth, int index)
    {
        if (transparentCount == transparent.Length)
        {
            Array.Resize(ref transparent, transparent.Length * 2);
        }
        transparent[transparentCount++] = new DrawItem { Renderer = r, Model = model, Depth = depth, Order = r.SortingOrder, Index = index };
    }

    private void FindLight(Scene scene)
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
        ambient = any is null ? DefaultAmbient : Rgb(any.Ambient);
        if (active is null)
        {
            lightColor = Vector3.Zero;
            lightDirection = Vector3.UnitZ;
            return;
        }
        lightColor = Rgb(active.Color) * active.Intensity;
        Vector3 forward = active.Transform.Forward;
        lightDirection = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
    }

    private void SetLighting(SceneProgram p)
    {
        Raylib.SetShaderValue(p.Shader, p.AmbientColor, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.LightDirection, lightDirection, ShaderUniformDataType.Vec3);
    }

    private unsafe void Draw(Renderer r, Matrix4x4 model)
    {
        EngineMaterial? material = r.DrawnMaterial;
        EngineColor materialColor = material?.Color ?? EngineColor.White;
        SceneProgram program;
        RlMesh mesh;
        if (r is SpriteRenderer sprite)
        {
            program = programs.Sprite;
            mesh = quad;
            uint textureId = sprite.Texture is null ? Rlgl.GetTextureIdDefault() : cache.GetTexture(sprite.Texture).Id;
            program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id = textureId;
            SetColor(program, program.BaseColor, Multiply(sprite.Color, materialColor));
        }
        else if (r is MeshRenderer meshRenderer && meshRenderer.Mesh is not null && cache.TryGetMesh(meshRenderer.Mesh, out mesh))
        {
            program = material is null ? programs.Lit : programs.For(material.Shader);
            // A mesh drawn with the sprite shader has no texture of its own: white, not the last sprite's.
            program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id = Rlgl.GetTextureIdDefault();
            bool opaque = material is null || material.Shader.Blend == Engine.BlendMode.Opaque;
            SetColor(program, program.BaseColor, opaque ? materialColor.WithAlpha(1f) : materialColor);
            if (ReferenceEquals(program, programs.Gradient) && material is not null)
            {
                SetGradient(program, material);
            }
        }
        else
        {
            return;
        }

        bool twoSided = ReferenceEquals(program, programs.Sprite) || ReferenceEquals(program, programs.Gradient);
        if (twoSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            // A mirroring scale turns the winding over once more.
            bool mirrored = model.GetDeterminant() < 0f;
            Rlgl.SetCullFace(LeftHandedView.CullsGlFrontFaces != mirrored ? CullFront : CullBack);
        }
        Raylib.DrawMesh(mesh, program.Material, LeftHandedView.ToRaylib(model));
    }

    private static void SetGradient(SceneProgram p, EngineMaterial m)
    {
        SetColor(p, p.TopColor, m.GetColor("_TopColor"));
        SetColor(p, p.BottomColor, m.GetColor("_BottomColor"));
        SetColor(p, p.FrontColor, m.GetColor("_FrontColor"));
        SetColor(p, p.BackColor, m.GetColor("_BackColor"));
        SetColor(p, p.RightColor, m.GetColor("_RightColor"));
        SetColor(p, p.LeftColor, m.GetColor("_LeftColor"));
        SetColor(p, p.BackColor1, m.GetColor("_BackColor1"));
        SetColor(p, p.BackColor3, m.GetColor("_BackColor3"));
        SetColor(p, p.FrontColor1, m.GetColor("_FrontColor1"));
        SetColor(p, p.FrontColor3, m.GetColor("_FrontColor3"));
        float rotation = m.GetFloat("_BackColorRotation");
        Raylib.SetShaderValue(p.Shader, p.BackRotation, float.IsFinite(rotation) ? rotation : 0f, ShaderUniformDataType.Float);
        float back = m.HasColor("_BackColor1") || m.HasColor("_BackColor3") ? 1f : 0f;
        float front = m.HasColor("_FrontColor1") || m.HasColor("_FrontColor3") ? 1f : 0f;
        Raylib.SetShaderValue(p.Shader, p.BackGradient, back, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.Shader, p.FrontGradient, front, ShaderUniformDataType.Float);
    }

    private static void SetColor(SceneProgram p, int location, EngineColor c) =>
        Raylib.SetShaderValue(p.Shader, location, new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private static Vector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);

    internal static RlColor ToRaylib(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => float.IsFinite(v) ? (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) : (byte)0;

    private readonly record struct BlurKey(Scene? Scene, int Width, int Height, int Factor, int Downsample, int Iterations);
}
