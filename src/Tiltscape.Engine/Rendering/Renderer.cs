namespace Tiltscape.Engine;

/// <summary>
/// Draws its object with a material. The shared material may be drawn by many renderers; the
/// first read of <see cref="Material"/> gives this renderer a private copy.
/// </summary>
public abstract class Renderer : Component
{
    private Material? ownMaterial;
    private Material? sharedMaterial;

    /// <summary>The material drawn by every renderer that shares it. Setting another one drops the own copy.</summary>
    [SceneData("material")]
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            if (!ReferenceEquals(value, ownMaterial))
            {
                ownMaterial = null;
            }
            sharedMaterial = value;
        }
    }

    /// <summary>The renderer's own material, copied from the shared one on first access.</summary>
    public Material Material
    {
        get
        {
            if (ownMaterial is null)
            {
                ownMaterial = sharedMaterial is null ? new Material("Default", World.Shaders.Find(ShaderLibrary.Standard)!) : new Material(sharedMaterial);
                sharedMaterial = ownMaterial;
            }
            return ownMaterial;
        }
        set
        {
            ownMaterial = value;
            sharedMaterial = value;
        }
    }

    public bool HasOwnMaterial => ownMaterial is not null;

    /// <summary>The material that is drawn: the own copy once there is one, else the shared one.</summary>
    public Material? DrawnMaterial => ownMaterial ?? sharedMaterial;

    /// <summary>Transparent renderers with a higher order draw later at equal depth.</summary>
    [SceneData("sortingOrder")]
    public int SortingOrder { get; set; }
}
