/*
 * Turns the "objects" list of a scene's JSON into GameObjects with transforms, parents, components
 * and member values. BuildObjects goes over the list in passes: it makes the objects, links
 * parents, adds components, sets the deferred object references and finally applies the active
 * flags. Later passes look objects up by name in a dictionary that the first pass fills, so their
 * order matters. AddComponents constructs each component from its registered type and passes its
 * JSON to BindMembers, which takes each field through BindMember, Convert and Assign. Convert
 * finds assets by name in the tables it is given, so a name not yet entered there is refused.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tiltscape.Engine;

/// <summary>Objects, their hierarchy and transforms, and components with their scene-data members.</summary>
internal sealed partial class SceneBuilder
{
    /// <summary>
    /// The list is required but may be empty, in which case the passes run over nothing. The count
    /// is checked before the first object is made, so an oversized list costs no construction.
    /// </summary>
    private void BuildObjects(Where where, JsonElement root, Scene scene, AssetTable assets)
    {
        if (!root.TryGetProperty("objects", out JsonElement list))
        {
            throw where.Error("has no \"objects\"");
        }
        RequireKind(where.Key("objects"), list, JsonValueKind.Array);
        if (list.GetArrayLength() > MaxObjects)
        {
            throw where.At("objects").Error($"has {list.GetArrayLength()} objects; at most {MaxObjects} are loaded");
        }
        // Holds the objects in list order with their JSON and place, so that the later passes need
        // not read or label them again.
        var made = new List<(GameObject Object, JsonElement Data, Where Where)>();
        var byName = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        int index = 0;
        foreach (JsonElement o in list.EnumerateArray())
        {
            // Until the name has been read, the label uses the zero-based position: the third
            // entry is "object 2". The JSON path keeps that index even after the label changes to
            // the name.
            Where ow = where.With($"object {index}") with { Json = where.Json + JsonPathText.Member("objects") + JsonPathText.Item(index) };
            index++;
            Attempt(() =>
            {
                RequireKind(ow, o, JsonValueKind.Object);
                string name = RequiredString(ow, o, "name");
                // The lambda writes to the captured variable, so the refusals below and the entry
                // stored in the list carry the name instead of the index.
                ow = ow with { Label = where.With($"object \"{name}\"").Label };
                string tag = "Untagged";
                if (o.TryGetProperty("tag", out JsonElement t))
                {
                    // Each optional field has an Attempt of its own, inside the one around the
                    // object, and is written only once its value has been read; a refused tag
                    // leaves "Untagged" in place.
                    Attempt(() => tag = AsString(ow.Key("tag"), t));
                }
                var go = new GameObject(name, tag);
                if (o.TryGetProperty("position", out JsonElement p))
                {
                    Attempt(() => go.Transform.LocalPosition = AsVector3(ow.Key("position"), p));
                }
                if (o.TryGetProperty("rotation", out JsonElement r))
                {
                    Attempt(() =>
                    {
                        // The angles are read once, before either write, so a refused value
                        // changes neither the rotation nor the stored Euler angles.
                        Vector3 euler = AsVector3(ow.Key("rotation"), r);
                        go.Transform.LocalRotation = Rotation.Euler(euler);
                        go.Transform.AnimatedEuler = euler;
                    });
                }
                if (o.TryGetProperty("scale", out JsonElement s))
                {
                    Attempt(() => go.Transform.LocalScale = AsVector3(ow.Key("scale"), s));
                }
                foreach (JsonProperty prop in o.EnumerateObject())
                {
                    // Fields of an object are a closed set, so a misspelt one such as "postion" is
                    // refused by name instead of being ignored. A field newly read from the object
                    // must be added here too.
                    if (prop.Name is not ("name" or "tag" or "active" or "parent" or "position" or "rotation" or "scale" or "components" or "comment"))
                    {
                        Attempt(() => throw ow.At(prop.Name).Error($"unknown object field \"{prop.Name}\""));
                    }
                }
                // With duplicate names the first object keeps the entry. The later ones are still
                // built and added to the scene, but a parent or reference of that name leads to
                // the first.
                byName.TryAdd(name, go);
                made.Add((go, o, ow));
            });
        }

        // Parents need a pass of their own because a child may stand before its parent in the
        // list. A null parent counts the same as none.
        foreach ((GameObject go, JsonElement data, Where ow) in made)
        {
            if (data.TryGetProperty("parent", out JsonElement parent) && parent.ValueKind != JsonValueKind.Null)
            {
                Attempt(() => SetParent(ow, go, parent, byName));
            }
        }

        // Collects the assignments of object references found while components are added; they run
        // after the loop below, when the objects have their components.
        var deferred = new List<Action>();
        foreach ((GameObject go, JsonElement data, Where ow) in made)
        {
            if (data.TryGetProperty("components", out JsonElement comps))
            {
                Attempt(() => AddComponents(ow, go, comps, byName, assets, deferred));
            }
            // Stands outside the Attempt and joins objects to the scene in list order, each after
            // its own components.
            scene.Add(go);
        }
        foreach (Action resolve in deferred)
        {
            Attempt(resolve);
        }
        // Activation last, so that every object is in place before anything reacts to it.
        foreach ((GameObject go, JsonElement data, Where ow) in made)
        {
            if (data.TryGetProperty("active", out JsonElement a))
            {
                Attempt(() => go.SetActive(AsBool(ow.Key("active"), a)));
            }
        }
    }

    /// <summary>
    /// Looks the parent up among the objects of this scene by exact, case-sensitive name. The
    /// hierarchy's InvalidOperationException is turned into a refusal that names the parent and its
    /// place in the JSON.
    /// </summary>
    private static void SetParent(Where ow, GameObject go, JsonElement parent, Dictionary<string, GameObject> byName)
    {
        Where pw = ow.At("parent");
        string parentName = AsString(ow.Key("parent"), parent);
        if (!byName.TryGetValue(parentName, out GameObject? p))
        {
            throw pw.Error($"parent \"{parentName}\" is not an object of this scene");
        }
        try
        {
            go.Transform.SetParent(p.Transform);
        }
        catch (InvalidOperationException)
        {
            throw pw.Error($"parent \"{parentName}\" makes a cycle in the hierarchy");
        }
        if (p == go)
        {
            throw pw.Error("is its own parent");
        }
    }

    /// <summary>
    /// Adds the components in the order of the JSON array. The count is checked first, so a list
    /// above the limit adds none of them.
    /// </summary>
    private void AddComponents(Where ow, GameObject go, JsonElement comps, Dictionary<string, GameObject> byName, AssetTable assets, List<Action> deferred)
    {
        Where list = ow.At("components");
        RequireKind(ow.Key("components"), comps, JsonValueKind.Array);
        if (comps.GetArrayLength() > MaxComponentsPerObject)
        {
            throw list.Error($"has more than {MaxComponentsPerObject} components");
        }
        int i = 0;
        foreach (JsonElement c in comps.EnumerateArray())
        {
            // The index advances here, outside the lambda, so a component that is refused still
            // leaves the right index for the next one.
            Where cw = list with { Json = list.Json + JsonPathText.Item(i++) };
            Attempt(() =>
            {
                RequireKind(cw.With("component"), c, JsonValueKind.Object);
                string typeName = RequiredString(cw.With("component"), c, "type");
                Type? type = world.Registry.Find(typeName);
                // The registry may know types that are not components, so the found type is tested
                // before the cast below relies on it.
                if (type is null || !typeof(Component).IsAssignableFrom(type))
                {
                    throw cw.At("type").Error($"unknown component \"{typeName}\"");
                }
                var component = (Component)Construct(cw.At("type"), type);
                if (c.TryGetProperty("enabled", out JsonElement en))
                {
                    // Set before the component is attached, so that it joins the object with its
                    // flag already in place.
                    Attempt(() => component.Enabled = AsBool(cw.With($"{typeName}.enabled", "enabled"), en));
                }
                go.AddComponent(component);
                // "type" and "enabled" were read above and are reserved here; otherwise they would
                // be looked up as scene-data members. The component is attached by now, so a
                // refused member does not undo that.
                BindMembers(cw.With(typeName), component, c, ["type", "enabled"], byName, assets, deferred);
                // A sprite is drawn by its image's outline, which a picture has not.
                if (component is SpriteRenderer { Texture.Kind: TextureKind.Picture })
                {
                    throw cw.With(typeName).Key("texture").Error("a sprite draws a generated texture; a picture is drawn by a PictureRenderer");
                }
            });
        }
    }

    /// <summary>An instance made by the class's constructor without arguments; a constructor that fails refuses the scene.</summary>
    private static object Construct(Where where, Type type)
    {
        try
        {
            // nonPublic lets a class keep its parameterless constructor private and still be made
            // from a scene.
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw where.Error($"{type.Name} has no constructor without arguments");
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the constructor threw, so the useful message is that of the
            // inner exception.
            throw where.Error($"{type.Name} could not be constructed: {e.InnerException?.Message}");
        }
    }

    /// <summary>Writes a member; a setter that refuses the value refuses the scene.</summary>
    private static void Assign(Where where, DataMember member, object target, object? value)
    {
        // Two failures are told apart: an exception thrown inside the setter arrives wrapped and
        // its inner message is shown, while an ArgumentException means that the write itself was
        // not accepted.
        try
        {
            member.SetValue(target, value);
        }
        catch (TargetInvocationException e)
        {
            throw where.Error($"{target.GetType().Name}.{member.Member.Name} refused the value: {e.InnerException?.Message}");
        }
        catch (ArgumentException e)
        {
            throw where.Error($"{target.GetType().Name}.{member.Member.Name} cannot be set: {e.Message}");
        }
    }

    /// <summary>
    /// Sets the members named in the JSON and leaves the others as the constructor made them.
    /// "comment" is skipped for any target, so notes can stand in the data. Without a deferred
    /// list, object references are assigned at once.
    /// </summary>
    private void BindMembers(Where where, object target, JsonElement data, string[] reserved, Dictionary<string, GameObject>? objects, AssetTable? assets, List<Action>? deferred = null)
    {
        IReadOnlyDictionary<string, DataMember> members = world.Registry.DataMembers(target.GetType());
        foreach (JsonProperty p in data.EnumerateObject())
        {
            if (Array.IndexOf(reserved, p.Name) >= 0 || p.Name == "comment")
            {
                continue;
            }
            // One Attempt for each field keeps a refusal apart from the reading of its neighbours.
            Attempt(() => BindMember(where, target, members, p, objects, assets, deferred));
        }
    }

    private void BindMember(Where where, object target, IReadOnlyDictionary<string, DataMember> members, JsonProperty p, Dictionary<string, GameObject>? objects, AssetTable? assets, List<Action>? deferred)
    {
        if (!members.TryGetValue(p.Name, out DataMember? member))
        {
            throw where.At(p.Name).Error($"{target.GetType().Name} has no scene-data field \"{p.Name}\"");
        }
        Where w = where.Key(p.Name);
        // A null reference leaves the member at its present value. Convert would refuse it, since
        // it expects a name; that is what happens to a null inside a GameObject array.
        if (member.Type == typeof(GameObject) && p.Value.ValueKind == JsonValueKind.Null)
        {
            return;
        }
        // Conversion is done now even when the assignment waits, so an unknown object name is
        // refused here and not when the deferred list runs.
        object? value = Convert(w, p.Value, member.Type, assets, objects);
        if (deferred is not null && (member.Type == typeof(GameObject) || member.Type == typeof(GameObject[])))
        {
            // Object references are set once every object has its components.
            deferred.Add(() => Assign(w, member, target, value));
        }
        else
        {
            Assign(w, member, target, value);
        }
    }

    /// <summary>
    /// Picks the reading by the member's declared type and returns it boxed. The order of the tests
    /// matters: types above the null test, string among them, refuse null, while the asset and
    /// array types below it accept null. Tables that are null make their lookups fail as an unknown
    /// name does.
    /// </summary>
    private object? Convert(Where where, JsonElement value, Type type, AssetTable? assets, Dictionary<string, GameObject>? objects = null)
    {
        if (type == typeof(GameObject))
        {
            string objectName = AsString(where, value);
            return objects is not null && objects.TryGetValue(objectName, out GameObject? referenced) ? referenced : throw where.Error($"no object is named \"{objectName}\"");
        }
        if (type == typeof(float))
        {
            return AsFloat(where, value);
        }
        if (type == typeof(double))
        {
            // Goes through AsFloat, so a double member has the range and precision of a float.
            return (double)AsFloat(where, value);
        }
        if (type == typeof(int))
        {
            return AsInt(where, value);
        }
        if (type == typeof(short))
        {
            int i = AsInt(where, value);
            // The range is tested before the cast, which could otherwise wrap: 40000 would become
            // -25536.
            return i is < short.MinValue or > short.MaxValue ? throw where.Error($"{i} does not fit a 16-bit integer") : (short)i;
        }
        if (type == typeof(bool))
        {
            return AsBool(where, value);
        }
        if (type == typeof(string))
        {
            return AsString(where, value);
        }
        if (type == typeof(Color))
        {
            return AsColor(where, value);
        }
        if (type == typeof(Color32))
        {
            return AsColor32(where, value);
        }
        if (type == typeof(Vector3))
        {
            return AsVector3(where, value);
        }
        if (type.IsEnum)
        {
            string text = AsString(where, value);
            // TryParse also takes numbers as text, so "99" would pass for an enum without such a
            // value; IsDefined refuses it.
            return Enum.TryParse(type, text, ignoreCase: false, out object? e) && Enum.IsDefined(type, e!) ? e : throw where.Error($"\"{text}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (value.ValueKind == JsonValueKind.Null && !type.IsValueType)
        {
            return null;
        }
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            string name = AsString(where, value);
            // An asset that exists under the name but is of another class is refused like a
            // missing one.
            return world.DataAssets.TryGetValue(name, out DataAsset? a) && type.IsInstanceOfType(a) ? a : throw Missing(where, "dataAssets", name, $"no {type.Name} asset is named \"{name}\"");
        }
        if (type == typeof(Material))
        {
            string name = AsString(where, value);
            return assets?.Materials.GetValueOrDefault(name) ?? throw Missing(where, "materials", name, $"no material is named \"{name}\"");
        }
        if (type == typeof(Texture))
        {
            string name = AsString(where, value);
            return assets?.Textures.GetValueOrDefault(name) ?? throw Missing(where, "textures", name, $"no texture is named \"{name}\"");
        }
        if (type == typeof(Mesh))
        {
            string name = AsString(where, value);
            Mesh? mesh = assets?.Meshes.GetValueOrDefault(name);
            // The scene's own meshes come first, so one may take the name of a built-in. A
            // built-in is entered in the table when first used, and later references share that
            // instance.
            if (mesh is null && Meshes.BuiltIn(name) is Mesh builtIn && assets is not null)
            {
                assets.Meshes[name] = builtIn;
                mesh = builtIn;
            }
            return mesh ?? throw Missing(where, "meshes", name, $"no mesh is named \"{name}\"");
        }
        if (type == typeof(AnimatorController))
        {
            string name = AsString(where, value);
            return assets?.Controllers.GetValueOrDefault(name) ?? throw Missing(where, "controllers", name, $"no animator controller is named \"{name}\"");
        }
        if (type == typeof(AnimationClip))
        {
            string name = AsString(where, value);
            return assets?.Clips.GetValueOrDefault(name) ?? throw Missing(where, "clips", name, $"no clip is named \"{name}\"");
        }
        if (type.IsArray)
        {
            RequireKind(where, value, JsonValueKind.Array);
            Type element = type.GetElementType()!;
            // Items are converted one by one with their index in the place, and the first refused
            // item ends the whole array. An empty list gives an empty array, not null.
            var array = Array.CreateInstance(element, value.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in value.EnumerateArray())
            {
                array.SetValue(Convert(where.Item(i), item, element, assets, objects), i);
                i++;
            }
            return array;
        }
        throw where.Error($"fields of type {type.Name} cannot come from scene data");
    }
}
