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
internal sealed class SceneBatches : IDisposable
{
    private const int ModelLocation = 10;
    private const int ColorLocation = 14;
    private const int GlFloat = 0x1406;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly int InstanceSize = Marshal.SizeOf<Instance>();

    private DrawItem[] opaque = new DrawItem[64];
    private DrawItem[] transparent = new DrawItem[64];
    private Instance[] instances = new Instance[128];
    private Batch[] batches = new Batch[32];
    private int opaqueCount;
    private int transparentCount;
    private int instanceCount;
    private int batchCount;
    private uint instanceBuffer;
    private int bufferCapacity;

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

    /// <summary>Sorts the draws and makes the batches.</summary>
    public void Build()
    {
        opaque.AsSpan(0, opaqueCount).Sort(OpaqueOrder.Comparison);
        transparent.AsSpan(0, transparentCount).Sort(BackToFront.Comparison);
        if (instances.Length < opaqueCount + transparentCount)
        {
            Array.Resize(ref instances, Math.Max(instances.Length * 2, opaqueCount + transparentCount));
        }
        MakeBatches(opaque, opaqueCount, false);
        MakeBatches(transparent, transparentCount, true);
    }

    /// <summary>
    /// Draws the batches into the bound framebuffer with the current viewport and depth buffer.
    /// Lighting goes to the lit program; blending, depth and culling are left as raylib expects.
    /// </summary>
    public unsafe void Draw(Matrix4x4 viewProjection, Vector3 ambient, Vector3 lightColor, Vector3 lightDirection)
    {
        int calls = Upload();
        int draws = 0;
        InstancedProgram? program = null;
        uint texture = uint.MaxValue;
        uint vao = 0;
        int cull = -1;
        EngineMaterial? material = null;
        bool blending = false;
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        calls += 3;
        for (int b = 0; b < batchCount; b++)
        {
            ref Batch batch = ref batches[b];
            if (batch.Transparent != blending)
            {
                if (batch.Transparent)
                {
                    Rlgl.EnableColorBlend();
                    Rlgl.DisableDepthMask();
                }
                else
                {
                    Rlgl.DisableColorBlend();
                    Rlgl.EnableDepthMask();
                }
                blending = batch.Transparent;
                calls += 2;
            }
            if (!ReferenceEquals(program, batch.Program))
            {
                program = batch.Program;
                Rlgl.EnableShader(program.Shader.Id);
                calls++;
                calls += program.SetViewProjection(Transpose(viewProjection));
                calls += program.Set(program.AmbientColor, new Vector4(ambient, 0f), ShaderUniformDataType.Vec3);
                calls += program.Set(program.LightColor, new Vector4(lightColor, 0f), ShaderUniformDataType.Vec3);
                calls += program.Set(program.LightDirection, new Vector4(lightDirection, 0f), ShaderUniformDataType.Vec3);
                material = null;
            }
            if (batch.Texture != texture && program.Texture >= 0)
            {
                texture = batch.Texture;
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(texture);
                calls += 2;
            }
            if (batch.Material is not null && !ReferenceEquals(material, batch.Material))
            {
                material = batch.Material;
                calls += SetGradient(program, material);
            }
            if (batch.Cull != cull)
            {
                if (batch.Cull < 0)
                {
                    Rlgl.DisableBackfaceCulling();
                    calls++;
                }
                else
                {
                    if (cull < 0)
                    {
                        Rlgl.EnableBackfaceCulling();
                        calls++;
                    }
                    Rlgl.SetCullFace(batch.Cull);
                    calls++;
                }
                cull = batch.Cull;
            }
            GpuMesh mesh = batch.Mesh;
            if (mesh.Vao != vao)
            {
                vao = mesh.Vao;
                Rlgl.EnableVertexArray(vao);
                calls++;
            }
            calls += PointInstances(mesh, batch.Start);
            if (mesh.Indexed)
            {
                Rlgl.DrawVertexArrayElementsInstanced(0, mesh.Count, null, batch.Count);
            }
            else
            {
                Rlgl.DrawVertexArrayInstanced(0, mesh.Count, batch.Count);
            }
            calls++;
            draws++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Draws = draws;
        Calls = calls + 8;
    }

    public void Dispose()
    {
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
            instances[instanceCount] = new Instance { Model = d.Model, Color = d.Color };
            if (batchCount > 0)
            {
                ref Batch last = ref batches[batchCount - 1];
                if (last.Transparent == isTransparent && ReferenceEquals(last.Program, d.Program) && ReferenceEquals(last.Mesh, d.Mesh)
                    && last.Texture == d.Texture && last.Cull == cull && ReferenceEquals(last.Material, d.Material))
                {
                    last.Count++;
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
                Program = d.Program,
                Mesh = d.Mesh,
                Texture = d.Texture,
                Cull = cull,
                Material = d.Material,
                Transparent = isTransparent,
            };
            instanceCount++;
        }
    }

    private static bool TwoSided(InstancedProgram p) => p.Name is "Sprite" or "Gradient";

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

    private static int SetGradient(InstancedProgram p, EngineMaterial m)
    {
        int calls = 0;
        calls += SetColor(p, p.TopColor, m, "_TopColor");
        calls += SetColor(p, p.BottomColor, m, "_BottomColor");
        calls += SetColor(p, p.FrontColor, m, "_FrontColor");
        calls += SetColor(p, p.BackColor, m, "_BackColor");
        calls += SetColor(p, p.RightColor, m, "_RightColor");
        calls += SetColor(p, p.LeftColor, m, "_LeftColor");
        calls += SetColor(p, p.BackColor1, m, "_BackColor1");
        calls += SetColor(p, p.BackColor3, m, "_BackColor3");
        calls += SetColor(p, p.FrontColor1, m, "_FrontColor1");
        calls += SetColor(p, p.FrontColor3, m, "_FrontColor3");
        float rotation = m.GetFloat("_BackColorRotation");
        calls += p.Set(p.BackRotation, new Vector4(float.IsFinite(rotation) ? rotation : 0f, 0f, 0f, 0f), ShaderUniformDataType.Float);
        float back = m.HasColor("_BackColor1") || m.HasColor("_BackColor3") ? 1f : 0f;
        float front = m.HasColor("_FrontColor1") || m.HasColor("_FrontColor3") ? 1f : 0f;
        calls += p.Set(p.BackGradient, new Vector4(back, 0f, 0f, 0f), ShaderUniformDataType.Float);
        calls += p.Set(p.FrontGradient, new Vector4(front, 0f, 0f, 0f), ShaderUniformDataType.Float);
        return calls;
    }

    private static int SetColor(InstancedProgram p, int location, EngineMaterial m, string name)
    {
        Tiltscape.Engine.Color c = m.GetColor(name);
        return p.Set(location, new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
    }

    private static Matrix4x4 Transpose(Matrix4x4 rowVector) => LeftHandedView.ToRaylib(rowVector);

    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Matrix4x4 Model;
        public Vector4 Color;
    }

    private struct Batch
    {
        public int Start;
        public int Count;
        public InstancedProgram Program;
        public GpuMesh Mesh;
        public uint Texture;
        public int Cull;
        public EngineMaterial? Material;
        public bool Transparent;
    }
}
