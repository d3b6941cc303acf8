/*
 * Uses a type of the program to check that its assembly loads.
 */
namespace Tiltscape.Desktop.Tests;

public class BuildTests
{
    [Fact]
    public void The_program_assembly_loads() => Assert.NotNull(typeof(Tiltscape.Desktop.Program).Assembly.GetName().Name);
}
