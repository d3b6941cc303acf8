namespace Tiltscape.Desktop.Tests.Support;

/// <summary>
/// Tests that wait for a change to be noticed within a time, and the one that loads every core
/// with child processes: they run alone, so the load of one cannot make another late.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimingCollection
{
    public const string Name = "Timing";
}
