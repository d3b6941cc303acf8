/*
 * Walks the scene's active objects and draws their enabled renderers with one mesh call each. Draw
 * first sets the matrices, depth state and lighting that DrawOne relies on, then draws opaque
 * renderers as it meets them, while AddTransparent sets the others aside in an array that is
 * sorted and drawn afterwards. DrawOne picks the program, mesh, texture and colour by the kind of
 * renderer and sets the culling. The programs are shared between draws, so each draw overwrites
 * the albedo texture and base colour the last one left.
 */
using System.Numerics;
using Raylib_cs;
using Tiltscape.Engine;
using EngineColor = Tiltscape.Engine.Color;
using EngineMaterial = Tiltscape.Engine.Material;
using RlBlendMode = Raylib_cs.BlendMode;
using RlMesh = Raylib_cs.Mesh;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The plain way to draw a scene: every renderer its own draw, opaque ones in data order, the
/// transparent ones back to front, each with raylib's mesh call. Slow, and kept for that: it is
/// the picture the batched path is compared with.
/// </summary>
internal sealed class ReferenceDrawer
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly ShaderPrograms programs;
    private readonly SceneGpuCache cache;
    private readonly RlMesh quad;
    /// <summary>
    /// Reused from frame to frame and never shrunk; only the first transparentCount entries belong
    /// to the current frame.
    /// </summary>
    private DrawItem[] transparent = new DrawItem[64];
    private int transparentCount;

    public ReferenceDrawer(ShaderPrograms programs, SceneGpuCache cache, RlMesh quad)
    {
        this.programs = programs;
        this.cache = cache;
        this.quad = quad;
    }

    /// <summary>Draws into the bound target, which the caller has cleared.</summary>
    public void Draw(Scene scene, in FrameView view)
    {
        // Flushes what raylib has queued, which would otherwise be drawn later with the matrices
        // set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(LeftHandedView.ToRaylib(view.Projection));
        Rlgl.SetMatrixModelView(LeftHandedView.ToRaylib(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        SetLighting(programs.Lit, view);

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
                // Counts opaque and transparent renderers alike, so an item's Index is its place
                // in data order. The span sort does not itself keep equal items in order.
                index++;
                Matrix4x4 model = o.Transform.LocalToWorld;
                if (SceneRenderer.IsTransparent(r))
                {
                    // Depth is taken at the object's origin, not its bounds, so a large mesh sorts
                    // by its pivot.
                    AddTransparent(r, model, LeftHandedView.Depth(model.Translation, view.EyePosition, view.EyeForward), index);
                }
                else
                {
                    DrawOne(r, model);
                }
            }
        }

        transparent.AsSpan(0, transparentCount).Sort(BackToFront.Comparison);
        // The depth test stays on, so opaque objects still hide these draws, but with writes off a
        // transparent draw cannot hide a later one.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparentCount; i++)
        {
            DrawOne(transparent[i].Renderer, transparent[i].Model);
            // The array outlives the frame; clearing the reference keeps it from holding on to
            // renderers of a scene that is gone.
            transparent[i].Renderer = null!;
        }

        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private void AddTransparent(Renderer r, Matrix4x4 model, float depth, int index)
    {
        if (transparentCount == transparent.Length)
        {
            Array.Resize(ref transparent, transparent.Length * 2);
        }
        transparent[transparentCount++] = new DrawItem { Renderer = r, Model = model, Depth = depth, Order = r.SortingOrder, Index = index };
    }

    private static void SetLighting(SceneProgram p, in FrameView view)
    {
        Raylib.SetShaderValue(p.Shader, p.AmbientColor, view.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.LightColor, view.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.LightDirection, view.LightDirection, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The tests run in order, and a renderer that matches none, such as one whose mesh the cache
    /// cannot give, is skipped without an error.
    /// </summary>
    private unsafe void DrawOne(Renderer r, Matrix4x4 model)
    {
        EngineMaterial? material = r.DrawnMaterial;
        EngineColor materialColor = material?.Color ?? EngineColor.White;
        SceneProgram program;
        RlMesh mesh;
        if (r is PictureRenderer { Texture: Engine.Texture image } picture && cache.TryGetMesh(picture.Mesh, out mesh))
        {
            program = programs.Sprite;
            program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id = image.Kind == TextureKind.Picture ? cache.Picture(image, picture.PixelFilter).Id : cache.GetTexture(image).Id;
            SetColor(program, program.BaseColor, SceneRenderer.Multiply(picture.Color, materialColor));
        }
        else if (r is SpriteRenderer { Texture: not { Kind: TextureKind.Picture } } sprite)
        {
            program = programs.Sprite;
            mesh = quad;
            // A sprite without a texture samples raylib's default white one, so its colour shows
            // unchanged.
            uint textureId = sprite.Texture is null ? Rlgl.GetTextureIdDefault() : cache.GetTexture(sprite.Texture).Id;
            program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id = textureId;
            SetColor(program, program.BaseColor, SceneRenderer.Multiply(sprite.Color, materialColor));
        }
        else if (r is MeshRenderer meshRenderer && meshRenderer.Mesh is not null && cache.TryGetMesh(meshRenderer.Mesh, out mesh))
        {
            program = material is null ? programs.Lit : programs.For(material.Shader);
            program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id = Rlgl.GetTextureIdDefault();
            // An opaque material's alpha is forced to 1, because blending is not switched off here
            // and a lower alpha could let the background through.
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
            // A negative determinant, as from a scale of (-1, 1, 1), reverses the winding on
            // screen, so the culled face must swap. If CullsGlFrontFaces is true, a plain model
            // culls front faces and a mirrored one back faces.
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
        // The rotation counts half turns: 0.5 gives the direction (1, 0), and 0.25 gives (0.5,
        // 0.5).
        Raylib.SetShaderValue(p.Shader, p.BackDirection, SceneBatches.GradientDirection(m.GetFloat("_BackColorRotation")), ShaderUniformDataType.Vec2);
        // Either colour alone turns the face's gradient on. The switch goes to the shader as a
        // float, 1 or 0.
        float back = m.HasColor("_BackColor1") || m.HasColor("_BackColor3") ? 1f : 0f;
        float front = m.HasColor("_FrontColor1") || m.HasColor("_FrontColor3") ? 1f : 0f;
        Raylib.SetShaderValue(p.Shader, p.BackGradient, back, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.Shader, p.FrontGradient, front, ShaderUniformDataType.Float);
    }

    private static void SetColor(SceneProgram p, int location, EngineColor c) =>
        Raylib.SetShaderValue(p.Shader, location, new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
}

/// <summary>The camera, lens and light of one frame, as both draw paths need them.</summary>
internal readonly record struct FrameView(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 EyePosition,
    Vector3 EyeForward,
    Vector3 Ambient,
    Vector3 LightColor,
    Vector3 LightDirection,
    EngineColor Background,
    float Near);
