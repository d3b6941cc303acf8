namespace Tiltscape.Engine;

/// <summary>
/// A shared data asset: created once per world from the scene data, referenced by name, and kept
/// across scene loads.
/// </summary>
public abstract class DataAsset
{
    public string Name { get; internal set; } = string.Empty;
}
