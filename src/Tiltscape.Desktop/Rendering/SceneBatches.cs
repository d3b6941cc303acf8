using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMaterial = Tiltscape.Engine.Material;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// A frame's draws as instanced batches: opaque ones grouped and nearest first with backdrops
/// last, then transparent ones back to front, consecutive draws of the same mesh, program and
/// texture merged. The instances of the whole frame go to the GPU in one upload; each batch is
/// one draw call, and state and uniforms change only where a batch differs from the last.
/// </summary>
internal sealed partial class SceneBatches : IDisposable
{
    private const int ModelLocation = 10;
    private const int ColorLocation = 14;
    private const int GlFloat = 0x1406;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private const int LayerKeptFrames = 120;

    private static readonly int InstanceSize = Marshal.SizeOf<Instance>();

    private readonly GlEntryPoints gl;
    private readonly ShaderPrograms programs;
    private readonly GpuMesh quad;
    private readonly TargetSlot layer = new();
    private int framesWithoutLayer;
    private Fold fold;
    private int[] layerOf = new int[64];
    private LayerRun[] runs = new LayerRun[33];
    private bool[] runOverlaps = new bool[33];
    private int runCount;

    private DrawItem[] opaque = new DrawItem[64];
    private DrawItem[] transparent = new DrawItem[64];
    private DrawItem[] scratch = new DrawItem[64];
    private int bandCount;
    private Instance[] instances = new Instance[128];
    private DeviceRect[] instanceBounds = new DeviceRect[128];
    private Batch[] batches = new Batch[32];
    private int opaqueCount;
    private int transparentCount;
    private int instanceCount;
    private int batchCount;
    private uint instanceBuffer;
    private int bufferCapacity;
    private bool uploaded;

    public SceneBatches(GlEntryPoints gl, ShaderPrograms programs, GpuMesh quad)
    {
        this.gl = gl;
        this.programs = programs;
        this.quad = quad;
    }

    /// <summary>Runs of soft sprites drawn through the low-resolution layer in the last frame.</summary>
    public int LayerRuns => runCount;

    public int TargetCount => layer.Loaded ? 1 : 0;

    /// <summary>Glows worked out by the backdrop in the last frame instead of drawn (0 or 1).</summary>
    public int FoldedGlows => fold.On ? 1 : 0;

    public long TargetBytes => layer.Bytes;

    /// <summary>Makes room for <paramref name="draws"/> draws of each kind, so that the frames of a scene allocate nothing.</summary>
    public void Reserve(int draws)
    {
        int n = Math.Max(16, draws + 1);
        if (opaque.Length < n)
        {
            Array.Resize(ref opaque, n);
        }
        if (transparent.Length < 2 * n)
        {
            // An opaque draw's outlines go among the transparent ones.
            Array.Resize(ref transparent, 2 * n);
            Array.Resize(ref scratch, 2 * n);
        }
        if (instances.Length < 3 * n)
        {
            Array.Resize(ref instances, 3 * n);
            Array.Resize(ref instanceBounds, 3 * n);
        }
        if (batches.Length < 3 * n)
        {
            // Each opaque draw may bring a draw of its outlines.
            Array.Resize(ref batches, 3 * n);
        }
        if (layerOf.Length < n)
        {
            Array.Resize(ref layerOf, n);
        }
        EnsureRuns(n);
        // The kept picture's copies too: the first frame kept after the camera moves makes none.
        ReserveKept();
    }

    /// <summary>GL draw calls of the last <see cref="Draw"/>.</summary>
    public int Draws { get; private set; }

    /// <summary>GL calls of the last <see cref="Draw"/>, the upload included.</summary>
    public int Calls { get; private set; }

    public int BatchCount => batchCount;

    public int InstanceCount => instanceCount;

    public void Clear()
    {
        for (int i = 0; i < opaqueCount; i++)
        {
            opaque[i] = default;
        }
        for (int i = 0; i < transparentCount; i++)
        {
            transparent[i] = default;
        }
        for (int i = 0; i < batchCount; i++)
        {
            batches[i] = default;
        }
        opaqueCount = 0;
        transparentCount = 0;
        instanceCount = 0;
        batchCount = 0;
        runCount = 0;
    }

    public void Add(in DrawItem item, bool isTransparent)
    {
        if (isTransparent)
        {
            if (transparentCount == transparent.Length)
            {
                Array.Resize(ref transparent, transparent.Length * 2);
            }
            transparent[transparentCount++] = item;
        }
        else
        {
            if (opaqueCount == opaque.Length)
            {
                Array.Resize(ref opaque, opaque.Length * 2);
            }
            opaque[opaqueCount++] = item;
        }
    }

    /// <summary>
    /// Sorts the draws and makes the batches for a picture of about <paramref name="width"/> x
    /// <paramref name="height"/> pixels; with <paramref name="sharpEdges"/>, the layer's runs end
    /// where an opaque object's edge would come within them.
    /// </summary>
    public void Build(int width, int height, bool sharpEdges, in Matrix4x4 viewProjection)
    {
        opaque.AsSpan(0, opaqueCount).Sort(OpaqueOrder.Comparison);
        transparent.AsSpan(0, transparentCount).Sort(BackToFront.Comparison);
        BandsFirst();
        if (instances.Length < opaqueCount + transparentCount)
        {
            Array.Resize(ref instances, Math.Max(instances.Length * 2, opaqueCount + transparentCount));
            Array.Resize(ref instanceBounds, instances.Length);
        }
        uploaded = false;
        FindLayerRuns(width, height, sharpEdges);
        // Soft sprites that have not piled up for a while (another scene, a moved camera) hold no
        // layer; a short gap keeps it, so that runs coming and going do not make it anew each time.
        framesWithoutLayer = runCount == 0 ? framesWithoutLayer + 1 : 0;
        if (framesWithoutLayer > LayerKeptFrames)
        {
            layer.Release();
        }
        // The glow to fold is the farthest of the blended draws: found before like draws move.
        FoldGlow(viewProjection);
        LikeDraws.Group(transparent.AsSpan(0, transparentCount), layerOf.AsSpan(0, transparentCount));
        MakeBatches(opaque, opaqueCount, false);
        MakeBatches(transparent, transparentCount, true);
    }

    /// <summary>
    /// Thin bands go first among the blended draws, farthest first: they are solid things that
    /// keep their depth, so what lies behind them is hidden as by any opaque object, and the runs
    /// of soft sprites between them stay whole for the small layer.
    /// </summary>
    private void BandsFirst()
    {
        if (scratch.Length < transparentCount)
        {
            Array.Resize(ref scratch, transparent.Length);
        }
        int bands = 0;
        for (int i = 0; i < transparentCount; i++)
        {
            bands += transparent[i].Mesh.Strip ? 1 : 0;
        }
        bandCount = bands;
        if (bands == 0 || bands == transparentCount)
        {
            return;
        }
        int front = 0;
        int back = bands;
        for (int i = 0; i < transparentCount; i++)
        {
            scratch[transparent[i].Mesh.Strip ? front++ : back++] = transparent[i];
        }
        scratch.AsSpan(0, transparentCount).CopyTo(transparent);
        scratch.AsSpan(0, transparentCount).Clear();
    }

    /// <summary>
    /// Marks the runs of soft, wide sprites that are drawn into a layer of a quarter of the
    /// picture's size and put over it in one pass: a soft glow looks the same drawn small.
    /// </summary>
    private void FindLayerRuns(int width, int height, bool sharpEdges)
    {
        if (layerOf.Length < transparentCount)
        {
            Array.Resize(ref layerOf, Math.Max(layerOf.Length * 2, transparentCount));
        }
        EnsureRuns(transparentCount);
        runCount = LayerPlan.Find(transparent.AsSpan(0, transparentCount), sharpEdges ? opaque.AsSpan(0, opaqueCount) : [], layerOf, runs, width, height);
        (float padX, float padY) = LayerPlan.Reach(width, height);
        for (int r = 0; r < runCount; r++)
        {
            // The layer goes over the picture at the run's nearest depth, so that nearer objects
            // hide it at full resolution. Where an opaque object on the run's pixels lies within
            // its depths (a sprite that reaches through one), the layer takes the opaque objects'
            // depth at its own resolution instead.
            runOverlaps[r] = LayerPlan.OpaqueWithin(opaque.AsSpan(0, opaqueCount), runs[r].Near, runs[r].Far, runs[r].Bounds.Grow(padX, padY));
        }
        runCount = LayerPlan.Merge(transparent.AsSpan(0, transparentCount), opaque.AsSpan(0, opaqueCount), layerOf, runs, runOverlaps, runCount, width, height);
    }

    private void EnsureRuns(int items)
    {
        int most = LayerPlan.MostRuns(items);
        if (runs.Length < most)
        {
            Array.Resize(ref runs, most);
            Array.Resize(ref runOverlaps, most);
        }
    }

    /// <summary>
    /// Draws the batches into <paramref name="framebuffer"/> at the viewport given, over its
    /// depth buffer; with a <paramref name="clip"/> (pixels of the viewport), only the batches
    /// that touch it, into it, with the scissor test on. Lighting goes to the lit program;
    /// blending, depth and culling are left as raylib expects.
    /// </summary>
    public void Draw(in FrameView view, uint framebuffer, int x, int y, int width, int height, PixelBox clip = default)
    {
        Matrix4x4 worldToClip = view.View * view.Projection;
        Vector4 eye = Matrix4x4.Invert(worldToClip, out Matrix4x4 clipToWorld) ? Vector4.Transform(new Vector4(0f, 0f, -1f, 0f), clipToWorld) : new Vector4(0f, 0f, -1f, 0f);
        var state = new DrawState { EyeWorld = eye, ViewProjection = LeftHandedView.ToRaylib(worldToClip), Texture = uint.MaxValue, Cull = int.MinValue, PixelSize = new Vector4(width, height, 0f, 0f), ViewRect = new Vector4(x, y, width, height) };
        if (!uploaded)
        {
            state.Calls = Upload();
            uploaded = true;
        }
        bool clipping = !clip.IsEmpty;
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        state.Calls += 3;
        bool blending = false;
        bool depthWrites = true;
        for (int b = 0; b < batchCount; b++)
        {
            ref Batch batch = ref batches[b];
            if (batch.Transparent != blending)
            {
                if (batch.Transparent)
                {
                    Rlgl.EnableColorBlend();
                }
                else
                {
                    Rlgl.DisableColorBlend();
                }
                blending = batch.Transparent;
                state.Calls++;
            }
            // Thin bands are solid things drawn blended for their edges: they keep their depth,
            // so that where two cross the nearer shows whatever order they were sorted in.
            bool writes = !batch.Transparent || batch.Mesh.Strip;
            if (writes != depthWrites)
            {
                if (writes)
                {
                    Rlgl.EnableDepthMask();
                }
                else
                {
                    Rlgl.DisableDepthMask();
                }
                depthWrites = writes;
                state.Calls++;
            }
            if (batch.Folded)
            {
                continue;
            }
            if (batch.Layer < 0)
            {
                if (!clipping || Touches(batch.Bounds, clip, width, height, 1))
                {
                    DrawBatch(ref state, ref batch, view);
                }
                continue;
            }
            int last = b;
            while (last + 1 < batchCount && batches[last + 1].Layer == batch.Layer)
            {
                last++;
            }
            if (!clipping || Touches(runs[batch.Layer].Bounds, clip, width, height, LayerReach))
            {
                DrawLayer(ref state, view, b, last, framebuffer, x, y, width, height, clip);
            }
            b = last;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Draws = state.Draws;
        Calls = state.Calls + 8;
    }

    /// <summary>Batches <paramref name="first"/> to <paramref name="last"/> into the small layer, then the layer over the picture at the run's nearest depth.</summary>
    private unsafe void DrawLayer(ref DrawState state, in FrameView view, int first, int last, uint framebuffer, int x, int y, int width, int height, PixelBox clip)
    {
        int lw = Math.Max(1, width / LayerPlan.Divisor);
        int lh = Math.Max(1, height / LayerPlan.Divisor);
        int run = batches[first].Layer;
        (PixelBox inLayer, PixelBox inPicture) = LayerPlan.Rects(runs[run].Bounds, width, height, lw, lh);
        bool clipping = !clip.IsEmpty;
        if (clipping)
        {
            // The texels the clipped pixels read, with a margin for rounding; the same texels come
            // out of a clipped draw as out of a whole one.
            var read = new PixelBox(
                (int)MathF.Floor(clip.X0 * (float)lw / width) - 2,
                (int)MathF.Floor(clip.Y0 * (float)lh / height) - 2,
                (int)MathF.Ceiling(clip.X1 * (float)lw / width) + 2,
                (int)MathF.Ceiling(clip.Y1 * (float)lh / height) + 2);
            inLayer = inLayer.Intersect(read);
            inPicture = inPicture.Intersect(clip);
        }
        if (inLayer.IsEmpty || inPicture.IsEmpty)
        {
            return;
        }
        if (layer.Ensure(lw, lh, TextureFilter.Bilinear))
        {
            // Making the layer bound its texture in place of the batches' one.
            state.Texture = uint.MaxValue;
        }
        bool overlaps = runOverlaps[run];
        gl.BindFramebuffer(GlEntryPoints.Framebuffer, layer.Target.Id);
        Rlgl.Viewport(0, 0, lw, lh);
        // Only the run's rectangle of the layer is cleared, drawn and read.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(inLayer.X0, inLayer.Y0, inLayer.Width, inLayer.Height);
        Rlgl.ClearColor(0, 0, 0, 0);
        // A depth clear writes only where depth writes are on.
        Rlgl.EnableDepthMask();
        gl.Clear(GlEntryPoints.ColorBufferBit | GlEntryPoints.DepthBufferBit);
        Rlgl.DisableDepthMask();
        state.Calls += 8;
        if (overlaps)
        {
            // The opaque objects' depth only, at the layer's size, so that they hide the run there.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.EnableDepthMask();
            Rlgl.EnableDepthTest();
            for (int b = 0; b < batchCount && !batches[b].Transparent; b++)
            {
                if (!batches[b].Backdrop)
                {
                    DrawBatch(ref state, ref batches[b], view);
                }
            }
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableDepthMask();
            state.Calls += 5;
        }
        else
        {
            Rlgl.DisableDepthTest();
            state.Calls++;
        }
        // Blended as usual, the layer ends up holding premultiplied colour and the run's coverage.
        for (int b = first; b <= last; b++)
        {
            DrawBatch(ref state, ref batches[b], view);
        }
        gl.BindFramebuffer(GlEntryPoints.Framebuffer, framebuffer);
        Rlgl.Viewport(x, y, width, height);
        Rlgl.Scissor(x + inPicture.X0, y + inPicture.Y0, inPicture.Width, inPicture.Height);
        if (overlaps)
        {
            Rlgl.DisableDepthTest();
        }
        else
        {
            Rlgl.EnableDepthTest();
        }
        float near = MathF.Max(runs[run].Near, view.Near * 1.01f);
        float depth = Math.Clamp(LensProjection.ToDevice(view.Projection, new Vector3(0f, 0f, -near)).Z, -1f, 1f);
        // Raylib's blend mode change unbinds the program, the texture and the vertex array: it goes first.
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        Rlgl.EnableShader(programs.Layer.Id);
        Rlgl.SetUniform(programs.LayerDepth, &depth, (int)ShaderUniformDataType.Float, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(layer.Texture.Id);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(quad.Vao);
        Rlgl.DrawVertexArrayElements(0, quad.Count, null);
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        Rlgl.EnableDepthTest();
        if (clipping)
        {
            Rlgl.Scissor(x + clip.X0, y + clip.Y0, clip.Width, clip.Height);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
        state.Calls += 19;
        state.Draws++;
        // The layer's program, texture, culling and vertex array replaced the batches': set them again.
        state.Program = null;
        state.Texture = uint.MaxValue;
        state.Cull = int.MinValue;
        state.Vao = 0;
    }

    private unsafe void DrawBatch(ref DrawState state, ref Batch batch, in FrameView view)
    {
        if (!ReferenceEquals(state.Program, batch.Program))
        {
            InstancedProgram p = batch.Program;
            state.Program = p;
            Rlgl.EnableShader(p.Shader.Id);
            state.Calls++;
            state.Calls += p.SetViewProjection(state.ViewProjection);
            state.Calls += p.Set(p.AmbientColor, new Vector4(view.Ambient, 0f), ShaderUniformDataType.Vec3);
            state.Calls += p.Set(p.LightColor, new Vector4(view.LightColor, 0f), ShaderUniformDataType.Vec3);
            state.Calls += p.Set(p.LightDirection, new Vector4(view.LightDirection, 0f), ShaderUniformDataType.Vec3);
            state.Calls += p.Set(p.PixelSize, state.PixelSize, ShaderUniformDataType.Vec2);
            state.Calls += p.Set(p.EyeWorld, state.EyeWorld, ShaderUniformDataType.Vec4);
            state.Material = null;
        }
        InstancedProgram program = state.Program;
        if (batch.Texture != state.Texture && program.Texture >= 0)
        {
            state.Texture = batch.Texture;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(batch.Texture);
            state.Calls += 2;
        }
        // Set only where it changed: the same texture has the same shape.
        state.Calls += program.Set(program.Shape, new Vector4(batch.Shape, 0f, 0f), ShaderUniformDataType.Vec2);
        if (batch.Material is not null && !ReferenceEquals(state.Material, batch.Material))
        {
            state.Material = batch.Material;
            state.Calls += SetGradient(program, batch.Gradient);
        }
        if (program.GlowOn >= 0)
        {
            bool on = batch.Backdrop && fold.On;
            state.Calls += program.Set(program.GlowOn, new Vector4(on ? 1f : 0f, 0f, 0f, 0f), ShaderUniformDataType.Float);
            if (on)
            {
                state.Calls += program.Set(program.ViewRect, state.ViewRect, ShaderUniformDataType.Vec4);
                state.Calls += program.Set(program.GlowRow0, fold.Row0, ShaderUniformDataType.Vec3);
                state.Calls += program.Set(program.GlowRow1, fold.Row1, ShaderUniformDataType.Vec3);
                state.Calls += program.Set(program.GlowRow2, fold.Row2, ShaderUniformDataType.Vec3);
                state.Calls += program.Set(program.GlowColor, fold.Color, ShaderUniformDataType.Vec4);
                state.Calls += program.Set(program.GlowSoftness, new Vector4(fold.Softness, 0f, 0f, 0f), ShaderUniformDataType.Float);
            }
        }
        if (batch.Cull != state.Cull)
        {
            if (batch.Cull < 0)
            {
                Rlgl.DisableBackfaceCulling();
                state.Calls++;
            }
            else
            {
                if (state.Cull < 0)
                {
                    Rlgl.EnableBackfaceCulling();
                    state.Calls++;
                }
                Rlgl.SetCullFace(batch.Cull);
                state.Calls++;
            }
            state.Cull = batch.Cull;
        }
        GpuMesh mesh = batch.Mesh;
        if (mesh.Vao != state.Vao)
        {
            state.Vao = mesh.Vao;
            Rlgl.EnableVertexArray(mesh.Vao);
            state.Calls++;
        }
        state.Calls += PointInstances(mesh, batch.Start);
        if (mesh.WideIndices)
        {
            gl.DrawWideElementsInstanced(mesh.Count, batch.Count);
        }
        else if (mesh.Indexed)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.Count, null, batch.Count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.Count, batch.Count);
        }
        state.Calls++;
        state.Draws++;
    }

    public void Dispose()
    {
        layer.Dispose();
        if (instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(instanceBuffer);
            instanceBuffer = 0;
            bufferCapacity = 0;
        }
    }

    private void MakeBatches(DrawItem[] items, int count, bool isTransparent)
    {
        for (int i = 0; i < count; i++)
        {
            ref DrawItem d = ref items[i];
            int cull = TwoSided(d.Program) ? -1 : (LeftHandedView.CullsGlFrontFaces != d.Mirrored ? CullFront : CullBack);
            int run = isTransparent ? layerOf[i] : -1;
            // In the small layer a sprite takes the program its size there calls for, so that
            // a run of like sprites stays in few draws.
            InstancedProgram program = run >= 0 && d.LayerProgram is not null ? d.LayerProgram : d.Program;
            instances[instanceCount] = new Instance { Model = d.Model, Color = d.Color };
            instanceBounds[instanceCount] = d.Bounds;
            if (batchCount > 0)
            {
                ref Batch last = ref batches[batchCount - 1];
                if (last.Transparent == isTransparent && ReferenceEquals(last.Program, program) && ReferenceEquals(last.Mesh, d.Mesh)
                    && last.Texture == d.Texture && last.Cull == cull && ReferenceEquals(last.Material, d.Material) && last.Layer == run && last.Backdrop == d.Backdrop && last.Folded == d.Folded)
                {
                    last.Count++;
                    last.Bounds = last.Bounds.Union(d.Bounds);
                    instanceCount++;
                    continue;
                }
            }
            if (batchCount == batches.Length)
            {
                Array.Resize(ref batches, batches.Length * 2);
            }
            batches[batchCount++] = new Batch
            {
                Start = instanceCount,
                Count = 1,
                Program = program,
                Mesh = d.Mesh,
                Texture = d.Texture,
                Shape = d.Shape,
                Cull = cull,
                Material = d.Material,
                Transparent = isTransparent,
                Backdrop = d.Backdrop,
                Folded = d.Folded,
                Layer = run,
                Bounds = d.Bounds,
                Gradient = d.Material is null ? default : GradientColors.Of(d.Material),
            };
            instanceCount++;
        }
    }

    /// <summary>
    /// A glow that lies behind every opaque object (and band) and in front of the backdrop, the
    /// farthest of the transparent draws, is worked out by the backdrop's pixels instead of drawn: most of a
    /// glow behind a wall of objects would be drawn only to be hidden. It stays among the draws
    /// (not drawn) so that its moves and colour changes still mark the picture to draw again.
    /// </summary>
    private void FoldGlow(in Matrix4x4 viewProjection)
    {
        fold = default;
        int first = bandCount;
        if (first >= transparentCount || layerOf[first] >= 0)
        {
            return;
        }
        ref DrawItem glow = ref transparent[first];
        // Only a glow worked out by its formula, which the backdrop's shader works out alike.
        if (!ReferenceEquals(glow.Program, programs.InstancedGlow) || glow.Mirrored)
        {
            return;
        }
        int backdrop = -1;
        float farthest = float.NegativeInfinity;
        for (int i = 0; i < opaqueCount; i++)
        {
            if (opaque[i].Backdrop)
            {
                backdrop = ReferenceEquals(opaque[i].Program, programs.InstancedGradient) && backdrop < 0 ? i : int.MaxValue;
            }
            else
            {
                farthest = MathF.Max(farthest, opaque[i].FarDepth);
            }
        }
        for (int i = 0; i < bandCount; i++)
        {
            farthest = MathF.Max(farthest, transparent[i].FarDepth);
        }
        if (backdrop < 0 || backdrop == int.MaxValue || !(glow.NearDepth > farthest) || !Inside(glow, opaque[backdrop]))
        {
            return;
        }
        // The glow's square (its quad's plane, z 0) to clip space, as three columns of x, y and w.
        Matrix4x4 m = glow.Model * viewProjection;
        var a = new Matrix4x4(m.M11, m.M12, m.M14, 0f, m.M21, m.M22, m.M24, 0f, m.M41, m.M42, m.M44, 0f, 0f, 0f, 0f, 1f);
        if (!Matrix4x4.Invert(a, out Matrix4x4 back))
        {
            return;
        }
        // Row vectors: (x, y, w) = (u, v, 1) * a, so (u, v, 1) ~ (ndc.x, ndc.y, 1) * back; the shader takes rows of its transpose.
        fold = new Fold
        {
            On = true,
            Row0 = new Vector4(back.M11, back.M21, back.M31, 0f),
            Row1 = new Vector4(back.M12, back.M22, back.M32, 0f),
            Row2 = new Vector4(back.M13, back.M23, back.M33, 0f),
            Color = glow.Color,
            Softness = glow.Shape.X,
        };
        glow.Folded = true;
    }

    /// <summary>Whether every corner of the item's box lies inside the backdrop's box.</summary>
    private static bool Inside(in DrawItem item, in DrawItem backdrop)
    {
        if (!Matrix4x4.Invert(backdrop.Model, out Matrix4x4 toBackdrop))
        {
            return false;
        }
        Matrix4x4 m = item.Model * toBackdrop;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? item.Mesh.Min.X : item.Mesh.Max.X, (i & 2) == 0 ? item.Mesh.Min.Y : item.Mesh.Max.Y, (i & 4) == 0 ? item.Mesh.Min.Z : item.Mesh.Max.Z);
            Vector3 p = Vector3.Transform(corner, m);
            if (p.X <= backdrop.Mesh.Min.X || p.Y <= backdrop.Mesh.Min.Y || p.Z <= backdrop.Mesh.Min.Z
                || p.X >= backdrop.Mesh.Max.X || p.Y >= backdrop.Mesh.Max.Y || p.Z >= backdrop.Mesh.Max.Z)
            {
                return false;
            }
        }
        return true;
    }

    private static bool TwoSided(InstancedProgram p) => p.TwoSided;

    private unsafe int Upload()
    {
        if (instanceCount == 0)
        {
            return 0;
        }
        int bytes = instanceCount * InstanceSize;
        fixed (Instance* data = instances)
        {
            if (instanceBuffer == 0 || bytes > bufferCapacity)
            {
                if (instanceBuffer != 0)
                {
                    Rlgl.UnloadVertexBuffer(instanceBuffer);
                }
                bufferCapacity = instances.Length * InstanceSize;
                instanceBuffer = Rlgl.LoadVertexBuffer(data, bufferCapacity, true);
                return 2;
            }
            Rlgl.UpdateVertexBuffer(instanceBuffer, data, bytes, 0);
        }
        return 2;
    }

    /// <summary>Points the mesh's instance attributes at this batch's instances; the first time it also enables them.</summary>
    private int PointInstances(GpuMesh mesh, int start)
    {
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int calls = 1;
        bool first = mesh.InstanceBuffer != instanceBuffer;
        int offset = start * InstanceSize;
        for (int i = 0; i < 5; i++)
        {
            uint location = (uint)(ModelLocation + i);
            Rlgl.SetVertexAttribute(location, 4, GlFloat, false, InstanceSize, offset + (i * 16));
            calls++;
            if (first)
            {
                Rlgl.EnableVertexAttribute(location);
                Rlgl.SetVertexAttributeDivisor(location, 1);
                calls += 2;
            }
        }
        mesh.InstanceBuffer = instanceBuffer;
        return calls;
    }

    /// <summary>
    /// The back face's gradient direction for a rotation in half turns, over its corner-to-corner
    /// extent on a unit square, so that the shader's ramp runs from corner to corner at any angle.
    /// </summary>
    internal static Vector2 GradientDirection(float turns)
    {
        double angle = (float.IsFinite(turns) ? turns : 0f) * Math.PI;
        double x = Math.Sin(angle);
        double y = Math.Cos(angle);
        double extent = Math.Abs(x) + Math.Abs(y);
        return new Vector2((float)(x / extent), (float)(y / extent));
    }

    private static int SetGradient(InstancedProgram p, in GradientColors g)
    {
        int calls = 0;
        calls += p.Set(p.TopColor, g.Top, ShaderUniformDataType.Vec4);
        calls += p.Set(p.BottomColor, g.Bottom, ShaderUniformDataType.Vec4);
        calls += p.Set(p.FrontColor, g.Front, ShaderUniformDataType.Vec4);
        calls += p.Set(p.BackColor, g.Back, ShaderUniformDataType.Vec4);
        calls += p.Set(p.RightColor, g.Right, ShaderUniformDataType.Vec4);
        calls += p.Set(p.LeftColor, g.Left, ShaderUniformDataType.Vec4);
        calls += p.Set(p.BackColor1, g.Back1, ShaderUniformDataType.Vec4);
        calls += p.Set(p.BackColor3, g.Back3, ShaderUniformDataType.Vec4);
        calls += p.Set(p.FrontColor1, g.Front1, ShaderUniformDataType.Vec4);
        calls += p.Set(p.FrontColor3, g.Front3, ShaderUniformDataType.Vec4);
        Vector2 direction = GradientDirection(g.BackRotation);
        calls += p.Set(p.BackDirection, new Vector4(direction.X, direction.Y, 0f, 0f), ShaderUniformDataType.Vec2);
        calls += p.Set(p.BackGradient, new Vector4(g.BackGradient ? 1f : 0f, 0f, 0f, 0f), ShaderUniformDataType.Float);
        calls += p.Set(p.FrontGradient, new Vector4(g.FrontGradient ? 1f : 0f, 0f, 0f, 0f), ShaderUniformDataType.Float);
        return calls;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Matrix4x4 Model;
        public Vector4 Color;
    }

    /// <summary>What GL holds now, so that only changes are sent.</summary>
    private struct DrawState
    {
        public Matrix4x4 ViewProjection;
        public Vector4 PixelSize;
        public Vector4 ViewRect;
        public Vector4 EyeWorld;
        public InstancedProgram? Program;
        public uint Texture;
        public uint Vao;
        public int Cull;
        public EngineMaterial? Material;
        public int Draws;
        public int Calls;
    }

    /// <summary>The glow folded into this frame's backdrop, if any.</summary>
    private struct Fold
    {
        public bool On;
        public Vector4 Row0;
        public Vector4 Row1;
        public Vector4 Row2;
        public Vector4 Color;
        public float Softness;
    }

    private struct Batch
    {
        public int Start;
        public int Count;
        public InstancedProgram Program;
        public GpuMesh Mesh;
        public uint Texture;
        public Vector2 Shape;
        public int Cull;
        public EngineMaterial? Material;
        public bool Transparent;
        public bool Backdrop;
        public bool Folded;
        public int Layer;

        /// <summary>Where its instances can land.</summary>
        public DeviceRect Bounds;

        /// <summary>The gradient program's material values, read once as the batch is made.</summary>
        public GradientColors Gradient;
    }
}
