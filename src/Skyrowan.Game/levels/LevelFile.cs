using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Skyrowan.Game.Levels;

/// <summary>
/// One level as it stands in its file (assets/levels/MODE/NN.json; the README beside the files
/// describes every field). Positions are metres in world axes (X east, Y up, Z north); with
/// <see cref="Heights"/> "ground" every Y is metres above the terrain at that point's X and Z,
/// with "absolute" it is the world height. Angles are degrees.
/// </summary>
public sealed record LevelFile
{
    /// <summary>Version of the format; this reader knows 1.</summary>
    public int Format { get; init; }

    /// <summary>"levels", "impossible" or "parking".</summary>
    public string Mode { get; init; } = "";

    /// <summary>The level number, from 1.</summary>
    public int Level { get; init; }

    /// <summary>A line for whoever edits the file; the game does not show it.</summary>
    public string? Title { get; init; }

    /// <summary>"ground" (Y above the terrain) or "absolute" (world Y).</summary>
    public string Heights { get; init; } = "";

    public SpawnData? Spawn { get; init; }

    /// <summary>The level countdown in whole seconds, as the spawn table gives it (checked).</summary>
    public int Countdown { get; init; }

    /// <summary>The zone that wins the level.</summary>
    public ZoneData? Win { get; init; }

    /// <summary>Solid pieces: decks, ramps, narrow bridges, platforms, barriers, cones, blocks.</summary>
    public List<PieceData> Pieces { get; init; } = [];

    /// <summary>Gaps to jump: where the deck ends and where it goes on, and the speed the jump needs.</summary>
    public List<GapData> Gaps { get; init; } = [];

    /// <summary>Trigger zones with a tag: "Water", "JUMP", "wood", "wood1".</summary>
    public List<ZoneData> Zones { get; init; } = [];

    /// <summary>Pickups (zones tagged "PickUp").</summary>
    public List<PickupData> Pickups { get; init; } = [];

    /// <summary>Timed sections: entering one starts its countdown.</summary>
    public List<CheckpointData> Checkpoints { get; init; } = [];

    /// <summary>Where a truck that fell into water is put back (the nearest one wins).</summary>
    public List<Vector3> Respawns { get; init; } = [];

    /// <summary>Animated props that a "wood" or "wood1" zone switches on.</summary>
    public List<PropData> Props { get; init; } = [];

    /// <summary>Painted lines and pads on the ground (bay markings).</summary>
    public List<MarkingData> Markings { get; init; } = [];

    /// <summary>The reference route from the spawn to the win zone.</summary>
    public List<RouteData> Route { get; init; } = [];
}

/// <summary>The level's start: the spawn point's name and where it is.</summary>
public sealed record SpawnData
{
    /// <summary>"levels_position", "positions[0]" .. "positions[6]" or "impossiblePositions".</summary>
    public string Point { get; init; } = "";

    public Vector3 At { get; init; }
}

/// <summary>A box-shaped zone: centre, size (width X, height Y, length Z before turning), heading.</summary>
public sealed record ZoneData
{
    public string Tag { get; init; } = "";

    public Vector3 At { get; init; }

    public Vector3 Size { get; init; }

    /// <summary>Heading in degrees clockwise from north (+Z) seen from above.</summary>
    public float Yaw { get; init; }
}

/// <summary>A solid box: what it is, where, how big, its heading and its slope.</summary>
public sealed record PieceData
{
    /// <summary>"deck", "ramp", "narrow", "platform", "goal", "barrier", "cone", "block", "bank", "rail", "pillar", "buoy".</summary>
    public string Kind { get; init; } = "";

    /// <summary>"Parking" for obstacles that fail the level on contact; absent for everything else.</summary>
    public string? Tag { get; init; }

    public Vector3 At { get; init; }

    public Vector3 Size { get; init; }

    public float Yaw { get; init; }

    /// <summary>Slope in degrees: positive rises towards the piece's forward end.</summary>
    public float Pitch { get; init; }

    /// <summary>Bank in degrees about the piece's own length: positive lowers its right-hand side. Left out of a file when 0.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public float Roll { get; init; }
}

/// <summary>A gap in the deck that the route jumps.</summary>
public sealed record GapData
{
    /// <summary>The lip the truck leaves from.</summary>
    public Vector3 From { get; init; }

    /// <summary>Where the deck starts again.</summary>
    public Vector3 To { get; init; }

    /// <summary>Speed in km/h at the lip that clears the gap.</summary>
    public float Kmh { get; init; }
}

/// <summary>A pickup (tag "PickUp"): a glowing token that counts once.</summary>
public sealed record PickupData
{
    public Vector3 At { get; init; }
}

/// <summary>A timed section: a zone across the route and its countdown in seconds.</summary>
public sealed record CheckpointData
{
    public Vector3 At { get; init; }

    public Vector3 Size { get; init; }

    public float Yaw { get; init; }

    public int Seconds { get; init; }
}

/// <summary>
/// An animated prop: a named object ("animatedWood", "animContainer", "doorAnim", "animContainer2")
/// that stands in its rest pose until its zone switches its animation on, then moves by
/// <see cref="Motion"/>.
/// </summary>
public sealed record PropData
{
    public string Name { get; init; } = "";

    /// <summary>How it looks: "logs", "container", "door", "boom".</summary>
    public string Kind { get; init; } = "";

    public Vector3 At { get; init; }

    public Vector3 Size { get; init; }

    public float Yaw { get; init; }

    public PropMotion? Motion { get; init; }
}

/// <summary>A prop's animation: a move and a turn (about its own axes) eased over some seconds.</summary>
public sealed record PropMotion
{
    /// <summary>Metres, in the prop's own axes.</summary>
    public Vector3 Move { get; init; }

    /// <summary>Degrees about the prop's own axes (pitch X, yaw Y, roll Z), turning about <see cref="Pivot"/>.</summary>
    public Vector3 Turn { get; init; }

    /// <summary>The point the turn is about, in the prop's own axes (a hinge).</summary>
    public Vector3 Pivot { get; init; }

    public float Seconds { get; init; }
}

/// <summary>A flat marking on the ground: "line" (white paint), "pad" (the bay's coloured floor), "hatch" (yellow keep-out).</summary>
public sealed record MarkingData
{
    public string Kind { get; init; } = "";

    public Vector3 At { get; init; }

    /// <summary>Width (X) and length (Z) in metres.</summary>
    public Vector2 Size { get; init; }

    public float Yaw { get; init; }
}

/// <summary>A route point and the speed to pass it at (km/h; negative: reversing).</summary>
public sealed record RouteData
{
    public Vector3 At { get; init; }

    public float Kmh { get; init; }
}

/// <summary>The reader's and writer's JSON settings and the vector converters.</summary>
public static class LevelJson
{
    /// <summary>Nesting deeper than this is refused (the format needs 4).</summary>
    public const int MaxDepth = 16;

    public static JsonSerializerOptions Options { get; } = CreateOptions(indented: false);

    public static JsonSerializerOptions WriterOptions { get; } = CreateOptions(indented: true);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            MaxDepth = MaxDepth,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            WriteIndented = indented,
            NumberHandling = JsonNumberHandling.Strict,
        };
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector2Converter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    private static float[] ReadNumbers(ref Utf8JsonReader reader, int count, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"{what} must be an array of {count} numbers");
        var values = new float[count];
        var n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || n >= count)
                throw new JsonException($"{what} must be an array of {count} numbers");
            var v = reader.GetSingle();
            if (!float.IsFinite(v))
                throw new JsonException($"{what} holds a number that is not finite");
            values[n++] = v;
        }
        return n == count ? values : throw new JsonException($"{what} must be an array of {count} numbers");
    }

    /// <summary>Centimetres are plenty; a rounded -0 is written as 0.</summary>
    private static void WriteNumber(Utf8JsonWriter writer, float value)
    {
        var rounded = MathF.Round(value, 2);
        writer.WriteNumberValue(rounded == 0f ? 0f : rounded);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 3, "a position or size");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            WriteNumber(writer, value.X);
            WriteNumber(writer, value.Y);
            WriteNumber(writer, value.Z);
            writer.WriteEndArray();
        }
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 2, "a size");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            WriteNumber(writer, value.X);
            WriteNumber(writer, value.Y);
            writer.WriteEndArray();
        }
    }
}
