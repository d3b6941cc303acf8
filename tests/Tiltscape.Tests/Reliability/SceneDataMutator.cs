/*
 * Makes one random change to a JSON scene or asset file and describes it. Mutate parses the text,
 * then either cuts the raw text short or applies one mutation to the node tree and serialises it.
 * Mutations choose their target through Pick and swap it through Replace; most fall back to
 * WrongType when the tree has nothing suitable. One seeded generator drives the choices, so the
 * seed, the text and the huge length together determine the result.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tiltscape.Tests.Reliability;

/// <summary>
/// One change to a scene or asset file of the kinds a hand edit, a bad merge or a broken disk
/// make: objects removed or duplicated, values of the wrong type, unknown names, cycles in the
/// hierarchy, huge arrays, deep nesting, truncated text.
/// </summary>
internal sealed class SceneDataMutator
{
    private static readonly string[] UnknownNames = ["NoSuchThing", "", "Main Camera ", "scene3.json", "../../etc/passwd", "Ünïcødé ✓", "\u0000", new string('x', 5000)];

    private readonly Random random;
    /// <summary>
    /// Number of elements in the array that HugeArray puts in; the caller sets it by run length.
    /// </summary>
    private readonly int hugeLength;

    public SceneDataMutator(int seed, int hugeLength)
    {
        random = new Random(seed);
        this.hugeLength = hugeLength;
    }

    /// <summary>The mutated text and a short description of what was done.</summary>
    public (string Text, string What) Mutate(string text)
    {
        // The input itself must parse, even when it is only going to be truncated; comments and
        // trailing commas are allowed and do not survive serialising.
        JsonNode root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })!;
        // Truncation works on the raw text, because a tree can only be written out as complete
        // JSON.
        if (random.Next(10) == 0)
        {
            return Truncate(text);
        }
        // Draws 0 to 8; both 7 and 8 land on WrongType, which makes it twice as likely as the
        // others even before the fallbacks.
        string what = random.Next(9) switch
        {
            0 => RemoveObject(root),
            1 => Cycle(root),
            2 => HugeArray(root),
            3 => DeepNesting(root),
            4 => DuplicateObject(root),
            5 => RemoveProperty(root),
            6 => UnknownName(root),
            _ => WrongType(root),
        };
        // Serialised after the change, so that the text carries it.
        return (Serialize(root), what);
    }

    private (string, string) Truncate(string text)
    {
        // The position is below the length, so at least one character is lost; position 0 leaves
        // an empty text.
        int at = random.Next(text.Length);
        return (text[..at], $"truncated at {at} of {text.Length}");
    }

    private string RemoveObject(JsonNode root)
    {
        if (Objects(root) is not JsonArray objects || objects.Count == 0)
        {
            return WrongType(root);
        }
        int i = random.Next(objects.Count);
        // Read before the removal, after which the index points at another object or past the end.
        string name = NameOf(objects[i]);
        objects.RemoveAt(i);
        return $"removed object {name}";
    }

    private string DuplicateObject(JsonNode root)
    {
        if (Objects(root) is not JsonArray objects || objects.Count == 0)
        {
            return WrongType(root);
        }
        int i = random.Next(objects.Count);
        // A node can have only one parent, so inserting the original a second time would throw.
        // The upper bound of Count + 1 lets the copy land at the very end too.
        objects.Insert(random.Next(objects.Count + 1), objects[i]!.DeepClone());
        return $"duplicated object {NameOf(objects[i])}";
    }

    private string Cycle(JsonNode root)
    {
        if (Objects(root) is not JsonArray objects || objects.Count == 0)
        {
            return WrongType(root);
        }
        // A ring of one (its own parent), two or three objects.
        int length = Math.Min(objects.Count, 1 + random.Next(3));
        var ring = new List<JsonObject>();
        while (ring.Count < length)
        {
            // A repeated pick or an entry that is not an object does not join the ring.
            if (objects[random.Next(objects.Count)] is JsonObject o && !ring.Contains(o))
            {
                ring.Add(o);
            }
            else if (objects.Count < 3)
            {
                // With one or two entries a single miss ends the search, so the ring may come out
                // shorter than planned, or empty.
                break;
            }
        }
        if (ring.Count == 0)
        {
            return WrongType(root);
        }
        for (int i = 0; i < ring.Count; i++)
        {
            // Each object gets the next one's name as its parent and the modulo closes the ring:
            // A, B, C become A under B, B under C and C under A, while a ring of one names itself.
            ring[i]["parent"] = NameOf(ring[(i + 1) % ring.Count]);
        }
        return $"cycle of {ring.Count}: {string.Join(" -> ", ring.Select(o => NameOf(o)))}";
    }

    private string HugeArray(JsonNode root)
    {
        var huge = new JsonArray();
        bool numbers = random.Next(2) == 0;
        for (int i = 0; i < hugeLength; i++)
        {
            huge.Add(numbers ? JsonValue.Create(i * 0.5) : JsonValue.Create("Cube"));
        }
        if (random.Next(4) == 0 && Objects(root) is JsonArray objects && objects.Count > 0)
        {
            // Many objects, over the loader's cap or under it.
            int count = random.Next(2) == 0 ? 25000 : 3000;
            JsonNode template = objects[random.Next(objects.Count)]!;
            for (int i = 0; i < count; i++)
            {
                // Each copy gets its own name and loses its parent, so the copies are separate
                // top-level objects and the load is in their number, not in clashing names or a
                // deep hierarchy.
                JsonNode copy = template.DeepClone();
                copy["name"] = $"Copy {i}";
                copy.AsObject().Remove("parent");
                objects.Add(copy);
            }
            return $"{count} more objects";
        }
        JsonNode target = Pick(root, n => n is JsonArray) ?? root;
        // Taken before Replace, since a detached node no longer knows its place in the tree.
        string path = target.GetPath();
        Replace(target, huge);
        return $"{path} replaced by {hugeLength} {(numbers ? "numbers" : "texts")}";
    }

    private string DeepNesting(JsonNode root)
    {
        JsonNode target = Pick(root, _ => true) ?? root;
        string path = target.GetPath();
        JsonNode nested = JsonValue.Create(1)!;
        // From 40 to 239 levels, on both sides of the 64 that System.Text.Json allows by default
        // when parsing.
        int depth = 40 + random.Next(200);
        for (int i = 0; i < depth; i++)
        {
            // Wraps from the inside out: three rounds turn 1 into [[[1]]].
            nested = new JsonArray(nested);
        }
        Replace(target, nested);
        return $"{path} nested {depth} deep";
    }

    private string RemoveProperty(JsonNode root)
    {
        // Only values held by an object have a property name to remove; array elements are left to
        // other mutations.
        JsonNode? target = Pick(root, n => n.Parent is JsonObject);
        if (target is null)
        {
            return WrongType(root);
        }
        string path = target.GetPath();
        ((JsonObject)target.Parent!).Remove(target.GetPropertyName());
        return $"removed {path}";
    }

    private string UnknownName(JsonNode root)
    {
        string name = UnknownNames[random.Next(UnknownNames.Length)];
        if (random.Next(2) == 0)
        {
            // A property name nobody knows, beside the real ones.
            JsonNode? holder = Pick(root, n => n is JsonObject);
            // Falls through to the text change below when there is no object under the root or the
            // chosen one already has this name.
            if (holder is JsonObject o && !o.ContainsKey(name))
            {
                o[name] = 1;
                return $"unknown field \"{Short(name)}\" in {o.GetPath()}";
            }
        }
        // A text that names something (a component type, an asset, an object, a parent) that is not there.
        JsonNode? text = Pick(root, n => n is JsonValue v && v.GetValueKind() == JsonValueKind.String);
        if (text is null)
        {
            return WrongType(root);
        }
        string path = text.GetPath();
        Replace(text, JsonValue.Create(name));
        return $"{path} = \"{Short(name)}\"";
    }

    private string WrongType(JsonNode root)
    {
        JsonNode target = Pick(root, n => n.Parent is not null) ?? root;
        // Includes numbers just outside common ranges, 2147483648 being one past int and 1e300
        // beyond float. The last case is a null reference, which the tree writes as a JSON null.
        JsonNode replacement = random.Next(12) switch
        {
            0 => JsonValue.Create(7)!,
            1 => JsonValue.Create(-1)!,
            2 => JsonValue.Create(1e300)!,
            3 => JsonValue.Create(3.5)!,
            4 => JsonValue.Create("text")!,
            5 => JsonValue.Create(true)!,
            6 => new JsonArray(),
            7 => new JsonObject(),
            8 => new JsonArray(1, 2),
            9 => JsonValue.Create(2147483648L)!,
            10 => JsonValue.Create("#FF00FF")!,
            _ => null!,
        };
        string path = target.GetPath();
        Replace(target, replacement);
        return $"{path} = {replacement?.ToJsonString() ?? "null"}";
    }

    /// <summary>
    /// Null when the root is no object or has no "objects" array; callers test for that and choose
    /// another change.
    /// </summary>
    private static JsonArray? Objects(JsonNode root) => root is JsonObject o ? o["objects"] as JsonArray : null;

    /// <summary>
    /// Gives "?" for an entry without a text name, so descriptions can be built for malformed
    /// objects too.
    /// </summary>
    private static string NameOf(JsonNode? o) => o is JsonObject obj && obj["name"] is JsonValue v && v.TryGetValue(out string? s) ? s : "?";

    private static string Short(string s) => s.Length > 20 ? s[..20] + "..." : s;

    /// <summary>A node of the tree, picked evenly among those that match.</summary>
    private JsonNode? Pick(JsonNode root, Func<JsonNode, bool> match)
    {
        var all = new List<JsonNode>();
        Collect(root, all);
        // The root is left out because it has no parent through which it could be replaced or
        // removed.
        all.RemoveAll(n => n == root || !match(n));
        return all.Count == 0 ? null : all[random.Next(all.Count)];
    }

    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        // A JSON null is a null reference in the tree, not a node, so it cannot be listed or
        // picked.
        if (node is null)
        {
            return;
        }
        // Parents come before their children in document order, a fixed order that lets the same
        // draw find the same node again.
        into.Add(node);
        if (node is JsonObject o)
        {
            foreach (KeyValuePair<string, JsonNode?> p in o)
            {
                Collect(p.Value, into);
            }
        }
        else if (node is JsonArray a)
        {
            foreach (JsonNode? item in a)
            {
                Collect(item, into);
            }
        }
    }

    private static void Replace(JsonNode target, JsonNode? replacement)
    {
        // A node cannot change its own kind, so the swap goes through the parent's slot. The
        // replacement must not belong to a tree already.
        switch (target.Parent)
        {
            case JsonObject o:
                o[target.GetPropertyName()] = replacement;
                break;
            case JsonArray a:
                a[target.GetElementIndex()] = replacement;
                break;
            // The root has no slot, so the tree stays as it is.
            default:
                break;
        }
    }

    /// <summary>
    /// DeepNesting adds up to 239 levels below its target, so the depth limit is set well above
    /// that.
    /// </summary>
    private static string Serialize(JsonNode root) => root.ToJsonString(new JsonSerializerOptions { MaxDepth = 512 });
}
