using System.Numerics;

namespace Skyrowan.Game.World;

/// <summary>
/// Where things are on the gameplay world, in metres on the ground plane (X east, Z north; Y is
/// decided by the terrain). The terrain, the level data and the scene all place themselves by these
/// figures, so a change here moves all of them together. Every spawn faces +Z (north): trucks are
/// created with no rotation.
/// </summary>
public static class WorldLayout
{
    /// <summary>Half the side of the square offroad map, centred on the origin.</summary>
    public const float MapHalfSize = 640f;

    /// <summary>Half the side of the drivable part: beyond it the map rises into mountains and a wall stops the truck.</summary>
    public const float PlayableHalfSize = 600f;

    /// <summary>The depot yard: flat hard standing, with the parking yard in its northern half and a gate north onto the tracks.</summary>
    public static readonly RectangleXZ DepotYard = new(-90f, -560f, 90f, -410f);

    /// <summary>Parking bays of the parking levels lie inside this part of the yard.</summary>
    public static readonly RectangleXZ ParkingYard = new(-80f, -485f, 80f, -415f);

    /// <summary>The yard's gate, where the track north leaves it.</summary>
    public static readonly Vector2 YardGate = new(0f, -410f);

    /// <summary>The yard's side gates in its west and east fences, where the trail west and the road east leave it.</summary>
    public static readonly Vector2[] YardSideGates = [new(-90f, -480f), new(90f, -480f)];

    /// <summary>`position_to_creat`: the offroad drive starts at the depot's fuel stand.</summary>
    public static readonly Vector2 OffroadSpawn = new(-55f, -530f);

    /// <summary>`levels_position`: level mode's default start and parking mode's start, in the yard.</summary>
    public static readonly Vector2 LevelsSpawn = new(0f, -530f);

    /// <summary>`positions[0..6]`: the other starts of level mode, out on the map, each on a track.</summary>
    public static readonly Vector2[] LevelSpawns =
    [
        new(-300f, -350f),
        new(300f, -380f),
        new(-450f, 0f),
        new(0f, -250f),
        new(450f, 80f),
        new(-200f, 380f),
        new(200f, 470f),
    ];

    /// <summary>The river, as its centre line from west to east, with its width in metres at each point.</summary>
    public static readonly RiverPoint[] River =
    [
        new(new Vector2(-640f, 210f), 16f),
        new(new Vector2(-300f, 150f), 18f),
        new(new Vector2(0f, 60f), 20f),
        new(new Vector2(250f, -40f), 20f),
        new(new Vector2(640f, -120f), 22f),
    ];

    /// <summary>The lake in the north-east.</summary>
    public static readonly Vector2 LakeCentre = new(330f, 300f);

    public const float LakeRadius = 110f;

    /// <summary>Mud flats: centres and radii. The tracks run through them.</summary>
    public static readonly (Vector2 Centre, float Radius)[] MudFlats =
    [
        (new Vector2(-150f, -300f), 35f),
        (new Vector2(450f, -200f), 30f),
        (new Vector2(-320f, 270f), 40f),
        // The bogs on the trails: the south-western loop and the east forest trail.
        (new Vector2(-450f, -424f), 24f),
        (new Vector2(110f, -165f), 22f),
    ];

    /// <summary>The quarry: a pit cut into the western hills, its floor flat, its walls bare rock.</summary>
    public static readonly Vector2 QuarryCentre = new(-300f, 40f);

    public const float QuarryRadius = 48f;

    /// <summary>How far the quarry's floor lies below the hills at its centre.</summary>
    public const float QuarryDepth = 9f;

    /// <summary>Fields of boulders either side of a trail: the rock sections. The trail itself stays clear.</summary>
    public static readonly (Vector2 Centre, float Radius)[] RockFields =
    [
        (new Vector2(-520f, 300f), 70f),
        (new Vector2(-360f, 50f), 45f),
        (new Vector2(330f, 150f), 50f),
    ];

    /// <summary>The hill the switchbacks climb, north of the north-western start: centre, radius and height.</summary>
    public static readonly (Vector2 Centre, float Radius, float Height) SwitchbackHill = (new Vector2(-360f, 440f), 120f, 20f);

    /// <summary>Where a trail crosses the river by a ford (shallow water over a gravel bed) instead of a bridge.</summary>
    public static readonly Vector2[] Fords = [new(-155f, 103f)];

    /// <summary>The tracks from this index on are trails: narrower in use, and their bridges are timber, not steel.</summary>
    public const int FirstTrail = 9;

    /// <summary>Track half-width: tracks are graded and flattened across this width either side of their line.</summary>
    public const float TrackHalfWidth = 4f;

    /// <summary>
    /// The dirt tracks, each a polyline of ground points; where one crosses the river or the lake shore a
    /// bridge carries it. Tracks meet where they share an end or a point. Level routes follow these lines.
    /// </summary>
    public static readonly Vector2[][] Tracks =
    [
        // North from the yard gate through the central start, over the river, to the northern start.
        [new(0f, -410f), new(0f, -250f), new(-20f, -100f), new(0f, 60f), new(40f, 200f), new(120f, 330f), new(200f, 470f)],
        // West from the central start to the south-west start.
        [new(0f, -250f), new(-150f, -300f), new(-300f, -350f)],
        // East from the central start to the south-east start.
        [new(0f, -250f), new(150f, -320f), new(300f, -380f)],
        // Up the west side: south-west start, western start, over the river, north-western start.
        [new(-300f, -350f), new(-420f, -200f), new(-450f, 0f), new(-380f, 170f), new(-300f, 280f), new(-250f, 330f), new(-200f, 380f)],
        // Up the east side: south-east start, through the mud, over the river, eastern start, round the lake, northern start.
        [new(300f, -380f), new(450f, -200f), new(440f, -78f), new(450f, 80f), new(500f, 250f), new(420f, 430f), new(200f, 470f)],
        // Cross-link from the central track to the west side.
        [new(-20f, -100f), new(-200f, -150f), new(-420f, -200f)],
        // Cross-link north of the river from the central track to the north-western start.
        [new(40f, 200f), new(-100f, 300f), new(-200f, 380f)],
        // The quarry road: from the central track west through the quarry to the western start.
        [new(-20f, -100f), new(-110f, -52f), new(-210f, -12f), new(-300f, 40f), new(-380f, 16f), new(-450f, 0f)],
        // The east gate road: out of the yard's east gate and over the plain to the south-eastern start.
        [new(90f, -480f), new(165f, -486f), new(240f, -455f), new(300f, -380f)],
        // The ridge trail: from the western start up the western heights and along the northern rim to the northern start.
        [new(-450f, 0f), new(-515f, 70f), new(-535f, 150f), new(-548f, 240f), new(-520f, 310f), new(-440f, 392f), new(-385f, 431f), new(-330f, 470f), new(-200f, 522f), new(-60f, 532f), new(80f, 522f), new(200f, 470f)],
        // The switchbacks: from the west side up the hill in tight bends to the ridge trail.
        [new(-250f, 330f), new(-299.8f, 334.4f), new(-304.2f, 384.2f), new(-354f, 388.6f), new(-385f, 431f)],
        // The east forest trail: from the central start north-east through the bog, over a timber bridge, to the eastern start.
        [new(0f, -250f), new(68f, -198f), new(150f, -132f), new(215f, -72f), new(275f, -12f), new(345f, 38f), new(450f, 80f)],
        // The lakeside trail: round the lake's south shore from the central track to the eastern start.
        [new(120f, 330f), new(200f, 212f), new(300f, 168f), new(400f, 150f), new(450f, 80f)],
        // The south-western loop: from the south-western start round through the bog to the west side.
        [new(-300f, -350f), new(-390f, -432f), new(-492f, -410f), new(-532f, -300f), new(-420f, -200f)],
        // The ford trail: from the quarry road north through the river's shallows to the northern cross-link.
        [new(-210f, -12f), new(-172f, 55f), new(-140f, 150f), new(-122f, 215f), new(-100f, 300f)],
        // The west gate trail: out of the yard's west gate to the south-western start.
        [new(-90f, -480f), new(-175f, -445f), new(-300f, -350f)],
        // The north woods trail: from the central track's northern bend west through the woods to the north-western start.
        [new(120f, 330f), new(60f, 418f), new(-60f, 452f), new(-200f, 380f)],
    ];

    /// <summary>
    /// The stunt sea, east of the map beyond its mountains: open water with the stunt tracks of the
    /// impossible levels raised above it. Touching its water fails an impossible level.
    /// </summary>
    public static readonly RectangleXZ StuntSea = new(760f, -460f, 1480f, 460f);

    /// <summary>Height of the stunt sea's surface.</summary>
    public const float StuntSeaLevel = 0f;

    /// <summary>`impossiblePositions`: the start platform of the stunt tracks, at the sea's south end.</summary>
    public static readonly Vector2 ImpossibleSpawn = new(1120f, -400f);

    /// <summary>Height of the start platform's deck above the sea; stunt tracks leave it at this height.</summary>
    public const float StuntDeckHeight = 24f;

    /// <summary>
    /// The start platform's deck round <see cref="ImpossibleSpawn"/>: 24 m wide, 44 m long, its north
    /// edge (z = -378) open for the stunt tracks, which leave it at <see cref="StuntDeckHeight"/>.
    /// </summary>
    public static readonly RectangleXZ StuntDeck = new(1108f, -422f, 1132f, -378f);
}

/// <summary>An axis-aligned rectangle on the ground plane (min and max corners).</summary>
public readonly record struct RectangleXZ(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public Vector2 Centre => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);

    public Vector2 Size => new(MaxX - MinX, MaxZ - MinZ);

    public bool Contains(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinZ && p.Y <= MaxZ;
}

/// <summary>A point of the river's centre line and the river's width there.</summary>
public readonly record struct RiverPoint(Vector2 Centre, float Width);
