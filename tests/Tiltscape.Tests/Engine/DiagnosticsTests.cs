/*
 * Checks that Diagnostics caps the messages it keeps while its callback still receives each one.
 */
using Tiltscape.Engine;

namespace Tiltscape.Tests.Engine;

public class DiagnosticsTests
{
    [Fact]
    public void A_long_run_keeps_only_the_latest_messages_but_passes_every_one_on()
    {
        int passedOn = 0;
        var diagnostics = new Diagnostics(_ => passedOn++);
        // Five messages more than the limit push out numbers 0 to 4, so the oldest one kept is
        // "message 5".
        for (int i = 0; i < Diagnostics.KeptMessages + 5; i++)
        {
            diagnostics.Warn($"message {i}");
        }
        Assert.Equal(Diagnostics.KeptMessages + 5, passedOn);
        Assert.Equal(Diagnostics.KeptMessages, diagnostics.Messages.Count);
        Assert.Equal("message 5", diagnostics.Messages[0]);
        Assert.Equal($"message {Diagnostics.KeptMessages + 4}", diagnostics.Messages[^1]);
    }
}
