/*
 * Runs hand-made promotion feeds and one altered PNG through a PromoRig, then checks both the
 * logged warnings and what the ad manager ends up showing. The theory builds its feeds around one
 * good slot, so a slot dropped alone can be told from a whole feed refused. The image test puts
 * its file in the rig's folder before the run, because the feed names it.
 */
using Skyrowan.Game.Promo;
using Skyrowan.Reliability.Tests.Fuzzing;

namespace Skyrowan.Reliability.Tests;

/// <summary>The faults the fuzzing found in the promotion feed's passes and its banner images, one case each.</summary>
public sealed class PromoFeedInputTests
{
    private const string Good = "{\"slotid\":\"s11\",\"adurl\":\"https://store.marrowfen.games/app?id=com.marrowfen.a\",\"imgurl\":\"../banners/snowplow.png\"}";

    /// <summary>
    /// Each row holds a description, the feed's JSON and a part of the expected warning, or null
    /// for none. The good slot comes first, so a faulty second one is reported as slot 2.
    /// </summary>
    public static TheoryData<string, string, string?> Feeds => new()
    {
        // A repeated field made the feed's object throw on its first lookup, out of the manager's pass.
        { "a slot that names a field twice", "{\"slots\":[" + Good + ",{\"slotid\":\"s21\",\"slotid\":\"s22\",\"adurl\":\"b\",\"imgurl\":\"c\"}]}", "slot 2 left out: an object names the same field twice" },
        { "a feed that names its slots twice", "{\"slots\":[" + Good + "],\"slots\":[]}", "is not a promotion feed (an object names the same field twice)" },
        // Half a surrogate pair made reading the text throw.
        { "a slot id with half a surrogate pair", "{\"slots\":[" + Good + ",{\"slotid\":\"s2\\ud8001\",\"adurl\":\"b\",\"imgurl\":\"c\"}]}", "slot 2 left out: lacks one of the text fields" },
        { "the shipped shape with nothing wrong", "{\"slots\":[" + Good + "]}", null },
    };

    [Theory]
    [MemberData(nameof(Feeds))]
    public void A_broken_feed_or_slot_is_left_out_with_its_reason_and_the_rest_is_shown(string what, string feed, string? warning)
    {
        using var rig = new PromoRig();

        rig.Run(System.Text.Encoding.UTF8.GetBytes(feed));

        if (warning is null)
            Assert.False(rig.Warnings().Any(w => w.Contains("left out", StringComparison.Ordinal) || w.Contains("not a promotion feed", StringComparison.Ordinal)), what);
        else
            Assert.Contains(rig.Warnings(), w => w.Contains(warning, StringComparison.Ordinal));
        // A bad slot costs only itself and leaves the good URL; a refused feed leaves no URL at
        // all.
        bool feedRefused = warning?.Contains("not a promotion feed", StringComparison.Ordinal) == true;
        Assert.Equal(feedRefused ? [] : ["https://store.marrowfen.games/app?id=com.marrowfen.a"], rig.Manager.Main_BannerURLs);
    }

    [Fact]
    public void A_banner_image_the_check_refuses_is_logged_and_shows_the_placeholder()
    {
        using var rig = new PromoRig();
        // Chunk 1 is IDAT; its stated length becomes 0x70000000, far beyond the end of the file.
        File.WriteAllBytes(Path.Combine(rig.Folder, "promo", "banners", "huge.png"), TestImages.WithChunkLength(TestImages.Png(16, 9), 1, 0x7000_0000));

        // The "is var" pattern matches whatever it is given, so it just names the edited slot
        // inline and the empty string is not reached.
        rig.Run(System.Text.Encoding.UTF8.GetBytes(Good.Replace("snowplow", "huge", StringComparison.Ordinal) is var slot ? "{\"slots\":[" + slot + "]}" : ""));

        Assert.True(rig.Manager.Main_IASReady);
        Assert.Same(BannerPlaceholder.Image, Assert.Single(rig.Manager.Main_BannerTextures));
        Assert.Contains(rig.Warnings(), w => w.Contains("huge.png could not be downloaded: the image was refused: a PNG chunk", StringComparison.Ordinal));
    }
}
