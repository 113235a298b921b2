using System.Numerics;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Game.World;

/// <summary>The depot yard's way-finding for the free drive: the way to the gate signed and painted, the fuel stand marked.</summary>
internal static partial class WorldMeshes
{
    private static readonly Color SignGreen = new(0.1f, 0.5f, 0.25f);
    private static readonly Color SignWhite = new(0.95f, 0.95f, 0.92f);
    private static readonly Color GroundArrow = new(0.98f, 0.8f, 0.12f);
    private static readonly Color FuelRed = new(0.82f, 0.14f, 0.1f);

    /// <summary>Metres between the painted arrows from the fuel stand to the gate.</summary>
    public const float YardArrowSpacing = 14f;

    /// <summary>
    /// The painted arrows on the yard floor from the fuel stand to the gate, as (position, heading in
    /// radians from north towards east): one every <see cref="YardArrowSpacing"/> m, the first clear of
    /// the truck's spawn, the last short of the gate.
    /// </summary>
    public static IReadOnlyList<(Vector2 At, float Heading)> YardArrows()
    {
        var from = WorldLayout.OffroadSpawn;
        var to = WorldLayout.YardGate - new Vector2(0f, 10f);
        var way = to - from;
        var heading = MathF.Atan2(way.X, way.Y);
        var length = way.Length();
        var arrows = new List<(Vector2, float)>();
        for (var s = 16f; s < length; s += YardArrowSpacing)
            arrows.Add((from + way / length * s, heading));
        return arrows;
    }

    /// <summary>
    /// Adds the yard's way-finding to <paramref name="p"/>: yellow chevrons painted on the floor from
    /// the fuel stand to the gate, a green signpost ahead of the start pointing at the gate, a green
    /// board with an arrow up over the gate, and a tall red sign with a pump on it at the fuel stand.
    /// None of it is solid except the posts, which stand clear of the way.
    /// </summary>
    private static void YardSigns(PropBuilder p, float y)
    {
        foreach (var (at, heading) in YardArrows())
            Chevron(p, new Vector3(at.X, y + 0.04f, at.Y), heading);

        // The signpost 18 m ahead of the start, right of the truck and well clear of the painted way, its board facing the start.
        var start = WorldLayout.OffroadSpawn;
        var gate = WorldLayout.YardGate;
        var post = new Vector3(start.X + 15f, y, start.Y + 18f);
        var toGate = Vector2.Normalize(gate - new Vector2(post.X, post.Z));
        p.Box(post + new Vector3(0f, 2.2f, 0f), new Vector3(0.3f, 4.4f, 0.3f), new Color(0.35f, 0.36f, 0.38f));
        var board = post + new Vector3(0f, 3.9f, -0.22f);
        p.Box(board, new Vector3(3.6f, 1.8f, 0.12f), SignGreen, solid: false);
        p.Box(board + new Vector3(0f, 0f, -0.03f), new Vector3(3.75f, 1.95f, 0.06f), SignWhite, solid: false);
        // The arrow on the board leans the way the gate lies (ahead and to the right from the start).
        BoardArrow(p, board + new Vector3(0f, 0f, -0.1f), MathF.Atan2(toGate.X, toGate.Y), 1.3f, SignWhite);

        // Over the gate: a green board with an arrow pointing out, seen from the whole yard.
        var over = new Vector3(gate.X, y + 9.3f, gate.Y - 0.2f);
        p.Box(over, new Vector3(6f, 2.4f, 0.15f), SignGreen, solid: false);
        BoardArrow(p, over + new Vector3(0f, 0f, -0.12f), 0f, 1.7f, SignWhite);
        for (var side = -1; side <= 1; side += 2)
            p.Box(new Vector3(gate.X + side * 2.6f, y + 8.1f, gate.Y - 0.2f), new Vector3(0.2f, 1.2f, 0.2f), SignWhite * 0.8f, solid: false);

        // The fuel stand's pylon sign, at the canopy's south-east corner, its pump facing the yard.
        var fuel = WorldLayout.OffroadSpawn;
        var pylon = new Vector3(fuel.X + 11f, y, fuel.Y - 7f);
        p.Box(pylon + new Vector3(0f, 4.5f, 0f), new Vector3(0.4f, 9f, 0.4f), new Color(0.85f, 0.85f, 0.82f));
        var face = pylon + new Vector3(0f, 8.4f, 0f);
        p.Box(face, new Vector3(2.6f, 3.2f, 0.5f), FuelRed, solid: false);
        foreach (var side in new[] { -1f, 1f })
        {
            var front = face + new Vector3(0f, 0f, side * 0.27f);
            // A pump: its body, its screen and the hose's nozzle.
            p.Box(front + new Vector3(-0.2f, -0.2f, 0f), new Vector3(1f, 1.8f, 0.05f), SignWhite, solid: false);
            p.Box(front + new Vector3(-0.2f, 0.35f, side * 0.01f), new Vector3(0.6f, 0.4f, 0.05f), FuelRed * 0.7f, solid: false);
            p.Box(front + new Vector3(0.55f, 0.1f, 0f), new Vector3(0.18f, 1.1f, 0.05f), SignWhite, solid: false);
        }
    }

    /// <summary>A painted V on the ground at <paramref name="tip"/>, pointing along <paramref name="heading"/> (radians from north towards east).</summary>
    private static void Chevron(PropBuilder p, Vector3 tip, float heading)
    {
        const float arm = 3.2f, spread = 0.65f;
        foreach (var side in new[] { -1f, 1f })
        {
            var yaw = heading + MathF.PI + side * spread;
            var along = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            p.Box(tip + along * (arm * 0.5f), new Vector3(0.6f, 0.04f, arm), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), GroundArrow, solid: false);
        }
    }

    /// <summary>An arrow on a board facing south: a shaft and two head strokes, pointing up and turned by <paramref name="lean"/> radians towards east.</summary>
    private static void BoardArrow(PropBuilder p, Vector3 centre, float lean, float length, Color color)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -lean);
        var up = Vector3.Transform(Vector3.UnitY, turn);
        p.Box(centre - up * 0.1f, new Vector3(0.26f, length, 0.04f), turn, color, solid: false);
        var tip = centre + up * (length * 0.5f - 0.05f);
        foreach (var side in new[] { -1f, 1f })
        {
            var stroke = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.75f);
            var down = Vector3.Transform(-Vector3.UnitY, stroke);
            p.Box(tip + down * 0.32f, new Vector3(0.26f, 0.7f, 0.04f), stroke, color, solid: false);
        }
    }
}
