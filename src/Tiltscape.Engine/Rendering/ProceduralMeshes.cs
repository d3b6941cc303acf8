using System.Text.Json;

namespace Tiltscape.Engine;

/// <summary>Meshes the scene data describes by kind and a few numbers instead of by vertices.</summary>
public static class ProceduralMeshes
{
    /// <summary>The mesh of a kind ("Cube", "Quad", "Sphere"), or null for an unknown kind.</summary>
    public static Mesh? Create(string name, string kind, JsonElement parameters)
    {
        _ = name;
        _ = parameters;
        return Meshes.BuiltIn(kind);
    }
}
