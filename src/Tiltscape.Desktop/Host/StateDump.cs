/*
 * Turns a running world into indented UTF-8 JSON, either as bytes or written to a file. The bytes
 * are built completely in memory first, and only then is the target file opened. One JSON writer
 * is passed down from the world level to each object of the active scene, and output order is
 * simply call order, so every start call needs its matching end call on the same path. Floats go
 * through the small helpers at the bottom, which replace non-finite values with null. Nothing is
 * kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// The world's state as one JSON document: the scene, the frame and the screen, the shared
/// transparency, the preferences in force, and every object in data order with its world pose and the state of its
/// platform components. Keys that do not apply to an object are left out.
/// </summary>
public static class StateDump
{
    public static void Write(World world, string path)
    {
        try
        {
            // Serialised before the file is opened, so a world that fails to serialise never
            // touches the path.
            byte[] json = ToJson(world);
            using FileStream file = GuardedFile.OpenForWriting(path, GuardedFile.Readable);
            // The stream is disposed when the try block ends, so an error raised while flushing or
            // closing is reported like one from the write itself.
            file.Write(json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the four listed exception types become a SessionException naming the path;
            // anything else passes through to the caller unchanged.
            throw new SessionException($"--dump {path}: cannot be written: {e.Message}");
        }
    }

    public static byte[] ToJson(World world)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            WriteWorld(w, world);
        }
        // Ends the document with a line break. Written any earlier, it would land ahead of JSON
        // still held in the writer.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteWorld(Utf8JsonWriter w, World world)
    {
        w.WriteStartObject();
        w.WriteString("scene", world.ActiveSceneName);
        w.WriteNumber("frame", world.Time.FrameCount);
        Number(w, "time", world.Time.Time);
        w.WriteNumber("sceneLoads", world.SceneLoads);

        w.WriteStartObject("screen");
        w.WriteNumber("width", world.Screen.Width);
        w.WriteNumber("height", world.Screen.Height);
        w.WriteNumber("quality", world.Application.QualityLevel);
        w.WriteString("orientation", world.Screen.Orientation.ToString());
        w.WriteNumber("targetFrameRate", world.Application.TargetFrameRate);
        w.WriteEndObject();

        // The section is left out unless an asset is registered under this exact key and has the
        // expected type.
        if (world.DataAssets.TryGetValue("BaseScript", out DataAsset? asset) && asset is BaseScript baseScript)
        {
            w.WriteStartObject("baseScript");
            Number(w, "transparency", baseScript.Transparency);
            w.WriteEndObject();
        }

        // The store is either wrapped in an OutputPreferences or is the world's preferences
        // itself; with any other implementation the section is omitted.
        if (((world.Preferences as OutputPreferences)?.Store ?? world.Preferences as PreferenceStore) is { } store)
        {
            // What the wallpaper reads: the file's values with this run's overrides on top.
            w.WriteStartObject("preferences");
            foreach (KeyValuePair<string, JsonElement> pair in store.Values)
            {
                // The writer does not reject duplicate names, so an overridden key is skipped here
                // and written by the next loop. File values a=1, b=2 with an override b=3 give a:
                // 1, b: 3.
                if (!store.HasOverride(pair.Key))
                {
                    w.WritePropertyName(pair.Key);
                    JsonText.WriteValue(w, pair.Value);
                }
            }
            foreach (KeyValuePair<string, JsonElement> pair in store.Overrides)
            {
                w.WritePropertyName(pair.Key);
                JsonText.WriteValue(w, pair.Value);
            }
            w.WriteEndObject();
        }

        // Written even without an active scene, so readers find an empty array rather than a
        // missing key.
        w.WriteStartArray("objects");
        if (world.ActiveScene is Scene scene)
        {
            var poses = new WorldPoses();
            foreach (GameObject o in scene.Objects)
            {
                WriteObject(w, o, poses);
            }
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject o, WorldPoses poses)
    {
        Transform t = o.Transform;
        WorldPoses.Pose pose = poses.Of(t);
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteBoolean("active", o.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        // A root object gets an explicit null, unlike the component sections below, which
        // disappear when they do not apply.
        if (t.Parent is null)
        {
            w.WriteNull("parent");
        }
        else
        {
            w.WriteString("parent", t.Parent.GameObject.Name);
        }
        WriteVector(w, "position", pose.Position);
        WriteVector(w, "rotation", Rotation.ToEuler(pose.Rotation));
        // Position and rotation come from the world pose, but this is the transform's local scale,
        // without the scale of its parents.
        WriteVector(w, "scale", t.LocalScale);

        w.WriteStartArray("components");
        // Lists the runtime type name of every component, including those that have no section of
        // their own below.
        foreach (Component c in o.Components)
        {
            w.WriteStringValue(c.GetType().Name);
        }
        w.WriteEndArray();

        if (o.GetComponent<PerspectiveCamera>() is PerspectiveCamera camera)
        {
            w.WriteStartObject("camera");
            Number(w, "fieldOfView", camera.FieldOfView);
            w.WriteEndObject();
        }
        if (o.GetComponent<DollyZoomLens>() is DollyZoomLens lens)
        {
            w.WriteStartObject("lens");
            Number(w, "amount", lens.Amount);
            Number(w, "focalDistance", lens.FocalDistance);
            w.WriteEndObject();
        }
        if (o.GetComponent<BlurEffect>() is BlurEffect blur)
        {
            w.WriteStartObject("blur");
            w.WriteBoolean("enabled", blur.Enabled);
            w.WriteNumber("iterations", blur.Iterations);
            w.WriteNumber("downsample", blur.Downsample);
            w.WriteBoolean("continuousUpdate", blur.ContinuousUpdate);
            Number(w, "updateInterval", blur.UpdateInterval);
            w.WriteEndObject();
        }
        // The drawn material: the own copy where there is one, else the shared one. Reading
        // Renderer.Material would make a copy, so it is not used here.
        if (o.GetComponent<Renderer>() is Renderer renderer && renderer.DrawnMaterial is Material material)
        {
            w.WriteStartObject("material");
            w.WriteString("shader", material.Shader.Name);
            WriteColor(w, "color", material.Color);
            w.WriteStartObject("colors");
            foreach (KeyValuePair<string, Color> pair in material.Colors)
            {
                WriteColor(w, pair.Key, pair.Value);
            }
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (KeyValuePair<string, float> pair in material.Floats)
            {
                Number(w, pair.Key, pair.Value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        if (o.GetComponent<SpriteRenderer>() is SpriteRenderer sprite)
        {
            w.WriteStartObject("sprite");
            WriteColor(w, "color", sprite.Color);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    // NaN has no JSON form; a value gone wrong shows as null rather than spoil the whole dump.
    private static void Number(Utf8JsonWriter w, string name, float value)
    {
        w.WritePropertyName(name);
        NumberValue(w, value);
    }

    private static void NumberValue(Utf8JsonWriter w, float value)
    {
        // Infinities are caught as well as NaN, since WriteNumberValue throws for all of them. The
        // null keeps the property present.
        if (float.IsFinite(value))
        {
            w.WriteNumberValue(value);
        }
        else
        {
            w.WriteNullValue();
        }
    }

    // Short arrays on one line, as a person reads them: [1, 0.5, 0].
    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v) => WriteNumbers(w, name, [v.X, v.Y, v.Z]);

    private static void WriteColor(Utf8JsonWriter w, string name, Color c) => WriteNumbers(w, name, [c.r, c.g, c.b, c.a]);

    /// <summary>
    /// Builds the array as text because an indented writer would put each element on its own line.
    /// The invariant culture matters: with a decimal comma, 0.5 would read as two elements. The
    /// values 1, 0.5 and NaN become [1, 0.5, null].
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter w, string name, ReadOnlySpan<float> values)
    {
        var text = new StringBuilder("[");
        for (int i = 0; i < values.Length; i++)
        {
            text.Append(i == 0 ? string.Empty : ", ");
            text.Append(float.IsFinite(values[i]) ? values[i].ToString(CultureInfo.InvariantCulture) : "null");
        }
        w.WritePropertyName(name);
        // The raw text is checked as JSON by the writer, which exponent forms such as 1E-05 also
        // pass.
        w.WriteRawValue(text.Append(']').ToString());
    }
}
