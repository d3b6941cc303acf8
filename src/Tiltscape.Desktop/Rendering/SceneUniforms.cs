/*
 * Asks raylib, once per program, where each shared scene uniform sits and keeps the answers as
 * plain integers. SceneProgram derives from it and hands over its material's shader, adding only
 * the base colour itself. A location holds only for the shader it was looked up in, so each
 * program needs its own instance.
 */
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Tiltscape.Desktop.Rendering;

/// <summary>The uniform locations every scene program may have (-1 where a program does not use one), looked up once.</summary>
internal abstract class SceneUniforms
{
    /// <summary>
    /// The shader must already be loaded when it arrives here. The strings have to match the GLSL
    /// names letter for letter: a misspelt one raises no error, it just gives -1, and raylib skips
    /// a value set at that location, so the uniform would silently keep its old value.
    /// </summary>
    protected SceneUniforms(RlShader shader)
    {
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
        BackDirection = Raylib.GetShaderLocation(shader, "backDirection");
        BackGradient = Raylib.GetShaderLocation(shader, "backGradient");
        FrontGradient = Raylib.GetShaderLocation(shader, "frontGradient");
    }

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
    public readonly int BackDirection;
    public readonly int BackGradient;
    public readonly int FrontGradient;
}
