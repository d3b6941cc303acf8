using System.Numerics;
using EngineMesh = Tiltscape.Engine.Mesh;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// What a mesh's upload works out from its data alone (a band's sides, its outlines): no GL, so a
/// worker can make it for the next mesh while this one goes up.
/// </summary>
internal sealed record MeshPrep(Vector4[]? Sides, EdgeMesh.EdgeVertex[] Edges)
{
    public static MeshPrep Of(EngineMesh mesh)
    {
        Vector4[]? sides = StripShape.SideOffsets(mesh);
        // A band is drawn by its sides, not its outlines.
        return new MeshPrep(sides, sides is null ? EdgeMesh.Build(mesh) : []);
    }
}
