/*
 * Turns a kind name and a JSON object of numbers into a mesh. Create wraps the JSON in a
 * Parameters reader and picks the builder by kind; the chosen arm reads its numbers, with defaults
 * for missing ones, while the reader notes which keys were asked for. RefuseUnread then compares
 * the object's fields with the noted keys and throws on one left over, so it has to run after the
 * reads. A reader serves a single call of Create.
 */
using System.Text.Json;

namespace Tiltscape.Engine;

/// <summary>
/// Meshes the scene data describes by kind and a few numbers instead of by vertices, for example
/// <c>{ "kind": "Torus", "radius": 0.4, "tubeRadius": 0.05, "segments": 48 }</c>. A number
/// left out takes the shape's default; an unknown name or a value out of its range is refused.
/// </summary>
public static partial class ProceduralMeshes
{
    /// <summary>The kinds <see cref="Create"/> knows.</summary>
    public static IReadOnlyList<string> Kinds { get; } =
        ["Cube", "Quad", "Sphere", "Cylinder", "Cone", "Torus", "Ring", "Disc", "Plane", "Capsule", "Icosphere", "Wave"];

    /// <summary>
    /// The mesh of a kind with the numbers of <paramref name="parameters"/> (an object; "kind" and
    /// "comment" in it are skipped), or null for an unknown kind. Bad numbers throw an
    /// <see cref="ArgumentException"/> whose message says which and why.
    /// </summary>
    public static Mesh? Create(string name, string kind, JsonElement parameters)
    {
        var p = new Parameters(parameters);
        // Only the matching arm runs, so only that shape's keys are noted as read. Arguments are
        // evaluated left to right, so with several bad numbers the first one in the arm is
        // reported.
        Mesh? mesh = kind switch
        {
            "Cube" => Renamed(Meshes.Cube(), name),
            "Quad" => Renamed(Meshes.Quad(), name),
            "Sphere" => Sphere(name, p.Float("radius", 0.5f), p.Int("segments", 32), p.Int("rings", 16)),
            "Cylinder" => Cylinder(name, p.Float("radius", 0.5f), p.Float("height", 1f), p.Int("segments", 24), p.Bool("capped", true)),
            "Cone" => Cone(name, p.Float("radius", 0.5f), p.Float("height", 1f), p.Int("segments", 24), p.Bool("capped", true)),
            "Torus" => Torus(name, p.Float("radius", 0.4f), p.Float("tubeRadius", 0.1f), p.Int("segments", 32), p.Int("sides", 16)),
            "Ring" => Ring(name, p.Float("innerRadius", 0.25f), p.Float("outerRadius", 0.5f), p.Int("segments", 32), p.Bool("doubleSided", false)),
            "Disc" => Disc(name, p.Float("radius", 0.5f), p.Int("segments", 32), p.Bool("doubleSided", false)),
            "Plane" => Plane(name, p.Float("width", 1f), p.Float("height", 1f), p.Int("columns", 1), p.Int("rows", 1), p.Bool("doubleSided", false)),
            "Capsule" => Capsule(name, p.Float("radius", 0.25f), p.Float("height", 1f), p.Int("segments", 24), p.Int("rings", 8)),
            "Icosphere" => Icosphere(name, p.Float("radius", 0.5f), p.Int("subdivisions", 2)),
            "Wave" => Wave(
                name,
                p.Float("length", 1f),
                p.Float("width", 0.1f),
                p.Int("segments", 64),
                p.Float("amplitude", 0.1f),
                p.Float("waves", 1f),
                p.Float("phase", 0f),
                p.Float("depthAmplitude", 0f),
                p.Bool("doubleSided", false)),
            _ => null,
        };
        // An unknown kind has read no keys. Checking it too would throw over its first field
        // instead of returning null.
        if (mesh is not null)
        {
            p.RefuseUnread(kind);
        }
        return mesh;
    }

    /// <summary>
    /// The built-in cube and quad are made without a name, so the mesh is built again from the same
    /// parts under the name asked for.
    /// </summary>
    private static Mesh Renamed(Mesh mesh, string name) => new(name, mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Indices);

    /// <summary>The numbers of one mesh entry, remembering which were asked for.</summary>
    private sealed class Parameters
    {
        private readonly JsonElement data;
        /// <summary>
        /// Starts with the two keys that any kind may carry, so they pass the check though no shape
        /// reads them. Names compare by exact case: "Radius" does not count as "radius".
        /// </summary>
        private readonly HashSet<string> read = new(StringComparer.Ordinal) { "kind", "comment" };

        public Parameters(JsonElement data)
        {
            this.data = data;
        }

        public float Float(string key, float fallback)
        {
            if (!TryGet(key, out JsonElement v))
            {
                return fallback;
            }
            // Reads as a double first, so that a number too large for a float, such as 1e39, is
            // refused instead of becoming infinity.
            return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue
                ? (float)d
                : throw new ArgumentException($"\"{key}\" must be a number, not {Describe(v)}");
        }

        public int Int(string key, int fallback)
        {
            if (!TryGet(key, out JsonElement v))
            {
                return fallback;
            }
            // A fraction such as 2.5, or a value outside the 32-bit range, is refused rather than
            // rounded or cut.
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)
                ? i
                : throw new ArgumentException($"\"{key}\" must be a whole number, not {Describe(v)}");
        }

        public bool Bool(string key, bool fallback)
        {
            if (!TryGet(key, out JsonElement v))
            {
                return fallback;
            }
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new ArgumentException($"\"{key}\" must be true or false, not {Describe(v)}"),
            };
        }

        /// <summary>
        /// Throws on the first field that no read asked for. A Sphere with "tubeRadius" fails here,
        /// because its arm asks only for radius, segments and rings; without this a misspelled key
        /// would quietly leave the default in place.
        /// </summary>
        public void RefuseUnread(string kind)
        {
            // Enumerating anything but an object would throw. In that case TryGet found nothing
            // and the shape was built from defaults.
            if (data.ValueKind != JsonValueKind.Object)
            {
                return;
            }
            foreach (JsonProperty property in data.EnumerateObject())
            {
                if (!read.Contains(property.Name))
                {
                    throw new ArgumentException($"a {kind} has no field \"{property.Name}\"");
                }
            }
        }

        private static string Describe(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.String => "a text",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            _ => "null",
        };

        private bool TryGet(string key, out JsonElement value)
        {
            // Noted before the lookup, whether or not the key is present. A key present with a
            // JSON null still counts as found, so the typed readers refuse it instead of using the
            // fallback.
            read.Add(key);
            if (data.ValueKind == JsonValueKind.Object && data.TryGetProperty(key, out value))
            {
                return true;
            }
            value = default;
            return false;
        }
    }
}
