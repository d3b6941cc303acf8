/*
 * Answers the tray's questions by reading the frame driver and process host live, keeping no copy
 * of their state. Outputs are numbered by counting only the LayerFrames among the driver's groups,
 * so OutputCount and Output must filter alike.
 */
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Shell.Wayland;

namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>The Wayland background as the tray sees it: an output per layer surface; paused, the host draws none of them.</summary>
internal sealed class WaylandTrayHost : ITrayHost
{
    private readonly FrameDriver driver;
    private readonly ProcessHost host;

    public WaylandTrayHost(FrameDriver driver, ProcessHost host)
    {
        this.driver = driver;
        this.host = host;
    }

    /// <summary>
    /// TrayState.Matches compares this list by reference, so a new list instance makes the tray
    /// rebuild its state even when the names are equal.
    /// </summary>
    public IReadOnlyList<string> Scenes => host.Catalogue.Names;

    // Indexed walks: the tray reads these every frame.
    public int OutputCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < driver.Groups.Count; i++)
            {
                if (driver.Groups[i] is LayerFrames)
                {
                    count++;
                }
            }
            return count;
        }
    }

    public bool Paused
    {
        get => host.Paused;
        set => host.Paused = value;
    }

    public string OutputName(int index) => Output(index)?.Layer.Output.Name ?? string.Empty;

    public string OutputScene(int index) => Output(index)?.View.World.ActiveSceneName ?? string.Empty;

    public void Recentre()
    {
        for (int i = 0; i < driver.Groups.Count; i++)
        {
            if (driver.Groups[i] is LayerFrames frames)
            {
                frames.Tilt.Recentre();
            }
        }
    }

    private LayerFrames? Output(int index)
    {
        for (int i = 0; i < driver.Groups.Count; i++)
        {
            // The index drops only on a LayerFrames, as && stops early otherwise: with groups
            // layer, other, layer, index 1 passes the first, skips the second and returns the
            // third.
            if (driver.Groups[i] is LayerFrames frames && index-- == 0)
            {
                return frames;
            }
        }
        return null;
    }
}
