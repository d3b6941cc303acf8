using System.Runtime;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Tiltscape.Engine.Mesh;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The programs, meshes and textures on the GPU that every renderer drawing in one GL context
/// shares: views of the same scene (monitors, outputs) hold one copy of each, counted by their
/// users and let go when the last user goes. Meshes are found by what they hold, so the same
/// scene data built by two worlds is one mesh here; textures by the key they are made from.
/// Use it on the thread of its GL context only.
/// </summary>
public sealed class SharedSceneAssets
{
    /// <summary>What a scene load must have allocated for its garbage to be worth a compacting collection.</summary>
    private const long SettleBytes = 16L * 1024 * 1024;

    /// <summary>A mesh with fewer indices than this has its outlines worked out where it goes up.</summary>
    private const int WorkerIndices = 3000;

    private readonly Dictionary<MeshKey, SharedMesh> meshes = [];
    private readonly Dictionary<object, SharedTexture> textures = [];
    private readonly Dictionary<(int Width, int Height), (uint Id, int Users)> depths = [];
    private ShaderPrograms? programs;
    private GlEntryPoints? gl;
    private string? programDirectory;
    private int programUsers;
    private int nextId = 1;
    private int privateMeshes;
    private long settledAt;

    /// <summary>Meshes on the GPU now (a mesh's outlines go with it).</summary>
    public int MeshCount => meshes.Count + privateMeshes;

    public int TextureCount => textures.Count;

    /// <summary>Users of the shared programs (renderers alive on this context).</summary>
    public int ProgramUsers => programUsers;

    internal ShaderPrograms AcquirePrograms(string directory)
    {
        if (programs is not null && programDirectory != directory)
        {
            // Another folder's shaders are other programs: that renderer keeps its own.
            return new ShaderPrograms(directory);
        }
        programs ??= new ShaderPrograms(directory);
        programDirectory = directory;
        programUsers++;
        return programs;
    }

    internal void ReleasePrograms(ShaderPrograms held)
    {
        if (!ReferenceEquals(held, programs))
        {
            held.Dispose();
            return;
        }
        if (--programUsers == 0)
        {
            programs.Dispose();
            programs = null;
            programDirectory = null;
        }
    }

    /// <summary>The GPU copy of <paramref name="mesh"/> (and of its outlines), uploaded by the first user; null for a mesh without triangles.</summary>
    internal SharedMesh? AcquireMesh(EngineMesh mesh)
    {
        if (mesh.Indices.Length < 3)
        {
            return null;
        }
        return Acquire(mesh, MeshKey.Of(mesh), null);
    }

    /// <param name="prep">What the upload works out, on its way from a worker; null to work it out here.</param>
    private SharedMesh Acquire(EngineMesh mesh, MeshKey key, Task<MeshPrep>? prep)
    {
        if (meshes.TryGetValue(key, out SharedMesh? found))
        {
            if (SameContent(found.Source, mesh))
            {
                // The same data twice in one scene: the second's outlines are not needed.
                prep?.GetAwaiter().GetResult().Free();
                found.Users++;
                return found;
            }
            // Two meshes that hash alike but differ: the later one is not shared.
            privateMeshes++;
            return Upload(mesh, key, shared: false, prep);
        }
        SharedMesh made = Upload(mesh, key, shared: true, prep);
        meshes[key] = made;
        return made;
    }

    /// <summary>
    /// <see cref="AcquireMesh"/> for each of a scene's meshes into <paramref name="held"/>, in
    /// order; the next one to go up has its outlines worked out on a worker meanwhile, as only
    /// the upload needs this thread.
    /// </summary>
    internal void AcquireMeshes(IReadOnlyList<EngineMesh> list, Dictionary<EngineMesh, SharedMesh?> held)
    {
        var fresh = new List<(EngineMesh Mesh, MeshKey Key)>();
        foreach (EngineMesh mesh in list)
        {
            if (held.ContainsKey(mesh) || fresh.Exists(f => ReferenceEquals(f.Mesh, mesh)))
            {
                continue;
            }
            if (mesh.Indices.Length < 3)
            {
                held[mesh] = null;
                continue;
            }
            var key = MeshKey.Of(mesh);
            if (meshes.TryGetValue(key, out SharedMesh? found) && SameContent(found.Source, mesh))
            {
                found.Users++;
                held[mesh] = found;
                continue;
            }
            fresh.Add((mesh, key));
        }
        gl ??= GlEntryPoints.Load();
        bool wide = gl.HasWideIndices;
        Task<MeshPrep>? ahead = null;
        try
        {
            for (int i = 0; i < fresh.Count; i++)
            {
                Task<MeshPrep>? mine = ahead;
                ahead = null;
                EngineMesh next = i + 1 < fresh.Count ? fresh[i + 1].Mesh : fresh[i].Mesh;
                // A small mesh's outlines take less time than handing them over.
                if (i + 1 < fresh.Count && next.Indices.Length >= WorkerIndices)
                {
                    ahead = Task.Run(() => MeshPrep.Of(next, wide));
                }
                held[fresh[i].Mesh] = Acquire(fresh[i].Mesh, fresh[i].Key, mine);
            }
        }
        finally
        {
            // Only when an upload failed: what the worker made for the next is not drawn.
            ahead?.GetAwaiter().GetResult().Free();
        }
    }

    internal void Release(SharedMesh mesh)
    {
        if (--mesh.Users > 0)
        {
            return;
        }
        if (mesh.Shared)
        {
            meshes.Remove(mesh.Key);
        }
        else
        {
            privateMeshes--;
        }
        Raylib.UnloadMesh(mesh.Gpu.Mesh);
        if (mesh.Gpu.Edges is not null)
        {
            Raylib.UnloadMesh(mesh.Gpu.Edges.Mesh);
        }
    }

    /// <summary>
    /// The texture made from <paramref name="key"/> (a value that says what its pixels are made
    /// from), loaded by <paramref name="load"/> for its first user.
    /// </summary>
    internal SharedTexture AcquireTexture(object key, Func<Texture2D> load)
    {
        if (textures.TryGetValue(key, out SharedTexture? found))
        {
            found.Users++;
            return found;
        }
        var made = new SharedTexture(key, load());
        textures[key] = made;
        return made;
    }

    internal void Release(SharedTexture texture)
    {
        if (--texture.Users > 0)
        {
            return;
        }
        textures.Remove(texture.Key);
        Raylib.UnloadTexture(texture.Gpu);
        if (texture.Shape is not null)
        {
            Raylib.UnloadMesh(texture.Shape.Mesh);
        }
    }

    internal int NextId() => nextId++;

    /// <summary>The depth buffer of this size that the kept pictures of all views share (their draws clear it first).</summary>
    internal uint AcquireDepth(int width, int height)
    {
        if (depths.TryGetValue((width, height), out (uint Id, int Users) held))
        {
            depths[(width, height)] = (held.Id, held.Users + 1);
            return held.Id;
        }
        gl ??= GlEntryPoints.Load();
        uint id = Rlgl.LoadTextureDepth(width, height, true);
        depths[(width, height)] = (id, 1);
        return id;
    }

    internal void ReleaseDepth(int width, int height)
    {
        if (!depths.TryGetValue((width, height), out (uint Id, int Users) held))
        {
            return;
        }
        if (held.Users > 1)
        {
            depths[(width, height)] = (held.Id, held.Users - 1);
            return;
        }
        depths.Remove((width, height));
        gl?.DeleteRenderbuffer(held.Id);
    }

    internal int DepthUsers(int width, int height) => Math.Max(1, depths.GetValueOrDefault((width, height)).Users);

    /// <summary>Depth buffers held now.</summary>
    public int DepthCount => depths.Count;

    /// <summary>
    /// Gives back what building and uploading a scene left behind (its parse, the meshes' build
    /// arrays), once its first frame is on screen. A running scene allocates nothing, so no
    /// collection would ever come by itself, and the large-object heap is never compacted on its
    /// own: without this the process holds the load's garbage for as long as it runs. Views that
    /// load together settle once.
    /// </summary>
    internal void SettleAfterLoad()
    {
        long allocated = GC.GetTotalAllocatedBytes();
        if (allocated - settledAt < SettleBytes)
        {
            return;
        }
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        settledAt = GC.GetTotalAllocatedBytes();
    }

    private SharedMesh Upload(EngineMesh mesh, MeshKey key, bool shared, Task<MeshPrep>? prep)
    {
        gl ??= GlEntryPoints.Load();
        GpuMesh shape = SceneGpuCache.UploadShape(mesh, prep?.GetAwaiter().GetResult() ?? MeshPrep.Of(mesh, gl.HasWideIndices), NextId);
        return new SharedMesh(key, mesh, shape, shared);
    }

    private static bool SameContent(EngineMesh a, EngineMesh b) =>
        ReferenceEquals(a, b)
        || (a.Name == b.Name
            && a.Vertices.AsSpan().SequenceEqual(b.Vertices) && a.Normals.AsSpan().SequenceEqual(b.Normals)
            && a.Uvs.AsSpan().SequenceEqual(b.Uvs) && a.Indices.AsSpan().SequenceEqual(b.Indices));

    /// <summary>A mesh by what it holds: its name, sizes and a hash of its arrays.</summary>
    internal readonly record struct MeshKey(string Name, int Vertices, int Indices, int Hash)
    {
        public static MeshKey Of(EngineMesh m)
        {
            var h = new HashCode();
            h.AddBytes(MemoryMarshal.AsBytes(m.Vertices.AsSpan()));
            h.AddBytes(MemoryMarshal.AsBytes(m.Normals.AsSpan()));
            h.AddBytes(MemoryMarshal.AsBytes(m.Uvs.AsSpan()));
            h.AddBytes(MemoryMarshal.AsBytes(m.Indices.AsSpan()));
            return new MeshKey(m.Name, m.Vertices.Length, m.Indices.Length, h.ToHashCode());
        }
    }

    internal sealed class SharedMesh(MeshKey key, EngineMesh source, GpuMesh gpu, bool shared)
    {
        public MeshKey Key { get; } = key;

        public EngineMesh Source { get; } = source;

        public GpuMesh Gpu { get; } = gpu;

        public bool Shared { get; } = shared;

        public int Users { get; set; } = 1;
    }

    internal sealed class SharedTexture(object key, Texture2D gpu)
    {
        public object Key { get; } = key;

        public Texture2D Gpu { get; } = gpu;

        /// <summary>The outline a sprite of this texture is drawn with, once worked out (null inside: nothing of it shows).</summary>
        public GpuMesh? Shape { get; set; }

        public bool ShapeKnown { get; set; }

        public int Users { get; set; } = 1;
    }
}
