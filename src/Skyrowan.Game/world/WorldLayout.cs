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
    ];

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
        [new(-300f, -350f), new(-420f, -200f), new(-450f, 0f), new(-380f, 170f), new(-300f, 280f), new(-200f, 380f)],
        // Up the east side: south-east start, through the mud, over the river, eastern start, round the lake, northern start.
        [new(300f, -380f), new(450f, -200f), new(440f, -78f), new(450f, 80f), new(500f, 250f), new(420f, 430f), new(200f, 470f)],
        // Cross-link from the central track to the west side.
        [new(-20f, -100f), new(-200f, -150f), new(-420f, -200f)],
        // Cross-link north of the river from the central track to the north-western start.
        [new(40f, 200f), new(-100f, 300f), new(-200f, 380f)],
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
