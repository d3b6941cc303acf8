using System.Numerics;
using Raylib_cs;
using Tiltscape.Engine;
using EngineMesh = Tiltscape.Engine.Mesh;
using EngineTexture = Tiltscape.Engine.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The meshes and textures of one scene on the GPU. The scene data's assets go up as soon as the
/// scene becomes the owner, so that nothing is made while it runs; assets made later by code go
/// up the first time they are drawn. Scenes build their own assets, so when another scene
/// becomes the owner everything of the old one is released, but for the textures the new one
/// generates the same way.
/// </summary>
internal sealed class SceneGpuCache : IDisposable
{
    // Raylib meshes index with 16 bits; larger meshes are drawn unindexed.
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    private readonly Dictionary<EngineMesh, RlMesh> meshes = [];
    private readonly Dictionary<EngineTexture, Texture2D> textures = [];
    private readonly Dictionary<EngineMesh, GpuMesh> shapes = [];
    private readonly Dictionary<EngineTexture, GpuMesh?> spriteShapes = [];
    private readonly PictureTextures pictures = new();
    private int nextId = 1;

    public Scene? Owner { get; private set; }

    /// <summary>Meshes on the GPU (a mesh without triangles has nothing there; a mesh's edges go with it).</summary>
    public int MeshCount
    {
        get
        {
            int n = 0;
            foreach (RlMesh m in meshes.Values)
            {
                n += m.VertexCount > 0 ? 1 : 0;
            }
            return n;
        }
    }

    public int TextureCount => textures.Count + pictures.Count;

    /// <summary>GPU bytes of the textures (RGBA8, a third more with mipmaps).</summary>
    public long TextureBytes
    {
        get
        {
            long n = 0;
            foreach (Texture2D t in textures.Values)
            {
                long level = (long)t.Width * t.Height * 4;
                n += t.Mipmaps > 1 ? level * 4 / 3 : level;
            }
            return n + pictures.Bytes;
        }
    }

    /// <summary>Sprite outlines on the GPU (one per texture that shows anything).</summary>
    public int OutlineCount
    {
        get
        {
            int n = 0;
            foreach (GpuMesh? s in spriteShapes.Values)
            {
                n += s is null ? 0 : 1;
            }
            return n;
        }
    }

    /// <summary>Makes <paramref name="scene"/> the owner, releasing what another scene left.</summary>
    public void Track(Scene? scene)
    {
        if (ReferenceEquals(scene, Owner))
        {
            return;
        }
        Dictionary<TextureRecipe, KeptTexture> kept = TakeTextures();
        Release();
        Owner = scene;
        if (scene is not null)
        {
            foreach (EngineMesh mesh in scene.Assets.Meshes)
            {
                _ = TryGetMesh(mesh, out _);
            }
            foreach (EngineTexture texture in scene.Assets.Textures)
            {
                if (texture.Kind == TextureKind.Picture)
                {
                    continue;
                }
                if (kept.Remove(TextureRecipe.Of(texture), out KeptTexture k))
                {
                    textures[texture] = k.Gpu;
                    if (k.HasShape)
                    {
                        spriteShapes[texture] = k.Shape;
                    }
                }
                _ = GetTexture(texture);
                _ = SpriteShape(texture);
            }
        }
        foreach (KeptTexture k in kept.Values)
        {
            Unload(k);
        }
        if (scene is not null)
        {
            foreach (Component c in scene.Components)
            {
                if (c is PictureRenderer { Texture: EngineTexture picture } p)
                {
                    _ = Picture(picture, p.PixelFilter);
                }
            }
        }
    }

    /// <summary>A picture as it is drawn through <paramref name="filter"/>.</summary>
    public Texture2D Picture(EngineTexture picture, Func<Tiltscape.Engine.Color, Tiltscape.Engine.Color>? filter) => pictures.Get(picture, filter);

    /// <summary>
    /// Takes the textures (and their sprite outlines) out of the cache by what they are made from.
    /// A generated image depends on nothing else, and every scene names the shared ones again: what
    /// the next scene makes the same way stays on the GPU instead of being generated, uploaded and
    /// mipmapped once more.
    /// </summary>
    private Dictionary<TextureRecipe, KeptTexture> TakeTextures()
    {
        var kept = new Dictionary<TextureRecipe, KeptTexture>();
        foreach ((EngineTexture texture, Texture2D gpu) in textures)
        {
            bool hasShape = spriteShapes.Remove(texture, out GpuMesh? shape);
            var k = new KeptTexture(gpu, hasShape, shape);
            if (!kept.TryAdd(TextureRecipe.Of(texture), k))
            {
                Unload(k);
            }
        }
        textures.Clear();
        return kept;
    }

    private static void Unload(KeptTexture k)
    {
        Raylib.UnloadTexture(k.Gpu);
        if (k.Shape is not null)
        {
            Raylib.UnloadMesh(k.Shape.Mesh);
        }
    }

    /// <summary>The mesh with its bounds; null for a mesh without triangles.</summary>
    public GpuMesh? Shape(EngineMesh mesh)
    {
        if (shapes.TryGetValue(mesh, out GpuMesh? shape))
        {
            return shape;
        }
        if (!TryGetMesh(mesh, out RlMesh gpu))
        {
            return null;
        }
        shape = new GpuMesh(gpu, mesh, nextId++);
        if (!shape.Strip)
        {
            EdgeMesh.EdgeVertex[] edges = EdgeMesh.Build(mesh);
            if (edges.Length > 0)
            {
                shape.Edges = new GpuMesh(UploadEdges(edges), mesh, nextId++, outlines: true);
            }
        }
        shapes[mesh] = shape;
        return shape;
    }

    /// <summary>The outline a sprite of this texture is drawn with; null when nothing of it shows.</summary>
    public GpuMesh? SpriteShape(EngineTexture texture)
    {
        if (spriteShapes.TryGetValue(texture, out GpuMesh? shape))
        {
            return shape;
        }
        EngineMesh? outline = SpriteShapes.Mesh(texture);
        shape = outline is null ? null : new GpuMesh(Upload(outline), outline, nextId++) { EdgeFraction = SpriteShapes.EdgeFraction(texture.Pixels, texture.Size) };
        spriteShapes[texture] = shape;
        return shape;
    }

    /// <summary>The GPU mesh for <paramref name="mesh"/>; false for a mesh without triangles.</summary>
    public bool TryGetMesh(EngineMesh mesh, out RlMesh gpu)
    {
        if (meshes.TryGetValue(mesh, out gpu))
        {
            return gpu.VertexCount > 0;
        }
        gpu = mesh.Indices.Length < 3 ? default : Upload(mesh);
        meshes[mesh] = gpu;
        return gpu.VertexCount > 0;
    }

    public Texture2D GetTexture(EngineTexture texture)
    {
        if (!textures.TryGetValue(texture, out Texture2D gpu))
        {
            gpu = Upload(texture);
            textures[texture] = gpu;
        }
        return gpu;
    }

    public void Release()
    {
        foreach (RlMesh m in meshes.Values)
        {
            if (m.VertexCount > 0)
            {
                Raylib.UnloadMesh(m);
            }
        }
        meshes.Clear();
        foreach (Texture2D t in textures.Values)
        {
            Raylib.UnloadTexture(t);
        }
        textures.Clear();
        foreach (GpuMesh? shape in spriteShapes.Values)
        {
            if (shape is not null)
            {
                Raylib.UnloadMesh(shape.Mesh);
            }
        }
        spriteShapes.Clear();
        pictures.Release();
        foreach (GpuMesh shape in shapes.Values)
        {
            if (shape.Edges is not null)
            {
                Raylib.UnloadMesh(shape.Edges.Mesh);
            }
        }
        shapes.Clear();
        Owner = null;
    }

    public void Dispose() => Release();

    /// <summary>Uploads a mesh as raylib holds them; the CPU copies go with <see cref="Raylib.UnloadMesh"/>.</summary>
    internal static unsafe RlMesh Upload(EngineMesh mesh)
    {
        bool indexed = mesh.Vertices.Length <= MaxIndexedVertices;
        int count = indexed ? mesh.Vertices.Length : mesh.Indices.Length;
        var gpu = new RlMesh(count, mesh.Indices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        Vector4[]? sides = StripShape.SideOffsets(mesh);
        if (sides is not null)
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
            if (sides is not null)
            {
                Vector4 side = sides[source];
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
        return gpu;
    }

    /// <summary>Uploads a mesh's edge quads, two triangles each, unindexed.</summary>
    private static unsafe RlMesh UploadEdges(EdgeMesh.EdgeVertex[] edges)
    {
        ReadOnlySpan<int> order = [0, 1, 2, 2, 1, 3];
        int count = edges.Length / 4 * 6;
        var gpu = new RlMesh(count, count / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTangents();
        gpu.AllocTexCoords();
        gpu.AllocTexCoords2();
        gpu.AllocColors();
        for (int i = 0; i < count; i++)
        {
            EdgeMesh.EdgeVertex e = edges[(i / 6 * 4) + order[i % 6]];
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
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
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

    private readonly record struct KeptTexture(Texture2D Gpu, bool HasShape, GpuMesh? Shape);
}
