/*
 * Builds the object trees for banners, interstitials and rewarded videos, and routes their buttons
 * back to the advert that owns them. An advert creates an AdControls with its own callbacks and
 * passes it to a builder, which attaches it to the canvas root and binds the buttons to its
 * methods. The builder returns the root, plus the parts the advert has to change while it is on
 * screen. Nothing here keeps state or time: the advert ticks the countdown, switches the hidden
 * panels on and destroys the root.
 */
using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Platform;

namespace Skyrowan.Platform.LocalAds;

/// <summary>
/// Receives the buttons of an advert on screen: its close button, the advertiser's call to action and,
/// on a rewarded video, the two answers to "close the video?".
/// </summary>
internal sealed class AdControls : Component
{
    /// <summary>
    /// Each callback is optional. An advert sets just the ones its layout needs, a banner only
    /// AdvertiserRequested, and a press on a button whose callback is null does nothing.
    /// </summary>
    public Action? CloseRequested { get; set; }

    public Action? AdvertiserRequested { get; set; }

    public Action? KeepWatchingRequested { get; set; }

    public Action? LeaveRequested { get; set; }

    /// <summary>
    /// The buttons are bound to this method and its siblings by name, through nameof, so they have
    /// to stay methods of this component and cannot be replaced by the callback properties.
    /// </summary>
    public void Close() => CloseRequested?.Invoke();

    public void OpenAdvertiser() => AdvertiserRequested?.Invoke();

    public void KeepWatching() => KeepWatchingRequested?.Invoke();

    public void Leave() => LeaveRequested?.Invoke();
}

/// <summary>
/// Builds what the local network draws: banner strips and full-window adverts, each on a canvas of its
/// own in the persistent scene (adverts outlive scene loads), above the game's own screens.
/// </summary>
internal static class AdViews
{
    /// <summary>Object names that scripts and tests use.</summary>
    public const string CloseButton = "ad_close", CallToAction = "ad_cta", Banner = "ad_banner", Countdown = "ad_countdown", Progress = "ad_progress";

    /// <summary>A rewarded video's question before it closes early, and its two answers.</summary>
    public const string LeaveQuestion = "ad_leave_question", KeepWatchingButton = "ad_keep_watching", LeaveButton = "ad_leave_video";

    /// <summary>
    /// Full-window adverts sort above banners, so an interstitial or video covers a banner that is
    /// still on screen.
    /// </summary>
    public const int BannerSortOrder = 900, FullWindowSortOrder = 1000;

    /// <summary>
    /// Anchors are fractions of the parent with y running downwards: 0 is the top edge and 1 the
    /// bottom. Offsets from a bottom or right anchor are therefore negative when they point into
    /// the parent, as in (-20, 16) for the close button at the top right.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0), Centre = new(0.5f, 0.5f),
        Left = new(0, 0.5f), Right = new(1, 0.5f), BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    private static readonly Color BadgeColor = Color.FromHex("#FFC53D");

    /// <summary>The height the network gives a smart banner for a canvas of <paramref name="canvasHeight"/> units.</summary>
    public static int SmartBannerHeight(float canvasHeight) => canvasHeight <= 400 ? 32 : canvasHeight <= 720 ? 50 : 90;

    // ---- Banner ----

    /// <summary>A banner strip of <paramref name="size"/> at a fixed position or at a top-left corner.</summary>
    public static GameObject BannerStrip(Scene persistent, AdCreative ad, AdSize size, AdPosition? position, Vector2 corner, bool testAd, float canvasHeight, AdControls controls)
    {
        // Assigned inside the callback and returned after it, so this relies on Build running the
        // callback before it returns. The other builders here do the same.
        GameObject root = null!;
        persistent.Build(() =>
        {
            root = CanvasRoot(persistent, "AdBannerCanvas", BannerSortOrder);
            root.AddComponent(controls);
            // The pointer may open a banner; keys and pad never land on one by moving through the menu.
            root.AddComponent(new FocusHints { Skip = true });
            var strip = root.CreateChild(Banner);
            var rt = RectTransform.Of(strip);
            // A smart banner takes its height from the canvas: 360 units give 32, 720 give 50 and
            // 1080 give 90. Other kinds use the height the caller asked for.
            var height = size.Kind == AdSizeKind.Smart ? SmartBannerHeight(canvasHeight) : size.Height;
            // A null position means the caller gave a corner instead, which is measured from the
            // top left, so it falls to the default arm.
            var anchor = position switch
            {
                AdPosition.Top => Top,
                AdPosition.Bottom => Bottom,
                AdPosition.TopLeft => TopLeft,
                AdPosition.TopRight => TopRight,
                AdPosition.BottomLeft => BottomLeft,
                AdPosition.BottomRight => BottomRight,
                AdPosition.Center => Centre,
                _ => TopLeft,
            };
            // The corner counts only without a named position; a named one sits flush against its
            // anchor.
            rt.Place(anchor, position is null ? corner : Vector2.Zero, new Vector2(size.Width, height));
            if (size.Kind == AdSizeKind.Smart)
            {
                // A smart banner spans the canvas. Its anchors are pulled to the left and right
                // edges at the same height, and a SizeDelta of 0 across then means exactly the
                // parent's width. This has to follow Place, which set the anchors and size for a
                // fixed strip.
                rt.AnchorMin = new Vector2(0, anchor.Y);
                rt.AnchorMax = new Vector2(1, anchor.Y);
                rt.SizeDelta = new Vector2(0, height);
            }
            strip.AddComponent(new Image
            {
                Color = Color.Lerp(ad.Primary, Color.White, 0.08f),
                GradientBottom = ad.Primary * 0.8f,
                CornerRadius = 4,
                ShadowColor = new Color(0, 0, 0, 0.4f),
                ShadowOffset = new Vector2(0, 2),
                ShadowSoftness = 8,
                OutlineColor = ad.Secondary with { A = 0.5f },
                OutlineWidth = 1,
            });
            ((Button)strip.AddComponent(new Button { PressedScale = 0.99f })).Bind(controls, nameof(AdControls.OpenAdvertiser));
            // The real width of a smart strip depends on the window, so its contents are laid out
            // for a nominal 640 units. That is over the 400 at which WideBanner adds a
            // call-to-action button.
            var w = size.Kind == AdSizeKind.Smart ? 640f : size.Width;
            if (height >= 150)
                TallBanner(strip, ad, w, height);
            else
                WideBanner(strip, ad, w, height);
            // The badge text is 24% of the strip's height, held between 9 and 13: a height of 32
            // gives 9 instead of 7.7, 50 gives 12, and 90 gives 13 instead of 21.6.
            Badge(strip, testAd ? "Test Ad" : "Ad", TopLeft, new Vector2(3, 3), MathF.Max(9, MathF.Min(13, height * 0.24f)));
        });
        return root;
    }

    /// <summary>
    /// Lays out a strip under 150 units high from left to right: art, then brand above headline,
    /// then the button if there is room. Sizes follow the height within limits, so text neither
    /// vanishes in a low strip nor outgrows a high one.
    /// </summary>
    private static void WideBanner(GameObject strip, AdCreative ad, float width, float height)
    {
        // The art is a square with 5 units free above and below. It is placed by its centre, hence
        // the half icon added to the left margin of 6.
        var icon = height - 10;
        var art = Group(strip, "Art", Left, new Vector2(6 + icon / 2, 0), icon);
        ad.Art(art, ad);
        // Strips narrower than 400 get no button, and the text takes the space. The whole strip is
        // clickable either way, so only the picture of a button is missing.
        var ctaWidth = width >= 400 ? MathF.Min(160, width * 0.22f) : 0;
        // What remains after the icon, the margins and the button with its gap of 12. At 320x50
        // that is 320 - 40 - 24 = 256; at 728x90 it is 728 - 80 - 24 - 160 - 12 = 452.
        var textWidth = width - icon - 24 - ctaWidth - (ctaWidth > 0 ? 12 : 0);
        var brandSize = MathF.Max(10, MathF.Min(20, height * 0.26f));
        var lineSize = MathF.Max(11, MathF.Min(26, height * 0.32f));
        Label(strip, "Brand", ad.Brand, TopLeft, new Vector2(icon + 16, height * 0.12f), new Vector2(textWidth, brandSize * 1.3f), brandSize, ad.Secondary, FontWeight.Bold, TextAlign.Left);
        // The headline starts where the brand line ends: the same 12% top margin plus the brand
        // box, which is 1.3 times its font size. Change one and the other must follow.
        var headline = Label(strip, "Headline", ad.Headline, TopLeft, new Vector2(icon + 16, height * 0.12f + brandSize * 1.3f), new Vector2(textWidth, height * 0.5f), lineSize, ad.Ink, FontWeight.Bold, TextAlign.TopLeft);
        headline.AutoSize = true;
        headline.WordWrap = false;
        if (ctaWidth > 0)
            Cta(strip, ad, Right, new Vector2(-10, 0), new Vector2(ctaWidth, MathF.Min(44, height * 0.62f)), MathF.Max(11, MathF.Min(18, height * 0.24f)), name: "Cta", raycast: false);
    }

    /// <summary>
    /// Stacks art, brand, headline and button down the middle. At 300x250 the art is 105 units
    /// square around y = 75, the brand starts at 135, the headline at 159, and the button fills 198
    /// to 238.
    /// </summary>
    private static void TallBanner(GameObject strip, AdCreative ad, float width, float height)
    {
        var art = Group(strip, "Art", Top, new Vector2(0, height * 0.30f), height * 0.42f);
        ad.Art(art, ad);
        Label(strip, "Brand", ad.Brand, Top, new Vector2(0, height * 0.54f), new Vector2(width - 20, 22), 16, ad.Secondary, FontWeight.Bold, TextAlign.Center);
        Label(strip, "Headline", ad.Headline, Top, new Vector2(0, height * 0.54f + 24), new Vector2(width - 20, 28), 21, ad.Ink, FontWeight.Bold, TextAlign.Center).AutoSize = true;
        Cta(strip, ad, Bottom, new Vector2(0, -12), new Vector2(MathF.Min(200, width - 40), 40), 17, name: "Cta", raycast: false);
    }

    // ---- Interstitial ----

    /// <summary>A full-window advert with a close button, the advertiser's button and a countdown label.</summary>
    public static (GameObject Root, Label Countdown) Interstitial(Scene persistent, AdCreative ad, bool testAd, AdControls controls)
    {
        GameObject root = null!;
        Label countdown = null!;
        persistent.Build(() =>
        {
            root = CanvasRoot(persistent, "AdInterstitial", FullWindowSortOrder, CanvasScaleMode.Expand);
            root.AddComponent(controls);
            // The backdrop comes first because what is created after it has to appear over it.
            Backdrop(root, ad);
            // The art is centred 300 left of the middle, on the halo that Backdrop draws at its
            // default haloX of -300. Move both together.
            var art = Group(root, "Art", Centre, new Vector2(-300, 10), 420);
            ad.Art(art, ad);
            var copy = UiFactory.Group(root, "Copy", Centre, new Vector2(290, 0), new Vector2(540, 440)).GameObject;
            Label(copy, "Brand", ad.Brand.ToUpperInvariant(), TopLeft, new Vector2(0, 20), new Vector2(540, 36), 26, ad.Secondary, FontWeight.Bold, TextAlign.Left);
            Label(copy, "Headline", ad.Headline, TopLeft, new Vector2(0, 66), new Vector2(540, 150), 58, ad.Ink, FontWeight.Bold, TextAlign.TopLeft).LineSpacing = 0.95f;
            Label(copy, "Body", ad.Body, TopLeft, new Vector2(0, 228), new Vector2(500, 90), 22, ad.Ink with { A = 0.78f }, FontWeight.Regular, TextAlign.TopLeft);
            // Unlike in a banner, this button takes the pointer itself and gets its own Button
            // component, because a click elsewhere on a full-window advert must not count as a
            // click on the advertiser.
            var cta = Cta(copy, ad, BottomLeft, new Vector2(0, -20), new Vector2(300, 74), 26, CallToAction, raycast: true);
            ((Button)cta.AddComponent(new Button())).Bind(controls, nameof(AdControls.OpenAdvertiser));
            Chrome(root, ad, testAd, controls);
            // Left empty here; the advert's Show calls Tick at once, which writes the first text.
            countdown = Label(root, Countdown, string.Empty, BottomRight, new Vector2(-28, -22), new Vector2(300, 26), 17, ad.Ink with { A = 0.7f }, FontWeight.Regular, TextAlign.Right);
        });
        return (root, countdown);
    }

    // ---- Rewarded video ----

    /// <summary>The parts of a rewarded video that move while it plays.</summary>
    internal sealed record VideoParts(GameObject Root, GameObject Art, Label Countdown, Image Progress, GameObject Dashes, GameObject Finished, Label Headline, GameObject Question);

    /// <summary>
    /// Builds the whole video screen in its starting state. The "reward earned" panel and the leave
    /// question exist from the start but are inactive, so while the video runs the advert only has
    /// to switch them on and move the parts it gets back.
    /// </summary>
    public static VideoParts RewardedVideo(Scene persistent, AdCreative ad, bool testAd, AdControls controls)
    {
        VideoParts parts = null!;
        persistent.Build(() =>
        {
            var root = CanvasRoot(persistent, "AdRewardedVideo", FullWindowSortOrder, CanvasScaleMode.Expand);
            root.AddComponent(controls);
            Backdrop(root, ad, haloX: 0);
            var ground = Shape(root, "Ground", Bottom, Vector2.Zero, new Vector2(1280, 200), ad.Primary * 0.55f, 0, ad.Primary * 0.35f);
            // Shape placed the ground as a fixed 1280 wide strip; new anchors stretch it along the
            // bottom edge at any window width, 200 units high.
            ground.RectTransform.AnchorMin = new Vector2(0, 1);
            ground.RectTransform.AnchorMax = new Vector2(1, 1);
            ground.RectTransform.SizeDelta = new Vector2(0, 200);
            var dashes = UiFactory.Group(root, "Road", BottomLeft, new Vector2(0, -92), new Vector2(1600, 8)).GameObject;
            // The dashes are 80 long and start every 140 units. LocalRewardedVideo.Animate wraps
            // its scroll at the same 140, so the jump back is invisible; change the spacing in
            // both places.
            for (var i = 0; i < 12; i++)
                Shape(dashes, $"Dash{i}", Left, new Vector2(i * 140, 0), new Vector2(80, 8), ad.Secondary with { A = 0.7f }, 4);
            var art = Group(root, "Art", Centre, new Vector2(0, 20), 280);
            ad.Art(art, ad);
            var headline = Label(root, "Headline", ad.Headline, Top, new Vector2(0, 96), new Vector2(1000, 70), 52, ad.Ink, FontWeight.Bold, TextAlign.Center);
            Label(root, "Brand", ad.Brand.ToUpperInvariant(), Top, new Vector2(0, 64), new Vector2(600, 30), 22, ad.Secondary, FontWeight.Bold, TextAlign.Center);
            var bar = UiFactory.ProgressBar(root, Progress, Bottom, new Vector2(0, -34), new Vector2(1180, 12), 0f, ad.Secondary);
            Chrome(root, ad, testAd, controls);
            var countdown = Label(root, Countdown, string.Empty, TopLeft, new Vector2(24, 58), new Vector2(420, 30), 20, ad.Ink, FontWeight.Bold, TextAlign.Left);
            var done = UiFactory.Panel(root, "RewardEarned", Centre, new Vector2(0, 10), new Vector2(520, 170), new Color(0.05f, 0.06f, 0.09f, 0.92f)).GameObject;
            Label(done, "Title", "✓  REWARD EARNED", Top, new Vector2(0, 34), new Vector2(480, 54), 40, BadgeColor, FontWeight.Bold, TextAlign.Center);
            Label(done, "Body", "Back to the game in a moment.", Top, new Vector2(0, 100), new Vector2(480, 30), 20, Color.FromHex("#DDE3EC"), FontWeight.Regular, TextAlign.Center);
            done.SetActive(false);
            // Created after everything else, the close button included, so its shade lies over the
            // whole screen while the question is open.
            var question = LeaveQuestionPanel(root, controls);
            parts = new VideoParts(root, art, countdown, bar, dashes, done, headline, question);
        });
        return parts;
    }

    /// <summary>
    /// "Close the video?" over a paused video: the reward is lost if it closes now. The shade catches the
    /// pointer, so only the two answers react.
    /// </summary>
    private static GameObject LeaveQuestionPanel(GameObject root, AdControls controls)
    {
        var panel = root.CreateChild(LeaveQuestion);
        // Stretched over the whole root, so no part of the advert outside the card stays
        // reachable.
        RectTransform.Of(panel).Stretch();
        panel.AddComponent(new Image { Color = new Color(0, 0, 0, 0.6f) });
        var card = UiFactory.Panel(panel, "Card", Centre, Vector2.Zero, new Vector2(560, 250), new Color(0.07f, 0.08f, 0.11f, 0.97f)).GameObject;
        Label(card, "Title", "Close the video?", Top, new Vector2(0, 30), new Vector2(500, 50), 34, Color.White, FontWeight.Bold, TextAlign.Center);
        Label(card, "Body", "The reward is only paid for a video watched to its end.", Top, new Vector2(0, 88), new Vector2(500, 30), 19, Color.FromHex("#DDE3EC"), FontWeight.Regular, TextAlign.Center);
        var keep = UiFactory.Button(card, KeepWatchingButton, "KEEP WATCHING", BottomLeft, new Vector2(30, -30), new Vector2(240, 62), BadgeColor, 22);
        keep.Bind(controls, nameof(AdControls.KeepWatching));
        var leave = UiFactory.Button(card, LeaveButton, "CLOSE VIDEO", BottomRight, new Vector2(-30, -30), new Vector2(240, 62), new Color(0.28f, 0.31f, 0.37f), 22);
        leave.Bind(controls, nameof(AdControls.Leave));
        // Hidden until the advert's AskToClose switches it on; KeepWatching hides it again.
        panel.SetActive(false);
        return panel;
    }

    // ---- Shared pieces ----

    /// <summary>A canvas of its own; full-window adverts expand so their whole layout fits any window.</summary>
    private static GameObject CanvasRoot(Scene persistent, string name, int sortOrder, CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight)
    {
        // The root belongs to the caller, which has to destroy it itself, since a scene change
        // does not remove objects of the persistent scene.
        var root = persistent.CreateObject(name);
        root.AddComponent(new Canvas { SortOrder = sortOrder, ScaleMode = scaleMode });
        RectTransform.Of(root).Stretch();
        return root;
    }

    /// <summary>The full-window background in the advert's colours; it keeps the pointer from the game below.</summary>
    private static void Backdrop(GameObject root, AdCreative ad, float haloX = -300)
    {
        var bg = root.CreateChild("Background");
        RectTransform.Of(bg).Stretch();
        bg.AddComponent(new Image { Color = Color.Lerp(ad.Primary, Color.White, 0.06f), GradientBottom = ad.Primary * 0.55f });
        // A radius of half the size makes the square a circle, and the centred pivot makes the
        // offset name its middle. The second, smaller circle on the same spot brightens the core.
        Shape(root, "Halo", Centre, new Vector2(haloX, 10), new Vector2(640), ad.Secondary with { A = 0.14f }, 320).RectTransform.Pivot = Centre;
        Shape(root, "Halo2", Centre, new Vector2(haloX, 10), new Vector2(480), ad.Secondary with { A = 0.1f }, 240).RectTransform.Pivot = Centre;
    }

    /// <summary>The advert badge, the sponsor line and the close button of a full-window advert.</summary>
    private static void Chrome(GameObject root, AdCreative ad, bool testAd, AdControls controls)
    {
        Badge(root, testAd ? "Test Ad" : "Ad", TopLeft, new Vector2(24, 20), 18);
        // The label starts to the right of the badge, whose width depends on its text. At font
        // size 18 "Test Ad" ends at about 24 + 98 = 122, so the label starts at 128; "Ad" ends at
        // about 66, so it starts at 80.
        Label(root, "Sponsor", $"Sponsored by {ad.Brand}", TopLeft, new Vector2(testAd ? 128 : 80, 22), new Vector2(500, 28), 17, ad.Ink with { A = 0.75f }, FontWeight.Regular, TextAlign.Left);
        var close = root.CreateChild(CloseButton);
        RectTransform.Of(close).Place(TopRight, new Vector2(-20, 16), new Vector2(52, 52));
        close.AddComponent(new Image
        {
            Color = new Color(0.05f, 0.06f, 0.08f, 0.72f),
            CornerRadius = 26,
            OutlineColor = new Color(1, 1, 1, 0.55f),
            OutlineWidth = 2,
        });
        ((Button)close.AddComponent(new Button())).Bind(controls, nameof(AdControls.Close));
        Label(close, "Cross", "×", Centre, new Vector2(0, -2), new Vector2(52, 52), 36, Color.White, FontWeight.Bold, TextAlign.Center);
    }

    private static void Badge(GameObject parent, string text, Vector2 anchor, Vector2 position, float fontSize)
    {
        // Estimates the width from the text length, at 0.62 of the font size per character plus
        // 1.1 for the padding. "Ad" at size 18 gives (1.24 + 1.1) * 18, about 42 units.
        var width = (text.Length * 0.62f + 1.1f) * fontSize;
        var badge = UiFactory.Image(parent, "AdBadge", anchor, position, new Vector2(width, fontSize * 1.45f), BadgeColor, fontSize * 0.3f);
        badge.RaycastTarget = false;
        Label(badge.GameObject, "Text", text, Centre, Vector2.Zero, new Vector2(width, fontSize * 1.45f), fontSize, Color.FromHex("#1B1F27"), FontWeight.Bold, TextAlign.Center);
    }

    /// <summary>
    /// Draws the button's look only. The caller decides with raycast whether it takes the pointer,
    /// and adds a Button where a click should do something.
    /// </summary>
    private static GameObject Cta(GameObject parent, AdCreative ad, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, string name, bool raycast)
    {
        var cta = UiFactory.Image(parent, name, anchor, position, size, ad.Secondary, size.Y * 0.5f);
        cta.GradientBottom = ad.Secondary * 0.82f;
        cta.RaycastTarget = raycast;
        cta.ShadowColor = new Color(0, 0, 0, 0.35f);
        cta.ShadowOffset = new Vector2(0, 3);
        cta.ShadowSoftness = 8;
        // Weighs the channels by how bright they look to the eye and picks dark text on a light
        // button. Pure green gives 0.59 and gets dark text; pure red gives 0.3 and gets white.
        var light = ad.Secondary.R * 0.3f + ad.Secondary.G * 0.59f + ad.Secondary.B * 0.11f > 0.55f;
        Label(cta.GameObject, "Text", ad.CallToAction, Centre, Vector2.Zero, size, fontSize, light ? Color.FromHex("#1B1F27") : Color.White, FontWeight.Bold, TextAlign.Center);
        return cta.GameObject;
    }

    /// <summary>A square group for a creative's art, placed by its centre.</summary>
    private static GameObject Group(GameObject parent, string name, Vector2 anchor, Vector2 centre, float size)
    {
        var g = UiFactory.Group(parent, name, anchor, centre, new Vector2(size));
        // Moves the pivot to the middle, so the given position is the centre of the art whatever
        // the anchor is.
        g.Pivot = Centre;
        return g.GameObject;
    }

    /// <summary>
    /// A decorative image that never takes the pointer, so it cannot block a button or the backdrop
    /// beneath it.
    /// </summary>
    private static Image Shape(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius, Color? bottom = null)
    {
        var i = UiFactory.Image(parent, name, anchor, position, size, color, radius);
        i.GradientBottom = bottom;
        i.RaycastTarget = false;
        return i;
    }

    private static Label Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color, FontWeight weight, TextAlign align)
    {
        var l = UiFactory.Label(parent, name, text, anchor, position, size, fontSize, align, color, weight);
        l.ShadowColor = new Color(0, 0, 0, 0.35f);
        // The shadow grows with the text but stays at least 1 unit: size 58 gives 2.9 and size 17
        // gives 1.
        l.ShadowOffset = new Vector2(0, MathF.Max(1, fontSize / 20f));
        return l;
    }

    /// <summary>"Closes in 4 s" and the like: the prefix and the whole seconds left rounded up, formatted without allocating.</summary>
    public static void SetCountdown(Label label, string prefix, double secondsLeft)
    {
        Span<char> buffer = stackalloc char[64];
        // Negative time counts as 0, and the cap comes before the cast so that a huge value cannot
        // overflow the int. 3.2 seconds left show as 4, so 0 appears only when the time is up.
        var whole = (int)Math.Min(int.MaxValue, Math.Ceiling(Math.Max(0, secondsLeft)));
        // If prefix and number do not fit into the 64 characters, TryWrite returns false and the
        // label keeps its former text.
        if (buffer.TryWrite(CultureInfo.InvariantCulture, $"{prefix}{whole} s", out var n))
            label.SetText(buffer[..n]);
    }
}
