using System.Text;

namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>An output as the menu shows it: its name and its scene.</summary>
public readonly record struct TrayOutput(string Name, string Scene);

/// <summary>
/// What the tray shows, made on the main thread whenever it changes and read as a whole by the
/// D-Bus side, so neither waits for the other.
/// </summary>
public sealed class TrayState
{
    public TrayState(IReadOnlyList<string> scenes, IReadOnlyList<TrayOutput> outputs, bool paused)
    {
        Scenes = scenes;
        Outputs = outputs;
        Paused = paused;
    }

    public static TrayState Empty { get; } = new([], [], paused: false);

    public IReadOnlyList<string> Scenes { get; }

    public IReadOnlyList<TrayOutput> Outputs { get; }

    public bool Paused { get; }

    /// <summary>Whether the outputs show different scenes, so that each gets its own list.</summary>
    public bool PerOutput
    {
        get
        {
            for (int i = 1; i < Outputs.Count; i++)
            {
                if (!string.Equals(Outputs[i].Scene, Outputs[0].Scene, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>The scene on show, or each output's where they differ.</summary>
    public string Describe()
    {
        if (Outputs.Count == 0)
        {
            return Paused ? "Paused" : string.Empty;
        }
        var text = new StringBuilder();
        if (!PerOutput)
        {
            text.Append(Outputs[0].Scene);
        }
        else
        {
            for (int i = 0; i < Outputs.Count; i++)
            {
                text.Append(i == 0 ? string.Empty : ", ").Append(OutputLabel(i)).Append(": ").Append(Outputs[i].Scene);
            }
        }
        return Paused ? text.Append(" (paused)").ToString() : text.ToString();
    }

    /// <summary>An output's name, or its number where it has none.</summary>
    public string OutputLabel(int index) =>
        Outputs[index].Name.Length > 0 ? Outputs[index].Name : "Monitor " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whether the host now shows what this state says, read without allocating.</summary>
    internal bool Matches(ITrayHost host)
    {
        if (host.Paused != Paused || host.OutputCount != Outputs.Count || !ReferenceEquals(host.Scenes, Scenes))
        {
            return false;
        }
        for (int i = 0; i < Outputs.Count; i++)
        {
            if (!string.Equals(host.OutputName(i), Outputs[i].Name, StringComparison.Ordinal)
                || !string.Equals(host.OutputScene(i), Outputs[i].Scene, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    internal static TrayState Of(ITrayHost host)
    {
        var outputs = new TrayOutput[host.OutputCount];
        for (int i = 0; i < outputs.Length; i++)
        {
            outputs[i] = new TrayOutput(host.OutputName(i), host.OutputScene(i));
        }
        return new TrayState(host.Scenes, outputs, host.Paused);
    }
}
