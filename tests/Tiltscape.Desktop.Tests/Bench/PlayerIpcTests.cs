/*
 * Checks how the bench reads a count from the player's JSON lines: picking the reply by request
 * id, parsing one line, and asking a socket that is not there.
 */
using Tiltscape.Desktop.Bench;

namespace Tiltscape.Desktop.Tests.Bench;

/// <summary>Reading the video player's dropped frames from its JSON IPC.</summary>
public sealed class PlayerIpcTests
{
    [Fact]
    public void The_answer_is_found_among_the_events_sent_meanwhile()
    {
        using var reader = new StringReader(
            "{\"event\":\"playback-restart\"}\n"
            + "{\"data\":7,\"request_id\":1,\"error\":\"success\"}\n"
            + "{\"data\":12,\"request_id\":2,\"error\":\"success\"}\n");

        // Request 1's reply, 7, comes first, so 12 is found only by matching the id.
        Assert.Equal(12, PlayerIpc.Answer(reader, 2));
    }

    [Theory]
    [InlineData("{\"data\":5,\"request_id\":1,\"error\":\"success\"}", true, 5L)]
    [InlineData("{\"request_id\":1,\"error\":\"property unavailable\"}", true, 0L)]
    [InlineData("{\"request_id\":1,\"error\":\"invalid parameter\"}", true, null)]
    [InlineData("{\"data\":\"x\",\"request_id\":1,\"error\":\"success\"}", true, null)]
    [InlineData("{\"data\":5,\"request_id\":9,\"error\":\"success\"}", false, null)]
    [InlineData("[1,2]", false, null)]
    public void A_line_answers_its_request_with_a_count(string line, bool answers, long? count)
    {
        // "Property unavailable" counts as 0; another error, or data that is no number, answers
        // without a count.
        long? value = PlayerIpc.Parse(line, 1, out bool answered);

        Assert.Equal(answers, answered);
        Assert.Equal(count, value);
    }

    [Fact]
    public void A_player_that_does_not_answer_gives_no_count()
    {
        // The random name makes sure nothing listens there, and the result is null, not an
        // exception.
        Assert.Null(PlayerIpc.DroppedFrames(Path.Combine(Path.GetTempPath(), $"no-such-mpv-{Guid.NewGuid():N}.socket")));
    }
}
