/*
 * Holds the adverts as data, each paired with the method that draws its picture. An entry of All
 * passes a private drawing method as its Art delegate, which takes the parent object and the
 * advert, so a picture can pick up that advert's own colours. Each drawing method first asks Unit
 * for its scale, then adds children through Shape and Ring, laid out from back to front. No state
 * changes between calls: running an Art delegate again on the same parent adds a second set of
 * shapes.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;

namespace Skyrowan.Platform.LocalAds;

/// <summary>
/// One advert of the local network: a made-up product with its brand, headline, copy, call to action,
/// colours and a picture drawn with UI shapes.
/// </summary>
internal sealed record AdCreative(
    string Brand,
    string Headline,
    string Body,
    string CallToAction,
    Color Primary,
    Color Secondary,
    Color Ink,
    Action<GameObject, AdCreative> Art)
{
    /// <summary>
    /// Replaces the text a record generates, which would list the copy, the colours and the
    /// delegate too.
    /// </summary>
    public override string ToString() => Brand;
}

/// <summary>The adverts the local network serves, in turn.</summary>
internal static class AdCreatives
{
    /// <summary>
    /// Static fields initialise in textual order, so this list is built before Centre has its
    /// value. That works because the entries only store method references; Centre is first read
    /// when a picture is drawn. An initialiser here that drew something would see (0, 0) instead.
    /// </summary>
    public static readonly IReadOnlyList<AdCreative> All =
    [
        new("Mudline Tyres", "Grip that never quits.", "All-terrain tread for trucks that leave the road behind. Now with puncture guard.",
            "SHOP NOW", Color.FromHex("#2E4A2A"), Color.FromHex("#8DB04A"), Color.FromHex("#F3F0E0"), Tyre),
        new("Ridgeback Winches", "Pull yourself out of anything.", "12,000 lb of steady pull. Waterproof, dustproof, mudproof.",
            "LEARN MORE", Color.FromHex("#1E3550"), Color.FromHex("#E0A526"), Color.FromHex("#EEF3F8"), Winch),
        new("Campfire Roast", "Fuel for the long haul.", "Small-batch coffee roasted over real wood. Brews strong in any camp kettle.",
            "ORDER NOW", Color.FromHex("#4A2C1C"), Color.FromHex("#E9C79A"), Color.FromHex("#FFF6EA"), Cup),
        new("Trailmark Maps", "Never lose the trail again.", "Offline maps with every forest track, river ford and fuel stop. Free for 30 days.",
            "INSTALL", Color.FromHex("#0F4B52"), Color.FromHex("#4FD1C5"), Color.FromHex("#E8FFFC"), MapPin),
        new("Bolt Energy", "Wide awake, all night.", "Zero sugar, all the buzz. The drink of night drivers everywhere.",
            "GRAB ONE", Color.FromHex("#2A1746"), Color.FromHex("#C8F03C"), Color.FromHex("#F5F2FF"), Can),
    ];

    /// <summary>
    /// Used as the anchor of shapes and labels, which makes their positions offsets from the middle
    /// of the parent.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A shape that does not catch the pointer, placed by its centre.</summary>
    private static Image Shape(GameObject parent, string name, Vector2 centre, Vector2 size, Color color, float radius = 0f, Color? bottom = null)
    {
        var i = UiFactory.Image(parent, name, Centre, centre, size, color, radius);
        i.GradientBottom = bottom;
        i.RaycastTarget = false;
        return i;
    }

    /// <summary>
    /// A circle outline: the corner radius is half the diameter, and the colour goes to the outline
    /// instead of the fill.
    /// </summary>
    private static Image Ring(GameObject parent, string name, Vector2 centre, float diameter, Color color, float width)
    {
        // A fill of alpha 0 is not drawn at all, outline included: keep it all but transparent.
        var i = Shape(parent, name, centre, new Vector2(diameter), color with { A = 0.01f }, diameter / 2f);
        i.OutlineColor = color;
        i.OutlineWidth = width;
        return i;
    }

    /// <summary>
    /// One hundredth of the parent's width, so the pictures are written on a grid running from -50
    /// to 50 around the centre, with y growing downwards. A parent 200 wide gives 2, and a 12-unit
    /// hub becomes 24 across. Height is not consulted, and the size must be set before drawing
    /// because the shapes get fixed sizes from it.
    /// </summary>
    private static float Unit(GameObject art) => RectTransform.Of(art).SizeDelta.X / 100f;

    private static void Tyre(GameObject art, AdCreative ad)
    {
        var u = Unit(art);
        Shape(art, "Glow", Vector2.Zero, new Vector2(98 * u), ad.Secondary with { A = 0.25f }, 49 * u);
        for (var i = 0; i < 16; i++)
        {
            // The float divisor keeps the fraction; integer division would give 0 for all 16
            // blocks. With sine for x and minus cosine for y, block 0 sits at the top (0, -40) and
            // block 4 at the right (40, 0), so they run clockwise.
            var a = i / 16f * MathF.Tau;
            Shape(art, $"Tread{i}", new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 40 * u, new Vector2(11 * u), Color.FromHex("#1A1A1A"), 2.5f * u);
        }
        // Radius 41 against treads centred at 40 and 11 across: the disc hides their inner part
        // and leaves about 4.5 units showing at the top block.
        Shape(art, "Tyre", Vector2.Zero, new Vector2(82 * u), Color.FromHex("#2A2A2C"), 41 * u, Color.FromHex("#111113"));
        Shape(art, "Rim", Vector2.Zero, new Vector2(46 * u), Color.FromHex("#C9CDD4"), 23 * u, Color.FromHex("#7E848D"));
        for (var i = 0; i < 5; i++)
        {
            var a = i / 5f * MathF.Tau;
            // Five bolts 72 degrees apart, covering radii 10 to 16, between the hub's edge at 6
            // and the rim's at 23.
            Shape(art, $"Bolt{i}", new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 13 * u, new Vector2(6 * u), Color.FromHex("#505660"), 3 * u);
        }
        Shape(art, "Hub", Vector2.Zero, new Vector2(12 * u), ad.Secondary, 6 * u);
    }

    private static void Winch(GameObject art, AdCreative ad)
    {
        var u = Unit(art);
        Shape(art, "Plate", new Vector2(0, 22 * u), new Vector2(90 * u, 16 * u), Color.FromHex("#3A4452"), 4 * u);
        Shape(art, "Drum", new Vector2(-6 * u, -2 * u), new Vector2(62 * u, 40 * u), ad.Secondary, 8 * u, ad.Secondary * 0.7f);
        // Wrap centres run from -28 to 19.5, inside the drum's span of -37 to 25.
        for (var i = 0; i < 6; i++)
            Shape(art, $"Wrap{i}", new Vector2((-28 + i * 9.5f) * u, -2 * u), new Vector2(3 * u, 36 * u), new Color(0, 0, 0, 0.25f), 1.5f * u);
        Shape(art, "Motor", new Vector2(34 * u, -2 * u), new Vector2(20 * u, 34 * u), Color.FromHex("#2B2F36"), 5 * u);
        // Spans y -47 to -21, so its lower end overlaps the drum's top edge at -22 and its upper
        // end runs into the hook ring.
        Shape(art, "Cable", new Vector2(-6 * u, -34 * u), new Vector2(3 * u, 26 * u), Color.FromHex("#C9CDD4"), 1.5f * u);
        Ring(art, "Hook", new Vector2(-6 * u, -44 * u), 14 * u, Color.FromHex("#D94B3B"), 4 * u);
    }

    private static void Cup(GameObject art, AdCreative ad)
    {
        var u = Unit(art);
        // The remainder lifts only the middle wisp: heights are -38, -46 and -38.
        for (var i = 0; i < 3; i++)
            Shape(art, $"Steam{i}", new Vector2((-14 + i * 14) * u, (-38 - (i % 2) * 8) * u), new Vector2(8 * u, 20 * u), new Color(1, 1, 1, 0.45f), 4 * u);
        // Added before the mug, which covers the ring's left part: the ring spans x 14 to 42 and
        // the mug ends at 25.
        Ring(art, "Handle", new Vector2(28 * u, 8 * u), 28 * u, Color.FromHex("#F4F1EA"), 6 * u);
        Shape(art, "Mug", new Vector2(0, 10 * u), new Vector2(50 * u, 56 * u), Color.FromHex("#F4F1EA"), 9 * u, Color.FromHex("#D9D2C3"));
        Shape(art, "Band", new Vector2(0, 8 * u), new Vector2(50 * u, 12 * u), ad.Primary, 0);
        // Its top edge, at -18, lines up with the mug's.
        Shape(art, "Coffee", new Vector2(0, -15 * u), new Vector2(42 * u, 6 * u), Color.FromHex("#3B2416"), 3 * u);
        Shape(art, "Saucer", new Vector2(4 * u, 40 * u), new Vector2(84 * u, 8 * u), Color.FromHex("#E4DCCB"), 4 * u);
    }

    private static void MapPin(GameObject art, AdCreative ad)
    {
        var u = Unit(art);
        Shape(art, "Map", new Vector2(0, 8 * u), new Vector2(90 * u, 62 * u), Color.FromHex("#E9F1E4"), 6 * u, Color.FromHex("#C9DBC1"));
        Shape(art, "River", new Vector2(-18 * u, 14 * u), new Vector2(10 * u, 62 * u), Color.FromHex("#7EC3E6"), 5 * u);
        // Seven dashes climb from (-38, 26) to (28, 5), ending by the tip of the pin.
        for (var i = 0; i < 7; i++)
            Shape(art, $"Trail{i}", new Vector2((-38 + i * 11) * u, (26 - i * 3.5f) * u), new Vector2(6 * u, 3 * u), Color.FromHex("#D9472B"), 1.5f * u);
        Shape(art, "Pin", new Vector2(24 * u, -16 * u), new Vector2(32 * u), ad.Secondary, 16 * u, ad.Secondary * 0.75f);
        // Takes the same darkened colour as the bottom of the pin's gradient, and starts 6 units
        // above the pin's lower edge so the two join without a gap.
        Shape(art, "PinTip", new Vector2(24 * u, 2 * u), new Vector2(10 * u, 16 * u), ad.Secondary * 0.75f, 5 * u);
        Shape(art, "PinEye", new Vector2(24 * u, -16 * u), new Vector2(12 * u), Color.White, 6 * u);
    }

    private static void Can(GameObject art, AdCreative ad)
    {
        var u = Unit(art);
        Shape(art, "Glow", new Vector2(0, 4 * u), new Vector2(80 * u), ad.Secondary with { A = 0.2f }, 40 * u);
        Shape(art, "Can", new Vector2(0, 4 * u), new Vector2(42 * u, 78 * u), Color.FromHex("#1A1030"), 8 * u, Color.FromHex("#0C0818"));
        Shape(art, "Lid", new Vector2(0, -36 * u), new Vector2(38 * u, 6 * u), Color.FromHex("#C9CDD4"), 3 * u);
        // As wide as the can and square-cornered, so it meets both sides.
        Shape(art, "Band", new Vector2(0, 4 * u), new Vector2(42 * u, 22 * u), ad.Secondary, 0, ad.Secondary * 0.8f);
        var name = UiFactory.Label(art, "Name", "BOLT", Centre, new Vector2(0, 4 * u), new Vector2(40 * u, 20 * u), 13 * u, TextAlign.Center, Color.FromHex("#1A1030"), FontWeight.Bold);
        name.AutoSize = true;
        name.WordWrap = false;
        // The remainders scatter the bubbles without random numbers, so each drawing is alike:
        // heights cycle through -30, -8 and 14, while diameters alternate between 3 and 5. The
        // radius of 3 is at least half of either, which keeps them round.
        for (var i = 0; i < 5; i++)
            Shape(art, $"Bubble{i}", new Vector2((-30 + i * 15) * u, (-30 + (i % 3) * 22) * u), new Vector2((3 + i % 2 * 2) * u), ad.Secondary with { A = 0.6f }, 3 * u);
    }
}
