namespace Tiltscape.Tests.Reliability;

/// <summary>
/// Short runs by default, for every test run; TILTSCAPE_LONG=1 makes the reliability tests long
/// (see README).
/// </summary>
internal static class RunLength
{
    public static bool Long => Environment.GetEnvironmentVariable("TILTSCAPE_LONG") == "1";

    public static int Pick(int shortRun, int longRun) => Long ? longRun : shortRun;

    /// <summary>Runs <paramref name="work"/> on its own thread; false when it has not finished in time.</summary>
    public static bool Within(TimeSpan limit, Action work, out Exception? failure)
    {
        Exception? caught = null;
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                caught = e;
            }
        }, maxStackSize: 16 * 1024 * 1024)
        {
            IsBackground = true,
        };
        thread.Start();
        bool done = thread.Join(limit);
        failure = caught;
        return done;
    }
}
