/*
 * Turns the layout figures and the shaped terrain into geometry: drawn meshes, props built of
 * boxes and cylinders that may be solid, and boxes that mark water. The builders read WorldLayout
 * for plan positions and WorldShape.Instance for levels, river points, bridges and junctions, so
 * what they make lines up with the ground. They keep no state between calls; a MeshBuilder,
 * PropBuilder or list is filled locally and handed back as the result. Plan positions are Vector2
 * values whose Y is the world's Z, hence the many new Vector3(v.X, height, v.Y). Surfaces and
 * water boxes of the same water take their height from the same level, so the two must change
 * together.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Game.World;

/// <summary>The world's water, bridges, the depot yard, the edge and sea, and each mode's scenery.</summary>
internal static partial class WorldMeshes
{
    // ---- Water ----

    /// <summary>The river's surface as ribbons of about 120 m (each culled on its own), from the western gorge to the sea.</summary>
    public static Mesh[] RiverSurface()
    {
        // Each river point adds one cross line of two vertices, and each cross line after a
        // piece's first is joined to the one before by a quad. Points, Widths and Levels are read
        // with the same index, so they have to stay parallel.
        var river = WorldShape.Instance.River;
        var pieces = new List<Mesh>();
        var b = new MeshBuilder();
        var length = 0f;
        for (var i = 0; i < river.Points.Length; i++)
        {
            var p = river.Points[i];
            // The neighbours are clamped at the ends, so the first and last points take their
            // direction from a single segment while inner points average across both. Coinciding
            // neighbours would give a zero vector, which Normalize turns into NaN.
            var prev = river.Points[Math.Max(0, i - 1)];
            var next = river.Points[Math.Min(river.Points.Length - 1, i + 1)];
            var dir = Vector2.Normalize(next - prev);
            // A quarter turn of dir, scaled to half the width plus 2.5 m: a 16 m river gets a
            // ribbon reaching 10.5 m either side of its centre line. For a river running east,
            // side points north.
            var side = new Vector2(-dir.Y, dir.X) * (river.Widths[i] * 0.5f + 2.5f);
            var y = river.Levels[i] - WorldShape.RiverSurfaceDrop;
            // The texture's V coordinate is metres along the river divided by 20, so the pattern
            // repeats every 20 m; U runs 0 to 1 from bank to bank whatever the width.
            var l = b.AddVertex(new Vector3(p.X + side.X, y, p.Y + side.Y), Vector3.UnitY, new Vector2(0f, length / 20f));
            var r = b.AddVertex(new Vector3(p.X - side.X, y, p.Y - side.Y), Vector3.UnitY, new Vector2(1f, length / 20f));
            // A fresh builder holds just the river's first cross line here, with nothing behind it
            // to join. Later pieces start with a copied line, so they already have four vertices
            // at their first new point.
            if (b.VertexCount > 2)
            {
                // Left is +side (dir turned towards +X... seen from above): wind so the face points up.
                AddQuadUp(b, l - 2, r - 2, l, r);
            }
            if (i + 1 < river.Points.Length)
                length += Vector2.Distance(p, next);
            // 42 vertices are 21 cross lines, which is 20 quads. The second condition flushes the
            // shorter remainder at the river's last point.
            if (b.VertexCount >= 42 || i == river.Points.Length - 1)
            {
                pieces.Add(b.Build($"River {pieces.Count}"));
                b = new MeshBuilder();
                // The next piece begins with this same cross line, at the same positions; without
                // it there would be a gap one segment long between two pieces. After the last
                // point there is no next piece to seed.
                if (i < river.Points.Length - 1)
                {
                    b.AddVertex(new Vector3(p.X + side.X, y, p.Y + side.Y), Vector3.UnitY, new Vector2(0f, length / 20f));
                    b.AddVertex(new Vector3(p.X - side.X, y, p.Y - side.Y), Vector3.UnitY, new Vector2(1f, length / 20f));
                }
            }
        }
        return [.. pieces];
    }

    /// <summary>Two triangles between two cross lines of a ribbon, facing up whichever way the ribbon runs.</summary>
    private static void AddQuadUp(MeshBuilder b, int l0, int r0, int l1, int r1)
    {
        // The cross product tells which order of the first triangle faces up. With l0 at (0, 0,
        // 1), r0 at (0, 0, -1) and l1 at (1, 0, 1), its Y is 2, so l0, l1, r0 is kept; swapping
        // left and right makes it -2 and picks the other order. The second triangle follows the
        // first, so the quad must not be folded.
        var p0 = b.VertexAt(l0).Position;
        var p1 = b.VertexAt(r0).Position;
        var p2 = b.VertexAt(l1).Position;
        var up = Vector3.Cross(p2 - p0, p1 - p0).Y > 0f;
        if (up)
        {
            b.AddTriangle(l0, l1, r0);
            b.AddTriangle(r0, l1, r1);
        }
        else
        {
            b.AddTriangle(l0, r0, l1);
            b.AddTriangle(r0, r1, l1);
        }
    }

    /// <summary>"Water" zones along the river inside the map, each about 30 m of river, from its bed to just above its surface.</summary>
    public static WaterBox[] RiverZones()
    {
        // Boxes are laid along chords of up to five segments, and neighbouring groups share their
        // end point. With 12 points the groups are 0-5, 5-10 and 10-11. A group near a ford is
        // dropped whole, not only the part at the crossing, so changing the group size also
        // changes how much river has no zone there.
        var river = WorldShape.Instance.River;
        var zones = new List<WaterBox>();
        const int group = 5;
        for (var i = 0; i + 1 < river.Points.Length; i += group)
        {
            var j = Math.Min(river.Points.Length - 1, i + group);
            var a = river.Points[i];
            var b = river.Points[j];
            // Both ends must be more than 10 m outside the map for a group to be skipped, so one
            // that straddles the border keeps its zone.
            if (MathF.Abs(a.X) > WorldLayout.MapHalfSize + 10f && MathF.Abs(b.X) > WorldLayout.MapHalfSize + 10f)
                continue;
            // The box is straight and level while the river bends and falls, so it takes the
            // narrowest width and the highest surface found among the group's points, both ends
            // included.
            var width = float.MaxValue;
            var top = float.MinValue;
            for (var k = i; k <= j; k++)
            {
                width = MathF.Min(width, river.Widths[k]);
                top = MathF.Max(top, river.Levels[k] - WorldShape.RiverSurfaceDrop);
            }
            // A ford is driven through: no zone over it.
            if (Array.Exists(WorldShape.Instance.Fords, f => Vector2.Distance(f.Crossing, Vector2.Lerp(a, b, WorldShape.SegmentParameter(f.Crossing, a, b))) < f.RiverWidth * 0.5f + WorldLayout.TrackHalfWidth + 6f))
                continue;
            var dir = b - a;
            var len = dir.Length();
            // The rotation points the box's Z axis along the chord, which is why the length goes
            // in the Z component of its size and the width in X.
            var yaw = MathUtil.LookRotation(new Vector3(dir.X, 0f, dir.Y), Vector3.UnitY);
            // The bottom lies 1.2 m deeper than the river's depth and the top 0.3 m above the
            // surface, so the box is RiverDepth + 1.5 m tall.
            var bottom = top - WorldShape.RiverDepth - 1.2f;
            var mid = (a + b) * 0.5f;
            // The width loses 0.5 m at each bank, while the length gains 1 m at each end so that
            // successive boxes overlap where the river turns. The centre's height is the mean of
            // the box's top and bottom.
            zones.Add(new WaterBox(new Vector3(mid.X, (top + 0.3f + bottom) * 0.5f, mid.Y), new Vector3(width - 1f, top + 0.3f - bottom, len + 2f), yaw));
        }
        return [.. zones];
    }

    /// <summary>"Water" zones over the lake: strips of 10 m, each inside the shore.</summary>
    public static WaterBox[] LakeZones()
    {
        var zones = new List<WaterBox>();
        var surface = WorldShape.Instance.LakeSurface;
        const float strip = 10f;
        // With a lake radius of 110 this is 109, so the strips start at z = -109 and the last one
        // starts at 101, both measured from the lake's centre.
        var r = WorldLayout.LakeRadius - 1f;
        for (var z = -r; z < r; z += strip)
        {
            // A circle is narrowest at the strip's edge farther from the centre, so the chord
            // there sets the width. The strip from 1 to 11 has far = 11 and half = sqrt(109² -
            // 11²), about 108.4 m.
            var far = MathF.Max(MathF.Abs(z), MathF.Abs(z + strip));
            // The end strips touch or pass the circle, where the root would be zero or NaN. For
            // the strip from 101 to 111, far drops from 111 to 108.5, giving a half width of about
            // 10.4 m.
            if (far >= r)
                far = r - 0.5f;
            var half = MathF.Sqrt(r * r - far * far);
            var bottom = surface - WorldShape.LakeDepth - 1f;
            var c = WorldLayout.LakeCentre;
            zones.Add(new WaterBox(new Vector3(c.X, (surface + 0.3f + bottom) * 0.5f, c.Y + z + strip * 0.5f), new Vector3(half * 2f, surface + 0.3f - bottom, strip), Quaternion.Identity));
        }
        return [.. zones];
    }

    /// <summary>Puddle sheets over the mud flats: the water shows in the ruts only.</summary>
    public static Mesh Puddles()
    {
        var b = new MeshBuilder();
        var shape = WorldShape.Instance;
        for (var m = 0; m < WorldLayout.MudFlats.Length; m++)
        {
            // MudLevels is indexed like MudFlats, so the two need the same order and length. The
            // disc is 3 m smaller than the flat, 32 m for a radius of 35, and lies 7 cm under the
            // mud level, so it shows only where the ground dips lower than that.
            var (centre, radius) = WorldLayout.MudFlats[m];
            var disc = MeshFactory.Cylinder(radius - 3f, 0.01f, 32, caps: true);
            b.Add(disc, MeshFactory.Trs(new Vector3(centre.X, shape.MudLevels[m] - 0.07f, centre.Y)));
        }
        return b.Build("Puddles");
    }

    // ---- Bridges ----

    /// <summary>
    /// The bridges: steel-railed decks on stone piers where the roads cross the river; on the trails,
    /// timber: a plank bridge (planks across, a rail of squared beams) and a log bridge (logs along,
    /// a log rail), on cribs of timber.
    /// </summary>
    public static PropMesh[] Bridges()
    {
        var shape = WorldShape.Instance;
        var result = new List<PropMesh>();
        var timbers = 0;
        foreach (var bridge in shape.Bridges)
        {
            // The counter advances only when the bridge is on a trail, since the conditional stops
            // at Steel for the others. Timber bridges therefore alternate planks, logs, planks in
            // the order of shape.Bridges, and adding a bridge early in that order swaps the style
            // of the timber ones after it.
            var style = bridge.Track < WorldLayout.FirstTrail ? BridgeStyle.Steel : timbers++ % 2 == 0 ? BridgeStyle.Planks : BridgeStyle.Logs;
            result.Add(Bridge(shape, bridge, style, $"Bridge {result.Count}"));
        }
        return [.. result];
    }

    /// <summary>
    /// Chosen once per bridge in Bridges; it settles the colours, the deck covering, the size of
    /// the rails and the kind of pier.
    /// </summary>
    private enum BridgeStyle
    {
        Steel,
        Planks,
        Logs,
    }

    /// <summary>
    /// Builds one bridge in two passes: first the deck, its covering and the railings for each
    /// piece that TerrainData.BridgePieces yields, then the three supports, which are placed from
    /// the river crossing and do not depend on the pieces.
    /// </summary>
    private static PropMesh Bridge(WorldShape shape, Bridge bridge, BridgeStyle style, string name)
    {
        var deckColor = style == BridgeStyle.Steel ? new Color(0.5f, 0.38f, 0.26f) : new Color(0.45f, 0.33f, 0.21f);
        var rail = style == BridgeStyle.Steel ? new Color(0.34f, 0.36f, 0.4f) : new Color(0.38f, 0.27f, 0.17f);
        var pier = style == BridgeStyle.Steel ? new Color(0.52f, 0.5f, 0.46f) : new Color(0.33f, 0.24f, 0.15f);
        var props = new PropBuilder();
        var track = shape.Tracks[bridge.Track];
        foreach (var piece in TerrainData.BridgePieces(track, bridge))
        {
            var yaw = MathUtil.LookRotation(new Vector3(piece.Along.X, 0f, piece.Along.Y), Vector3.UnitY);
            // The deck box is 0.8 m thick and centred 0.37 m below the piece's top, which leaves
            // its upper face 3 cm above piece.Top.
            var centre = new Vector3(piece.Centre.X, piece.Top - 0.4f + 0.03f, piece.Centre.Y);
            var length = piece.HalfLength * 2f;
            // Points to the right of the direction of travel. Along has to be of unit length for
            // the offsets below to be in metres.
            var side = new Vector2(piece.Along.Y, -piece.Along.X);
            props.Box(centre, new Vector3(piece.HalfWidth * 2f, 0.8f, length), yaw, deckColor);
            if (style == BridgeStyle.Planks)
            {
                // Planks across, every 0.6 m, a shade apart, standing a finger's width proud of the deck.
                var planks = (int)(length / 0.6f);
                // The count is rounded down and the pitch stretched to fill the piece: 10 m gives
                // 16 planks at 0.625 m, each 0.545 m long with a gap of 0.08 m. A piece shorter
                // than 0.6 m gets none, and the loop that divides by the count does not run.
                for (var k = 0; k < planks; k++)
                {
                    var at = piece.Centre + piece.Along * (-piece.HalfLength + (k + 0.5f) * length / planks);
                    // Three tones in turn, so no two neighbouring planks of a piece match.
                    var tone = k % 3 == 0 ? 0.85f : k % 3 == 1 ? 1f : 0.93f;
                    props.Box(new Vector3(at.X, piece.Top + 0.01f, at.Y), new Vector3(piece.HalfWidth * 2f - 0.3f, 0.04f, length / planks - 0.08f), yaw, deckColor * tone * 1.15f, solid: false);
                }
            }
            else if (style == BridgeStyle.Logs)
            {
                // Logs along the deck, side by side.
                const int logs = 9;
                // The logs share the deck's full width. With a HalfWidth of 4.5 the pitch is 1 m,
                // the first log is centred 4 m left of the middle, and each is 0.9 m wide with 0.1
                // m between.
                for (var k = 0; k < logs; k++)
                {
                    var at = piece.Centre + side * (-piece.HalfWidth + (k + 0.5f) * piece.HalfWidth * 2f / logs);
                    props.Box(new Vector3(at.X, piece.Top + 0.01f, at.Y), new Vector3(piece.HalfWidth * 2f / logs - 0.1f, 0.06f, length), yaw, deckColor * (k % 2 == 0 ? 1.2f : 1f), solid: false);
                }
            }
            // Railings: a rail on posts either side (timber ones lower and chunkier).
            foreach (var sign in new[] { -1f, 1f })
            {
                // The railing's line runs 0.2 m inside the deck's edge; sign picks the left or the
                // right side.
                var line = piece.Centre + side * sign * (piece.HalfWidth - 0.2f);
                var top = style == BridgeStyle.Steel ? 0.95f : 0.8f;
                var thick = style == BridgeStyle.Steel ? 0.18f : 0.3f;
                props.Box(new Vector3(line.X, piece.Top + top, line.Y), new Vector3(thick + 0.07f, thick, length), yaw, rail);
                // A solid, unbroken wall from the deck's top to 1 m above it, so nothing depends
                // on the gaps between the posts, which are not solid.
                props.Box(new Vector3(line.X, piece.Top + 0.5f, line.Y), new Vector3(0.3f, 1f, length), yaw, rail * 0.9f, solid: true);
                // One more post than there are gaps, so both ends get one: 10 m gives 3 gaps and 4
                // posts. Under 3 m the count is 0 and a single post stands at the start; the Max
                // keeps the step from becoming a division by zero.
                var posts = (int)(length / 3f);
                for (var k = 0; k <= posts; k++)
                {
                    var at = line + piece.Along * (-piece.HalfLength + k * (length / Math.Max(1, posts)));
                    var post = style == BridgeStyle.Steel ? 0.18f : 0.28f;
                    props.Box(new Vector3(at.X, piece.Top + 0.55f, at.Y), new Vector3(post, 1.1f, post), yaw, rail * 0.8f, solid: false);
                }
            }
        }
        // Piers in the river and at the banks: stone for the roads, timber cribs for the trails.
        foreach (var offset in new[] { -bridge.RiverWidth * 0.5f - 4f, 0f, bridge.RiverWidth * 0.5f + 4f })
        {
            // One support stands at the middle of the crossing and one 4 m beyond each bank: for a
            // 20 m river the offsets are -14, 0 and 14 m along the track.
            var p = track.PointAt(bridge.CrossingS + offset);
            // The foot is sunk 1 m below the river's depth, and the height reaches up to the
            // underside of the 0.8 m deck. Changing the deck's thickness means changing that 0.8
            // as well.
            var foot = bridge.WaterSurface - WorldShape.RiverDepth - 1f;
            var height = bridge.DeckHeight - 0.8f - foot;
            // The direction is taken at the crossing for all three supports, so they stand
            // parallel even where the track bends.
            var d = TrackDirection(track, bridge.CrossingS);
            var yaw = MathUtil.LookRotation(new Vector3(d.X, 0f, d.Y), Vector3.UnitY);
            if (style == BridgeStyle.Steel)
            {
                props.Box(new Vector3(p.X, foot + height * 0.5f, p.Y), new Vector3(WorldLayout.TrackHalfWidth * 2f, height, 1.4f), yaw, pier);
                continue;
            }
            var across = new Vector2(d.Y, -d.X);
            foreach (var sign in new[] { -1f, 1f })
            {
                // The crib's legs stand 3.4 m either side of the track's line; the beam added
                // after them ties them together just under the deck.
                var leg = p + across * sign * (WorldLayout.TrackHalfWidth - 0.6f);
                props.Box(new Vector3(leg.X, foot + height * 0.5f, leg.Y), new Vector3(0.7f, height, 0.7f), yaw, pier);
            }
            props.Box(new Vector3(p.X, bridge.DeckHeight - 1.1f, p.Y), new Vector3(WorldLayout.TrackHalfWidth * 2f + 0.4f, 0.5f, 0.6f), yaw, pier * 1.1f, solid: false);
        }
        return props.Build(name);
    }

    /// <summary>
    /// Takes the unit direction from the points 1 m before and 1 m after s, which smooths over a
    /// corner of the track. The two points must differ, or the result is NaN.
    /// </summary>
    public static Vector2 TrackDirection(TrackPath track, float s)
    {
        var a = track.PointAt(s - 1f);
        var b = track.PointAt(s + 1f);
        return Vector2.Normalize(b - a);
    }

    // ---- The depot yard ----

    /// <summary>Hard standing's furniture: the fence with its gates, the sheds, the fuel stand at the offroad start.</summary>
    public static PropMesh Yard()
    {
        // Everything in the yard is placed at a height above this level, and the local functions
        // below add to the same builder.
        var y = WorldShape.Instance.YardLevel;
        var p = new PropBuilder();
        var yard = WorldLayout.DepotYard;
        var fence = new Color(0.42f, 0.44f, 0.46f);
        var gateHalf = 8f;
        // Fence: four sides, the north side open at the gate.
        void FenceRun(Vector2 a, Vector2 b)
        {
            // The panel and top rail are single boxes turned along the run, so a and b must
            // differ. Only the panel is solid.
            var d = b - a;
            var len = d.Length();
            var yaw = MathUtil.LookRotation(new Vector3(d.X, 0f, d.Y), Vector3.UnitY);
            var mid = (a + b) * 0.5f;
            p.Box(new Vector3(mid.X, y + 0.9f, mid.Y), new Vector3(0.2f, 1.8f, len), yaw, fence * 0.9f, solid: true);
            p.Box(new Vector3(mid.X, y + 1.85f, mid.Y), new Vector3(0.12f, 0.1f, len), yaw, fence * 1.2f, solid: false);
            // The posts are spread evenly, ends included: the 180 m south side gives 22 gaps of
            // about 8.2 m and 23 posts. A run under 8 m gets one post at its start, and the Max
            // prevents 0 / 0.
            var posts = (int)(len / 8f);
            for (var k = 0; k <= posts; k++)
            {
                var at = Vector2.Lerp(a, b, k / (float)Math.Max(1, posts));
                p.Box(new Vector3(at.X, y + 1f, at.Y), new Vector3(0.16f, 2f, 0.16f), fence * 0.7f, solid: false);
            }
        }
        FenceRun(new Vector2(yard.MinX, yard.MinZ), new Vector2(yard.MaxX, yard.MinZ));
        // The west and east sides open at the side gates.
        foreach (var side in WorldLayout.YardSideGates)
        {
            // Two runs leave an opening of 16 m round the gate: at z = -480 the fence stops at
            // -488 and starts again at -472. The gate's X must lie on the yard's west or east
            // side, or the corners would not meet.
            FenceRun(new Vector2(side.X, yard.MinZ), new Vector2(side.X, side.Y - gateHalf));
            FenceRun(new Vector2(side.X, side.Y + gateHalf), new Vector2(side.X, yard.MaxZ));
            foreach (var sign in new[] { -1f, 1f })
                p.Box(new Vector3(side.X, y + 1.6f, side.Y + sign * (gateHalf + 0.25f)), new Vector3(0.5f, 3.2f, 0.5f), new Color(0.93f, 0.55f, 0.15f) * 0.8f);
        }
        FenceRun(new Vector2(yard.MinX, yard.MaxZ), new Vector2(WorldLayout.YardGate.X - gateHalf, yard.MaxZ));
        FenceRun(new Vector2(WorldLayout.YardGate.X + gateHalf, yard.MaxZ), new Vector2(yard.MaxX, yard.MaxZ));

        // The gate: two posts and a beam with the depot's board.
        var gate = WorldLayout.YardGate;
        // The beam's underside is 6.85 m above the yard and the board hangs from there down to
        // 5.55 m, which is the headroom for a truck. Beam and board are not solid; the posts are
        // centred 0.3 m outside the opening.
        var orange = new Color(0.93f, 0.55f, 0.15f);
        foreach (var sign in new[] { -1f, 1f })
            p.Box(new Vector3(gate.X + sign * (gateHalf + 0.3f), y + 3.5f, gate.Y), new Vector3(0.7f, 7f, 0.7f), orange * 0.8f);
        p.Box(new Vector3(gate.X, y + 7.2f, gate.Y), new Vector3(gateHalf * 2f + 1.4f, 0.7f, 0.7f), orange, solid: false);
        p.Box(new Vector3(gate.X, y + 6.2f, gate.Y - 0.1f), new Vector3(7f, 1.3f, 0.15f), new Color(0.15f, 0.2f, 0.3f), solid: false);

        // Sheds along the south fence.
        void Shed(float minX, float maxX, Color walls, Color roof)
        {
            var cx = (minX + maxX) * 0.5f;
            var w = maxX - minX;
            const float depth = 15f, height = 7f;
            // The sheds' back walls stand 2 m inside the south fence, leaving room for the roof's
            // overhang of 0.4 m.
            var cz = yard.MinZ + 2f + depth * 0.5f;
            p.Box(new Vector3(cx, y + height * 0.5f, cz), new Vector3(w, height, depth), walls);
            p.Box(new Vector3(cx, y + height + 0.25f, cz), new Vector3(w + 0.8f, 0.5f, depth + 0.8f), roof, solid: false);
            p.Box(new Vector3(cx, y + height + 0.9f, cz), new Vector3(w * 0.6f, 0.8f, depth * 0.6f), roof * 0.85f, solid: false);
            // One door for each full 9 m of width, counted from the west end: a 20 m shed gets 2
            // and a 32 m shed gets 3. They are on the north wall, facing the yard, and stand 8 cm
            // proud of it.
            for (var d = 0; d < (int)(w / 9f); d++)
            {
                var dx = minX + 4.5f + d * 9f;
                p.Box(new Vector3(dx, y + 2.4f, cz + depth * 0.5f + 0.03f), new Vector3(6f, 4.8f, 0.1f), walls * 0.6f, solid: false);
            }
        }
        // These X ranges are written out, not derived from DepotYard. They leave the ground from
        // -66 to 18 free for the fuel stand and the start at LevelsSpawn, so check them when the
        // yard or a start moves.
        Shed(-86f, -66f, new Color(0.62f, 0.3f, 0.22f), new Color(0.3f, 0.32f, 0.35f));
        Shed(18f, 48f, new Color(0.66f, 0.64f, 0.58f), new Color(0.22f, 0.36f, 0.5f));
        Shed(54f, 86f, new Color(0.45f, 0.5f, 0.42f), new Color(0.3f, 0.32f, 0.35f));

        // The fuel stand at the offroad start: a canopy on four pillars, a pump island to the west.
        var fuel = WorldLayout.OffroadSpawn;
        var red = new Color(0.78f, 0.16f, 0.14f);
        foreach (var sx in new[] { -7.5f, 7.5f })
        {
            foreach (var sz in new[] { -5f, 5f })
                p.Box(new Vector3(fuel.X + sx, y + 3.2f, fuel.Y + sz), new Vector3(0.5f, 6.4f, 0.5f), new Color(0.85f, 0.85f, 0.82f));
        }
        p.Box(new Vector3(fuel.X, y + 6.7f, fuel.Y), new Vector3(17f, 0.7f, 12f), red, solid: false);
        p.Box(new Vector3(fuel.X, y + 6.25f, fuel.Y), new Vector3(16.6f, 0.2f, 11.6f), new Color(0.9f, 0.9f, 0.88f), solid: false);
        // The pump island is 5 m west of the stand's centre, because the centre is OffroadSpawn,
        // where the truck starts. That leaves it clear ground from the island's edge to the east
        // pillars.
        p.Box(new Vector3(fuel.X - 5f, y + 0.12f, fuel.Y), new Vector3(1.4f, 0.25f, 6f), Concrete * 1.1f);
        foreach (var sz in new[] { -1.5f, 1.5f })
        {
            p.Box(new Vector3(fuel.X - 5f, y + 1.1f, fuel.Y + sz), new Vector3(0.7f, 1.8f, 0.9f), red * 0.9f);
            p.Box(new Vector3(fuel.X - 4.6f, y + 1.5f, fuel.Y + sz), new Vector3(0.05f, 0.5f, 0.6f), new Color(0.1f, 0.1f, 0.12f), solid: false);
        }
        // A fuel tank behind the stand.
        p.Cylinder(new Vector3(fuel.X - 14f, y + 1.6f, fuel.Y - 2f), 1.5f, 3.2f, new Color(0.86f, 0.86f, 0.8f));
        return p.Build("Depot");
    }

    /// <summary>Painted lines on the parking yard: its border and a lane down the middle.</summary>
    public static Mesh YardMarkings()
    {
        var y = WorldShape.Instance.YardLevel + 0.03f;
        var b = new MeshBuilder();
        var r = WorldLayout.ParkingYard;
        // One unit box serves for every line, stretched by the matrix in Line.
        var line = MeshFactory.Box(1f, 0.02f, 1f);
        void Line(float x0, float z0, float x1, float z1)
        {
            var centre = new Vector3((x0 + x1) * 0.5f, y, (z0 + z1) * 0.5f);
            // Callers pass a line with no extent along one axis, and the minimum of 0.25 m becomes
            // its painted width: the south border comes out 160 m by 0.25 m.
            var size = new Vector3(MathF.Max(0.25f, MathF.Abs(x1 - x0)), 1f, MathF.Max(0.25f, MathF.Abs(z1 - z0)));
            b.Add(line, MeshFactory.Trs(centre, Quaternion.Identity, size));
        }
        Line(r.MinX, r.MinZ, r.MaxX, r.MinZ);
        Line(r.MinX, r.MaxZ, r.MaxX, r.MaxZ);
        Line(r.MinX, r.MinZ, r.MinX, r.MaxZ);
        Line(r.MaxX, r.MinZ, r.MaxX, r.MaxZ);
        // Dashes of 3 m with gaps of 3 m; the first starts at x = -76 and the last at 74, so they
        // end inside the border.
        for (var x = r.MinX + 4f; x < r.MaxX - 4f; x += 6f)
            Line(x, r.Centre.Y, x + 3f, r.Centre.Y);
        return b.Build("Yard markings");
    }

    // ---- Edge, sea, stunt platform ----

    /// <summary>Invisible walls whose inner faces stand on the playable edge, 30 m thick and 400 m tall.</summary>
    public static PropMesh Walls()
    {
        var p = new PropBuilder();
        // The outward offset of half the thickness puts the inner faces exactly at 600 m. Each
        // wall is 1260 m long, so they overlap at the corners and leave no gap. Lowered by 50 m,
        // they span heights from -50 to 350.
        const float e = WorldLayout.PlayableHalfSize, t = 30f, h = 400f, l = 2f * (WorldLayout.PlayableHalfSize + t);
        p.Invisible(new Vector3(0f, h * 0.5f - 50f, e + t * 0.5f), new Vector3(l, h, t));
        p.Invisible(new Vector3(0f, h * 0.5f - 50f, -e - t * 0.5f), new Vector3(l, h, t));
        p.Invisible(new Vector3(e + t * 0.5f, h * 0.5f - 50f, 0f), new Vector3(t, h, l));
        p.Invisible(new Vector3(-e - t * 0.5f, h * 0.5f - 50f, 0f), new Vector3(t, h, l));
        return p.Build("Edge");
    }

    /// <summary>The stunt sea's solids: its floor and walls round it under the surface.</summary>
    public static PropMesh SeaSolids()
    {
        var p = new PropBuilder();
        var s = WorldLayout.StuntSea;
        // The bed reaches 60 m past the stunt sea on each side. SeaZone widens its box by the same
        // amount, written there as 120 in all, so the two must change together.
        const float m = 60f;
        var c = s.Centre;
        var size = s.Size + new Vector2(2f * m, 2f * m);
        p.Invisible(new Vector3(c.X, WorldShape.SeaFloor - 2f, c.Y), new Vector3(size.X, 4f, size.Y));
        // The walls run from the underside of the 4 m floor slab up to y = 3. The north and south
        // ones are longer by two wall thicknesses to close the corners that the east and west ones
        // leave.
        const float wall = 20f, top = 3f, bottom = WorldShape.SeaFloor - 4f;
        var wy = (top + bottom) * 0.5f;
        var wh = top - bottom;
        p.Invisible(new Vector3(c.X, wy, c.Y + size.Y * 0.5f + wall * 0.5f), new Vector3(size.X + 2f * wall, wh, wall));
        p.Invisible(new Vector3(c.X, wy, c.Y - size.Y * 0.5f - wall * 0.5f), new Vector3(size.X + 2f * wall, wh, wall));
        p.Invisible(new Vector3(c.X + size.X * 0.5f + wall * 0.5f, wy, c.Y), new Vector3(wall, wh, size.Y));
        p.Invisible(new Vector3(c.X - size.X * 0.5f - wall * 0.5f, wy, c.Y), new Vector3(wall, wh, size.Y));
        return p.Build("Sea bed");
    }

    /// <summary>The "Water" zone over the whole stunt sea, from its floor to just above the surface.</summary>
    public static WaterBox SeaZone()
    {
        var s = WorldLayout.StuntSea;
        var size = s.Size + new Vector2(120f, 120f);
        const float top = WorldLayout.StuntSeaLevel + 0.3f;
        return new WaterBox(new Vector3(s.Centre.X, (top + WorldShape.SeaFloor) * 0.5f, s.Centre.Y), new Vector3(size.X, top - WorldShape.SeaFloor, size.Y), Quaternion.Identity);
    }

    /// <summary>The start platform: a deck on piers, kerbs on three sides, the north edge open for the stunt tracks.</summary>
    public static PropMesh StuntPlatform()
    {
        var p = new PropBuilder();
        var d = WorldLayout.StuntDeck;
        var top = WorldLayout.StuntDeckHeight;
        var c = d.Centre;
        var size = d.Size;
        var deck = new Color(0.38f, 0.4f, 0.44f);
        var yellow = new Color(0.95f, 0.78f, 0.1f);
        // The deck is 1.2 m thick and its top lies exactly at StuntDeckHeight, the height at which
        // the stunt tracks leave it.
        p.Box(new Vector3(c.X, top - 0.6f, c.Y), new Vector3(size.X, 1.2f, size.Y), deck);
        // Yellow edge stripes and kerbs (west, east, south).
        p.Box(new Vector3(d.MinX + 0.4f, top + 0.25f, c.Y), new Vector3(0.8f, 0.5f, size.Y), yellow);
        p.Box(new Vector3(d.MaxX - 0.4f, top + 0.25f, c.Y), new Vector3(0.8f, 0.5f, size.Y), yellow);
        p.Box(new Vector3(c.X, top + 0.25f, d.MinZ + 0.4f), new Vector3(size.X, 0.5f, 0.8f), yellow);
        // The white line by the open north edge is not solid, so wheels do not bump on it.
        p.Box(new Vector3(c.X, top + 0.01f, d.MaxZ - 1.5f), new Vector3(size.X - 2f, 0.02f, 0.6f), Color.White, solid: false);
        for (var k = 0; k < 6; k++)
        {
            // k % 2 picks the west or east pier and k / 2, rounded down, one of three rows: x is
            // 1111 or 1129, and z is -418, -400 or -382.
            var x = d.MinX + 3f + (k % 2) * (size.X - 6f);
            var z = d.MinZ + 4f + (k / 2) * ((size.Y - 8f) / 2f);
            // From the sea floor to the underside of the deck.
            var height = top - 1.2f - WorldShape.SeaFloor;
            p.Cylinder(new Vector3(x, WorldShape.SeaFloor + height * 0.5f, z), 1.1f, height, new Color(0.5f, 0.5f, 0.5f));
        }
        return p.Build("Stunt platform");
    }

    /// <summary>The sea's surface, far past the stunt area to the horizon, and its sandy floor.</summary>
    public static (Mesh Surface, Mesh Floor) Sea() =>
        (MeshFactory.Plane(4400f, 4400f, 12), MeshFactory.Plane(4400f, 4400f, 2));

    /// <summary>Rocky islands round the stunt sea, for the view.</summary>
    public static Mesh Islands()
    {
        var b = new MeshBuilder();
        (Vector2 At, float Radius, float Height)[] islands =
        [
            (new Vector2(980f, 720f), 150f, 95f),
            (new Vector2(1420f, 880f), 220f, 140f),
            (new Vector2(1780f, 260f), 170f, 80f),
            (new Vector2(1720f, -420f), 140f, 110f),
            (new Vector2(1300f, -820f), 200f, 70f),
            (new Vector2(1250f, 120f), 26f, 22f),
        ];
        // The counter shifts the noise so that the islands differ. It follows the list's order, so
        // inserting an island early reshapes the ones after it.
        var seed = 0;
        foreach (var (at, radius, height) in islands)
        {
            seed++;
            const int n = 16;
            var heights = new float[n + 1, n + 1];
            var cell = radius * 2f / n;
            for (var i = 0; i <= n; i++)
            {
                for (var j = 0; j <= n; j++)
                {
                    var x = -radius + i * cell;
                    var z = -radius + j * cell;
                    var r = MathF.Sqrt(x * x + z * z) / radius;
                    var bump = 0.75f + 0.35f * WorldNoise.Fbm(x / 40f + seed * 10f, z / 40f, 3, 200 + seed);
                    // A dome that falls to nothing at the radius, then sinks by 6 m so the rim
                    // lies under the sea's surface at 0. The grid's corners are outside the
                    // circle, at r of about 1.41, where the Max keeps Pow from getting a negative
                    // base and returning NaN.
                    heights[i, j] = height * MathF.Pow(MathF.Max(0f, 1f - r * r), 1.3f) * bump - 6f;
                }
            }
            var mesh = MeshFactory.Heightfield(heights, cell, new Vector3(at.X - radius, 0f, at.Y - radius));
            var colors = new Color[mesh.VertexCount];
            for (var k = 0; k < colors.Length; k++)
            {
                var pos = mesh.Positions[k];
                var up = mesh.Normals[k].Y;
                // Slope decides between grass and rock: a normal with Y of 0.85 or more is all
                // grass, 0.65 or less all rock, and 0.75 half of each. The next step then blends
                // in sand near the waterline, between heights of 0.5 and 3 m.
                var c = Color.Lerp(new Color(0.34f, 0.46f, 0.24f), RockFace, Math.Clamp((0.85f - up) / 0.2f, 0f, 1f));
                colors[k] = Color.Lerp(Sand, c, WorldNoise.SmoothStep(0.5f, 3f, pos.Y));
            }
            b.Add(new Mesh(mesh.Name, mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Indices, colors), Matrix4x4.Identity);
        }
        return b.Build("Islands", keepColors: true);
    }

    // ---- Mode scenery ----

    /// <summary>Offroad mode's own scenery: direction boards at the junctions, fuel drums by the stand, the yard's way to the gate.</summary>
    public static PropMesh OffroadProps()
    {
        var p = new PropBuilder();
        var shape = WorldShape.Instance;
        var wood = new Color(0.5f, 0.36f, 0.22f);
        var board = new Color(0.18f, 0.42f, 0.26f);
        foreach (var node in shape.Nodes)
        {
            // Junctions in the yard or at its gate get no board.
            if (WorldLayout.DepotYard.Contains(node.Position) || Vector2.Distance(node.Position, WorldLayout.YardGate) < 1f)
                continue;
            // Beside the pad, south-east of the junction, clear of the tracks.
            var at = node.Position + new Vector2(WorldShape.PadRadius + 3.5f, -(WorldShape.PadRadius + 3.5f)) * 0.7071f;
            // If the south-east spot is within 7 m of a track's line, the board goes to the
            // opposite side of the junction. That second spot is used without a further test.
            if (shape.NearestTrack(at.X, at.Y) is { Found: true } t && t.Distance < WorldLayout.TrackHalfWidth + 3f)
                at = node.Position + new Vector2(-(WorldShape.PadRadius + 3.5f), WorldShape.PadRadius + 3.5f) * 0.7071f;
            // The boards stand out on the terrain, so their height comes from the ground at that
            // point and not from the yard's level.
            var ground = WorldTerrain.Data.GroundHeight(at.X, at.Y);
            p.Box(new Vector3(at.X, ground + 1.4f, at.Y), new Vector3(0.25f, 2.8f, 0.25f), wood);
            p.Box(new Vector3(at.X, ground + 2.4f, at.Y), new Vector3(2.2f, 0.6f, 0.1f), board, solid: false);
            p.Box(new Vector3(at.X, ground + 1.7f, at.Y), new Vector3(0.1f, 0.5f, 1.8f), board * 1.2f, solid: false);
        }
        var y = shape.YardLevel;
        var fuel = WorldLayout.OffroadSpawn;
        for (var k = 0; k < 6; k++)
        {
            // Two rows of three drums, 0.9 m apart and 0.76 m across; the centre is half a drum's
            // height above the yard.
            var at = new Vector3(fuel.X - 12f + (k % 3) * 0.9f, y + 0.45f, fuel.Y + 6f + (k / 3) * 0.9f);
            p.Cylinder(at, 0.38f, 0.9f, k % 2 == 0 ? new Color(0.75f, 0.2f, 0.15f) : new Color(0.2f, 0.35f, 0.6f), solid: true, segments: 8);
        }
        // The signs go into the same builder, so this has to come before Build.
        YardSigns(p, y);
        return p.Build("Offroad scenery");
    }

    /// <summary>Parking mode's own scenery: floodlight masts at the corners of the parking yard.</summary>
    public static (PropMesh Masts, Mesh Lamps) ParkingProps()
    {
        var p = new PropBuilder();
        var lamps = new MeshBuilder();
        var y = WorldShape.Instance.YardLevel;
        var r = WorldLayout.ParkingYard;
        // The masts stand 2 m outside the parking yard to the west and east, which keeps them out
        // of the bays. The northern pair is set 3 m south of the yard's north edge.
        foreach (var (x, z) in new[] { (r.MinX - 2f, r.MinZ - 2f), (r.MaxX + 2f, r.MinZ - 2f), (r.MinX - 2f, r.MaxZ - 3f), (r.MaxX + 2f, r.MaxZ - 3f) })
        {
            p.Cylinder(new Vector3(x, y + 6f, z), 0.2f, 12f, new Color(0.4f, 0.42f, 0.45f));
            p.Box(new Vector3(x, y + 12.1f, z), new Vector3(1.6f, 0.3f, 0.6f), new Color(0.25f, 0.27f, 0.3f), solid: false);
            // The lamps go into a mesh of their own, apart from the masts, and show about 4.5 cm
            // below the lamp head.
            lamps.Add(MeshFactory.Box(1.4f, 0.05f, 0.45f), MeshFactory.Trs(new Vector3(x, y + 11.93f, z)));
        }
        return (p.Build("Floodlights"), lamps.Build("Floodlight lamps"));
    }

    /// <summary>Impossible mode's own scenery: a start gantry over the deck's north edge and flags on its corners.</summary>
    public static PropMesh ImpossibleProps()
    {
        var p = new PropBuilder();
        var d = WorldLayout.StuntDeck;
        var top = WorldLayout.StuntDeckHeight;
        var red = new Color(0.85f, 0.18f, 0.15f);
        foreach (var x in new[] { d.MinX + 0.4f, d.MaxX - 0.4f })
            p.Box(new Vector3(x, top + 3.5f, d.MaxZ - 1f), new Vector3(0.6f, 7f, 0.6f), red);
        // The beam's underside is 6.6 m above the deck, the headroom for a truck leaving the
        // platform.
        p.Box(new Vector3(d.Centre.X, top + 7.2f, d.MaxZ - 1f), new Vector3(d.Size.X, 1.2f, 0.5f), new Color(0.12f, 0.12f, 0.14f), solid: false);
        for (var k = 0; k < 8; k++)
        {
            // Eight panels make a chequered band: the pitch is 23.6 / 7, about 3.4 m, and each is
            // 1.5 m wide. They sit just off the beam's south side, the one seen from the deck.
            var x = d.MinX + 0.2f + k * (d.Size.X - 0.4f) / 7f;
            p.Box(new Vector3(x, top + 7.2f, d.MaxZ - 1.3f), new Vector3(d.Size.X / 16f, 1.1f, 0.05f), k % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.1f), solid: false);
        }
        foreach (var (x, z) in new[] { (d.MinX + 0.4f, d.MinZ + 0.4f), (d.MaxX - 0.4f, d.MinZ + 0.4f) })
        {
            p.Box(new Vector3(x, top + 2.5f, z), new Vector3(0.1f, 5f, 0.1f), new Color(0.8f, 0.8f, 0.8f), solid: false);
            // Offset by half its width, so the flag starts at the pole and flies east at both
            // southern corners.
            p.Box(new Vector3(x + 0.6f, top + 4.5f, z), new Vector3(1.2f, 0.8f, 0.04f), new Color(0.95f, 0.6f, 0.1f), solid: false);
        }
        return p.Build("Stunt start");
    }
}
