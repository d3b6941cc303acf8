namespace Tiltscape.Desktop.Panel.Thumbnails;

/// <summary>Makes scenes' pictures for their thumbnails (the renderer; a counting stand-in in tests).</summary>
public interface IThumbnailDrawer : IDisposable
{
    /// <summary>Starts the picture of <paramref name="scene"/>; the caller advances it once a frame.</summary>
    ThumbnailWork Start(string scene, ThumbnailSize size);
}

/// <summary>One scene's picture on its way: what can run beside the frame does; the rest waits for <see cref="Advance"/>.</summary>
public abstract class ThumbnailWork : IDisposable
{
    /// <summary>RGBA rows from the top once done, or null with <see cref="Problem"/>.</summary>
    public byte[]? Pixels { get; protected set; }

    /// <summary>Why the scene has no picture (it does not build), once done.</summary>
    public string? Problem { get; protected set; }

    /// <summary>Called on the GL thread once a frame, briefly; true once the picture or its problem is there.</summary>
    public abstract bool Advance();

    public virtual void Dispose()
    {
    }
}
