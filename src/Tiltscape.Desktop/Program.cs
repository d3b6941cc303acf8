namespace Tiltscape.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        Console.Error.WriteLine("tiltscape: the command line is not built yet");
        return 1;
    }
}
