using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>Frames drawn at the logic's own figures, the size its tests check pictures at.</summary>
internal static class OwnSizeRendering
{
    /// <summary>An output 1080 wide where the logic asks for a share of it, else of the render resolution itself.</summary>
    public static void RenderAtOwnSize(this SceneRenderer renderer, World world)
    {
        ScreenState s = world.Screen;
        if (s.ResolutionRequests > 0 && s.Width < RenderQuality.FullWidth)
        {
            renderer.Render(RenderQuality.FullWidth, (int)Math.Round(s.Height * (double)RenderQuality.FullWidth / s.Width));
        }
        else
        {
            renderer.Render(s.Width, s.Height);
        }
    }
}
