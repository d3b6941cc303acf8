namespace Tiltscape.Engine;

/// <summary>Target frame rate and quality levels, set by the wallpaper and honoured by the host.</summary>
public sealed class ApplicationState
{
    private static readonly string[] DefaultQualityNames = ["Fast", "Good", "Beautiful", "Fantastic"];

    public ApplicationState(IReadOnlyList<string>? qualityNames = null)
    {
        QualityNames = qualityNames ?? DefaultQualityNames;
    }

    /// <summary>Frames per second the host aims for; 0 or less means the host's own default.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public IReadOnlyList<string> QualityNames { get; }

    public int QualityLevel { get; private set; } = 1;

    /// <summary>Sets the quality level, clamped to the list of levels.</summary>
    public void SetQualityLevel(int level, bool applyExpensiveChanges)
    {
        QualityLevel = Math.Clamp(level, 0, Math.Max(0, QualityNames.Count - 1));
        ApplyExpensiveChanges = applyExpensiveChanges;
    }

    /// <summary>Whether the last level change asked for anti-aliasing and the like at once.</summary>
    public bool ApplyExpensiveChanges { get; private set; }
}
