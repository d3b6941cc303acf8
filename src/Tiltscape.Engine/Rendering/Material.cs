namespace Tiltscape.Engine;

/// <summary>A shader with a main colour and named colour and float properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> colors;
    private readonly Dictionary<string, float> floats;

    public Material(string name, Shader shader)
    {
        Name = name;
        Shader = shader;
        colors = new Dictionary<string, Color>(StringComparer.Ordinal);
        floats = new Dictionary<string, float>(StringComparer.Ordinal);
    }

    /// <summary>A copy with its own colours and floats.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        colors = new Dictionary<string, Color>(source.colors, StringComparer.Ordinal);
        floats = new Dictionary<string, float>(source.floats, StringComparer.Ordinal);
        Version = source.Version;
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    }

    /// <summary>The main colour.</summary>
    public Color Color
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    } = Color.White;

    /// <summary>Grows with every change, so a renderer can tell when to upload anew.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, Color> Colors => colors;

    public IReadOnlyDictionary<string, float> Floats => floats;

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    /// <summary>The named colour, or clear black when unset.</summary>
    public Color GetColor(string name) => colors.GetValueOrDefault(name, Color.Clear);

    public bool HasColor(string name) => colors.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public override string ToString() => $"{Name} ({Shader.Name})";
}
