using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>Gives the mesh's own material the colour of <see cref="Color"/> at a fixed opacity of the scene data.</summary>
public sealed class Scene4MeshTransparency : Component
{
    internal Renderer? m_Renderer;
    internal Color color;

    [SceneData]
    internal float transparency;

    internal Color m_Color;

    /// <summary>Nothing sets it by default, so the mesh shows black at its opacity.</summary>
    public Color Color
    {
        get => m_Color;
        set => m_Color = value;
    }

    public override void OnStart() => Tint();

    public override void OnFrame() => Tint();

    private void Tint()
    {
        m_Renderer = GetComponent<Renderer>();
        if (m_Renderer is null)
        {
            Warn("no renderer on the object: nothing to tint");
            return;
        }
        color = m_Color.WithAlpha(transparency);
        m_Renderer.Material.Color = color;
    }
}
