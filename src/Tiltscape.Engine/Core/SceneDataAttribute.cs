namespace Tiltscape.Engine;

/// <summary>Marks a field or property whose value comes from the scene data, bound by its name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SceneDataAttribute : Attribute
{
    public SceneDataAttribute(string? name = null)
    {
        Name = name;
    }

    /// <summary>The name in the scene data; the member's own name when not given.</summary>
    public string? Name { get; }
}
