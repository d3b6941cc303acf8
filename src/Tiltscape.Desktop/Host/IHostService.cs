namespace Tiltscape.Desktop.Host;

/// <summary>
/// A process-wide service that needs the main thread now and then (a tray icon's bus, a watch of
/// the user's scene folder): the frame driver polls every one before each round of frames.
/// </summary>
public interface IHostService : IDisposable
{
    /// <param name="now">Seconds of a steady clock.</param>
    void BeforeFrame(double now);
}
