/*
 * Tests the parsing and the pixel checks of WindowSuiteTests.ShotCheck without opening a window.
 * Bar paints a progress bar in memory, Check parses a directive the way the suite does, and the
 * resulting clause is run on that picture.
 */
using StbImageSharp;

namespace Skyrowan.Tests;

/// <summary>The window suite's screenshot checks on small drawn pictures: what passes and what fails.</summary>
public sealed class WindowShotCheckTests
{
    private static readonly byte[] Sky = [150, 190, 230];
    private static readonly byte[] Track = [60, 64, 70];
    private static readonly byte[] Blue = [0x4F, 0xC3, 0xF7];

    /// <summary>A 200 x 100 sky with a bar track across x 20..180, y 40..60, filled from the left to <paramref name="fill"/>.</summary>
    private static ImageResult Bar(double fill)
    {
        const int w = 200, h = 100;
        var data = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The track is 160 columns wide, so a fill of 0.4 turns blue the 64 columns from x
                // 20 to 83.
                var c = y is >= 40 and < 60 && x is >= 20 and < 180 ? x < 20 + 160 * fill ? Blue : Track : Sky;
                var p = (y * w + x) * 4;
                (data[p], data[p + 1], data[p + 2], data[p + 3]) = (c[0], c[1], c[2], 255);
            }
        }
        return new ImageResult { Width = w, Height = h, Comp = ColorComponents.RedGreenBlueAlpha, SourceComp = ColorComponents.RedGreenBlueAlpha, Data = data };
    }

    private static WindowSuiteTests.ShotCheck Check(string directive) => WindowSuiteTests.ShotCheck.Parse(directive.Split(' '), directive);

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.4, 0.4)]
    [InlineData(1.0, 1.0)]
    public void The_fill_is_the_share_of_the_box_the_bar_colour_covers(double fill, double share)
    {
        // On a 200 x 100 picture these fractions give exactly the track, x 20..180 and y 40..60.
        var clause = Assert.IsType<WindowSuiteTests.Fill>(Check("x.png fill 0.1 0.4 0.9 0.6 #4FC3F7 0 1").Clauses.Single());
        Assert.Equal(share, clause.Share(Bar(fill)), 2);
    }

    [Fact]
    public void An_empty_bar_stands_out_from_the_sky_but_fails_a_full_fill()
    {
        var empty = Bar(0);
        // Track and sky are about 223 apart in colour, far over the contrast of 24, yet the track
        // is also about 221 from the blue and so counts as unfilled.
        Check("x.png differs 0.1 0.4 0.9 0.6 from 0.1 0.1 0.9 0.3").Clauses.Single().Verify("x.png", empty);
        var full = Check("x.png fill 0.1 0.4 0.9 0.6 #4FC3F7 0.9 1").Clauses.Single();
        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => full.Verify("x.png", empty));
        Assert.Contains("should fill 0.9..1 of its box, fills 0.00", failure.Message, StringComparison.Ordinal);
        full.Verify("x.png", Bar(1));
    }

    /// <summary>
    /// In turn: no clause at all, a colour without its '#', and a "differs" without "from".
    /// </summary>
    [Theory]
    [InlineData("x.png")]
    [InlineData("x.png fill 0.1 0.4 0.9 0.6 4FC3F7 0 1")]
    [InlineData("x.png differs 0.1 0.4 0.9 0.6 0.1 0.1 0.9 0.3")]
    public void A_directive_without_a_whole_clause_is_refused(string directive) =>
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => Check(directive));
}
