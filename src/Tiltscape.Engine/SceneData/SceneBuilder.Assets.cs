/*
 * Reads the sections of an asset file into an AssetTable, and data assets into the world, where
 * they outlast the scene. ReadAssets walks the sections in file order and ForEachNamed passes each
 * entry to the reader for its kind. Meshes and clips may be queued as bulk reads, and controllers
 * wait until those are finished because they look clips up by name. Refused entries are remembered
 * in refusedEntries, which Missing consults when a later reference fails. The picture and pixel
 * counts add up over the textures read.
 */
using System.Numerics;
using System.Text.Json;

namespace Tiltscape.Engine;

/// <summary>The shared and per-scene assets: data assets, materials, textures and meshes.</summary>
internal sealed partial class SceneBuilder
{
    private void ReadAssets(Where where, JsonElement root, AssetTable assets)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw where.Error("the asset file must be a JSON object");
        }
        var bulk = new BulkReads();
        try
        {
            foreach (JsonProperty section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    // These keys are accepted so that they are not refused as unknown, but nothing
                    // is read from them here.
                    case "name":
                    case "description":
                    case "objects":
                    case "comment":
                    case "cameraPreset":
                        break;
                    case "dataAssets":
                        ForEachNamed(where, section, ReadDataAsset);
                        break;
                    case "materials":
                        ForEachNamed(where, section, (w, n, v) => assets.Materials[n] = ReadMaterial(w, n, v));
                        break;
                    case "textures":
                        ForEachNamed(where, section, (w, n, v) => assets.Textures[n] = ReadTexture(w, n, v));
                        break;
                    case "meshes":
                        // Reading and storing are split: the outer lambda only builds the mesh,
                        // and the action it returns writes the table. Keep table writes in the
                        // returned action, so that the bulk reads decide when they happen.
                        QueueNamed(where, section, bulk, (w, n, v) =>
                        {
                            Mesh mesh = ReadMesh(w, n, v);
                            return () => assets.Meshes[n] = mesh;
                        });
                        break;
                    case "clips":
                        QueueNamed(where, section, bulk, (w, n, v) =>
                        {
                            AnimationClip clip = ReadClip(w, n, v);
                            return () => assets.Clips[n] = clip;
                        });
                        break;
                    case "controllers":
                        // Controllers name clips, so they are read once every clip of this file is known.
                        break;
                    default:
                        // Thrown inside Attempt so that the checker can note the unknown section
                        // and still go on to the next one.
                        Attempt(() => throw where.At(section.Name).Error($"unknown section \"{section.Name}\""));
                        break;
                }
            }
        }
        catch (SceneDataException)
        {
            // What stands before the refused section in the file is reported first.
            bulk.Finish();
            // Reached only if Finish did not throw; an exception from a queued read leaves in
            // place of this one.
            throw;
        }
        // Must come before the controllers: until the queued clips are stored in assets.Clips,
        // ReadController would refuse them as unknown.
        bulk.Finish();
        if (root.TryGetProperty("controllers", out JsonElement controllers))
        {
            ForEachNamed(where, "controllers", controllers, (w, n, v) => assets.Controllers[n] = ReadController(w, n, v, assets));
        }
    }

    /// <summary>Like <see cref="ForEachNamed(Where, JsonProperty, Action{Where, string, JsonElement})"/>, with each entry read among the bulk reads.</summary>
    /// <remarks>The checker reads them one after another, so that every refusal is noted in file order.</remarks>
    private void QueueNamed(Where where, JsonProperty section, BulkReads bulk, Func<Where, string, JsonElement, Action> read) =>
        ForEachNamed(where, section, (w, n, v) =>
        {
            // No problem list means a plain load, which may queue. In the other branch the entry
            // is read and stored at once, inside ForEachNamed's Attempt, so a refusal also lands
            // in refusedEntries before anything refers to the entry.
            if (problems is null)
            {
                bulk.Add(() => read(w, n, v));
            }
            else
            {
                read(w, n, v)();
            }
        });

    private void ForEachNamed(Where where, JsonProperty section, Action<Where, string, JsonElement> read) =>
        ForEachNamed(where, section.Name, section.Value, read);

    /// <summary>
    /// A section of the wrong kind is thrown straight to the caller, while a bad entry is caught by
    /// its own Attempt, so that the checker can go on with its neighbours.
    /// </summary>
    private void ForEachNamed(Where where, string section, JsonElement value, Action<Where, string, JsonElement> read)
    {
        Where sw = where.At(section);
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw sw.Error($"\"{section}\" must be an object of named entries");
        }
        foreach (JsonProperty entry in value.EnumerateObject())
        {
            Where ew = sw.At(entry.Name);
            bool taken = Attempt(() =>
            {
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    throw ew.With($"{section} \"{entry.Name}\"").Error("must be an object");
                }
                // The singular for messages is the section name without its last letter: "clips"
                // gives "clip". "meshes" would give "meshe", hence the special case.
                string one = section == "meshes" ? "mesh" : section[..^1];
                read(ew.With($"{one} \"{entry.Name}\""), entry.Name, entry.Value);
            });
            if (!taken)
            {
                refusedEntries.Add((section, entry.Name));
            }
        }
    }

    /// <summary>
    /// A reference to an entry that is not there; when the entry was itself refused (the checker
    /// goes on past it), the refusal follows from that one and is not told again.
    /// </summary>
    private SceneDataException Missing(Where where, string section, string name, string message) =>
        where.Error(message) is var e && refusedEntries.Contains((section, name)) ? new SceneDataException(e.Message) { File = e.File, JsonPath = e.JsonPath, Detail = e.Detail, FollowsEarlier = true } : e;

    private void ReadDataAsset(Where where, string name, JsonElement value)
    {
        // Tested before anything else is read, so a later entry with a known name is neither
        // checked nor applied, even if its type or values differ.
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
        // Stored only after binding, so a refusal thrown by BindMembers leaves no half-filled
        // asset that later loads would take as done.
        world.DataAssets[name] = asset;
    }

    private Material ReadMaterial(Where where, string name, JsonElement value)
    {
        // Looked up ahead of the loop because the material cannot be made without its shader,
        // wherever "shader" stands among the fields.
        string shaderName = value.TryGetProperty("shader", out JsonElement s) ? AsString(where.Key("shader"), s) : ShaderLibrary.Standard;
        Shader shader = world.Shaders.Find(shaderName) ?? throw where.At("shader").Error($"unknown shader \"{shaderName}\"");
        var material = new Material(name, shader);
        foreach (JsonProperty p in value.EnumerateObject())
        {
            Where w = where.Key(p.Name);
            switch (p.Name)
            {
                case "shader":
                    break;
                case "color":
                    // Each value has an Attempt of its own, so one bad colour does not hide the
                    // next mistake from the checker. A "colors" or "floats" that is not an object
                    // is thrown past these and refuses the whole material.
                    Attempt(() => material.Color = AsColor(w, p.Value));
                    break;
                case "colors":
                    RequireKind(w, p.Value, JsonValueKind.Object);
                    foreach (JsonProperty c in p.Value.EnumerateObject())
                    {
                        Attempt(() => material.SetColor(c.Name, AsColor(w.Key(c.Name), c.Value)));
                    }
                    break;
                case "floats":
                    RequireKind(w, p.Value, JsonValueKind.Object);
                    foreach (JsonProperty f in p.Value.EnumerateObject())
                    {
                        Attempt(() => material.SetFloat(f.Name, AsFloat(w.Key(f.Name), f.Value)));
                    }
                    break;
                default:
                    Attempt(() => throw where.At(p.Name).Error($"unknown material field \"{p.Name}\""));
                    break;
            }
        }
        return material;
    }

    private Texture ReadTexture(Where where, string name, JsonElement value)
    {
        // The kind is settled first because it decides which other fields are allowed: "size" is
        // unknown to a picture, and "file" to a generated texture.
        TextureKind kind = AsEnum<TextureKind>(where.Key("kind"), value.TryGetProperty("kind", out JsonElement k) ? k : throw where.Error("needs \"kind\""));
        if (kind == TextureKind.Picture)
        {
            return ReadPicture(where, name, value);
        }
        // The same defaults as in Texture's constructor; change them together.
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
                    // Checked here because Texture's constructor only clamps, and would change a
                    // wrong number without telling. It still raises a softness or thickness below
                    // 0.001 to 0.001.
                    size = InRange(where.Key("size"), AsInt(where.Key("size"), p.Value), 1, MaxTextureSize);
                    break;
                case "softness":
                    softness = InRange(where.Key("softness"), AsFloat(where.Key("softness"), p.Value), 0f, 1f);
                    break;
                case "thickness":
                    thickness = InRange(where.Key("thickness"), AsFloat(where.Key("thickness"), p.Value), 0f, 1f);
                    break;
                default:
                    throw where.At(p.Name).Error($"unknown texture field \"{p.Name}\"");
            }
        }
        return new Texture(name, kind, size, softness, thickness);
    }

    private Texture ReadPicture(Where where, string name, JsonElement value)
    {
        string? file = null;
        foreach (JsonProperty p in value.EnumerateObject())
        {
            switch (p.Name)
            {
                case "kind":
                    break;
                case "file":
                    file = AsString(where.Key("file"), p.Value);
                    break;
                default:
                    throw where.At(p.Name).Error($"unknown texture field \"{p.Name}\"");
            }
        }
        if (file is null)
        {
            throw where.Error("a picture needs \"file\"");
        }
        Where fw = where.Key("file");
        // The name is judged before it reaches readPicture, so a refused name never leads to a
        // file being read.
        if (PictureNames.Refusal(file) is string refusal)
        {
            throw fw.Error(refusal);
        }
        if (readPicture is null)
        {
            throw fw.Error($"\"{file}\": pictures are read only from a scene's own folder");
        }
        // Counted before the read, so the picture beyond the limit is not opened, and one that
        // fails to read still uses up a place.
        if (++pictures > MaxPictures)
        {
            throw fw.Error($"\"{file}\": a scene has at most {MaxPictures} pictures");
        }
        Picture picture;
        try
        {
            picture = readPicture(file);
        }
        catch (PictureException e)
        {
            throw fw.Error($"\"{file}\": {e.Message}");
        }
        // The cast comes before the product, which could overflow an int: 65536 by 65536 is
        // 4294967296. The sum runs over all pictures so far, and this one has already been read
        // when it is tested.
        picturePixels += (long)picture.Width * picture.Height;
        if (picturePixels > MaxPicturePixels)
        {
            throw fw.Error($"\"{file}\": the scene's pictures hold more than {MaxPicturePixels / 1000000} million pixels");
        }
        return new Texture(name, file, picture);
    }

    private static Mesh ReadMesh(Where where, string name, JsonElement value)
    {
        // With "kind" the mesh is generated from the entry's values, and any vertex lists beside
        // it are not read by this method.
        if (value.TryGetProperty("kind", out JsonElement kind))
        {
            string k = AsString(where.Key("kind"), kind);
            try
            {
                return ProceduralMeshes.Create(name, k, value) ?? throw where.Error($"unknown mesh kind \"{k}\"");
            }
            catch (ArgumentException e)
            {
                throw where.Error(e.Message);
            }
        }
        // Lengths are tested before any list is converted, so an oversized one costs no arrays. A
        // value that is not an array passes here and is left to ReadArray.
        foreach ((string list, int most) in (ReadOnlySpan<(string, int)>)[("vertices", MaxVertices), ("normals", MaxVertices), ("uvs", MaxVertices), ("indices", MaxIndices)])
        {
            if (value.TryGetProperty(list, out JsonElement l) && l.ValueKind == JsonValueKind.Array && l.GetArrayLength() > most)
            {
                throw where.At(list).Error($"has {l.GetArrayLength()} {list}; at most {most} are loaded");
            }
        }
        Vector3[] vertices = ReadArray(where.Key("vertices"), value, "vertices", QuickVector3, AsVector3);
        int[] indices = ReadArray(where.Key("indices"), value, "indices", QuickInt, AsInt);
        // Flat normals need the vertices and indices, so both are read first. Missing uvs become
        // one (0, 0) per vertex, to match the vertex count.
        Vector3[] normals = value.TryGetProperty("normals", out _) ? ReadArray(where.Key("normals"), value, "normals", QuickVector3, AsVector3) : FlatNormals(vertices, indices);
        Vector2[] uvs = value.TryGetProperty("uvs", out _) ? ReadArray(where.Key("uvs"), value, "uvs", QuickVector2, AsVector2) : new Vector2[vertices.Length];
        try
        {
            return new Mesh(name, vertices, normals, uvs, indices);
        }
        catch (ArgumentException e)
        {
            throw where.Error(e.Message);
        }
    }

    /// <summary>
    /// Adds up the cross products of the triangles around each vertex and normalizes at the end. A
    /// cross product is twice as long as the triangle's area, so larger triangles weigh more, and
    /// vertices shared between faces get a blended normal.
    /// </summary>
    private static Vector3[] FlatNormals(Vector3[] vertices, int[] indices)
    {
        var normals = new Vector3[vertices.Length];
        // One or two indices left over at the end form no triangle and are passed over: 7 indices
        // give two triangles.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i];
            int b = indices[i + 1];
            int c = indices[i + 2];
            // The cast turns -1 into 4294967295, so one comparison catches both negative and too
            // large indices. Such a triangle adds nothing here, and the Mesh constructor still
            // receives the indices unchanged.
            if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length)
            {
                continue;
            }
            // The order of the corners sets the side: (0,0,0), (1,0,0), (0,1,0) gives (0,0,1), and
            // swapping the last two gives (0,0,-1).
            Vector3 n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            // A vertex in no triangle, or whose normals cancel out, has a zero sum; normalizing
            // that would give NaN, so it faces -z instead.
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : -Vector3.UnitZ;
        }
        return normals;
    }
}
