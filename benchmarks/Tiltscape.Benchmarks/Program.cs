using BenchmarkDotNet.Running;

namespace Tiltscape.Benchmarks;

/// <summary>
/// The engine's hot paths. Run in Release, for example
/// <c>dotnet run -c Release --project benchmarks/Tiltscape.Benchmarks -- --filter '*'</c>.
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
