using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// A scene program for instanced draws, its uniform locations, and the values last set on it:
/// a uniform goes to GL only when its value changes.
/// </summary>
internal sealed class InstancedProgram
{
    private const int MaxLocation = 64;

    private readonly Vector4[] values = new Vector4[MaxLocation];
    private readonly bool[] known = new bool[MaxLocation];
    private Matrix4x4 viewProjectionValue;
    private bool viewProjectionKnown;

    public InstancedProgram(string name, RlShader shader, int slot)
    {
        Name = name;
        Shader = shader;
        Slot = slot;
        ViewProjection = Raylib.GetShaderLocation(shader, "viewProjection");
        Texture = Raylib.GetShaderLocation(shader, "texture0");
        AmbientColor = Raylib.GetShaderLocation(shader, "ambientColor");
        LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        LightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        TopColor = Raylib.GetShaderLocation(shader, "topColor");
        BottomColor = Raylib.GetShaderLocation(shader, "bottomColor");
        FrontColor = Raylib.GetShaderLocation(shader, "frontColor");
        BackColor = Raylib.GetShaderLocation(shader, "backColor");
        RightColor = Raylib.GetShaderLocation(shader, "rightColor");
        LeftColor = Raylib.GetShaderLocation(shader, "leftColor");
        BackColor1 = Raylib.GetShaderLocation(shader, "backColor1");
        BackColor3 = Raylib.GetShaderLocation(shader, "backColor3");
        FrontColor1 = Raylib.GetShaderLocation(shader, "frontColor1");
        FrontColor3 = Raylib.GetShaderLocation(shader, "frontColor3");
        BackRotation = Raylib.GetShaderLocation(shader, "backRotation");
        BackGradient = Raylib.GetShaderLocation(shader, "backGradient");
        FrontGradient = Raylib.GetShaderLocation(shader, "frontGradient");
    }

    public string Name { get; }

    public RlShader Shader { get; }

    /// <summary>The program's place in the draw order (draws are sorted by program).</summary>
    public int Slot { get; }

    public readonly int ViewProjection;
    public readonly int Texture;
    public readonly int AmbientColor;
    public readonly int LightColor;
    public readonly int LightDirection;
    public readonly int TopColor;
    public readonly int BottomColor;
    public readonly int FrontColor;
    public readonly int BackColor;
    public readonly int RightColor;
    public readonly int LeftColor;
    public readonly int BackColor1;
    public readonly int BackColor3;
    public readonly int FrontColor1;
    public readonly int FrontColor3;
    public readonly int BackRotation;
    public readonly int BackGradient;
    public readonly int FrontGradient;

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
