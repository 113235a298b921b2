/*
 * Checks how overlong log messages are cut, through the text the Written event hands to its
 * listener, for a short message, one exactly at the limit and one far beyond it.
 */
using Skyrowan.Engine.Diagnostics;

namespace Skyrowan.Engine.Tests.Diagnostics;

/// <summary>The log stays readable whatever a message quotes.</summary>
public sealed class LogTests
{
    [Theory]
    [InlineData(10, 10)]
    [InlineData(Log.MaxMessageLength, Log.MaxMessageLength)]
    [InlineData(5_000_000, Log.MaxMessageLength)]
    public void A_message_longer_than_the_limit_is_cut_saying_how_much_went(int length, int kept)
    {
        var log = new Log();
        var written = new List<string>();
        log.Written += e => written.Add(e.Formatted);

        log.Warning(new string('v', length));

        var line = Assert.Single(written);
        Assert.StartsWith(new string('v', kept), line["warning: ".Length..], StringComparison.Ordinal);
        // After the 9 characters of the prefix and the kept part comes the note or nothing: a
        // message exactly at the limit is left whole.
        Assert.Equal(length > kept ? $"... ({length - kept} more characters cut)" : "", line[("warning: ".Length + kept)..]);
    }
}
