namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>Short runs by default; TILTSCAPE_LONG=1 makes the reliability tests long (see README).</summary>
internal static class RunLength
{
    public static bool Long => Environment.GetEnvironmentVariable("TILTSCAPE_LONG") == "1";

    public static int Pick(int shortRun, int longRun) => Long ? longRun : shortRun;
}
