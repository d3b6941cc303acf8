using Raylib_cs;
using Tiltscape.Engine;
using EngineShader = Tiltscape.Engine.Shader;
using Material = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Tiltscape.Desktop.Rendering;

/// <summary>Raised when a shader file is missing or does not compile; the message is one line.</summary>
public sealed class ShaderLoadException : Exception
{
    public ShaderLoadException(string message)
        : base(message)
    {
    }
}

/// <summary>A scene program: a raylib material carrying the shader, and its uniform locations (-1 where unused).</summary>
internal sealed class SceneProgram : SceneUniforms
{
    public SceneProgram(string name, Material material)
        : base(material.Shader)
    {
        Name = name;
        Material = material;
        BaseColor = Raylib.GetShaderLocation(material.Shader, "baseColor");
    }

    public string Name { get; }

    /// <summary>The material drawn with; map 0 holds the texture of a sprite while it draws.</summary>
    public Material Material;

    public RlShader Shader => Material.Shader;

    public readonly int BaseColor;
}

/// <summary>A full-image pass (resolve, downsample, blur) drawn over raylib's own vertex shader.</summary>
internal sealed class PassProgram
{
    public PassProgram(RlShader shader)
    {
        Shader = shader;
        TargetSize = Raylib.GetShaderLocation(shader, "targetSize");
        SourceTexel = Raylib.GetShaderLocation(shader, "sourceTexel");
        Distance = Raylib.GetShaderLocation(shader, "distance");
        Factor = Raylib.GetShaderLocation(shader, "factor");
    }

    public RlShader Shader { get; }

    public int TargetSize { get; }

    public int SourceTexel { get; }

    public int Distance { get; }

    public int Factor { get; }
}

/// <summary>
/// The GLSL programs, read from the shader folder next to the program, and the choice of program
/// for a material's shader name.
/// </summary>
internal sealed class ShaderPrograms : IDisposable
{
    /// <summary>The gradient box's colours, worked out in the vertex stage, which calls it behind FACE_GRADIENT.</summary>
    private const string FaceGradientPart = "face_gradient.glsl";

    /// <summary>What a fragment stage that calls <c>edgeCoverage()</c> is given: the thin bands' and outlines' edge coverage.</summary>
    private const string CoveragePart = "coverage.glsl";

    private const string EdgeVertexStage = "mesh_edge.vs";

    private readonly List<Material> materials = [];
    private readonly List<RlShader> passes = [];
    private readonly List<RlShader> instanced = [];

    public ShaderPrograms(string directory)
    {
        try
        {
            Lit = LoadScene(directory, "Standard", "standard.fs");
            Unlit = LoadScene(directory, "Unlit", "unlit.fs");
            Sprite = LoadScene(directory, "Sprite", "sprite.fs");
            Gradient = LoadScene(directory, "Gradient", "gradient.fs", faceGradient: true);
            Resolve = LoadPass(directory, "resolve.fs");
            Downsample = LoadPass(directory, "blur_down.fs");
            Upsample = LoadPass(directory, "blur_up.fs");
            Kawase = LoadPass(directory, "kawase.fs");
            EdgeFilter = LoadPass(directory, "edge_filter.fs");
            Layer = Load(directory, "layer.vs", "layer.fs");
            passes.Add(Layer);
            LayerDepth = Raylib.GetShaderLocation(Layer, "depth");
            InstancedLit = LoadInstanced(directory, "Standard", "standard.fs", 0);
            InstancedUnlit = LoadInstanced(directory, "Unlit", "unlit.fs", 1);
            InstancedGradient = LoadInstanced(directory, "Gradient", "gradient.fs", 2, faceGradient: true);
            InstancedSprite = LoadInstanced(directory, "Sprite", "sprite.fs", 3);
            InstancedSoftDisc = LoadInstanced(directory, "Sprite (soft disc)", "sprite.fs", 4, fragmentDefine: "SHAPE 1");
            InstancedGlow = LoadInstanced(directory, "Sprite (glow)", "sprite.fs", 5, fragmentDefine: "SHAPE 2");
            InstancedRing = LoadInstanced(directory, "Sprite (ring)", "sprite.fs", 6, fragmentDefine: "SHAPE 3");
            InstancedLitStrip = LoadInstanced(directory, "Standard (band)", "standard.fs", 7, fragmentDefine: "STRIP", vertexDefine: "STRIP");
            InstancedUnlitStrip = LoadInstanced(directory, "Unlit (band)", "unlit.fs", 8, fragmentDefine: "STRIP", vertexDefine: "STRIP");
            InstancedLitEdge = LoadInstanced(directory, "Standard (edges)", "standard.fs", 9, fragmentDefine: "EDGE", vertex: EdgeVertexStage);
            InstancedUnlitEdge = LoadInstanced(directory, "Unlit (edges)", "unlit.fs", 10, fragmentDefine: "EDGE", vertex: EdgeVertexStage);
            InstancedGradientEdge = LoadInstanced(directory, "Gradient (edges)", "gradient.fs", 11, faceGradient: true, fragmentDefine: "EDGE", vertex: EdgeVertexStage);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public SceneProgram Lit { get; }

    public SceneProgram Unlit { get; }

    public SceneProgram Sprite { get; }

    public SceneProgram Gradient { get; }

    public PassProgram Resolve { get; }

    public PassProgram Downsample { get; }

    public PassProgram Upsample { get; }

    public PassProgram Kawase { get; }

    public PassProgram EdgeFilter { get; }

    /// <summary>Puts a layer of premultiplied colour over the picture at one depth.</summary>
    public RlShader Layer { get; }

    public int LayerDepth { get; }

    public InstancedProgram InstancedLit { get; }

    public InstancedProgram InstancedUnlit { get; }

    public InstancedProgram InstancedGradient { get; }

    public InstancedProgram InstancedSprite { get; }

    /// <summary>Sprites that work their generated image out instead of reading it.</summary>
    public InstancedProgram InstancedSoftDisc { get; }

    public InstancedProgram InstancedGlow { get; }

    public InstancedProgram InstancedRing { get; }

    /// <summary>Thin bands at least a pixel wide, their coverage in their alpha.</summary>
    public InstancedProgram InstancedLitStrip { get; }

    public InstancedProgram InstancedUnlitStrip { get; }

    /// <summary>A mesh's outlines and folds, each face faded out across its edge by coverage.</summary>
    public InstancedProgram InstancedLitEdge { get; }

    public InstancedProgram InstancedUnlitEdge { get; }

    public InstancedProgram InstancedGradientEdge { get; }

    public int Count => materials.Count + passes.Count + instanced.Count;

    /// <summary>The program's shader folder, wherever it is installed.</summary>
    public static string DefaultDirectory => Shell.Install.ProgramData.ShadersDirectory;

    /// <summary>The program for a material's shader; shaders added by name only follow their lit flag.</summary>
    public SceneProgram For(EngineShader shader) => shader.Name switch
    {
        ShaderLibrary.Standard => Lit,
        ShaderLibrary.UnlitColor or ShaderLibrary.UnlitTransparent => Unlit,
        ShaderLibrary.Sprite => Sprite,
        ShaderLibrary.PerFaceGradient => Gradient,
        _ => shader.Lit ? Lit : Unlit,
    };

    /// <summary>The instanced sibling of <see cref="For"/>.</summary>
    public InstancedProgram InstancedFor(EngineShader shader) => shader.Name switch
    {
        ShaderLibrary.Standard => InstancedLit,
        ShaderLibrary.UnlitColor or ShaderLibrary.UnlitTransparent => InstancedUnlit,
        ShaderLibrary.Sprite => InstancedSprite,
        ShaderLibrary.PerFaceGradient => InstancedGradient,
        _ => shader.Lit ? InstancedLit : InstancedUnlit,
    };

    /// <summary>The band program of a mesh program, or null where it has none (the gradient box, sprites).</summary>
    public InstancedProgram? StripOf(InstancedProgram program) =>
        ReferenceEquals(program, InstancedLit) ? InstancedLitStrip : ReferenceEquals(program, InstancedUnlit) ? InstancedUnlitStrip : null;

    /// <summary>The edge program of a mesh program, or null where it has none (sprites, bands).</summary>
    public InstancedProgram? EdgeOf(InstancedProgram program) =>
        ReferenceEquals(program, InstancedLit) ? InstancedLitEdge
        : ReferenceEquals(program, InstancedUnlit) ? InstancedUnlitEdge
        : ReferenceEquals(program, InstancedGradient) ? InstancedGradientEdge
        : null;

    /// <summary>The sprite program that works out an image of this kind, or null when it is read from its texture.</summary>
    public InstancedProgram? InstancedShape(TextureKind kind) => kind switch
    {
        TextureKind.SoftDisc => InstancedSoftDisc,
        TextureKind.Glow => InstancedGlow,
        TextureKind.Ring => InstancedRing,
        _ => null,
    };

    public unsafe void Dispose()
    {
        foreach (Material m in materials)
        {
            // The maps may still point at a sprite's texture, which the scene cache owns.
            m.Maps[(int)MaterialMapIndex.Albedo].Texture.Id = Rlgl.GetTextureIdDefault();
            Raylib.UnloadMaterial(m);
        }
        materials.Clear();
        foreach (RlShader s in passes)
        {
            Raylib.UnloadShader(s);
        }
        passes.Clear();
        foreach (RlShader s in instanced)
        {
            Raylib.UnloadShader(s);
        }
        instanced.Clear();
    }

    private SceneProgram LoadScene(string directory, string name, string fragment, bool faceGradient = false)
    {
        RlShader shader = Load(directory, "mesh.vs", fragment, faceGradient: faceGradient);
        Material material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        materials.Add(material);
        return new SceneProgram(name, material);
    }

    private InstancedProgram LoadInstanced(string directory, string name, string fragment, int slot, bool faceGradient = false, string? fragmentDefine = null, string? vertexDefine = null, string vertex = "mesh_instanced.vs")
    {
        // The fragment stages read their tint from the instance instead of a uniform.
        RlShader shader = Load(directory, vertex, fragment, "uniform vec4 baseColor;", "flat in vec4 instanceTint;\n#define baseColor instanceTint", faceGradient, fragmentDefine, vertexDefine);
        instanced.Add(shader);
        // A band seen edge on may turn its back in screen space: it is drawn from both sides.
        return new InstancedProgram(name, shader, slot) { TwoSided = fragment is "sprite.fs" or "gradient.fs" || vertexDefine is not null || vertex == EdgeVertexStage };
    }

    private PassProgram LoadPass(string directory, string fragment)
    {
        RlShader shader = Load(directory, null, fragment);
        passes.Add(shader);
        return new PassProgram(shader);
    }

    private static unsafe RlShader Load(string directory, string? vertex, string fragment, string? replace = null, string? with = null, bool faceGradient = false, string? fragmentDefine = null, string? vertexDefine = null)
    {
        string fsPath = Path.Combine(directory, fragment);
        string? vsPath = vertex is null ? null : Path.Combine(directory, vertex);
        string? partPath = faceGradient ? Path.Combine(directory, FaceGradientPart) : null;
        string coveragePath = Path.Combine(directory, CoveragePart);
        foreach (string? path in (string?[])[vsPath, fsPath, partPath, coveragePath])
        {
            if (path is not null && !File.Exists(path))
            {
                throw new ShaderLoadException($"the shader file {path} is missing");
            }
        }
        string fsText = File.ReadAllText(fsPath);
        if (replace is not null && with is not null)
        {
            fsText = fsText.Replace(replace, with, StringComparison.Ordinal);
        }
        if (fsText.Contains("edgeCoverage()", StringComparison.Ordinal))
        {
            fsText = AfterVersion(fsText, File.ReadAllText(coveragePath));
        }
        if (fragmentDefine is not null)
        {
            fsText = AfterVersion(fsText, $"#define {fragmentDefine}\n");
        }
        string? vsText = vsPath is null ? null : File.ReadAllText(vsPath);
        if (vsText is not null && vertexDefine is not null)
        {
            vsText = AfterVersion(vsText, $"#define {vertexDefine}\n");
        }
        if (vsText is not null && partPath is not null)
        {
            vsText = AfterVersion(vsText, "#define FACE_GRADIENT\n" + File.ReadAllText(partPath));
        }
        RlShader shader = Raylib.LoadShaderFromMemory(vsText, fsText);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new ShaderLoadException($"the shader {fragment} does not compile (raylib's message is above)");
        }
        return shader;
    }

    /// <summary>GLSL wants its version line first: text goes after it.</summary>
    private static string AfterVersion(string source, string text)
    {
        int line = source.IndexOf('\n', StringComparison.Ordinal) + 1;
        return source[..line] + text + source[line..];
    }
}
