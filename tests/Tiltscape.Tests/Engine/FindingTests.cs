/*
 * Checks the world's lookups by name and tag, and an object's lookup of components by type,
 * against one small scene.
 */
using Tiltscape.Engine;

namespace Tiltscape.Tests.Engine;

public class FindingTests
{
    /// <summary>
    /// The two objects named "Dup" differ in position, so X tells which one was found: 0 is the
    /// inactive first, 1 the active second.
    /// </summary>
    private const string Objects = """
        { "objects": [
          { "name": "Dup", "tag": "T", "active": false, "position": [0, 0, 0] },
          { "name": "Dup", "tag": "T", "position": [1, 0, 0], "components": [ { "type": "MeshRenderer", "mesh": "Cube" }, { "type": "Light" } ] },
          { "name": "Folder", "active": false },
          { "name": "Inside", "tag": "T", "parent": "Folder" },
          { "name": "Other", "tag": "T", "position": [2, 0, 0] },
          { "name": "Plain" } ] }
        """;

    [Fact]
    public void Objects_are_found_among_active_ones_in_data_order()
    {
        Harness h = Harness.ForJson(Objects);
        World w = h.World;
        Assert.Equal(1f, w.Find("Dup")!.Transform.Position.X);
        // Inside is not switched off itself; its inactive parent is what hides it.
        Assert.Null(w.Find("Inside"));
        Assert.Null(w.Find("Folder"));
        Assert.Null(w.Find("Nothing"));
        Assert.Equal(1f, w.FindWithTag("T")!.Transform.Position.X);
        Assert.Equal(["Dup", "Other"], w.FindObjectsWithTag("T").Select(o => o.Name));
        Assert.Null(w.FindWithTag("Missing"));
        Assert.Empty(w.FindObjectsWithTag("Missing"));

        h.Object("Folder").SetActive(true);
        // Once the parent is active, Inside appears at its place in the data, between the other
        // two, not at the end.
        Assert.Equal(["Dup", "Inside", "Other"], w.FindObjectsWithTag("T").Select(o => o.Name));
        Assert.Same(h.Object("Inside"), w.Find("Inside"));
        Assert.Equal("Untagged", w.Find("Plain")!.Tag);
    }

    [Fact]
    public void Components_are_found_by_type_base_types_included()
    {
        Harness h = Harness.ForJson(Objects);
        GameObject dup = h.World.Find("Dup")!;
        Assert.IsType<MeshRenderer>(dup.GetComponent<Renderer>());
        Assert.IsType<Light>(dup.GetComponent(typeof(Light)));
        // Every component matches the base type Component, so the first in the list is returned.
        Assert.Same(dup.Components[0], dup.GetComponent<Component>());
        Assert.Null(dup.GetComponent<SpriteRenderer>());
    }
}
