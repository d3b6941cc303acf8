/*
 * Turns the JSON of animation clips and animator controllers into engine objects, and refuses bad
 * data with the place it stands at. ReadClip hands each curve to ReadCurve, which checks the
 * target component and field against the world's registry before building it. ReadController reads
 * parameters, states and transitions in that order and looks clips up by name in the asset table,
 * so the clips must be stored there first. A Where is passed down through the steps and gains a
 * label for the message and a JSON path for the position.
 */
using System.Numerics;
using System.Text.Json;

namespace Tiltscape.Engine;

/// <summary>Animation clips and animator controllers.</summary>
internal sealed partial class SceneBuilder
{
    private AnimationClip ReadClip(Where where, string name, JsonElement value)
    {
        float length = value.TryGetProperty("length", out JsonElement l) ? AsFloat(where.Key("length"), l) : 1f;
        bool loop = value.TryGetProperty("loop", out JsonElement lp) && AsBool(where.Key("loop"), lp);
        var curves = new List<AnimationCurve>();
        if (value.TryGetProperty("curves", out JsonElement cs))
        {
            RequireKind(where.Key("curves"), cs, JsonValueKind.Array);
            int i = 0;
            foreach (JsonElement c in cs.EnumerateArray())
            {
                // The label and path are fixed before i moves on, so a refused curve still uses up
                // its index and the curves after it keep their true places in the file.
                Where w = where.With($"curve {i}") with { Json = where.Json + JsonPathText.Member("curves") + JsonPathText.Item(i) };
                i++;
                Attempt(() => ReadCurve(w, c, curves));
            }
        }
        return new AnimationClip(name, length, loop, curves);
    }

    /// <summary>
    /// Adds the curve to the list only after its target, keys and constructor have been accepted,
    /// so a refusal thrown here leaves the list as it was.
    /// </summary>
    private void ReadCurve(Where w, JsonElement c, List<AnimationCurve> curves)
    {
        RequireKind(w, c, JsonValueKind.Object);
        string path = c.TryGetProperty("path", out JsonElement p) ? AsString(w.Key("path"), p) : string.Empty;
        string type = RequiredString(w, c, "type");
        string field = RequiredString(w, c, "field");
        // Transform is checked through FieldAccess and not the registry; any other type must be a
        // registered Component with a float setter for the field, so a misspelt name is refused at
        // load and not when the clip plays.
        if (type != "Transform")
        {
            Type? t = world.Registry.Find(type);
            if (t is null || !typeof(Component).IsAssignableFrom(t))
            {
                throw w.At("type").Error($"unknown component \"{type}\"");
            }
            if (world.Registry.FloatSetter(t, field) is null)
            {
                throw w.At("field").Error($"{type} has no number field \"{field}\"");
            }
        }
        else if (FieldAccess.TransformSetter(field) is null)
        {
            throw w.At("field").Error($"Transform has no animatable \"{field}\"");
        }
        CurveInterpolation interpolation = c.TryGetProperty("interpolation", out JsonElement ip) ? AsEnum<CurveInterpolation>(w.Key("interpolation"), ip) : CurveInterpolation.Linear;
        // Each key is a pair, so [0.5, 2] is time 0.5 and value 2. QuickKey has no Where and can
        // only report failure; the lambda gets one and can name the key that is wrong.
        Keyframe[] keys = ReadArray(w.Key("keys"), c, "keys", QuickKey, (kw, k) =>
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
            // The constructor's own checks know nothing of the file, so their message is thrown
            // again with the curve's place.
            throw w.Error(e.Message);
        }
    }

    /// <summary>
    /// The key is set even when the pair could not be read, so the result must be checked before
    /// the key is used.
    /// </summary>
    private static bool QuickKey(JsonElement value, out Keyframe key)
    {
        bool read = QuickVector2(value, out Vector2 pair);
        key = new Keyframe(pair.X, pair.Y);
        return read;
    }

    private AnimatorController ReadController(Where where, string name, JsonElement value, AssetTable assets)
    {
        var parameters = new Dictionary<string, int>(StringComparer.Ordinal);
        if (value.TryGetProperty("parameters", out JsonElement ps))
        {
            RequireKind(where.Key("parameters"), ps, JsonValueKind.Object);
            foreach (JsonProperty p in ps.EnumerateObject())
            {
                // A parameter name given twice keeps its last value, since the indexer overwrites.
                parameters[p.Name] = AsInt(where.With($"parameter \"{p.Name}\"", "parameters").At(p.Name), p.Value);
            }
        }
        var states = new List<AnimatorStateData>();
        JsonElement stateList = value.TryGetProperty("states", out JsonElement sl) ? sl : throw where.Error("needs \"states\"");
        RequireKind(where.Key("states"), stateList, JsonValueKind.Array);
        int si = 0;
        foreach (JsonElement s in stateList.EnumerateArray())
        {
            // The path is set before the name is read, so a state without a name is still reported
            // by its index; the label with the name is added after that.
            Where sw = where with { Json = where.Json + JsonPathText.Member("states") + JsonPathText.Item(si++) };
            RequireKind(sw.With("state"), s, JsonValueKind.Object);
            string stateName = RequiredString(sw.With("state"), s, "name");
            Where w = sw.With($"state \"{stateName}\"");
            AnimationClip? clip = null;
            if (s.TryGetProperty("clip", out JsonElement c) && c.ValueKind != JsonValueKind.Null)
            {
                string clipName = AsString(w.Key("clip"), c);
                // Goes through Missing so that a clip which was itself refused earlier does not
                // count as a second, separate mistake.
                clip = assets.Clips.GetValueOrDefault(clipName) ?? throw Missing(w.At("clip"), "clips", clipName, $"unknown clip \"{clipName}\"");
            }
            float speed = s.TryGetProperty("speed", out JsonElement sp) ? AsFloat(w.Key("speed"), sp) : 1f;
            var behaviours = new List<StateBehaviourData>();
            if (s.TryGetProperty("behaviours", out JsonElement bs))
            {
                RequireKind(w.Key("behaviours"), bs, JsonValueKind.Array);
                int bi = 0;
                foreach (JsonElement b in bs.EnumerateArray())
                {
                    Where bwhere = w with { Json = w.Json + JsonPathText.Member("behaviours") + JsonPathText.Item(bi++) };
                    RequireKind(bwhere.With("behaviour"), b, JsonValueKind.Object);
                    string typeName = RequiredString(bwhere.With("behaviour"), b, "type");
                    Type? type = world.Registry.Find(typeName);
                    if (type is null || !typeof(StateBehaviour).IsAssignableFrom(type))
                    {
                        throw bwhere.At("type").Error($"unknown state behaviour \"{typeName}\"");
                    }
                    // Check the members now; each animator binds its own instance later.
                    var probe = (StateBehaviour)Construct(bwhere.With(typeName), type);
                    // The bind action below runs after this method has returned; the clone keeps
                    // the data readable even if the JSON document has been disposed by then.
                    JsonElement data = b.Clone();
                    Where bw = bwhere.With(typeName);
                    BindMembers(bw, probe, data, ["type"], null, assets);
                    // Only the type and a bind action are kept, not the probe, so animators do not
                    // share one behaviour's state. The action holds on to the asset table for as
                    // long as the controller data lives.
                    behaviours.Add(new StateBehaviourData(type, target => BindMembers(bw, target, data, ["type"], null, assets)));
                }
            }
            // Runs after the known fields, so a state with both a bad clip and an unknown field is
            // refused for the clip.
            foreach (JsonProperty p in s.EnumerateObject())
            {
                if (p.Name is not ("name" or "clip" or "speed" or "behaviours"))
                {
                    throw w.At(p.Name).Error($"unknown state field \"{p.Name}\"");
                }
            }
            states.Add(new AnimatorStateData(stateName, clip, speed, behaviours));
        }
        var transitions = new List<AnimatorTransition>();
        if (value.TryGetProperty("transitions", out JsonElement ts))
        {
            RequireKind(where.Key("transitions"), ts, JsonValueKind.Array);
            int i = 0;
            foreach (JsonElement t in ts.EnumerateArray())
            {
                Where w = where.With($"transition {i}") with { Json = where.Json + JsonPathText.Member("transitions") + JsonPathText.Item(i) };
                i++;
                RequireKind(w, t, JsonValueKind.Object);
                string? from = t.TryGetProperty("from", out JsonElement f) && f.ValueKind != JsonValueKind.Null ? AsString(w.Key("from"), f) : null;
                // A missing or null "from" and the word "Any" all end as null, so a state that is
                // itself named "Any" cannot be given as a source.
                if (from == "Any")
                {
                    from = null;
                }
                string to = RequiredString(w, t, "to");
                var conditions = new List<AnimatorCondition>();
                if (t.TryGetProperty("conditions", out JsonElement cs))
                {
                    RequireKind(w.Key("conditions"), cs, JsonValueKind.Array);
                    int ci = 0;
                    foreach (JsonElement c in cs.EnumerateArray())
                    {
                        Where cw = w with { Json = w.Json + JsonPathText.Member("conditions") + JsonPathText.Item(ci++) };
                        RequireKind(cw.With("condition"), c, JsonValueKind.Object);
                        string parameter = RequiredString(cw.With("condition"), c, "parameter");
                        // A condition with only a parameter means "equals 0", from the two
                        // defaults.
                        ConditionMode mode = c.TryGetProperty("mode", out JsonElement m) ? AsEnum<ConditionMode>(cw.With("mode", "mode"), m) : ConditionMode.Equals;
                        int v = c.TryGetProperty("value", out JsonElement cv) ? AsInt(cw.With("value", "value"), cv) : 0;
                        conditions.Add(new AnimatorCondition(parameter, mode, v));
                    }
                }
                // Kept apart from the number, because an exit time of 0 is not the same as having
                // none.
                bool hasExit = t.TryGetProperty("exitTime", out JsonElement et) && et.ValueKind != JsonValueKind.Null;
                float exitTime = hasExit ? AsFloat(w.Key("exitTime"), et) : 0f;
                transitions.Add(new AnimatorTransition(from, to, conditions, hasExit, exitTime));
            }
        }
        // Without "defaultState" the first state in file order is taken. An empty list is refused
        // here only in that case; with a name given, it goes on to the constructor.
        string defaultState = value.TryGetProperty("defaultState", out JsonElement ds) ? AsString(where.Key("defaultState"), ds) : states.Count > 0 ? states[0].Name : throw where.Error("has no states");
        try
        {
            return new AnimatorController(name, parameters, states, transitions, defaultState);
        }
        catch (ArgumentException e)
        {
            throw where.Error(e.Message);
        }
    }
}
