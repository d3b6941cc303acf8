namespace Tiltscape.Engine;

/// <summary>How a shader's output is combined with what is behind it.</summary>
public enum BlendMode
{
    Opaque,
    Transparent,
}

/// <summary>A shader by name. The host draws each name with its own program.</summary>
public sealed class Shader
{
    public Shader(string name, bool lit, BlendMode blend)
    {
        Name = name;
        Lit = lit;
        Blend = blend;
    }

    public string Name { get; }

    /// <summary>Ambient plus the scene's light, or the colour as it is.</summary>
    public bool Lit { get; }

    public BlendMode Blend { get; }

    public override string ToString() => Name;
}

/// <summary>The shaders a world can look up by name.</summary>
public sealed class ShaderLibrary
{
    /// <summary>Lit by ambient light plus the scene's light.</summary>
    public const string Standard = "Standard";

    /// <summary>The main colour without lighting.</summary>
    public const string UnlitColor = "Unlit/Color";

    /// <summary>The main colour without lighting, alpha blended.</summary>
    public const string UnlitTransparent = "Unlit/Transparent";

    /// <summary>Texture times tint, alpha blended.</summary>
    public const string Sprite = "Sprites/Default";

    /// <summary>A colour per box face, with gradient pairs on the front and back faces.</summary>
    public const string PerFaceGradient = "Custom/PerFaceGradient";

    private readonly Dictionary<string, Shader> shaders = new(StringComparer.Ordinal);

    public ShaderLibrary()
    {
        Add(new Shader(Standard, lit: true, BlendMode.Opaque));
        Add(new Shader(UnlitColor, lit: false, BlendMode.Opaque));
        Add(new Shader(UnlitTransparent, lit: false, BlendMode.Transparent));
        Add(new Shader(Sprite, lit: false, BlendMode.Transparent));
        Add(new Shader(PerFaceGradient, lit: false, BlendMode.Opaque));
    }

    public IEnumerable<Shader> All => shaders.Values;

    public void Add(Shader shader) => shaders[shader.Name] = shader;

    /// <summary>The shader of that name, or null.</summary>
    public Shader? Find(string name) => shaders.GetValueOrDefault(name);
}
