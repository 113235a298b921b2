/*
 * Turns a TruckDefinition into the meshes and materials used to draw that truck. Create is the way
 * in: it runs BuildBody and BuildWheel, then bakes the five body builders into meshes, so parts
 * must be added before that point. BuildBody derives shared lines (front, rear, sill, deck, roof)
 * from the physics hull boxes and passes them to the part methods, which add coloured boxes and
 * cylinders to the builder whose material suits them. The look's style picks the cab and the rear
 * body, and its flags switch extras on. The wheel has its own builder and is centred on the
 * origin.
 */
using System.Numerics;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Vehicles.Trucks;

/// <summary>
/// A truck's model built in code from boxes and cylinders: painted panels, dark trim (frame, bumpers,
/// arches), chrome, glass, lamps and one wheel (tyre with lugs, rim, hub and nuts) shared by all its
/// wheels. Body space as the physics uses it: +X right, +Y up, +Z forward, wheel centres at y ≈ 0.
/// </summary>
internal sealed class TruckModel
{
    private static readonly Color Rubber = Color.FromHex("#1B1C1E");
    private static readonly Color Frame = Color.FromHex("#202226");
    private static readonly Color Plastic = Color.FromHex("#2A2C30");
    private static readonly Color ChromeColor = Color.FromHex("#D7DCE2");
    private static readonly Color GlassColor = new(0.10f, 0.14f, 0.19f, 1f);
    private static readonly Color HeadLamp = Color.FromHex("#FFF4D6");
    private static readonly Color TailLamp = Color.FromHex("#E0201A");
    private static readonly Color Amber = Color.FromHex("#FF9F1A");

    /// <summary>
    /// One builder per material: a part's builder decides its gloss and shading, while the colour
    /// passed with it decides only its tint. Moving a part from trim to chrome therefore changes
    /// how it shines even if its colour stays the same.
    /// </summary>
    private readonly MeshBuilder paint = new();
    private readonly MeshBuilder trim = new();
    private readonly MeshBuilder chrome = new();
    private readonly MeshBuilder glass = new();
    private readonly MeshBuilder lights = new();
    private readonly TruckLook look;

    private TruckModel(TruckDefinition definition)
    {
        look = definition.Look;
        Definition = definition;
    }

    public TruckDefinition Definition { get; }

    public Mesh? Paint { get; private set; }

    public Mesh? Trim { get; private set; }

    public Mesh? Chrome { get; private set; }

    public Mesh? Glass { get; private set; }

    public Mesh? Lights { get; private set; }

    /// <summary>
    /// Not null once Create has returned: the constructor is private and Create runs BuildWheel
    /// before handing the object out.
    /// </summary>
    public Mesh Wheel { get; private set; } = null!;

    /// <summary>
    /// The base colour is white because the real colours sit in the vertices, which lets body
    /// paint, stripes and darkened panels share one mesh and one material.
    /// </summary>
    public Material PaintMaterial { get; } = new("Truck paint", Color.White) { UseVertexColors = true, Glossiness = 0.65f };

    public Material TrimMaterial { get; } = new("Truck trim", Color.White) { UseVertexColors = true, Glossiness = 0.15f };

    public Material ChromeMaterial { get; } = new("Truck chrome", Color.White) { UseVertexColors = true, Glossiness = 0.95f };

    /// <summary>
    /// Unlike the others this material carries the tint itself. The glass mesh is built without
    /// keepColors and UseVertexColors is not set here, so GlassColor has to be given to the
    /// material.
    /// </summary>
    public Material GlassMaterial { get; } = new("Truck glass", GlassColor) { Glossiness = 0.9f };

    /// <summary>
    /// Unlit, so the lamps show their full colour whatever the scene lighting, and they cast no
    /// shadows.
    /// </summary>
    public Material LightMaterial { get; } = new("Truck lamps", Color.White, MaterialKind.Unlit) { UseVertexColors = true, CastsShadows = false };

    public Material WheelMaterial { get; } = new("Truck wheel", Color.White) { UseVertexColors = true, Glossiness = 0.25f };

    /// <summary>
    /// The body and wheel steps must both come before the Build calls, which turn the collected
    /// parts into meshes. The definition needs at least one wheel and two hull boxes, and three for
    /// a Hauler, because the steps index them directly.
    /// </summary>
    public static TruckModel Create(TruckDefinition definition)
    {
        var m = new TruckModel(definition);
        m.BuildBody();
        m.BuildWheel();
        m.Paint = m.paint.Build($"{definition.Name} paint", null, keepColors: true);
        m.Trim = m.trim.Build($"{definition.Name} trim", null, keepColors: true);
        m.Chrome = m.chrome.Build($"{definition.Name} chrome", null, keepColors: true);
        m.Glass = m.glass.Build($"{definition.Name} glass");
        m.Lights = m.lights.Build($"{definition.Name} lamps", null, keepColors: true);
        return m;
    }

    // ---- Helpers ----

    private static void Box(MeshBuilder b, Vector3 center, Vector3 size, Color color, Quaternion? rotation = null) =>
        b.Add(MeshFactory.Box(size), center, rotation, null, color);

    /// <summary>A cylinder along X (axles, drums), Z (tanks, exhaust along the body) or Y (stacks).</summary>
    private static void Cylinder(MeshBuilder b, Vector3 center, float radius, float length, char axis, Color color, int segments = 20)
    {
        // The factory's cylinder stands along Y, so the other two axes need a quarter turn: about
        // Z to lay it along X, about X to lay it along Z. A character other than 'x' or 'z' leaves
        // it upright.
        var rotation = axis switch
        {
            'x' => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            'z' => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        b.Add(MeshFactory.Cylinder(radius, length, segments), center, rotation, null, color);
    }

    /// <summary>
    /// A negative angle tips the top of an upright part towards the rear (-Z), as a windscreen
    /// leans; a positive one dips the front edge of a flat part.
    /// </summary>
    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    /// <summary>
    /// Scales the three colour channels and leaves alpha alone. Nothing is clamped here, and a
    /// factor above 1 brightens, which the tyre lugs use with 1.15.
    /// </summary>
    private static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>Top of the wheel openings, body space.</summary>
    private float ArchTop => Definition.Setup.Wheels[0].Radius + 0.12f;

    /// <summary>
    /// A full-width slab of body from <paramref name="y0"/> to <paramref name="y1"/> over a stretch of
    /// the length, with openings for the wheels: over each axle the part below the arch top narrows to
    /// fit between the tyres.
    /// </summary>
    private void BodySlab(MeshBuilder b, float width, float y0, float y1, float z0, float z1, Color color)
    {
        var setup = Definition.Setup;
        var arch = ArchTop;
        var w0 = setup.Wheels[0];
        // Width left between the tyres: twice the distance from the centre line to the tyre's
        // inner face, less 3 cm of clearance a side. A mount at 0.8 with a tyre 0.3 wide gives 2 *
        // 0.65 - 0.06 = 1.24. Abs lets the first wheel be on either side, and the 0.3 floor keeps
        // some body when the tyres nearly meet. The first wheel's size stands for all of them.
        var core = MathF.Max(0.3f, 2f * (MathF.Abs(w0.Mount.X) - w0.Width * 0.5f) - 0.06f);
        var gap = w0.Radius + 0.07f;
        // End of the stretch already filled. It only moves forward, so pieces neither overlap
        // along Z nor leave a gap, even where the openings of two close axles run into each other.
        var cur = z0;
        // Distinct reduces the wheels of one axle to a single position, and the sort is required
        // because cur sweeps from the rear to the front.
        foreach (var axle in setup.Wheels.Select(w => w.Mount.Z).Distinct().OrderBy(z => z))
        {
            var a0 = axle - gap;
            var a1 = axle + gap;
            // An opening wholly behind the filled part or beyond the slab's end changes nothing.
            // One that crosses z0 or z1 is still cut, so two slabs that meet over an axle share
            // its opening.
            if (a1 <= cur || a0 >= z1)
                continue;
            if (a0 > cur)
                Slab(b, width, y0, y1, cur, a0, color);
            // With z from 0 to 2.5, y from 0.1 to 0.9, an axle at 1.5 and a wheel radius of 0.4,
            // the opening runs from 1.03 to 1.97 and the arch top is 0.52. The result is full
            // width from 0 to 1.03, then full width above 0.52 with the narrow core below it, then
            // full width again from 1.97 to 2.5.
            var from = MathF.Max(cur, a0);
            var to = MathF.Min(z1, a1);
            if (y1 > arch)
                Slab(b, width, MathF.Max(y0, arch), y1, from, to, color);
            // Min keeps the core from becoming wider than the slab itself when the body is
            // narrower than the space between the tyres.
            if (y0 < arch)
                Slab(b, MathF.Min(core, width), y0, MathF.Min(y1, arch), from, to, color);
            cur = to;
        }
        if (cur < z1)
            Slab(b, width, y0, y1, cur, z1, color);
    }

    private static void Slab(MeshBuilder b, float width, float y0, float y1, float z0, float z1, Color color)
    {
        // Drops slivers under 5 mm as well as inverted ranges, so BodySlab can pass on whatever
        // its clamping leaves without checking it first.
        if (y1 - y0 < 0.005f || z1 - z0 < 0.005f)
            return;
        Box(b, new Vector3(0f, (y0 + y1) * 0.5f, (z0 + z1) * 0.5f), new Vector3(width, y1 - y0, z1 - z0), color);
    }

    // ---- Body ----

    private void BuildBody()
    {
        var setup = Definition.Setup;
        // The hull boxes are read by position: 0 is the lower body, 1 the cab and, for a Hauler, 2
        // the cargo box. Reordering them in a definition moves the visible parts, since the lines
        // below all come from these boxes.
        var lower = setup.Hull[0];
        var cab = setup.Hull[1];
        var width = lower.Size.X;
        var front = lower.Center.Z + lower.Size.Z * 0.5f;
        var rear = lower.Center.Z - lower.Size.Z * 0.5f;
        var sill = lower.Center.Y - lower.Size.Y * 0.5f;
        var deck = lower.Center.Y + lower.Size.Y * 0.5f;
        var cabFront = cab.Center.Z + cab.Size.Z * 0.5f;
        var cabRear = cab.Center.Z - cab.Size.Z * 0.5f;
        var roof = cab.Center.Y + cab.Size.Y * 0.5f;
        var r = setup.Wheels[0].Radius;

        BuildChassis(width, front, rear, sill);
        // The same three cab-over styles are tested again in BuildChassis, BuildLamps and
        // BuildExtras to place the bumper, the lamps and the light bar. A new cab-over style has
        // to be added in all of those places, or it gets the bonnet layout there.
        switch (look.Style)
        {
            case BodyStyle.Utility:
            case BodyStyle.Tipper:
            case BodyStyle.Hauler:
                BuildCabOver(sill, cabFront, cabRear, roof, cab.Size.X);
                break;
            default:
                BuildBonnetCab(width, front, sill, deck, cabFront, cabRear, roof, cab.Size.X);
                break;
        }
        // There is no default here, so a style without a case gets a cab but no rear body. The
        // small offsets from cabRear leave a gap between cab and load: 5 cm for a bed, 8 for a
        // flatbed, 15 for a tipper.
        switch (look.Style)
        {
            case BodyStyle.Pickup:
            case BodyStyle.CrewCab:
            case BodyStyle.Monster:
                BuildBed(width, cabRear - 0.05f, rear, deck);
                break;
            case BodyStyle.OffRoader:
                BuildWagonRear(width, cabRear, rear, deck, roof);
                break;
            case BodyStyle.Utility:
                BuildFlatbed(width, cabRear - 0.08f, rear, deck);
                break;
            case BodyStyle.Tipper:
                BuildTipper(width, cabRear - 0.15f, rear, deck);
                break;
            case BodyStyle.Hauler:
                BuildCargoBox(setup.Hull[2], rear);
                break;
        }
        BuildArches(r);
        BuildLamps(width, front, rear, sill, deck, roof, cabFront);
        BuildExtras(width, rear, deck, roof, cabFront, cabRear, r);
    }

    private void BuildChassis(float width, float front, float rear, float sill)
    {
        var setup = Definition.Setup;
        // Keeps the rails at least 5 cm above the wheel centres even when the sill hangs low: a
        // sill at -0.1 gives 0.05, one at 0.2 gives 0.25.
        var railY = MathF.Max(sill + 0.05f, 0.05f);
        var railLength = front - rear - 0.3f;
        var railZ = (front + rear) * 0.5f;
        foreach (var side in new[] { -1f, 1f })
            Box(trim, new Vector3(side * width * 0.3f, railY, railZ), new Vector3(0.12f, 0.2f, railLength), Frame);
        // Cross members and axles.
        foreach (var z in new[] { front - 0.4f, rear + 0.4f, (front + rear) * 0.5f })
            Box(trim, new Vector3(0, railY, z), new Vector3(width * 0.62f, 0.12f, 0.14f), Frame);
        var axles = setup.Wheels.Select(w => w.Mount.Z).Distinct();
        // Max picks a wheel on the +X side, and doubling its offset gives the track, which assumes
        // the wheels mirror each other. The axle is then 0.2 shorter, so its ends stop 10 cm
        // inside the wheel centres.
        var track = setup.Wheels.Max(w => w.Mount.X) * 2f;
        foreach (var z in axles)
        {
            // Height 0 is the wheel centre line, so the axle and the block at its middle need no
            // offset from the hull.
            Cylinder(trim, new Vector3(0, 0f, z), 0.07f, track - 0.2f, 'x', Frame, 12);
            Box(trim, new Vector3(0, 0f, z), new Vector3(0.34f, 0.3f, 0.34f), Frame);
        }
        // Bumpers.
        var heavy = look.Style is BodyStyle.Tipper or BodyStyle.Hauler or BodyStyle.Utility;
        var bumperColor = look.Style is BodyStyle.Pickup or BodyStyle.CrewCab or BodyStyle.Hauler ? ChromeColor : Plastic;
        // Colour and builder are chosen together, so a chrome bumper also gets the glossy chrome
        // material and a plastic one the dull trim.
        var bumper = bumperColor == ChromeColor ? chrome : trim;
        var cab = setup.Hull[1];
        // On a cab-over the bumper follows the cab's face when that lies behind the front of the
        // lower hull; on a bonnet truck it sits at the hull front.
        var nose = heavy ? MathF.Min(front, cab.Center.Z + cab.Size.Z * 0.5f + 0.05f) : front;
        Box(bumper, new Vector3(0, sill + 0.12f, nose + 0.08f), new Vector3(width + 0.06f, heavy ? 0.34f : 0.24f, 0.2f), bumperColor);
        Box(bumper, new Vector3(0, sill + 0.1f, rear - 0.07f), new Vector3(width, 0.2f, 0.16f), bumperColor);
        foreach (var side in new[] { -1f, 1f })
        {
            Box(trim, new Vector3(side * width * 0.33f, sill + 0.02f, nose + 0.16f), new Vector3(0.08f, 0.08f, 0.12f), Color.FromHex("#B3261E"));
            if (look.Style is BodyStyle.OffRoader or BodyStyle.Monster)
                Box(trim, new Vector3(side * width * 0.32f, sill + 0.28f, nose + 0.2f), new Vector3(0.08f, 0.36f, 0.08f), Plastic);
        }
    }

    /// <summary>A bonnet in front of a cab with a sloped windscreen (pickups and off-roaders).</summary>
    private void BuildBonnetCab(float width, float front, float sill, float deck, float cabFront, float cabRear, float roof, float cabWidth)
    {
        // BuildLamps repeats this deck + 0.12 to place the headlamps at 60% of the height from
        // sill to bonnet. Change both together, or the lamps drift away from the grille.
        var hoodTop = deck + 0.12f;
        var hoodLength = front - cabFront;
        // Lower body and the bonnet, open over the front wheels.
        BodySlab(paint, width, sill, hoodTop, cabFront, front, look.Paint);
        Box(paint, new Vector3(0, hoodTop + 0.02f, cabFront + hoodLength * 0.45f), new Vector3(width * 0.7f, 0.05f, hoodLength * 0.7f), Darker(look.Paint, 0.92f));
        // Grille with chrome bars.
        var grilleH = (hoodTop - sill) * 0.62f;
        var grilleY = sill + (hoodTop - sill) * 0.55f;
        Box(trim, new Vector3(0, grilleY, front + 0.01f), new Vector3(width * 0.56f, grilleH, 0.04f), Plastic);
        // The four bars sit at -0.36, -0.12, 0.12 and 0.36 of the grille height from its centre,
        // so they stay evenly spread at any size. They stand slightly further forward than the
        // plastic behind them.
        for (var k = 0; k < 4; k++)
            Box(chrome, new Vector3(0, grilleY - grilleH * 0.36f + k * grilleH * 0.24f, front + 0.035f), new Vector3(width * 0.56f, 0.035f, 0.02f), ChromeColor);
        // Cab: lower panel to the window line, pillars and roof, glass all round.
        var belt = hoodTop + 0.08f;
        var cabLength = cabFront - cabRear;
        BodySlab(paint, cabWidth, sill, belt, cabRear, cabFront, look.Paint);
        var glassH = roof - belt - 0.08f;
        // Length along Z kept free for the sloped windscreen. The roof, side glass and front
        // pillars all end about this far behind cabFront, so a change here moves them together,
        // but the -32 degree pitch has to be matched by hand.
        var slope = 0.38f;
        Box(glass, new Vector3(0, belt + glassH * 0.5f, cabFront - 0.04f - slope * 0.5f), new Vector3(cabWidth - 0.12f, glassH * 1.08f, 0.05f), GlassColor, Pitch(-32f));
        Box(paint, new Vector3(0, roof - 0.04f, cabRear + (cabLength - slope) * 0.5f), new Vector3(cabWidth, 0.09f, cabLength - slope), look.Paint);
        // A low dashboard under the windscreen, level with the window line: from the driver's seat the
        // bonnet and the road show over it.
        Box(trim, new Vector3(0, belt - 0.04f, cabFront - slope - 0.2f), new Vector3(cabWidth - 0.16f, 0.1f, 0.4f), Plastic);
        foreach (var side in new[] { -1f, 1f })
        {
            // The glass reaches 1 cm outside the cab side and the pillars only 5 mm, so their
            // outer faces do not share a plane and flicker against each other.
            Box(glass, new Vector3(side * (cabWidth * 0.5f - 0.005f), belt + glassH * 0.5f, cabRear + (cabLength - slope) * 0.5f),
                new Vector3(0.03f, glassH * 0.9f, cabLength - slope - 0.14f), GlassColor);
            Box(paint, new Vector3(side * (cabWidth * 0.5f - 0.03f), belt + glassH * 0.5f, cabFront - slope - 0.05f), new Vector3(0.07f, glassH, 0.08f), look.Paint);
            Box(paint, new Vector3(side * (cabWidth * 0.5f - 0.03f), belt + glassH * 0.5f, cabRear + 0.05f), new Vector3(0.07f, glassH, 0.1f), look.Paint);
            if (look.Style == BodyStyle.CrewCab)
                Box(paint, new Vector3(side * (cabWidth * 0.5f - 0.025f), belt + glassH * 0.5f, cabRear + cabLength * 0.45f), new Vector3(0.06f, glassH, 0.08f), look.Paint);
            // Mirrors, door handles.
            Box(trim, new Vector3(side * (cabWidth * 0.5f + 0.14f), belt + 0.12f, cabFront - slope - 0.1f), new Vector3(0.08f, 0.18f, 0.12f), Plastic);
            Box(trim, new Vector3(side * (cabWidth * 0.5f + 0.06f), belt + 0.08f, cabFront - slope - 0.1f), new Vector3(0.14f, 0.03f, 0.03f), Plastic);
            Box(chrome, new Vector3(side * (cabWidth * 0.5f + 0.01f), belt - 0.12f, cabFront - slope - 0.35f), new Vector3(0.03f, 0.04f, 0.16f), ChromeColor);
            // The stripe is a strip 1 cm thick, set so that its face stands 9 mm outside the body.
            // It runs from the cab's rear to the nose less 20 cm at each end, and a null Stripe
            // leaves it out.
            if (look.Stripe is { } stripe)
                Box(paint, new Vector3(side * (width * 0.5f + 0.004f), (sill + hoodTop) * 0.5f + 0.08f, (front + cabRear) * 0.5f), new Vector3(0.01f, 0.1f, front - cabRear - 0.4f), stripe);
        }
        Box(glass, new Vector3(0, belt + glassH * 0.5f, cabRear - 0.005f), new Vector3(cabWidth - 0.3f, glassH * 0.8f, 0.03f), GlassColor);
        // Running boards.
        foreach (var side in new[] { -1f, 1f })
            Box(trim, new Vector3(side * (cabWidth * 0.5f + 0.08f), sill - 0.02f, cabRear + cabLength * 0.5f), new Vector3(0.18f, 0.05f, cabLength), Plastic);
    }

    /// <summary>A flat-fronted cab over the front axle (utility truck, tipper, hauler).</summary>
    private void BuildCabOver(float sill, float cabFront, float cabRear, float roof, float cabWidth)
    {
        var cabLength = cabFront - cabRear;
        // The window line is halfway between sill and roof here, not tied to the deck as on the
        // bonnet cab. With the sill at 0.4 and the roof at 2.4 it lies at 1.4.
        var belt = sill + (roof - sill) * 0.5f;
        Box(paint, new Vector3(0, (sill + belt) * 0.5f, cabRear + cabLength * 0.5f), new Vector3(cabWidth, belt - sill, cabLength), look.Paint);
        var glassH = roof - belt - 0.1f;
        Box(glass, new Vector3(0, belt + glassH * 0.5f + 0.02f, cabFront - 0.06f), new Vector3(cabWidth - 0.16f, glassH, 0.05f), GlassColor, Pitch(-8f));
        Box(paint, new Vector3(0, roof - 0.05f, cabRear + cabLength * 0.5f - 0.04f), new Vector3(cabWidth, 0.12f, cabLength - 0.08f), look.Paint);
        // A low dashboard across the cab's front at the window line.
        Box(trim, new Vector3(0, belt - 0.04f, cabFront - 0.32f), new Vector3(cabWidth - 0.2f, 0.1f, 0.44f), Plastic);
        Box(paint, new Vector3(0, belt + glassH * 0.5f, cabRear + 0.06f), new Vector3(cabWidth, glassH, 0.12f), look.Paint);
        foreach (var side in new[] { -1f, 1f })
        {
            Box(glass, new Vector3(side * (cabWidth * 0.5f - 0.005f), belt + glassH * 0.5f, cabRear + cabLength * 0.55f), new Vector3(0.03f, glassH * 0.88f, cabLength * 0.62f), GlassColor);
            Box(paint, new Vector3(side * (cabWidth * 0.5f - 0.04f), belt + glassH * 0.5f, cabFront - 0.07f), new Vector3(0.08f, glassH, 0.1f), look.Paint);
            Box(paint, new Vector3(side * (cabWidth * 0.5f - 0.04f), belt + glassH * 0.5f, cabRear + 0.2f), new Vector3(0.08f, glassH, 0.16f), look.Paint);
            // Big mirrors on arms, steps, grab handles.
            Box(trim, new Vector3(side * (cabWidth * 0.5f + 0.22f), belt + 0.25f, cabFront - 0.12f), new Vector3(0.07f, 0.42f, 0.16f), Plastic);
            Box(trim, new Vector3(side * (cabWidth * 0.5f + 0.11f), belt + 0.3f, cabFront - 0.12f), new Vector3(0.22f, 0.03f, 0.03f), Plastic);
            Box(trim, new Vector3(side * (cabWidth * 0.5f + 0.04f), sill + 0.05f, cabRear + cabLength * 0.45f), new Vector3(0.1f, 0.05f, 0.5f), Plastic);
            Box(chrome, new Vector3(side * (cabWidth * 0.5f + 0.02f), belt, cabRear + 0.25f), new Vector3(0.03f, 0.5f, 0.03f), ChromeColor);
            if (look.Stripe is { } stripe)
                Box(paint, new Vector3(side * (cabWidth * 0.5f + 0.004f), belt - 0.15f, cabRear + cabLength * 0.5f), new Vector3(0.01f, 0.12f, cabLength - 0.2f), stripe);
        }
        // Grille and a big bumper face.
        var grilleTop = belt - 0.05f;
        // Starts at sill + 0.3, just above the heavy bumper, whose top is at sill + 0.29, and ends
        // 5 cm under the window line.
        Box(trim, new Vector3(0, (sill + 0.3f + grilleTop) * 0.5f, cabFront + 0.01f), new Vector3(cabWidth * 0.7f, grilleTop - sill - 0.3f, 0.04f), Plastic);
        for (var k = 0; k < 5; k++)
            Box(chrome, new Vector3(0, sill + 0.38f + k * (grilleTop - sill - 0.4f) / 5f, cabFront + 0.035f), new Vector3(cabWidth * 0.7f, 0.035f, 0.02f), ChromeColor);
        // The visor's positive pitch lowers its front edge over the windscreen.
        Box(trim, new Vector3(0, roof + 0.05f, cabFront - 0.4f), new Vector3(cabWidth * 0.9f, 0.1f, 0.6f), Darker(look.Paint, 0.7f), Pitch(6f));
    }

    private void BuildBed(float width, float bedFront, float rear, float deck)
    {
        var length = bedFront - rear;
        // The floor lies 12 cm below the deck line, so the 0.44 walls rise only 0.32 above it.
        var floorY = deck - 0.12f;
        var wall = 0.44f;
        Box(trim, new Vector3(0, floorY, rear + length * 0.5f), new Vector3(width - 0.1f, 0.05f, length - 0.05f), Plastic);
        foreach (var side in new[] { -1f, 1f })
        {
            Box(paint, new Vector3(side * (width * 0.5f - 0.04f), floorY + wall * 0.5f, rear + length * 0.5f), new Vector3(0.08f, wall, length), look.Paint);
            Box(trim, new Vector3(side * (width * 0.5f - 0.04f), floorY + wall + 0.01f, rear + length * 0.5f), new Vector3(0.1f, 0.03f, length), Plastic);
        }
        Box(paint, new Vector3(0, floorY + wall * 0.5f, bedFront - 0.04f), new Vector3(width, wall, 0.08f), look.Paint);
        // Same top edge as the side walls, but 0.16 taller downwards, so the tailgate covers the
        // floor's rear edge and the top of the body below it.
        Box(paint, new Vector3(0, floorY + wall * 0.5f - 0.08f, rear + 0.04f), new Vector3(width, wall + 0.16f, 0.08f), look.Paint);
        Box(chrome, new Vector3(0, floorY + wall * 0.65f, rear - 0.005f), new Vector3(0.3f, 0.05f, 0.02f), ChromeColor);
        // The body under the bed down to the sill, open over the rear wheels.
        BodySlab(paint, width, Definition.Setup.Hull[0].Center.Y - Definition.Setup.Hull[0].Size.Y * 0.5f, floorY - 0.02f, rear, bedFront, look.Paint);
    }

    private void BuildWagonRear(float width, float cabRear, float rear, float deck, float roof)
    {
        // A short hard top over the rear, with side glass, and a spare wheel hung on the tailgate.
        var length = cabRear - rear;
        var lower = Definition.Setup.Hull[0];
        // The rear is stacked in three layers: this slab with wheel openings up to deck - 0.2, a
        // plain box on to roof - 0.4, then a roof 10 cm thick. The glass fills the band left
        // between box and roof. The spare wheel is added by BuildExtras, and only when the look
        // asks for it.
        BodySlab(paint, width, lower.Center.Y - lower.Size.Y * 0.5f, deck - 0.2f, rear, cabRear, look.Paint);
        Box(paint, new Vector3(0, (deck - 0.2f + roof - 0.4f) * 0.5f, rear + length * 0.5f), new Vector3(width, roof - 0.4f - deck + 0.2f, length), look.Paint);
        Box(paint, new Vector3(0, roof - 0.05f, rear + length * 0.5f), new Vector3(width - 0.06f, 0.1f, length), look.Paint);
        foreach (var side in new[] { -1f, 1f })
            Box(glass, new Vector3(side * (width * 0.5f - 0.005f), roof - 0.28f, rear + length * 0.5f), new Vector3(0.03f, 0.36f, length - 0.2f), GlassColor);
        Box(glass, new Vector3(0, roof - 0.28f, rear - 0.005f), new Vector3(width - 0.4f, 0.36f, 0.03f), GlassColor);
        Box(paint, new Vector3(0, roof - 0.27f, rear + 0.02f), new Vector3(width, 0.4f, 0.04f), Darker(look.Paint, 0.85f));
    }

    private void BuildFlatbed(float width, float bedFront, float rear, float deck)
    {
        var length = bedFront - rear;
        Box(trim, new Vector3(0, deck - 0.05f, rear + length * 0.5f), new Vector3(width + 0.1f, 0.1f, length), Color.FromHex("#6B6F75"));
        // Toolbox along the front of the bed, headboard, stake pockets.
        Box(paint, new Vector3(0, deck + 0.35f, bedFront - 0.35f), new Vector3(width, 0.6f, 0.6f), Darker(look.Paint, 0.95f));
        Box(chrome, new Vector3(0, deck + 0.35f, bedFront - 0.66f), new Vector3(width * 0.9f, 0.5f, 0.02f), ChromeColor);
        Box(trim, new Vector3(0, deck + 0.95f, bedFront - 0.08f), new Vector3(width, 0.6f, 0.06f), Plastic);
        for (var k = 0; k < 4; k++)
        {
            // The pockets run from 0.3 ahead of the rear edge to 0.9 short of the bed's front,
            // which keeps them behind the toolbox. A bed 4.2 long gives steps of 1.0: 0.3, 1.3,
            // 2.3 and 3.3 from the rear.
            var z = rear + 0.3f + k * (length - 1.2f) / 3f;
            foreach (var side in new[] { -1f, 1f })
                Box(trim, new Vector3(side * (width * 0.5f + 0.03f), deck + 0.05f, z), new Vector3(0.06f, 0.18f, 0.1f), look.Trim);
        }
        // A small crane: turret, boom and hook block.
        var craneZ = rear + length * 0.42f;
        Cylinder(trim, new Vector3(0, deck + 0.2f, craneZ), 0.22f, 0.3f, 'y', look.Trim);
        var boom = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
        Box(paint, new Vector3(0, deck + 0.75f, craneZ - 0.9f), new Vector3(0.2f, 0.22f, 2.2f), look.Trim, boom);
        Box(trim, new Vector3(0, deck + 0.55f, craneZ - 1.9f), new Vector3(0.12f, 0.3f, 0.12f), Plastic);
        Box(trim, new Vector3(0, deck + 0.05f, rear + 0.15f), new Vector3(width - 0.2f, 0.05f, 0.05f), look.Trim);
    }

    private void BuildTipper(float width, float bodyFront, float rear, float deck)
    {
        var length = bodyFront - rear;
        var floorY = deck + 0.1f;
        var height = 1.0f;
        Box(paint, new Vector3(0, floorY, rear + length * 0.5f), new Vector3(width + 0.05f, 0.14f, length), look.Paint);
        foreach (var side in new[] { -1f, 1f })
        {
            // The sign follows the side so that both walls lean outwards at the top. About 0.12
            // rad on a wall 1.0 high moves its top edge some 6 cm out and its foot as far in.
            var flare = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * -0.12f);
            Box(paint, new Vector3(side * (width * 0.5f + 0.02f), floorY + height * 0.5f, rear + length * 0.5f), new Vector3(0.08f, height, length), look.Paint, flare);
            for (var k = 0; k < 4; k++)
                Box(paint, new Vector3(side * (width * 0.5f + 0.1f), floorY + height * 0.5f, rear + 0.4f + k * (length - 0.8f) / 3f), new Vector3(0.06f, height, 0.1f), Darker(look.Paint, 0.8f), flare);
        }
        Box(paint, new Vector3(0, floorY + height * 0.5f + 0.1f, bodyFront - 0.05f), new Vector3(width + 0.2f, height + 0.2f, 0.1f), look.Paint);
        // Cab guard over the cab roof, tailgate hinges, the tipping ram.
        Box(paint, new Vector3(0, floorY + height + 0.12f, bodyFront + 0.3f), new Vector3(width * 0.9f, 0.06f, 0.7f), Darker(look.Paint, 0.9f));
        Box(paint, new Vector3(0, floorY + height * 0.5f, rear - 0.03f), new Vector3(width + 0.1f, height, 0.08f), Darker(look.Paint, 0.92f));
        Cylinder(chrome, new Vector3(0, floorY - 0.25f, bodyFront - 0.4f), 0.09f, 0.5f, 'y', ChromeColor, 12);
    }

    private void BuildCargoBox((Vector3 Center, Vector3 Size) box, float rear)
    {
        var (c, s) = box;
        Box(paint, c, s, look.Trim);
        // Ribs along the sides and a roof cap, rear doors with bars.
        var ribs = (int)(s.Z / 0.55f);
        for (var k = 0; k <= ribs; k++)
        {
            var z = c.Z - s.Z * 0.5f + k * s.Z / ribs;
            foreach (var side in new[] { -1f, 1f })
                Box(chrome, new Vector3(side * (s.X * 0.5f + 0.01f), c.Y, z), new Vector3(0.03f, s.Y - 0.1f, 0.05f), Darker(look.Trim, 0.85f));
        }
        Box(paint, new Vector3(0, c.Y + s.Y * 0.5f + 0.03f, c.Z), new Vector3(s.X + 0.04f, 0.06f, s.Z + 0.04f), Darker(look.Trim, 0.9f));
        foreach (var side in new[] { -1f, 1f })
        {
            Box(paint, new Vector3(side * (s.X * 0.5f + 0.012f), c.Y + s.Y * 0.15f, c.Z), new Vector3(0.01f, 0.45f, s.Z - 0.6f), look.Paint);
            // Its face lies 2 mm outside the painted panel above it and still inside the ribs.
            // Unlike on the cabs, a null Stripe gives a white band instead of none.
            Box(paint, new Vector3(side * (s.X * 0.5f + 0.014f), c.Y - s.Y * 0.05f, c.Z), new Vector3(0.01f, 0.08f, s.Z - 0.6f), look.Stripe ?? Color.White);
            Box(chrome, new Vector3(side * 0.3f, c.Y, c.Z - s.Z * 0.5f - 0.02f), new Vector3(0.04f, s.Y - 0.2f, 0.03f), ChromeColor);
        }
        Box(trim, new Vector3(0, c.Y, c.Z - s.Z * 0.5f - 0.01f), new Vector3(0.02f, s.Y - 0.1f, 0.02f), Plastic);
        // Under-run bar.
        Box(trim, new Vector3(0, c.Y - s.Y * 0.5f - 0.35f, rear + 0.05f), new Vector3(s.X - 0.2f, 0.12f, 0.1f), Plastic);
    }

    /// <summary>Arches over every wheel: dark flares for off-roaders, painted for the others.</summary>
    private void BuildArches(float r)
    {
        var setup = Definition.Setup;
        var flare = look.Style is BodyStyle.OffRoader or BodyStyle.Monster;
        var b = flare ? trim : paint;
        var color = flare ? Plastic : Darker(look.Paint, 0.9f);
        foreach (var w in setup.Wheels)
        {
            var x = w.Mount.X + w.Side * (flare ? 0.06f : -0.02f);
            // The same height as ArchTop when r is the first wheel's radius, which is what
            // BuildBody passes, so the arch caps the opening cut by BodySlab.
            var y = r + 0.12f;
            var width = w.Width + (flare ? 0.14f : 0.06f);
            Box(b, new Vector3(x, y, w.Mount.Z), new Vector3(width, 0.07f, r * 1.4f), color);
            foreach (var dir in new[] { -1f, 1f })
            {
                // Each end piece tilts its outer end down, about 43 degrees, so the three flat
                // boxes read as a curve over the tyre.
                var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, dir * 0.75f);
                Box(b, new Vector3(x, y - 0.2f, w.Mount.Z + dir * r * 0.85f), new Vector3(width, 0.07f, r * 0.7f), color, tilt);
            }
        }
    }

    private void BuildLamps(float width, float front, float rear, float sill, float deck, float roof, float cabFront)
    {
        var cabOver = look.Style is BodyStyle.Utility or BodyStyle.Tipper or BodyStyle.Hauler;
        var lampY = cabOver ? sill + 0.5f : sill + (deck + 0.12f - sill) * 0.6f;
        var lampZ = cabOver ? cabFront + 0.02f : front + 0.02f;
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * width * (cabOver ? 0.38f : 0.37f);
            if (look.Style is BodyStyle.OffRoader or BodyStyle.Monster)
            {
                Cylinder(chrome, new Vector3(x, lampY, lampZ - 0.02f), 0.13f, 0.06f, 'z', ChromeColor);
                // The lens is 3 cm smaller in radius than the chrome behind it and stands 1.5 cm
                // further forward, which leaves a visible ring around it.
                Cylinder(lights, new Vector3(x, lampY, lampZ + 0.015f), 0.1f, 0.02f, 'z', HeadLamp);
            }
            else
            {
                Box(lights, new Vector3(x, lampY, lampZ), new Vector3(0.34f, 0.16f, 0.03f), HeadLamp);
                Box(lights, new Vector3(side * width * 0.47f, lampY - 0.02f, lampZ - 0.05f), new Vector3(0.06f, 0.1f, 0.12f), Amber);
            }
            Box(lights, new Vector3(side * (width * 0.5f - 0.06f), sill + 0.45f, rear - 0.02f), new Vector3(0.14f, 0.28f, 0.04f), TailLamp);
            Box(lights, new Vector3(side * (width * 0.5f - 0.06f), sill + 0.25f, rear - 0.02f), new Vector3(0.14f, 0.08f, 0.04f), Amber);
        }
        if (cabOver)
        {
            // Marker lamps along the cab roof.
            for (var k = -2; k <= 2; k++)
                Box(lights, new Vector3(k * 0.22f, roof + 0.02f, cabFront - 0.1f), new Vector3(0.1f, 0.05f, 0.05f), Amber);
        }
    }

    private void BuildExtras(float width, float rear, float deck, float roof, float cabFront, float cabRear, float r)
    {
        var cabWidth = Definition.Setup.Hull[1].Size.X;
        if (look.LightBar)
        {
            // The bonnet cab's roof ends 0.38 behind cabFront to make room for the windscreen, so
            // the bar has to sit further back there than on a cab-over.
            var barZ = look.Style is BodyStyle.Utility or BodyStyle.Tipper or BodyStyle.Hauler ? cabFront - 0.4f : cabFront - 0.65f;
            Box(trim, new Vector3(0, roof + 0.1f, barZ), new Vector3(cabWidth * 0.85f, 0.1f, 0.14f), Plastic);
            for (var k = 0; k < 6; k++)
                Box(lights, new Vector3(-cabWidth * 0.34f + k * cabWidth * 0.136f, roof + 0.1f, barZ + 0.075f), new Vector3(0.1f, 0.07f, 0.02f), HeadLamp);
            foreach (var side in new[] { -1f, 1f })
                Box(trim, new Vector3(side * cabWidth * 0.38f, roof + 0.03f, barZ), new Vector3(0.05f, 0.1f, 0.05f), Plastic);
        }
        if (look.Snorkel)
        {
            var x = cabWidth * 0.5f + 0.07f;
            // The roof must be more than 0.4 above the deck for the pipe to have any length. Its
            // centre stays at deck + 0.6, so its top meets the roof exactly when the two are 0.8
            // apart.
            Cylinder(trim, new Vector3(x, deck + 0.6f, cabFront - 0.25f), 0.07f, roof - deck - 0.4f, 'y', Plastic, 12);
            Box(trim, new Vector3(x, roof - 0.02f, cabFront - 0.15f), new Vector3(0.14f, 0.14f, 0.26f), Plastic);
        }
        if (look.RollBar)
        {
            var z = cabRear - 0.45f;
            foreach (var side in new[] { -1f, 1f })
                Cylinder(chrome, new Vector3(side * (width * 0.5f - 0.15f), deck + 0.45f, z), 0.045f, 0.9f, 'y', ChromeColor, 12);
            // The cross bar is as long as the distance between the two posts and lies at their
            // top, so its ends meet them at their centre lines.
            Cylinder(chrome, new Vector3(0, deck + 0.9f, z), 0.045f, width - 0.3f, 'x', ChromeColor, 12);
            for (var k = 0; k < 4; k++)
                Box(lights, new Vector3(-0.45f + k * 0.3f, deck + 0.98f, z + 0.05f), new Vector3(0.16f, 0.12f, 0.06f), HeadLamp);
        }
        if (look.Stacks)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var x = side * (cabWidth * 0.5f + 0.12f);
                Cylinder(chrome, new Vector3(x, roof - 0.2f, cabRear + 0.12f), 0.08f, roof - deck + 0.6f, 'y', ChromeColor, 14);
                Cylinder(trim, new Vector3(x, roof + 0.42f, cabRear + 0.12f), 0.085f, 0.06f, 'y', Plastic, 14);
                // Fuel tanks under the cab sides.
                Cylinder(chrome, new Vector3(side * (width * 0.5f - 0.1f), 0.35f, cabRear - 0.6f), 0.28f, 1.1f, 'z', ChromeColor, 18);
            }
        }
        if (look.SpareWheel)
        {
            var z = rear - 0.2f;
            Cylinder(trim, new Vector3(0, deck + 0.35f, z), r * 0.95f, r * 0.6f, 'z', Rubber, 24);
            Cylinder(chrome, new Vector3(0, deck + 0.35f, z - 0.01f), r * 0.55f, r * 0.62f, 'z', look.Rims, 20);
        }
    }

    // ---- Wheel ----

    /// <summary>An off-road tyre with two staggered rows of lugs around its tread, a rim with spokes, hub and nuts; outer face +X.</summary>
    private void BuildWheel()
    {
        var w = Definition.Setup.Wheels[0];
        var r = w.Radius;
        var width = w.Width;
        var b = new MeshBuilder();
        var lug = r * 0.085f;
        // The tread drum is smaller than the wheel by one lug height, and the lugs fill the rest.
        // Their tops therefore reach r, the radius the physics uses, and the tyre meets the ground
        // instead of sinking in or floating.
        Cylinder(b, Vector3.Zero, r - lug, width, 'x', Rubber, 32);
        var lugs = look.Style is BodyStyle.Hauler or BodyStyle.Tipper ? 22 : 18;
        for (var k = 0; k < lugs; k++)
        {
            foreach (var row in new[] { -1f, 1f })
            {
                // The +X row is turned by half a step: with 18 lugs the step is 20 degrees, so its
                // lugs fall 10 degrees on, between those of the other row.
                var a = (k + (row > 0 ? 0.5f : 0f)) * MathF.Tau / lugs;
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
                var at = Vector3.Transform(new Vector3(row * width * 0.25f, r - lug * 0.5f, 0f), q);
                // The product applies the right-hand turn first: the lug is twisted about its own
                // upright axis, then carried round the tyre. Swapping the two would twist it about
                // the wheel's Y axis instead. The sign of row angles the two rows in opposite
                // directions.
                b.Add(MeshFactory.Box(new Vector3(width * 0.46f, lug, r * 0.2f)), at, q * Quaternion.CreateFromAxisAngle(Vector3.UnitY, row * 0.25f), null, Darker(Rubber, 1.15f));
            }
        }
        // The rim stands a little proud of the sidewall: a ring of rim colour, a darker dish, spokes, hub and nuts.
        var rim = r * 0.62f;
        var face = width * 0.5f;
        var rimDepth = width * 0.3f;
        // From here the parts stack outwards along +X so that none hides the next: the outer faces
        // lie at face + 0.012 for the rim, 0.022 for the dish, 0.034 for the spokes, 0.055 for the
        // hub and about 0.073 for the nuts. Keep that order when changing a thickness.
        Cylinder(b, new Vector3(face - rimDepth * 0.5f + 0.012f, 0, 0), rim, rimDepth, 'x', look.Rims, 28);
        Cylinder(b, new Vector3(face + 0.016f, 0, 0), rim * 0.84f, 0.012f, 'x', Darker(look.Rims, 0.5f), 28);
        var spokes = look.Style == BodyStyle.Monster ? 8 : 6;
        for (var k = 0; k < spokes; k++)
        {
            var a = k * MathF.Tau / spokes;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
            // A spoke covers 0.17 to 0.83 of the rim radius, so its inner end is tucked under the
            // hub and its outer end stops just inside the dish, which reaches 0.84.
            var at = Vector3.Transform(new Vector3(face + 0.024f, rim * 0.5f, 0f), q);
            b.Add(MeshFactory.Box(new Vector3(0.02f, rim * 0.66f, rim * 0.17f)), at, q, null, look.Rims);
        }
        Cylinder(b, new Vector3(face + 0.035f, 0, 0), rim * 0.32f, 0.04f, 'x', Darker(look.Rims, 0.85f), 18);
        for (var k = 0; k < 6; k++)
        {
            var a = k * MathF.Tau / 6f;
            // The nuts sit 60 degrees apart on a circle of 0.2 of the rim radius, inside the hub's
            // 0.32.
            var at = new Vector3(face + 0.06f, MathF.Cos(a) * rim * 0.2f, MathF.Sin(a) * rim * 0.2f);
            Cylinder(b, at, 0.016f, 0.025f, 'x', ChromeColor, 8);
        }
        if (look.Style == BodyStyle.Monster)
            Cylinder(b, new Vector3(face + 0.008f, 0, 0), rim * 1.06f, 0.02f, 'x', Plastic, 28);
        // Rubber, rim and chrome share this one mesh, so the vertex colours must be kept. The
        // detail is on the +X side only, so a wheel on the other side has to be turned round to
        // show it.
        Wheel = b.Build($"{Definition.Name} wheel", null, keepColors: true);
    }
}
