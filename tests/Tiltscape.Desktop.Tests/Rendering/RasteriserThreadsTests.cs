/*
 * Pins down how many threads the software rasteriser gets, how that count is handed over through
 * LP_NUM_THREADS, and how it is reported. For works the count out from pixels and cores, Choose
 * sets it unless the user already has a value, and Describe turns the choice and the running count
 * into a line of text. Choose reads and writes variables through delegates, so the tests use a
 * dictionary and leave the process environment alone.
 */
using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Tests.Rendering;

/// <summary>The software rasteriser's thread count for the drawn size, and what the diagnostics say of it.</summary>
public sealed class RasteriserThreadsTests
{
    /// <summary>
    /// 1920 x 1080 has four times the pixels of 540 x 960 and gets four times the threads, 8
    /// against 2. 3840 x 2160 would get 32 at that rate and is held to the 15 cores.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 15, 2)]
    [InlineData(270, 480, 15, 1)]
    [InlineData(1920, 1080, 15, 8)]
    [InlineData(1080, 1920, 15, 8)]
    // More threads than cores never help; one thread at the least, whatever the size says.
    [InlineData(3840, 2160, 15, 15)]
    [InlineData(1920, 1080, 2, 2)]
    [InlineData(1, 1, 15, 1)]
    [InlineData(0, 0, 0, 1)]
    public void The_count_follows_the_pixels_within_the_cores(int width, int height, int cores, int expected)
    {
        // The cast comes before the multiplication, so the product is computed in 64 bits.
        Assert.Equal(expected, RasteriserThreads.For((long)width * height, cores));
    }

    [Fact]
    public void A_chosen_count_is_set_for_the_GL_to_read()
    {
        var set = new Dictionary<string, string>();

        RasteriserChoice choice = RasteriserThreads.Choose(1920, 1080, _ => null, (k, v) => set[k] = v, cores: 15);

        Assert.Equal(new RasteriserChoice(8, "chosen for 1920 x 1080", false), choice);
        Assert.Equal("8", set["LP_NUM_THREADS"]);
    }

    /// <summary>
    /// Text that is no number still counts as the user's choice: the count is null, nothing is
    /// written, and the trimmed text appears in the reason.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData(" 0 ", 0)]
    [InlineData("many", null)]
    public void The_users_own_count_wins_and_is_left_alone(string own, int? count)
    {
        var set = new Dictionary<string, string>();

        RasteriserChoice choice = RasteriserThreads.Choose(540, 960, k => k == "LP_NUM_THREADS" ? own : null, (k, v) => set[k] = v, cores: 15);

        Assert.Empty(set);
        Assert.True(choice.Users);
        Assert.Equal(count, choice.Count);
        Assert.Equal($"LP_NUM_THREADS={own.Trim()}", choice.Reason);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 2, "GL: llvmpipe, 2 threads (chosen for 540 x 960)")]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 1, "GL: llvmpipe, 1 thread (chosen for 540 x 960)")]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 0, "GL: llvmpipe, no threads of its own (chosen for 540 x 960)")]
    // A hardware GL never reads the count: only its name is shown.
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", 0, "GL: AMD Radeon RX 6600")]
    [InlineData(null, 0, "GL: unknown")]
    public void The_diagnostics_name_the_GL_and_its_threads(string? renderer, int running, string expected)
    {
        var choice = new RasteriserChoice(2, "chosen for 540 x 960", false);

        // The thread number shown comes from running, not from the choice's own 2, as the rows
        // with 1 and 0 prove.
        Assert.Equal(expected, RasteriserThreads.Describe(renderer, choice, running));
    }
}
