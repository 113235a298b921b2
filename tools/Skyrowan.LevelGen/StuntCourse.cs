using System.Numerics;
using Skyrowan.Game.Levels;
using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.LevelGen;

/// <summary>
/// A stunt track being laid: where its end stands and which way it faces, its pieces (each with the
/// stretch of ground line it covers, to keep later pieces off it) and its route, and the sections it
/// can grow by.
/// </summary>
internal sealed class StuntCourse
{
    public const float Thickness = 0.8f;

    public Vector2 Position;
    public float Top;
    public float Heading;
    public readonly List<(PieceData Piece, float Width, Vector2 From, Vector2 To)> Decks = [];
    public readonly List<RoutePoint> Route = [];
    public readonly List<GapData> Gaps = [];
    public readonly List<ZoneData> Jumps = [];
    public readonly List<string> Parts = [];

    public StuntCourse Clone()
    {
        var c = new StuntCourse { Position = Position, Top = Top, Heading = Heading };
        c.Decks.AddRange(Decks);
        c.Route.AddRange(Route);
        c.Gaps.AddRange(Gaps);
        c.Jumps.AddRange(Jumps);
        c.Parts.AddRange(Parts);
        return c;
    }

    public void Point(Vector2 p, float top, float kmh) => Route.Add(new RoutePoint(Geo.At(p, top + 0.5f), kmh));

    /// <summary>A deck from here along the heading, <paramref name="length"/> m over the ground and rising <paramref name="rise"/> m.</summary>
    public void Deck(string kind, float length, float width, float rise, float kmh)
    {
        var dir = Geo.Dir(Heading);
        var (centre, size, pitch) = Slab(Geo.At(Position, Top), dir, length, rise, width, 0.4f);
        var end = Position + dir * length;
        Decks.Add((new PieceData { Kind = kind, At = centre, Size = size, Yaw = Heading, Pitch = pitch }, width, Position, end));
        var steps = Math.Max(1, (int)MathF.Ceiling(length / 8f));
        for (var k = 1; k <= steps; k++)
            Point(Vector2.Lerp(Position, end, k / (float)steps), Top + rise * k / steps, kmh);
        Position = end;
        Top += rise;
    }

    /// <summary>
    /// A turn of <paramref name="angle"/> degrees (positive: right) on a circle of <paramref name="radius"/> m,
    /// built of short straight pieces that climb <paramref name="rise"/> m in all and lean
    /// <paramref name="bank"/> degrees into the turn (half that on the first and last, to ease in and out).
    /// </summary>
    public void Turn(float angle, float radius, float width, float kmh, string kind = "deck", float bank = 0f, float rise = 0f)
    {
        var count = (int)MathF.Ceiling(MathF.Abs(angle) / 15f);
        var step = angle / count;
        var chord = 2f * radius * MathF.Sin(MathF.Abs(step) * MathF.PI / 360f);
        for (var k = 0; k < count; k++)
        {
            var h = Heading + step * 0.5f;
            var dir = Geo.Dir(h);
            var end = Position + dir * chord;
            // Long enough to cover the outside corner where two chords meet.
            var extra = width * MathF.Tan(MathF.Abs(step) * MathF.PI / 360f) + 0.3f;
            var r = rise / count;
            var (centre, size, pitch) = Slab(Geo.At(Position, Top), dir, chord, r, width, 0f);
            // Never shorter than a truck is wide, however slight the turn.
            size.Z = MathF.Max(size.Z + extra, 4f);
            // A slight turn leans less; every turn of more than one piece eases in and out.
            var lean = bank * MathF.Min(1f, MathF.Abs(angle) / 45f) * (count > 1 && (k == 0 || k == count - 1) ? 0.5f : 1f);
            Decks.Add((new PieceData { Kind = kind, At = centre, Size = size, Yaw = h, Pitch = pitch, Roll = MathF.Sign(angle) * lean }, width, Position, end));
            Position = end;
            Top += r;
            Heading += step;
            Point(Position, Top, kmh);
        }
    }

    /// <summary>Narrow planks that swing <paramref name="swing"/> degrees either side of the heading in turn, a square pad at each joint.</summary>
    public void ZigZag(int planks, float length, float width, float swing, float kmh)
    {
        var heading = Heading;
        var pad = width * 1.7f;
        for (var k = 0; k < planks; k++)
        {
            Heading = heading + (k % 2 == 0 ? swing : -swing);
            Deck("narrow", length, width, 0f, kmh);
            Heading = heading;
            if (k < planks - 1)
                Decks.Add((new PieceData { Kind = "platform", At = Geo.At(Position, Top - Thickness * 0.5f), Size = new Vector3(pad, Thickness, pad), Yaw = heading }, pad, Position - Geo.Dir(heading) * (pad * 0.5f), Position + Geo.Dir(heading) * (pad * 0.5f)));
        }
    }

    /// <summary>Concrete platforms, each <paramref name="drop"/> m lower than the one before.</summary>
    public void Steps(int count, float length, float width, float drop, float kmh)
    {
        for (var k = 0; k < count; k++)
        {
            Top -= drop;
            Deck("platform", length, width, 0f, kmh);
        }
    }

    /// <summary>The centre, size and pitch of a slab from <paramref name="start"/> (its top's near edge) along <paramref name="dir"/>, reaching <paramref name="overlap"/> m past its end.</summary>
    private static (Vector3 Centre, Vector3 Size, float Pitch) Slab(Vector3 start, Vector2 dir, float length, float rise, float width, float overlap)
    {
        var slope = MathF.Sqrt(length * length + rise * rise);
        var a = MathF.Atan2(rise, length);
        var fwd = new Vector3(dir.X * MathF.Cos(a), MathF.Sin(a), dir.Y * MathF.Cos(a));
        var up = new Vector3(-dir.X * MathF.Sin(a), MathF.Cos(a), -dir.Y * MathF.Sin(a));
        // Each deck reaches a little into the next so the joint has no slot.
        var centre = start + fwd * ((slope + overlap) * 0.5f) - up * (Thickness * 0.5f);
        return (centre, new Vector3(width, Thickness, slope + overlap), a * 180f / MathF.PI);
    }
}
