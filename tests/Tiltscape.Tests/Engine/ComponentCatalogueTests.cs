/*
 * Takes its test cases from the component registry itself, so a newly registered class is covered
 * without an edit here. For each class, ValueFor supplies a JSON value and the expected text for
 * every scene-data member, Bind builds a world from that JSON and returns the filled instance, and
 * Describe turns the bound values back into text for the comparison. ValueFor, SharedAssets and
 * Describe depend on each other: a new member type needs a value in the first, any asset it names
 * in the second, and a matching text form in the third.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Tests.Engine;

/// <summary>
/// Every class the scene data can name can be made without arguments, and every one of its
/// scene-data members takes a value of its type from scene data, so that no class is half-wired.
/// </summary>
public class ComponentCatalogueTests
{
    private static readonly ComponentRegistry Registry = WallpaperComponents.CreateRegistry();

    /// <summary>
    /// Cases are passed as class names, which the test turns back into types with Registry.Find.
    /// The ordinal sort keeps their order independent of the registry's order and of the culture.
    /// </summary>
    public static TheoryData<string> Classes
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (Type t in Registry.ComponentTypes.Concat(Registry.StateBehaviourTypes).Concat(Registry.DataAssetTypes).OrderBy(t => t.Name, StringComparer.Ordinal))
            {
                data.Add(t.Name);
            }
            return data;
        }
    }

    [Fact]
    public void The_registry_finds_the_engine_and_wallpaper_classes()
    {
        Assert.Contains(typeof(Animator), Registry.ComponentTypes);
        Assert.Contains(typeof(MeshRenderer), Registry.ComponentTypes);
        Assert.Contains(typeof(BaseScript), Registry.DataAssetTypes);
        // Renderer is a base type of MeshRenderer and must stay out of the registry, although
        // MeshRenderer itself is in it.
        Assert.DoesNotContain(typeof(Renderer), Registry.ComponentTypes);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Each_class_is_made_without_arguments_and_its_scene_data_members_bind(string className)
    {
        Type type = Registry.Find(className)!;
        // Non-public constructors are accepted. A class without a parameterless one fails by the
        // exception thrown here, before the assertion is reached.
        Assert.NotNull(Activator.CreateInstance(type, nonPublic: true));

        IReadOnlyDictionary<string, DataMember> members = Registry.DataMembers(type);
        // These keys have a meaning of their own in a scene-data entry. "enabled" is reserved for
        // components only, so a data asset or state behaviour may have a member of that name.
        string[] reserved = typeof(Component).IsAssignableFrom(type) ? ["type", "enabled", "comment"] : ["type", "comment"];
        foreach (string name in reserved)
        {
            Assert.False(members.ContainsKey(name), $"{className}: a scene-data member named \"{name}\" can never be bound");
        }

        // The body is kept without its outer braces, because Bind places it in a component, a data
        // asset or a state behaviour, each at a different depth of the JSON.
        var body = new StringBuilder($"\"type\": \"{className}\"");
        var expected = new Dictionary<string, string>();
        foreach (DataMember member in members.Values)
        {
            (string json, string description)? value = ValueFor(member.Type);
            Assert.True(value.HasValue, $"{className}.{member.Name}: fields of type {member.Type.Name} cannot come from scene data");
            body.Append(CultureInfo.InvariantCulture, $", \"{member.Name}\": {value.Value.json}");
            expected[member.Name] = value.Value.description;
        }

        object bound = Bind(type, body.ToString());
        foreach (DataMember member in members.Values)
        {
            // Properties are bound from the same JSON but not compared, since a getter need not
            // return what was set; for them the test shows only that binding goes through.
            if (member.Member is FieldInfo)
            {
                Assert.Equal(expected[member.Name], Describe(member.GetValue(bound)));
            }
        }
    }

    /// <summary>Builds the class from scene data in a fresh world and hands back the instance bound.</summary>
    private static object Bind(Type type, string body)
    {
        var world = new World(new WorldSetup { Registry = Registry });
        var builder = new SceneBuilder(world);
        // The body goes to one of three places: into the asset "Bound", into the behaviours of the
        // controller's state, or, when both arguments are null, into the component in the scene
        // text below.
        string shared = SharedAssets(extraAsset: typeof(DataAsset).IsAssignableFrom(type) ? $"\"Bound\": {{ {body} }}" : null, behaviour: typeof(StateBehaviour).IsAssignableFrom(type) ? body : null);
        // The component scene includes an object named "Referenced" as the target for GameObject
        // members. The other scene holds an Animator with controller "K", through which a state
        // behaviour's data is reached.
        string scene = typeof(Component).IsAssignableFrom(type)
            ? $$"""{ "objects": [ { "name": "Referenced" }, { "name": "Target", "components": [ { {{body}} } ] } ] }"""
            : """{ "objects": [ { "name": "Target", "components": [ { "type": "Animator", "controller": "K" } ] } ] }""";
        Scene built = builder.Build("Scene 1", "scene1.json", scene, shared);
        GameObject target = built.Objects.First(o => o.Name == "Target");
        if (typeof(Component).IsAssignableFrom(type))
        {
            return target.GetComponent(type)!;
        }
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            return world.DataAssets["Bound"];
        }
        // No frame is run here, so the animator has not entered the state. The behaviour is
        // therefore created and bound by hand from the data held by the controller.
        StateBehaviourData data = target.GetComponent<Animator>()!.Controller!.States[0].Behaviours[0];
        var behaviour = (StateBehaviour)Activator.CreateInstance(data.Type, nonPublic: true)!;
        data.Bind(behaviour);
        return behaviour;
    }

    /// <summary>
    /// The names used here, "M", "T", "Ring", "C", "K" and the "Asset_" prefix, are the ones
    /// ValueFor refers to; renaming one means changing both methods.
    /// </summary>
    private static string SharedAssets(string? extraAsset, string? behaviour)
    {
        var assets = new List<string>();
        // One plain asset of each registered type, so that a member of any of those types has
        // something to refer to.
        foreach (Type t in Registry.DataAssetTypes)
        {
            assets.Add($"\"Asset_{t.Name}\": {{ \"type\": \"{t.Name}\" }}");
        }
        if (extraAsset is not null)
        {
            assets.Add(extraAsset);
        }
        // The text starts with a comma because it is inserted straight after the state's name;
        // without a behaviour it is empty and the state has only its name.
        string behaviours = behaviour is null ? "" : $", \"behaviours\": [ {{ {behaviour} }} ]";
        return $$"""
            {
              "dataAssets": { {{string.Join(", ", assets)}} },
              "materials": { "M": { "shader": "Standard" } },
              "textures": { "T": { "kind": "White" } },
              "meshes": { "Ring": { "kind": "Ring" } },
              "clips": { "C": { "length": 1 } },
              "controllers": { "K": { "states": [ { "name": "S"{{behaviours}} } ] } }
            }
            """;
    }

    /// <summary>A scene-data value of a member type, and how the bound value reads back.</summary>
    private static (string Json, string Description)? ValueFor(Type t)
    {
        // 0.5 is exact in binary, so float and double both read back as the same short text.
        if (t == typeof(float) || t == typeof(double))
        {
            return ("0.5", "0.5");
        }
        if (t == typeof(int))
        {
            return ("2", "2");
        }
        if (t == typeof(short))
        {
            return ("3", "3");
        }
        if (t == typeof(bool))
        {
            return ("true", "True");
        }
        if (t == typeof(string))
        {
            return ("\"text\"", "text");
        }
        if (t == typeof(Color))
        {
            return ("[0.25, 0.5, 0.75, 1]", new Color(0.25f, 0.5f, 0.75f, 1f).ToString());
        }
        if (t == typeof(Color32))
        {
            return ("[10, 20, 30, 255]", new Color32(10, 20, 30, 255).ToString());
        }
        if (t == typeof(Vector3))
        {
            return ("[1, 2, 3]", new Vector3(1f, 2f, 3f).ToString());
        }
        if (t.IsEnum)
        {
            // GetNames orders by value, so the last name is the largest. For an enum with two or
            // more values it differs from the default 0, and a member that was never written is
            // noticed.
            string last = Enum.GetNames(t)[^1];
            return ($"\"{last}\"", last);
        }
        if (t == typeof(GameObject))
        {
            return ("\"Referenced\"", "Referenced");
        }
        if (t == typeof(Material))
        {
            return ("\"M\"", "M");
        }
        if (t == typeof(Texture))
        {
            return ("\"T\"", "T");
        }
        if (t == typeof(Mesh))
        {
            return ("\"Ring\"", "Ring");
        }
        if (t == typeof(AnimationClip))
        {
            return ("\"C\"", "C");
        }
        if (t == typeof(AnimatorController))
        {
            return ("\"K\"", "K");
        }
        if (typeof(DataAsset).IsAssignableFrom(t))
        {
            // A member may be declared with a base type, so the first registered class that fits
            // is used. If there is none, the null makes the test fail with the member's name.
            Type? concrete = Registry.DataAssetTypes.FirstOrDefault(t.IsAssignableFrom);
            return concrete is null ? null : ($"\"Asset_{concrete.Name}\"", $"Asset_{concrete.Name}");
        }
        // An array holds its element's value twice, so int[] becomes "[2, 2]" in both the JSON and
        // the expected text. An unsupported element type does not match the pattern and falls
        // through to null.
        if (t.IsArray && ValueFor(t.GetElementType()!) is (string json, string description))
        {
            return ($"[{json}, {json}]", $"[{description}, {description}]");
        }
        return null;
    }

    /// <summary>
    /// Has to give exactly the texts ValueFor promises. Named assets and objects are compared by
    /// name, arrays element by element with the same brackets and separator, and numbers in the
    /// invariant culture so that 0.5 never prints with a comma.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        GameObject o => o.Name,
        Material m => m.Name,
        Texture t => t.Name,
        Mesh m => m.Name,
        AnimationClip c => c.Name,
        AnimatorController k => k.Name,
        DataAsset a => a.Name,
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        Array array => "[" + string.Join(", ", array.Cast<object?>().Select(Describe)) + "]",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null",
    };
}
