/*
 * Runs a Radial dial frame by frame and reads its count, label text, image fill and caption. The
 * constructor builds the three parts first and then a dial that refers to them, and each test
 * changes the dial or its object and runs frames. Radial.instance is static and outlives the
 * fixture, so it is cleared before and after each test.
 */
using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;
using Skyrowan.Game.SceneUtils;

namespace Skyrowan.Game.Tests.SceneUtils;

public sealed class RadialTests : IDisposable
{
    // 45 per cent a second at 60 frames a second: 0.75 a frame, so 99.75 after frame 133 and 100.5 after 134.
    private const float Speed = 45f;

    private readonly SceneFixture f = new();
    private readonly GameObject bar;
    private readonly GameObject label;
    private readonly GameObject caption;
    private readonly Radial radial;
    private readonly GameObject dial;

    public RadialTests()
    {
        Radial.instance = null;
        bar = f.Create("loadingBar", new Image { FillMethod = FillMethod.Radial360, FillAmount = 0f });
        label = f.LabelObject("textIndicator");
        caption = f.Create("textLoading");
        // Starts hidden, so finding it active later proves that the dial showed it.
        caption.SetActive(false);
        radial = new Radial { loadingBar = bar, textIndicator = label, textLoading = caption, speed = Speed };
        dial = f.Create("Radials", radial);
    }

    public void Dispose() => Radial.instance = null;

    private string Text => SceneFixture.TextOf(label);

    /// <summary>
    /// The fill is a fraction, the count divided by 100 and held at 1 even when the count passes
    /// 100.
    /// </summary>
    private float Fill => bar.GetComponent<Image>()!.FillAmount;

    [Fact]
    public void It_fills_in_whole_per_cent_with_the_caption_then_reads_done_a_frame_after_crossing_100()
    {
        f.Frames(1);
        Assert.Equal(("0%", true), (Text, caption.ActiveSelf)); // 0.75 truncates to 0
        Assert.Equal(0.0075f, Fill, 5);

        // The count is now 99.75, which is cut to 99 and not rounded up to 100.
        f.Frames(132);
        Assert.Equal("99%", Text);

        f.Frames(1);
        Assert.Equal(("100%", true), (Text, caption.ActiveSelf)); // the crossing frame still shows the number
        Assert.Equal(1f, Fill);

        f.Frames(1);
        Assert.Equal(("DONE", false), (Text, caption.ActiveSelf));
        // The overshoot stays in the count, which is not cut back to 100.
        Assert.Equal(100.5f, radial.currentAmount, 3); // full: it stops counting
        Assert.Equal(1f, Fill);
    }

    [Fact]
    public void With_no_speed_it_stays_at_0_per_cent()
    {
        // Set after creation, which works because the speed is read on each frame.
        radial.speed = 0f;

        f.Frames(600);

        Assert.Equal(("0%", true, 0f), (Text, caption.ActiveSelf, Fill));
    }

    [Fact]
    public void Hidden_half_way_it_keeps_its_count_and_goes_on_from_there_when_shown()
    {
        f.Frames(60);
        Assert.Equal("45%", Text);

        dial.SetActive(false);
        // Ten seconds would be ample to fill the dial if it still counted while hidden.
        f.Frames(600);
        Assert.Equal(45f, radial.currentAmount, 3);

        dial.SetActive(true);
        f.Frames(20);
        Assert.Equal("60%", Text);
    }

    [Fact]
    public void Set_back_to_0_after_done_it_fills_again_and_the_caption_returns()
    {
        // The count crosses 100 on frame 134, and frame 135 is the first to read "DONE".
        f.Frames(135);
        Assert.Equal("DONE", Text);

        radial.currentAmount = 0f;
        // Four frames of 0.75 make 3 per cent.
        f.Frames(4);

        Assert.Equal(("3%", true), (Text, caption.ActiveSelf));
        Assert.Equal(0.03f, Fill, 4);
    }

    [Fact]
    public void Its_instance_is_the_dial_created_last_and_none_once_that_is_gone()
    {
        Assert.Same(radial, Radial.instance);
        var second = new Radial();
        var other = f.Create("second dial", second);
        Assert.Same(second, Radial.instance);

        // Destroying the newest dial leaves no instance, and the first dial does not take over
        // though it still exists. The object goes only at the end of a frame, so one is run before
        // the check.
        f.Runtime.Destroy(other);
        f.Frames(1);

        Assert.Null(Radial.instance);
    }

    [Fact]
    public void Without_its_image_label_and_caption_it_still_counts()
    {
        var bare = new Radial { speed = 60f };
        f.Create("bare dial", bare);

        // At 1 per cent a frame the count is full after about 100 frames, and the other 20 must
        // add nothing. A null part that was used would throw here.
        f.Frames(120);

        Assert.Equal(100f, bare.currentAmount, 0);
    }
}
