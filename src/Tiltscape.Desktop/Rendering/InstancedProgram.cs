using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// A scene program for instanced draws, its uniform locations, and the values last set on it:
/// a uniform goes to GL only when its value changes.
/// </summary>
internal sealed class InstancedProgram : SceneUniforms
{
    private const int MaxLocation = 64;

    private readonly Vector4[] values = new Vector4[MaxLocation];
    private readonly bool[] known = new bool[MaxLocation];
    private Matrix4x4 viewProjectionValue;
    private bool viewProjectionKnown;

    public InstancedProgram(string name, RlShader shader, int slot)
        : base(shader)
    {
        Name = name;
        Shader = shader;
        Slot = slot;
        ViewProjection = Raylib.GetShaderLocation(shader, "viewProjection");
        Texture = Raylib.GetShaderLocation(shader, "texture0");
        Shape = Raylib.GetShaderLocation(shader, "shape");
        PixelSize = Raylib.GetShaderLocation(shader, "pixelSize");
        ViewRect = Raylib.GetShaderLocation(shader, "viewRect");
        EyeWorld = Raylib.GetShaderLocation(shader, "eyeWorld");
        GlowOn = Raylib.GetShaderLocation(shader, "glowOn");
        GlowRow0 = Raylib.GetShaderLocation(shader, "glowRow0");
        GlowRow1 = Raylib.GetShaderLocation(shader, "glowRow1");
        GlowRow2 = Raylib.GetShaderLocation(shader, "glowRow2");
        GlowColor = Raylib.GetShaderLocation(shader, "glowColor");
        GlowSoftness = Raylib.GetShaderLocation(shader, "glowSoftness");
    }

    public string Name { get; }

    public RlShader Shader { get; }

    /// <summary>The program's place in the draw order (draws are sorted by program).</summary>
    public int Slot { get; }

    public readonly int ViewProjection;
    public readonly int Texture;

    /// <summary>A worked-out sprite image's softness and thickness.</summary>
    public readonly int Shape;

    /// <summary>The viewport's size in pixels (bands only).</summary>
    public readonly int PixelSize;

    /// <summary>The centre of projection in world space, homogeneous (edges).</summary>
    public readonly int EyeWorld;

    /// <summary>The viewport's origin and size in the framebuffer (the backdrop's folded glow).</summary>
    public readonly int ViewRect;

    /// <summary>A glow folded into a backdrop: on or off, the map from the picture to the glow's square, its colour and softness.</summary>
    public readonly int GlowOn;
    public readonly int GlowRow0;
    public readonly int GlowRow1;
    public readonly int GlowRow2;
    public readonly int GlowColor;
    public readonly int GlowSoftness;

    /// <summary>Drawn without culling (sprites, gradient boxes seen from inside).</summary>
    public bool TwoSided { get; init; }

    /// <summary>Sets a uniform of up to four floats when it differs from the last value; the number of GL calls made.</summary>
    public unsafe int Set(int location, Vector4 value, ShaderUniformDataType type)
    {
        if (location < 0)
        {
            return 0;
        }
        if (location < MaxLocation)
        {
            if (known[location] && values[location] == value)
            {
                return 0;
            }
            known[location] = true;
            values[location] = value;
        }
        Rlgl.SetUniform(location, &value, (int)type, 1);
        return 1;
    }

    public int SetViewProjection(Matrix4x4 value)
    {
        if (ViewProjection < 0 || (viewProjectionKnown && viewProjectionValue == value))
        {
            return 0;
        }
        viewProjectionKnown = true;
        viewProjectionValue = value;
        Rlgl.SetUniformMatrix(ViewProjection, value);
        return 1;
    }
}
