/*
 * Holds the scene format guide and its example to what the engine accepts. One test cuts the guide
 * into sections by heading and looks there for each type and data member the registry lists. The
 * other puts the example scene through the checker and then steps it in a headless world. Both
 * read the docs from beneath the test's base directory, so they have to be copied there before the
 * tests run.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Tests.Scenes;

/// <summary>docs/SCENES.md against the registry, and the example scene it points to.</summary>
public class SceneFormatDocTests
{
    private static readonly string Docs = Path.Combine(AppContext.BaseDirectory, "docs");

    private static string ExampleFile => Path.Combine(Docs, "examples", "lanterns.json");

    [Fact]
    public void Every_class_a_scene_may_name_is_documented_with_its_fields()
    {
        Dictionary<string, string> sections = Sections(File.ReadAllLines(Path.Combine(Docs, "SCENES.md")));
        ComponentRegistry registry = WallpaperComponents.CreateRegistry();
        var missing = new List<string>();
        foreach (Type type in registry.ComponentTypes.Concat(registry.StateBehaviourTypes).Concat(registry.DataAssetTypes))
        {
            // The backquotes make a name match whole, so a type whose name merely begins another's
            // does not pass on that heading. One heading may name several types; the first match
            // is used.
            string? section = sections.Where(s => s.Key.Contains($"`{type.Name}`", StringComparison.Ordinal)).Select(s => s.Value).FirstOrDefault();
            if (section is null)
            {
                missing.Add($"{type.Name} has no section");
                continue;
            }
            missing.AddRange(registry.DataMembers(type).Keys
                .Where(field => !section.Contains($"`{field}`", StringComparison.Ordinal))
                .Select(field => $"{type.Name}.{field} is not described"));
        }
        // Misses are gathered first, so that one failure lists them all.
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void The_example_scene_passes_the_checker_and_runs_without_a_warning()
    {
        byte[] shared = File.ReadAllBytes(Path.Combine(Harness.ScenesDirectory, SceneCatalogue.SharedFile));
        SceneCheck check = new SceneChecker(WallpaperComponents.CreateRegistry()).Check("lanterns.json", File.ReadAllBytes(ExampleFile), shared);
        Assert.True(check.Ok, string.Join("\n", check.Lines()));

        // Loaded as "Scene 1", and selected, so that the loader keeps it.
        Harness h = Harness.ForJson(File.ReadAllText(ExampleFile), new MemoryPreferences().With("scenes_selection", "Scene 1"));
        h.Run(120);
        Assert.Empty(h.Diagnostics.Messages);
        Assert.NotNull(h.World.Find("Main Camera"));
        // The clip turns the orbit of glows: a quarter turn in 15 seconds.
        h.Run(15 * 60 - 120);
        // 120 + 780 = 900 frames, 15 seconds at 60 a second. At 6 degrees a second the tolerance
        // of 0.5 allows about five frames of drift.
        Assert.Equal(90f, h.Object("Orbit").Transform.AnimatedEuler.Z, 0.5f);
    }

    /// <summary>Each "###" heading with the text under it, to the next heading.</summary>
    private static Dictionary<string, string> Sections(string[] lines)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        string? heading = null;
        var text = new System.Text.StringBuilder();
        // The added line closes the last section, which would otherwise never be stored.
        foreach (string line in lines.Append("## end"))
        {
            if (line.StartsWith("## ", StringComparison.Ordinal) || line.StartsWith("### ", StringComparison.Ordinal))
            {
                if (heading is not null)
                {
                    result[heading] = text.ToString();
                }
                // Under a "## " heading there is no current section, so its text is gathered but
                // dropped at the next heading.
                heading = line.StartsWith("### ", StringComparison.Ordinal) ? line : null;
                text.Clear();
                continue;
            }
            text.AppendLine(line);
        }
        return result;
    }
}
