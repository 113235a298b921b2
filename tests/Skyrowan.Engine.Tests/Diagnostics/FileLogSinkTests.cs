using Skyrowan.Engine.Diagnostics;

namespace Skyrowan.Engine.Tests.Diagnostics;

/// <summary>The log file on a disk with no room left (/dev/full answers every write with "no space").</summary>
public sealed class FileLogSinkTests
{
    [Fact]
    public void A_full_disk_drops_log_lines_and_never_turns_closing_the_log_into_a_crash()
    {
        var log = new Log();
        var sink = FileLogSink.Open("/dev/full");
        log.AddSink(sink);

        for (var i = 0; i < 100; i++)
            log.Info(new string('x', 200));
        log.RemoveSink(sink);
        var closing = Record.Exception(sink.Dispose);

        Assert.Null(closing);
        Assert.Equal(100, log.Snapshot().Count);
    }
}
