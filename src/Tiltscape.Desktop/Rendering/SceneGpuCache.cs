using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tiltscape.Engine;
using EngineMesh = Tiltscape.Engine.Mesh;
using EngineTexture = Tiltscape.Engine.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The meshes and textures of one renderer's scene on the GPU, held through the context's
/// <see cref="SharedSceneAssets"/>: another view of the same scene uses the same copies. The scene
/// data's assets are taken as soon as the scene becomes the owner, so that nothing is made while it
/// runs; assets made later by code go up the first time they are drawn. When another scene becomes
/// the owner its assets are taken before the old ones are let go, so what both use (the textures
/// every scene generates the same way) stays on the GPU.
/// </summary>
internal sealed class SceneGpuCache : IDisposable
{
    // Raylib meshes index with 16 bits; larger meshes are drawn unindexed.
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    private readonly SharedSceneAssets assets;
    private readonly PictureTextures pictures = new();
    private Dictionary<EngineMesh, SharedSceneAssets.SharedMesh?> meshes = [];
    private Dictionary<EngineTexture, SharedSceneAssets.SharedTexture> textures = [];

    public SceneGpuCache()
        : this(new SharedSceneAssets())
    {
    }

    public SceneGpuCache(SharedSceneAssets assets)
    {
        this.assets = assets;
    }

    public Scene? Owner { get; private set; }

    /// <summary>Meshes on the GPU (a mesh without triangles has nothing there; a mesh's edges go with it).</summary>
    public int MeshCount
    {
        get
        {
            int n = 0;
            foreach (SharedSceneAssets.SharedMesh? m in meshes.Values)
            {
                n += m is null ? 0 : 1;
            }
            return n;
        }
    }

    public int TextureCount => textures.Count + pictures.Count;

    /// <summary>GPU bytes of the textures (RGBA8, a third more with mipmaps), each shared one divided among its users.</summary>
    public long TextureBytes
    {
        get
        {
            long n = 0;
            foreach (SharedSceneAssets.SharedTexture t in textures.Values)
            {
                long level = (long)t.Gpu.Width * t.Gpu.Height * 4;
                n += (t.Gpu.Mipmaps > 1 ? level * 4 / 3 : level) / t.Users;
            }
            return n + pictures.Bytes;
        }
    }

    /// <summary>GPU bytes of the meshes' vertex and index buffers (outlines with them), each shared one divided among its users.</summary>
    public long MeshBytes
    {
        get
        {
            long n = 0;
            foreach (SharedSceneAssets.SharedMesh? m in meshes.Values)
            {
                if (m is not null)
                {
                    n += (m.Gpu.Bytes + (m.Gpu.Edges?.Bytes ?? 0)) / m.Users;
                }
            }
            foreach (SharedSceneAssets.SharedTexture t in textures.Values)
            {
                n += (t.Shape?.Bytes ?? 0) / t.Users;
            }
            return n;
        }
    }

    /// <summary>Sprite outlines on the GPU (one per texture that shows anything).</summary>
    public int OutlineCount
    {
        get
        {
            int n = 0;
            foreach (SharedSceneAssets.SharedTexture t in textures.Values)
            {
                n += t.ShapeKnown && t.Shape is not null ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>Makes <paramref name="scene"/> the owner, letting go of what another scene left.</summary>
    public void Track(Scene? scene)
    {
        if (ReferenceEquals(scene, Owner))
        {
            return;
        }
        Dictionary<EngineMesh, SharedSceneAssets.SharedMesh?> oldMeshes = meshes;
        Dictionary<EngineTexture, SharedSceneAssets.SharedTexture> oldTextures = textures;
        meshes = [];
        textures = [];
        Owner = scene;
        // A scene's pictures are its own: the next scene decodes and filters its own.
        pictures.Release();
        if (scene is not null)
        {
            assets.AcquireMeshes(scene.Assets.Meshes, meshes);
            foreach (EngineTexture texture in scene.Assets.Textures)
            {
                if (texture.Kind == TextureKind.Picture)
                {
                    continue;
                }
                _ = GetTexture(texture);
                _ = SpriteShape(texture);
            }
            foreach (Component c in scene.Components)
            {
                if (c is PictureRenderer { Texture: EngineTexture picture } p)
                {
                    _ = Picture(picture, p.PixelFilter);
                }
            }
        }
        ReleaseAll(oldMeshes, oldTextures);
    }

    /// <summary>A picture as it is drawn through <paramref name="filter"/>.</summary>
    public Texture2D Picture(EngineTexture picture, Func<Tiltscape.Engine.Color, Tiltscape.Engine.Color>? filter) => pictures.Get(picture, filter);

    /// <summary>The mesh with its bounds; null for a mesh without triangles.</summary>
    public GpuMesh? Shape(EngineMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out SharedSceneAssets.SharedMesh? held))
        {
            held = assets.AcquireMesh(mesh);
            meshes[mesh] = held;
        }
        return held?.Gpu;
    }

    /// <summary>The outline a sprite of this texture is drawn with; null when nothing of it shows.</summary>
    public GpuMesh? SpriteShape(EngineTexture texture)
    {
        SharedSceneAssets.SharedTexture held = Held(texture);
        if (!held.ShapeKnown)
        {
            EngineMesh? outline = SpriteShapes.Mesh(texture);
            held.Shape = outline is null ? null : new GpuMesh(Upload(outline, out bool sides), outline, assets.NextId(), sides: sides) { EdgeFraction = SpriteShapes.EdgeFraction(texture.Pixels, texture.Size) };
            held.ShapeKnown = true;
        }
        return held.Shape;
    }

    /// <summary>The GPU mesh for <paramref name="mesh"/>; false for a mesh without triangles.</summary>
    public bool TryGetMesh(EngineMesh mesh, out RlMesh gpu)
    {
        GpuMesh? shape = Shape(mesh);
        gpu = shape?.Mesh ?? default;
        return shape is not null;
    }

    public Texture2D GetTexture(EngineTexture texture) => Held(texture).Gpu;

    private SharedSceneAssets.SharedTexture Held(EngineTexture texture)
    {
        if (!textures.TryGetValue(texture, out SharedSceneAssets.SharedTexture? held))
        {
            held = Acquire(texture);
            textures[texture] = held;
        }
        return held;
    }

    // Apart from the lookup, whose every call would otherwise make the closure.
    private SharedSceneAssets.SharedTexture Acquire(EngineTexture texture) =>
        // A generated image depends on nothing but its recipe: one made the same way is the same texture.
        assets.AcquireTexture(TextureRecipe.Of(texture), () => Upload(texture));

    public void Release()
    {
        pictures.Release();
        ReleaseAll(meshes, textures);
        meshes = [];
        textures = [];
        Owner = null;
    }

    public void Dispose() => Release();

    private void ReleaseAll(Dictionary<EngineMesh, SharedSceneAssets.SharedMesh?> oldMeshes, Dictionary<EngineTexture, SharedSceneAssets.SharedTexture> oldTextures)
    {
        foreach (SharedSceneAssets.SharedMesh? m in oldMeshes.Values)
        {
            if (m is not null)
            {
                assets.Release(m);
            }
        }
        foreach (SharedSceneAssets.SharedTexture t in oldTextures.Values)
        {
            assets.Release(t);
        }
    }

    /// <summary>A mesh and its outlines on the GPU, for <see cref="SharedSceneAssets"/>.</summary>
    internal static GpuMesh UploadShape(EngineMesh mesh, MeshPrep prep, Func<int> nextId)
    {
        var shape = new GpuMesh(Upload(mesh, prep.Sides), mesh, nextId(), sides: prep.Sides is not null);
        if (!shape.Strip && prep.TakeEdges() is RlMesh edges)
        {
            shape.Edges = UploadEdges(edges, mesh, nextId(), prep.Wide);
        }
        return shape;
    }

    internal static RlMesh Upload(EngineMesh mesh, out bool sides)
    {
        Vector4[]? offsets = StripShape.SideOffsets(mesh);
        sides = offsets is not null;
        return Upload(mesh, offsets);
    }

    /// <summary>
    /// Uploads a mesh as raylib holds them, a thin band with its sides (<paramref name="offsets"/>)
    /// in its tangents. Only the indices stay in memory beside the GPU copy.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe RlMesh Upload(EngineMesh mesh, Vector4[]? offsets)
    {
        bool indexed = mesh.Vertices.Length <= MaxIndexedVertices;
        int count = indexed ? mesh.Vertices.Length : mesh.Indices.Length;
        var gpu = new RlMesh(count, mesh.Indices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        if (offsets is not null)
        {
            // A thin band carries each vertex's offset from its middle line where tangents go.
            gpu.AllocTangents();
        }
        for (int i = 0; i < count; i++)
        {
            int source = indexed ? i : mesh.Indices[i];
            Vector3 p = mesh.Vertices[source];
            Vector3 n = mesh.Normals[source];
            Vector2 uv = mesh.Uvs[source];
            gpu.Vertices[(i * 3) + 0] = p.X;
            gpu.Vertices[(i * 3) + 1] = p.Y;
            gpu.Vertices[(i * 3) + 2] = p.Z;
            gpu.Normals[(i * 3) + 0] = n.X;
            gpu.Normals[(i * 3) + 1] = n.Y;
            gpu.Normals[(i * 3) + 2] = n.Z;
            gpu.TexCoords[(i * 2) + 0] = uv.X;
            gpu.TexCoords[(i * 2) + 1] = uv.Y;
            if (offsets is not null)
            {
                Vector4 side = offsets[source];
                gpu.Tangents[(i * 4) + 0] = side.X;
                gpu.Tangents[(i * 4) + 1] = side.Y;
                gpu.Tangents[(i * 4) + 2] = side.Z;
                gpu.Tangents[(i * 4) + 3] = side.W;
            }
        }
        if (indexed)
        {
            gpu.AllocIndices();
            for (int i = 0; i < mesh.Indices.Length; i++)
            {
                gpu.Indices[i] = (ushort)mesh.Indices[i];
            }
        }
        Raylib.UploadMesh(ref gpu, false);
        DropCopies(ref gpu);
        return gpu;
    }

    /// <summary>
    /// Frees the vertex arrays raylib keeps in memory after an upload: the GPU buffers are what is
    /// drawn. The indices stay (they are small), as a raylib draw of the mesh asks for them.
    /// </summary>
    internal static unsafe void DropCopies(ref RlMesh gpu)
    {
        Raylib.MemFree(gpu.Vertices);
        gpu.Vertices = null;
        Raylib.MemFree(gpu.Normals);
        gpu.Normals = null;
        Raylib.MemFree(gpu.TexCoords);
        gpu.TexCoords = null;
        Raylib.MemFree(gpu.TexCoords2);
        gpu.TexCoords2 = null;
        Raylib.MemFree(gpu.Tangents);
        gpu.Tangents = null;
        Raylib.MemFree(gpu.Colors);
        gpu.Colors = null;
    }

    /// <summary>
    /// A mesh's edge quads in raylib's vertex arrays, not yet uploaded (no GL: any thread may fill
    /// them), two triangles each: four vertices a quad where 32-bit indices can be drawn (a third
    /// fewer vertices, each shaded once), else six vertices a quad.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static unsafe RlMesh FillEdges(EdgeMesh.EdgeVertex[] edges, bool wide)
    {
        ReadOnlySpan<int> order = [0, 1, 2, 2, 1, 3];
        int quads = edges.Length / 4;
        int count = wide ? quads * 4 : quads * 6;
        var gpu = new RlMesh(count, quads * 2);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTangents();
        gpu.AllocTexCoords();
        gpu.AllocTexCoords2();
        gpu.AllocColors();
        for (int i = 0; i < count; i++)
        {
            EdgeMesh.EdgeVertex e = edges[wide ? i : (i / 6 * 4) + order[i % 6]];
            gpu.Vertices[(i * 3) + 0] = e.Position.X;
            gpu.Vertices[(i * 3) + 1] = e.Position.Y;
            gpu.Vertices[(i * 3) + 2] = e.Position.Z;
            gpu.Normals[(i * 3) + 0] = e.FirstNormal.X;
            gpu.Normals[(i * 3) + 1] = e.FirstNormal.Y;
            gpu.Normals[(i * 3) + 2] = e.FirstNormal.Z;
            gpu.Tangents[(i * 4) + 0] = e.SecondNormal.X;
            gpu.Tangents[(i * 4) + 1] = e.SecondNormal.Y;
            gpu.Tangents[(i * 4) + 2] = e.SecondNormal.Z;
            gpu.Tangents[(i * 4) + 3] = e.Flags;
            gpu.TexCoords[(i * 2) + 0] = e.Other.X;
            gpu.TexCoords[(i * 2) + 1] = e.Other.Y;
            gpu.TexCoords2[(i * 2) + 0] = e.Other.Z;
            gpu.TexCoords2[(i * 2) + 1] = 0f;
            // The shading normal in bytes: plenty for light, and the one attribute left.
            Vector3 shade = e.Shading.LengthSquared() > 0f ? Vector3.Normalize(e.Shading) : e.FirstNormal;
            gpu.Colors[(i * 4) + 0] = ToByte(shade.X);
            gpu.Colors[(i * 4) + 1] = ToByte(shade.Y);
            gpu.Colors[(i * 4) + 2] = ToByte(shade.Z);
            gpu.Colors[(i * 4) + 3] = 255;
        }
        return gpu;
    }

    /// <summary>Uploads the edge quads <see cref="FillEdges"/> made, freeing its arrays.</summary>
    private static unsafe GpuMesh UploadEdges(RlMesh gpu, EngineMesh source, int id, bool wide)
    {
        ReadOnlySpan<int> order = [0, 1, 2, 2, 1, 3];
        int quads = gpu.TriangleCount / 2;
        Raylib.UploadMesh(ref gpu, false);
        DropCopies(ref gpu);
        if (wide)
        {
            uint[] indices = new uint[quads * 6];
            for (int i = 0; i < indices.Length; i++)
            {
                indices[i] = (uint)((i / 6 * 4) + order[i % 6]);
            }
            // Bound while the vertex array is, it is the array's; in raylib's index slot, UnloadMesh deletes it.
            Rlgl.EnableVertexArray(gpu.VaoId);
            fixed (uint* data = indices)
            {
                gpu.VboId[RlMesh.VboIdIndexIndices] = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(uint), false);
            }
            Rlgl.DisableVertexArray();
        }
        return new GpuMesh(gpu, source, id, outlines: true, wideIndices: wide);
    }

    private static byte ToByte(float unit) => (byte)Math.Clamp((int)MathF.Round(((unit * 0.5f) + 0.5f) * 255f), 0, 255);

    private static unsafe Texture2D Upload(EngineTexture texture)
    {
        // Sprites are often drawn small: mipmaps keep them smooth.
        byte[] levels = MipChain.Build(texture.Pixels, texture.Size);
        Texture2D gpu;
        fixed (byte* data = levels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Size,
                Height = texture.Size,
                Mipmaps = MipChain.Levels(texture.Size),
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>What a generated texture's pixels are made from.</summary>
    private readonly record struct TextureRecipe(TextureKind Kind, int Size, float Softness, float Thickness)
    {
        public static TextureRecipe Of(EngineTexture t) => new(t.Kind, t.Size, t.Softness, t.Thickness);
    }
}
