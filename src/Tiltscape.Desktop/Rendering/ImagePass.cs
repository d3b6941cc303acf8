using System.Numerics;
using Raylib_cs;

namespace Tiltscape.Desktop.Rendering;

/// <summary>Draws one texture through a pass program into a whole target.</summary>
internal static class ImagePass
{
    public static void Run(PassProgram program, Texture2D source, TargetSlot destination, float distance = 0f, int factor = 1)
    {
        Raylib.BeginTextureMode(destination.Target);
        Raylib.BeginShaderMode(program.Shader);
        Raylib.SetShaderValue(program.Shader, program.TargetSize, new Vector2(destination.Width, destination.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(program.Shader, program.SourceTexel, new Vector2(1f / source.Width, 1f / source.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(program.Shader, program.Distance, distance, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program.Shader, program.Factor, factor, ShaderUniformDataType.Int);
        // The passes read by fragment position, so the quad only has to cover the target; each
        // writes opaque pixels, so nothing under them is read for blending.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, destination.Width, destination.Height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }
}
