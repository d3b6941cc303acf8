using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tiltscape.Engine;

/// <summary>
/// Builds a scene from its data file and the shared asset file: objects, hierarchy, transforms,
/// components with their scene-data members, and the assets they name. Anything unknown is refused
/// with a message naming the file, the object and what is wrong.
/// </summary>
internal sealed class SceneBuilder
{
    private const int MaxObjects = 20000;
    private const int MaxComponentsPerObject = 64;

    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 };

    private readonly World world;

    public SceneBuilder(World world)
    {
        this.world = world;
    }

    public Scene Build(string name)
    {
        string file = world.Catalogue.FileOf(name) ?? name;
        string text = world.Catalogue.ReadScene(name) ?? throw new SceneDataException($"{file}: the scene file cannot be read");
        string? shared = world.Catalogue.ReadShared();
        return Build(name, file, text, shared);
    }

    /// <summary>Builds a scene from texts (tests and tools).</summary>
    public Scene Build(string name, string file, string text, string? sharedText)
    {
        var assets = new AssetTable();
        JsonDocument? sharedDoc = null;
        JsonDocument doc;
        try
        {
            if (sharedText is not null)
            {
                sharedDoc = Parse(SceneCatalogue.SharedFile, sharedText);
                ReadAssets(new Where(SceneCatalogue.SharedFile), sharedDoc.RootElement, assets);
            }
            doc = Parse(file, text);
        }
        catch
        {
            sharedDoc?.Dispose();
            throw;
        }
        using (doc)
        using (sharedDoc)
        {
            JsonElement root = doc.RootElement;
            var where = new Where(file);
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw where.Error("the scene must be a JSON object");
            }
            ReadAssets(where, root, assets);
            var scene = new Scene(name);
            BuildObjects(where, root, scene, assets);
            scene.Assets.Materials.AddRange(assets.Materials.Values);
            scene.Assets.Textures.AddRange(assets.Textures.Values);
            scene.Assets.Meshes.AddRange(assets.Meshes.Values);
            return scene;
        }
    }

    private static JsonDocument Parse(string file, string text)
    {
        try
        {
            return JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SceneDataException($"{file}: not valid JSON (line {e.LineNumber + 1}): {FirstLine(e.Message)}");
        }
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n', StringComparison.Ordinal);
        return i < 0 ? s : s[..i];
    }

    // ---- assets ----

    private void ReadAssets(Where where, JsonElement root, AssetTable assets)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw where.Error("the asset file must be a JSON object");
        }
        foreach (JsonProperty section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "name":
                case "description":
                case "objects":
                case "comment":
                    break;
                case "dataAssets":
                    ForEachNamed(where, section, (w, n, v) => ReadDataAsset(w, n, v));
                    break;
                case "materials":
                    ForEachNamed(where, section, (w, n, v) => assets.Materials[n] = ReadMaterial(w, n, v));
                    break;
                case "textures":
                    ForEachNamed(where, section, (w, n, v) => assets.Textures[n] = ReadTexture(w, n, v));
                    break;
                case "meshes":
                    ForEachNamed(where, section, (w, n, v) => assets.Meshes[n] = ReadMesh(w, n, v));
                    break;
                case "clips":
                    ForEachNamed(where, section, (w, n, v) => assets.Clips[n] = ReadClip(w, n, v));
                    break;
                case "controllers":
                    // Controllers name clips, so they are read once every clip of this file is known.
                    break;
                default:
                    throw where.Error($"unknown section \"{section.Name}\"");
            }
        }
        if (root.TryGetProperty("controllers", out JsonElement controllers))
        {
            ForEachNamed(where, "controllers", controllers, (w, n, v) => assets.Controllers[n] = ReadController(w, n, v, assets));
        }
    }

    private static void ForEachNamed(Where where, JsonProperty section, Action<Where, string, JsonElement> read) =>
        ForEachNamed(where, section.Name, section.Value, read);

    private static void ForEachNamed(Where where, string section, JsonElement value, Action<Where, string, JsonElement> read)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw where.Error($"\"{section}\" must be an object of named entries");
        }
        foreach (JsonProperty entry in value.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                throw where.With($"{section} \"{entry.Name}\"").Error("must be an object");
            }
            string one = section == "meshes" ? "mesh" : section[..^1];
            read(where.With($"{one} \"{entry.Name}\""), entry.Name, entry.Value);
        }
    }

    private void ReadDataAsset(Where where, string name, JsonElement value)
    {
        if (world.DataAssets.ContainsKey(name))
        {
            // The first load made it; it keeps its state across scenes.
            return;
        }
        string typeName = RequiredString(where, value, "type");
        Type? type = world.Registry.Find(typeName);
        if (type is null || !typeof(DataAsset).IsAssignableFrom(type))
        {
            throw where.Error($"unknown data asset type \"{typeName}\"");
        }
        var asset = (DataAsset)Construct(where, type);
        asset.Name = name;
        BindMembers(where, asset, value, ["type"], null, null);
        world.DataAssets[name] = asset;
    }

    private Material ReadMaterial(Where where, string name, JsonElement value)
    {
        string shaderName = value.TryGetProperty("shader", out JsonElement s) ? AsString(where.With("shader"), s) : ShaderLibrary.Standard;
        Shader shader = world.Shaders.Find(shaderName) ?? throw where.Error($"unknown shader \"{shaderName}\"");
        var material = new Material(name, shader);
        foreach (JsonProperty p in value.EnumerateObject())
        {
            Where w = where.With(p.Name);
            switch (p.Name)
            {
                case "shader":
                    break;
                case "color":
                    material.Color = AsColor(w, p.Value);
                    break;
                case "colors":
                    RequireKind(w, p.Value, JsonValueKind.Object);
                    foreach (JsonProperty c in p.Value.EnumerateObject())
                    {
                        material.SetColor(c.Name, AsColor(w.With(c.Name), c.Value));
                    }
                    break;
                case "floats":
                    RequireKind(w, p.Value, JsonValueKind.Object);
                    foreach (JsonProperty f in p.Value.EnumerateObject())
                    {
                        material.SetFloat(f.Name, AsFloat(w.With(f.Name), f.Value));
                    }
                    break;
                default:
                    throw where.Error($"unknown material field \"{p.Name}\"");
            }
        }
        return material;
    }

    private static Texture ReadTexture(Where where, string name, JsonElement value)
    {
        TextureKind kind = AsEnum<TextureKind>(where.With("kind"), value.TryGetProperty("kind", out JsonElement k) ? k : throw where.Error("needs \"kind\""));
        int size = 128;
        float softness = 0.3f;
        float thickness = 0.15f;
        foreach (JsonProperty p in value.EnumerateObject())
        {
            switch (p.Name)
            {
                case "kind":
                    break;
                case "size":
                    size = AsInt(where.With("size"), p.Value);
                    break;
                case "softness":
                    softness = AsFloat(where.With("softness"), p.Value);
                    break;
                case "thickness":
                    thickness = AsFloat(where.With("thickness"), p.Value);
                    break;
                default:
                    throw where.Error($"unknown texture field \"{p.Name}\"");
            }
        }
        return new Texture(name, kind, size, softness, thickness);
    }

    private static Mesh ReadMesh(Where where, string name, JsonElement value)
    {
        if (value.TryGetProperty("kind", out JsonElement kind))
        {
            string k = AsString(where.With("kind"), kind);
            try
            {
                return ProceduralMeshes.Create(name, k, value) ?? throw where.Error($"unknown mesh kind \"{k}\"");
            }
            catch (ArgumentException e)
            {
                throw where.Error(e.Message);
            }
        }
        Vector3[] vertices = ReadArray(where.With("vertices"), value, "vertices", AsVector3);
        int[] indices = ReadArray(where.With("indices"), value, "indices", AsInt);
        Vector3[] normals = value.TryGetProperty("normals", out _) ? ReadArray(where.With("normals"), value, "normals", AsVector3) : FlatNormals(vertices, indices);
        Vector2[] uvs = value.TryGetProperty("uvs", out _) ? ReadArray(where.With("uvs"), value, "uvs", AsVector2) : new Vector2[vertices.Length];
        try
        {
            return new Mesh(name, vertices, normals, uvs, indices);
        }
        catch (ArgumentException e)
        {
            throw where.Error(e.Message);
        }
    }

    private static Vector3[] FlatNormals(Vector3[] vertices, int[] indices)
    {
        var normals = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i];
            int b = indices[i + 1];
            int c = indices[i + 2];
            if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length)
            {
                continue;
            }
            Vector3 n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : -Vector3.UnitZ;
        }
        return normals;
    }

    private AnimationClip ReadClip(Where where, string name, JsonElement value)
    {
        float length = value.TryGetProperty("length", out JsonElement l) ? AsFloat(where.With("length"), l) : 1f;
        bool loop = value.TryGetProperty("loop", out JsonElement lp) && AsBool(where.With("loop"), lp);
        var curves = new List<AnimationCurve>();
        if (value.TryGetProperty("curves", out JsonElement cs))
        {
            RequireKind(where.With("curves"), cs, JsonValueKind.Array);
            int i = 0;
            foreach (JsonElement c in cs.EnumerateArray())
            {
                Where w = where.With($"curve {i++}");
                RequireKind(w, c, JsonValueKind.Object);
                string path = c.TryGetProperty("path", out JsonElement p) ? AsString(w.With("path"), p) : string.Empty;
                string type = RequiredString(w, c, "type");
                string field = RequiredString(w, c, "field");
                if (type != "Transform")
                {
                    Type? t = world.Registry.Find(type);
                    if (t is null || !typeof(Component).IsAssignableFrom(t))
                    {
                        throw w.Error($"unknown component \"{type}\"");
                    }
                    if (world.Registry.FloatSetter(t, field) is null)
                    {
                        throw w.Error($"{type} has no number field \"{field}\"");
                    }
                }
                else if (FieldAccess.TransformSetter(field) is null)
                {
                    throw w.Error($"Transform has no animatable \"{field}\"");
                }
                CurveInterpolation interpolation = c.TryGetProperty("interpolation", out JsonElement ip) ? AsEnum<CurveInterpolation>(w.With("interpolation"), ip) : CurveInterpolation.Linear;
                Keyframe[] keys = ReadArray(w.With("keys"), c, "keys", (kw, k) =>
                {
                    Vector2 pair = AsVector2(kw, k);
                    return new Keyframe(pair.X, pair.Y);
                });
                try
                {
                    curves.Add(new AnimationCurve(path, type, field, keys, interpolation));
                }
                catch (ArgumentException e)
                {
                    throw w.Error(e.Message);
                }
            }
        }
        return new AnimationClip(name, length, loop, curves);
    }

    private AnimatorController ReadController(Where where, string name, JsonElement value, AssetTable assets)
    {
        var parameters = new Dictionary<string, int>(StringComparer.Ordinal);
        if (value.TryGetProperty("parameters", out JsonElement ps))
        {
            RequireKind(where.With("parameters"), ps, JsonValueKind.Object);
            foreach (JsonProperty p in ps.EnumerateObject())
            {
                parameters[p.Name] = AsInt(where.With($"parameter \"{p.Name}\""), p.Value);
            }
        }
        var states = new List<AnimatorStateData>();
        JsonElement stateList = value.TryGetProperty("states", out JsonElement sl) ? sl : throw where.Error("needs \"states\"");
        RequireKind(where.With("states"), stateList, JsonValueKind.Array);
        foreach (JsonElement s in stateList.EnumerateArray())
        {
            RequireKind(where.With("state"), s, JsonValueKind.Object);
            string stateName = RequiredString(where.With("state"), s, "name");
            Where w = where.With($"state \"{stateName}\"");
            AnimationClip? clip = null;
            if (s.TryGetProperty("clip", out JsonElement c) && c.ValueKind != JsonValueKind.Null)
            {
                string clipName = AsString(w.With("clip"), c);
                clip = assets.Clips.GetValueOrDefault(clipName) ?? throw w.Error($"unknown clip \"{clipName}\"");
            }
            float speed = s.TryGetProperty("speed", out JsonElement sp) ? AsFloat(w.With("speed"), sp) : 1f;
            var behaviours = new List<StateBehaviourData>();
            if (s.TryGetProperty("behaviours", out JsonElement bs))
            {
                RequireKind(w.With("behaviours"), bs, JsonValueKind.Array);
                foreach (JsonElement b in bs.EnumerateArray())
                {
                    RequireKind(w.With("behaviour"), b, JsonValueKind.Object);
                    string typeName = RequiredString(w.With("behaviour"), b, "type");
                    Type? type = world.Registry.Find(typeName);
                    if (type is null || !typeof(StateBehaviour).IsAssignableFrom(type))
                    {
                        throw w.Error($"unknown state behaviour \"{typeName}\"");
                    }
                    // Check the members now; each animator binds its own instance later.
                    var probe = (StateBehaviour)Construct(w.With(typeName), type);
                    JsonElement data = b.Clone();
                    Where bw = w.With(typeName);
                    BindMembers(bw, probe, data, ["type"], null, assets);
                    behaviours.Add(new StateBehaviourData(type, target => BindMembers(bw, target, data, ["type"], null, assets)));
                }
            }
            foreach (JsonProperty p in s.EnumerateObject())
            {
                if (p.Name is not ("name" or "clip" or "speed" or "behaviours"))
                {
                    throw w.Error($"unknown state field \"{p.Name}\"");
                }
            }
            states.Add(new AnimatorStateData(stateName, clip, speed, behaviours));
        }
        var transitions = new List<AnimatorTransition>();
        if (value.TryGetProperty("transitions", out JsonElement ts))
        {
            RequireKind(where.With("transitions"), ts, JsonValueKind.Array);
            int i = 0;
            foreach (JsonElement t in ts.EnumerateArray())
            {
                Where w = where.With($"transition {i++}");
                RequireKind(w, t, JsonValueKind.Object);
                string? from = t.TryGetProperty("from", out JsonElement f) && f.ValueKind != JsonValueKind.Null ? AsString(w.With("from"), f) : null;
                if (from == "Any")
                {
                    from = null;
                }
                string to = RequiredString(w, t, "to");
                var conditions = new List<AnimatorCondition>();
                if (t.TryGetProperty("conditions", out JsonElement cs))
                {
                    RequireKind(w.With("conditions"), cs, JsonValueKind.Array);
                    foreach (JsonElement c in cs.EnumerateArray())
                    {
                        RequireKind(w.With("condition"), c, JsonValueKind.Object);
                        string parameter = RequiredString(w.With("condition"), c, "parameter");
                        ConditionMode mode = c.TryGetProperty("mode", out JsonElement m) ? AsEnum<ConditionMode>(w.With("mode"), m) : ConditionMode.Equals;
                        int v = c.TryGetProperty("value", out JsonElement cv) ? AsInt(w.With("value"), cv) : 0;
                        conditions.Add(new AnimatorCondition(parameter, mode, v));
                    }
                }
                bool hasExit = t.TryGetProperty("exitTime", out JsonElement et) && et.ValueKind != JsonValueKind.Null;
                float exitTime = hasExit ? AsFloat(w.With("exitTime"), et) : 0f;
                transitions.Add(new AnimatorTransition(from, to, conditions, hasExit, exitTime));
            }
        }
        string defaultState = value.TryGetProperty("defaultState", out JsonElement ds) ? AsString(where.With("defaultState"), ds) : states.Count > 0 ? states[0].Name : throw where.Error("has no states");
        try
        {
            return new AnimatorController(name, parameters, states, transitions, defaultState);
        }
        catch (ArgumentException e)
        {
            throw where.Error(e.Message);
        }
    }

    // ---- objects ----

    private void BuildObjects(Where where, JsonElement root, Scene scene, AssetTable assets)
    {
        if (!root.TryGetProperty("objects", out JsonElement list))
        {
            throw where.Error("has no \"objects\"");
        }
        RequireKind(where.With("objects"), list, JsonValueKind.Array);
        if (list.GetArrayLength() > MaxObjects)
        {
            throw where.Error($"has {list.GetArrayLength()} objects; at most {MaxObjects} are loaded");
        }
        var made = new List<(GameObject Object, JsonElement Data, Where Where)>();
        var byName = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        int index = 0;
        foreach (JsonElement o in list.EnumerateArray())
        {
            Where ow = where.With($"object {index++}");
            RequireKind(ow, o, JsonValueKind.Object);
            string name = RequiredString(ow, o, "name");
            ow = where.With($"object \"{name}\"");
            string tag = o.TryGetProperty("tag", out JsonElement t) ? AsString(ow.With("tag"), t) : "Untagged";
            var go = new GameObject(name, tag);
            if (o.TryGetProperty("position", out JsonElement p))
            {
                go.Transform.LocalPosition = AsVector3(ow.With("position"), p);
            }
            if (o.TryGetProperty("rotation", out JsonElement r))
            {
                Vector3 euler = AsVector3(ow.With("rotation"), r);
                go.Transform.LocalRotation = Rotation.Euler(euler);
                go.Transform.AnimatedEuler = euler;
            }
            if (o.TryGetProperty("scale", out JsonElement s))
            {
                go.Transform.LocalScale = AsVector3(ow.With("scale"), s);
            }
            foreach (JsonProperty prop in o.EnumerateObject())
            {
                if (prop.Name is not ("name" or "tag" or "active" or "parent" or "position" or "rotation" or "scale" or "components" or "comment"))
                {
                    throw ow.Error($"unknown object field \"{prop.Name}\"");
                }
            }
            byName.TryAdd(name, go);
            made.Add((go, o, ow));
        }

        foreach ((GameObject go, JsonElement data, Where ow) in made)
        {
            if (data.TryGetProperty("parent", out JsonElement parent) && parent.ValueKind != JsonValueKind.Null)
            {
                string parentName = AsString(ow.With("parent"), parent);
                if (!byName.TryGetValue(parentName, out GameObject? p))
                {
                    throw ow.Error($"parent \"{parentName}\" is not an object of this scene");
                }
                try
                {
                    go.Transform.SetParent(p.Transform);
                }
                catch (InvalidOperationException)
                {
                    throw ow.Error($"parent \"{parentName}\" makes a cycle in the hierarchy");
                }
                if (p == go)
                {
                    throw ow.Error("is its own parent");
                }
            }
        }

        var deferred = new List<Action>();
        foreach ((GameObject go, JsonElement data, Where ow) in made)
        {
            if (data.TryGetProperty("components", out JsonElement comps))
            {
                RequireKind(ow.With("components"), comps, JsonValueKind.Array);
                if (comps.GetArrayLength() > MaxComponentsPerObject)
                {
                    throw ow.Error($"has more than {MaxComponentsPerObject} components");
                }
                foreach (JsonElement c in comps.EnumerateArray())
                {
                    RequireKind(ow.With("component"), c, JsonValueKind.Object);
                    string typeName = RequiredString(ow.With("component"), c, "type");
                    Type? type = world.Registry.Find(typeName);
                    if (type is null || !typeof(Component).IsAssignableFrom(type))
                    {
                        throw ow.Error($"unknown component \"{typeName}\"");
                    }
                    var component = (Component)Construct(ow, type);
                    if (c.TryGetProperty("enabled", out JsonElement en))
                    {
                        component.Enabled = AsBool(ow.With($"{typeName}.enabled"), en);
                    }
                    go.AddComponent(component);
                    BindMembers(ow.With(typeName), component, c, ["type", "enabled"], byName, assets, deferred);
                }
            }
            scene.Add(go);
        }
        foreach (Action resolve in deferred)
        {
            resolve();
        }
        // Activation last, so that every object is in place before anything reacts to it.
        foreach ((GameObject go, JsonElement data, Where ow) in made)
        {
            if (data.TryGetProperty("active", out JsonElement a))
            {
                go.SetActive(AsBool(ow.With("active"), a));
            }
        }
    }

    /// <summary>An instance made by the class's constructor without arguments; a constructor that fails refuses the scene.</summary>
    private static object Construct(Where where, Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw where.Error($"{type.Name} has no constructor without arguments");
        }
        catch (TargetInvocationException e)
        {
            throw where.Error($"{type.Name} could not be constructed: {e.InnerException?.Message}");
        }
    }

    /// <summary>Writes a member; a setter that refuses the value refuses the scene.</summary>
    private static void Assign(Where where, DataMember member, object target, object? value)
    {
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

    private void BindMembers(Where where, object target, JsonElement data, string[] reserved, Dictionary<string, GameObject>? objects, AssetTable? assets, List<Action>? deferred = null)
    {
        IReadOnlyDictionary<string, DataMember> members = world.Registry.DataMembers(target.GetType());
        foreach (JsonProperty p in data.EnumerateObject())
        {
            if (Array.IndexOf(reserved, p.Name) >= 0 || p.Name == "comment")
            {
                continue;
            }
            if (!members.TryGetValue(p.Name, out DataMember? member))
            {
                throw where.Error($"{target.GetType().Name} has no scene-data field \"{p.Name}\"");
            }
            Where w = where.With(p.Name);
            if (member.Type == typeof(GameObject) && p.Value.ValueKind == JsonValueKind.Null)
            {
                continue;
            }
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
    }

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
            return (double)AsFloat(where, value);
        }
        if (type == typeof(int))
        {
            return AsInt(where, value);
        }
        if (type == typeof(short))
        {
            int i = AsInt(where, value);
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
            return Enum.TryParse(type, text, ignoreCase: false, out object? e) && Enum.IsDefined(type, e!) ? e : throw where.Error($"\"{text}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (value.ValueKind == JsonValueKind.Null && !type.IsValueType)
        {
            return null;
        }
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            string name = AsString(where, value);
            return world.DataAssets.TryGetValue(name, out DataAsset? a) && type.IsInstanceOfType(a) ? a : throw where.Error($"no {type.Name} asset is named \"{name}\"");
        }
        if (type == typeof(Material))
        {
            string name = AsString(where, value);
            return assets?.Materials.GetValueOrDefault(name) ?? throw where.Error($"no material is named \"{name}\"");
        }
        if (type == typeof(Texture))
        {
            string name = AsString(where, value);
            return assets?.Textures.GetValueOrDefault(name) ?? throw where.Error($"no texture is named \"{name}\"");
        }
        if (type == typeof(Mesh))
        {
            string name = AsString(where, value);
            Mesh? mesh = assets?.Meshes.GetValueOrDefault(name);
            if (mesh is null && Meshes.BuiltIn(name) is Mesh builtIn && assets is not null)
            {
                assets.Meshes[name] = builtIn;
                mesh = builtIn;
            }
            return mesh ?? throw where.Error($"no mesh is named \"{name}\"");
        }
        if (type == typeof(AnimatorController))
        {
            string name = AsString(where, value);
            return assets?.Controllers.GetValueOrDefault(name) ?? throw where.Error($"no animator controller is named \"{name}\"");
        }
        if (type == typeof(AnimationClip))
        {
            string name = AsString(where, value);
            return assets?.Clips.GetValueOrDefault(name) ?? throw where.Error($"no clip is named \"{name}\"");
        }
        if (type.IsArray)
        {
            RequireKind(where, value, JsonValueKind.Array);
            Type element = type.GetElementType()!;
            var array = Array.CreateInstance(element, value.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in value.EnumerateArray())
            {
                array.SetValue(Convert(where.With($"[{i}]"), item, element, assets, objects), i);
                i++;
            }
            return array;
        }
        throw where.Error($"fields of type {type.Name} cannot come from scene data");
    }

    // ---- values ----

    private static void RequireKind(Where where, JsonElement value, JsonValueKind kind)
    {
        if (value.ValueKind != kind)
        {
            throw where.Error($"must be {(kind == JsonValueKind.Array ? "an array" : kind == JsonValueKind.Object ? "an object" : kind.ToString())}, not {Describe(value)}");
        }
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    private static string RequiredString(Where where, JsonElement obj, string name) =>
        obj.TryGetProperty(name, out JsonElement v) ? AsString(where.With(name), v) : throw where.Error($"needs \"{name}\"");

    private static string AsString(Where where, JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw where.Error($"must be a text, not {Describe(value)}");

    private static float AsFloat(Where where, JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue ? (float)d : throw where.Error($"must be a number, not {Describe(value)}");

    private static int AsInt(Where where, JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) ? i : throw where.Error($"must be a whole number, not {(value.ValueKind == JsonValueKind.Number ? value.GetRawText() : Describe(value))}");

    private static bool AsBool(Where where, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw where.Error($"must be true or false, not {Describe(value)}"),
    };

    private static T AsEnum<T>(Where where, JsonElement value)
        where T : struct, Enum
    {
        string text = AsString(where, value);
        return Enum.TryParse(text, ignoreCase: false, out T result) && Enum.IsDefined(result) ? result : throw where.Error($"\"{text}\" is not one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    private static Vector3 AsVector3(Where where, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
        {
            throw where.Error($"must be [x, y, z], not {Describe(value)}");
        }
        return new Vector3(AsFloat(where, value[0]), AsFloat(where, value[1]), AsFloat(where, value[2]));
    }

    private static Vector2 AsVector2(Where where, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
        {
            throw where.Error($"must be a pair [a, b], not {Describe(value)}");
        }
        return new Vector2(AsFloat(where, value[0]), AsFloat(where, value[1]));
    }

    /// <summary>[r, g, b] or [r, g, b, a] in 0..1, or "#RRGGBB" / "#AARRGGBB".</summary>
    private static Color AsColor(Where where, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return PreferenceValues.TryParseInt(value.GetString(), out int argb) && value.GetString()!.StartsWith('#')
                ? new Color(((argb >> 16) & 0xFF) / 255f, ((argb >> 8) & 0xFF) / 255f, (argb & 0xFF) / 255f, ((argb >> 24) & 0xFF) / 255f)
                : throw where.Error($"\"{value.GetString()}\" is not a colour (#RRGGBB or #AARRGGBB)");
        }
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is not (3 or 4))
        {
            throw where.Error($"must be a colour [r, g, b, a] or \"#RRGGBB\", not {Describe(value)}");
        }
        float a = value.GetArrayLength() == 4 ? AsFloat(where, value[3]) : 1f;
        return new Color(AsFloat(where, value[0]), AsFloat(where, value[1]), AsFloat(where, value[2]), a);
    }

    /// <summary>[r, g, b] or [r, g, b, a] in 0..255, or "#RRGGBB" / "#AARRGGBB".</summary>
    private static Color32 AsColor32(Where where, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return PreferenceValues.TryParseInt(value.GetString(), out int argb) && value.GetString()!.StartsWith('#')
                ? new Color32((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, (byte)(argb >> 24))
                : throw where.Error($"\"{value.GetString()}\" is not a colour (#RRGGBB or #AARRGGBB)");
        }
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is not (3 or 4))
        {
            throw where.Error($"must be a colour [r, g, b, a] of bytes or \"#RRGGBB\", not {Describe(value)}");
        }
        byte Channel(JsonElement e)
        {
            int i = AsInt(where, e);
            return i is >= 0 and <= 255 ? (byte)i : throw where.Error($"colour channel {i} is outside 0..255");
        }
        byte alpha = value.GetArrayLength() == 4 ? Channel(value[3]) : (byte)255;
        return new Color32(Channel(value[0]), Channel(value[1]), Channel(value[2]), alpha);
    }

    private static T[] ReadArray<T>(Where where, JsonElement obj, string name, Func<Where, JsonElement, T> item)
    {
        JsonElement list = obj.TryGetProperty(name, out JsonElement l) ? l : throw where.Error($"needs \"{name}\"");
        RequireKind(where, list, JsonValueKind.Array);
        var result = new T[list.GetArrayLength()];
        int i = 0;
        foreach (JsonElement e in list.EnumerateArray())
        {
            result[i] = item(where.With($"[{i}]"), e);
            i++;
        }
        return result;
    }

    private sealed class AssetTable
    {
        public Dictionary<string, Material> Materials { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, Texture> Textures { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, Mesh> Meshes { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, AnimationClip> Clips { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, AnimatorController> Controllers { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>Where in the data a value stands, for messages: "scene3.json: object \"CTRL\": Scene3Controller: field".</summary>
    private readonly record struct Where(string Path)
    {
        public Where With(string part) => new(Path + ": " + part);

        public SceneDataException Error(string message) => new($"{Path}: {message}");
    }
}
