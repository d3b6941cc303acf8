using Tiltscape.Engine;

namespace Tiltscape.Desktop.Panel.Thumbnails;

/// <summary>
/// The thumbnail of every scene the catalogue lists, for the panel's scene list: read from the
/// cache when it holds the scene's version, else drawn once and stored. <see cref="Update"/> does
/// at most one piece of work a frame (a version worked out, a file read, a picture finished), and
/// only while the panel is open, so the wallpaper's frames keep their pace.
/// </summary>
public sealed class SceneThumbnails : IDisposable
{
    private readonly Func<SceneCatalogue> catalogue;
    private readonly Func<IThumbnailDrawer> newDrawer;
    private readonly IThumbnailTextures textures;
    private readonly ThumbnailCache? cache;
    private readonly TextWriter error;
    private readonly string build;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly PictureDigests pictures = new();
    private IThumbnailDrawer? drawer;
    private (Entry Entry, ThumbnailWork Work)? drawing;
    private bool cacheFailed;
    private Action? detach;

    public SceneThumbnails(Func<SceneCatalogue> catalogue, Func<IThumbnailDrawer> newDrawer, IThumbnailTextures textures, ThumbnailCache? cache, TextWriter error, string? build = null)
    {
        this.catalogue = catalogue;
        this.newDrawer = newDrawer;
        this.textures = textures;
        this.cache = cache;
        this.error = error;
        this.build = build ?? ThumbnailVersion.Build;
    }

    /// <summary>The thumbnails for a world's scenes, cached in the user's folder where it may be used (one line where not).</summary>
    public static SceneThumbnails ForWorld(World world, Func<string, string?> environment, TextWriter error)
    {
        ThumbnailCache? cache = OpenCache(ThumbnailCache.DefaultFolder(environment), error);
        var thumbnails = new SceneThumbnails(() => world.Catalogue, () => new RenderedThumbnails(world.Catalogue, world.Registry), new RaylibThumbnailTextures(), cache, error);
        // A scene loaded again may have been edited (a user's scene reloads when its files change).
        void Shown(Scene? outgoing, Scene incoming) => thumbnails.Recheck(incoming.Name);
        world.SceneChanged += Shown;
        thumbnails.detach = () => world.SceneChanged -= Shown;
        return thumbnails;
    }

    /// <summary>The cache in <paramref name="folder"/>, or null with one line saying why the thumbnails stay in memory.</summary>
    public static ThumbnailCache? OpenCache(string folder, TextWriter error)
    {
        ThumbnailCache? cache = ThumbnailCache.Open(folder, out string? refused);
        if (refused is not null)
        {
            error.WriteLine($"tiltscape: scene thumbnails are kept in memory only: {refused}");
        }
        return cache;
    }

    /// <summary>The pixels of every thumbnail; set from the output's shape.</summary>
    public ThumbnailSize Size { get; private set; } = ThumbnailSize.Portrait;

    /// <summary>The scene's thumbnail texture, or 0 while there is none (being made, or the scene does not build).</summary>
    public uint TextureOf(string scene) => entries.TryGetValue(scene, out Entry? e) ? e.Texture : 0;

    /// <summary>Whether the scene's thumbnail cannot be made (it stays a plain placeholder).</summary>
    public bool Failed(string scene) => entries.TryGetValue(scene, out Entry? e) && e.Failed;

    /// <summary>Whether every listed scene has its thumbnail or its placeholder.</summary>
    public bool Done => drawing is null && catalogue().Names.All(n => entries.TryGetValue(n, out Entry? e) && e.Checked);

    /// <summary>The panel opened: every thumbnail is checked against its scene's version again, in case a file changed meanwhile.</summary>
    public void Opened()
    {
        foreach (Entry e in entries.Values)
        {
            e.Checked = false;
        }
    }

    /// <summary>The scene's thumbnail is checked against its version again at the next chance.</summary>
    public void Recheck(string scene)
    {
        if (entries.TryGetValue(scene, out Entry? e))
        {
            // A picture under way may show the file as it was: looked at again once it is done.
            e.Again = drawing is { } d && ReferenceEquals(d.Entry, e);
            e.Checked = false;
        }
    }

    /// <summary>The panel closed: work under way is dropped, and the drawer's world and targets with it.</summary>
    public void Closed()
    {
        if (drawing is { } d)
        {
            d.Work.Dispose();
            drawing = null;
        }
        drawer?.Dispose();
        drawer = null;
    }

    /// <summary>One piece of work, once a frame while the panel is open.</summary>
    public void Update(ThumbnailSize size)
    {
        if (size != Size)
        {
            Closed();
            Size = size;
            foreach (Entry e in entries.Values)
            {
                // Not drawn squeezed into the other shape meanwhile.
                e.Show(textures, 0);
                e.Version = null;
                e.Checked = false;
            }
        }
        if (drawing is { } d)
        {
            if (d.Work.Advance())
            {
                drawing = null;
                Finish(d.Entry, d.Work);
                d.Entry.Checked &= !d.Entry.Again;
                d.Entry.Again = false;
            }
            return;
        }
        SceneCatalogue scenes = catalogue();
        IReadOnlyList<string> names = scenes.Names;
        for (int i = 0; i < names.Count; i++)
        {
            string name = names[i];
            if (!entries.TryGetValue(name, out Entry? entry))
            {
                entry = new Entry(name);
                entries[name] = entry;
            }
            if (!entry.Checked)
            {
                Check(scenes, entry);
                return;
            }
        }
    }

    public void Dispose()
    {
        detach?.Invoke();
        detach = null;
        Closed();
        foreach (Entry e in entries.Values)
        {
            e.Show(textures, 0);
        }
        entries.Clear();
    }

    // The version first; a thumbnail of that version already shown or in the cache costs no drawing.
    private void Check(SceneCatalogue scenes, Entry entry)
    {
        string? version;
        string? problem = null;
        try
        {
            version = ThumbnailVersion.Of(scenes, entry.Name, Size, build, pictures);
        }
        catch (SceneDataException e)
        {
            version = null;
            problem = e.Message;
        }
        if (version is null)
        {
            Fail(entry, null, problem ?? $"{scenes.FileOf(entry.Name) ?? "its file"} cannot be read");
            return;
        }
        if (version == entry.Version && (entry.Texture != 0 || entry.Failed))
        {
            entry.Checked = true;
            return;
        }
        entry.Version = version;
        entry.Failed = false;
        if (cache?.Read(entry.Name, version, Size) is { } pixels)
        {
            entry.Show(textures, textures.Upload(pixels, Size));
            entry.Checked = true;
            return;
        }
        drawer ??= newDrawer();
        drawing = (entry, drawer.Start(entry.Name, Size));
    }

    private void Finish(Entry entry, ThumbnailWork work)
    {
        using (work)
        {
            if (work.Pixels is not { } pixels)
            {
                Fail(entry, entry.Version, work.Problem ?? "it does not build");
                return;
            }
            entry.Show(textures, textures.Upload(pixels, Size));
            entry.Checked = true;
            if (cache is null || cacheFailed)
            {
                return;
            }
            try
            {
                cache.Write(entry.Name, entry.Version!, pixels, Size);
            }
            catch (IOException e)
            {
                // Said once; the thumbnails go on in memory.
                cacheFailed = true;
                error.WriteLine($"tiltscape: scene thumbnails are kept in memory only: {e.Message}");
            }
        }
    }

    private void Fail(Entry entry, string? version, string problem)
    {
        entry.Show(textures, 0);
        entry.Checked = true;
        if (entry.Failed && version == entry.Version)
        {
            return;
        }
        entry.Failed = true;
        entry.Version = version;
        error.WriteLine($"tiltscape: \"{entry.Name}\" has no thumbnail: {problem}");
    }

    private sealed class Entry(string name)
    {
        public string Name { get; } = name;

        public string? Version { get; set; }

        public uint Texture { get; private set; }

        public bool Checked { get; set; }

        public bool Failed { get; set; }

        public bool Again { get; set; }

        public void Show(IThumbnailTextures textures, uint texture)
        {
            if (Texture != 0)
            {
                textures.Release(Texture);
            }
            Texture = texture;
        }
    }
}
