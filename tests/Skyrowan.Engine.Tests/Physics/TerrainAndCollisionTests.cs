/*
 * Tests rays against terrain, and boxes that land on it, slide over it or strike each other. Most
 * tests build a height grid centred on the origin through PhysicsFixture, then cast a ray or step
 * the simulation and compare the result with the terrain's own SampleHeight. The limited-ray test
 * works on a Heightfield directly, without a world. Collision tests attach EventJournal components
 * that write to one shared list, so the events of both sides can be compared together.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;

namespace Skyrowan.Engine.Tests.Physics;

public class TerrainAndCollisionTests
{
    /// <summary>
    /// Broad waves of 4 m with ripples of 0.4 m on top, so heights stay within 4.4 m of zero; rays
    /// that must start in the air rely on that.
    /// </summary>
    private static readonly Func<float, float, float> Hills = (x, z) =>
        4f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f) + 0.4f * MathF.Sin(x * 0.7f + z * 0.3f);

    /// <summary>
    /// xUnit creates the class anew for each test case, so the world and the journal start empty
    /// every time.
    /// </summary>
    private readonly PhysicsFixture f = new();
    private readonly List<string> journal = [];

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 4f)]
    [InlineData(3f, 5f)]
    [InlineData(2.5f, 3.5f)]
    [InlineData(-17.3f, 22.9f)]
    [InlineData(31.99f, -31.99f)]
    public void A_vertical_ray_lands_exactly_on_the_drawn_surface_even_on_edges_and_corners(float x, float z)
    {
        // The grid spans -32 to 32 with samples 2 m apart. So (2, 4) is a sample corner, (3, 5)
        // the middle of a cell, (2.5, 3.5) a point on a cell's diagonal, and 31.99 lies just
        // inside the border.
        var (_, terrain) = f.Terrain(33, 2f, Hills);

        Assert.True(f.Physics.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, 100f, out var hit));

        Assert.Equal(terrain.SampleHeight(new Vector3(x, 0, z)), hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.5f, "the terrain normal faces up");
        Assert.Same(terrain, hit.Collider);
    }

    [Fact]
    public void An_oblique_ray_stops_at_the_first_crossing_of_the_surface()
    {
        var (_, terrain) = f.Terrain(65, 1f, Hills);
        var origin = new Vector3(-30, 8, -25);
        var dir = Vector3.Normalize(new Vector3(1f, -0.12f, 0.8f));

        Assert.True(f.Physics.Raycast(origin, dir, 200f, out var hit));

        Assert.Equal(terrain.SampleHeight(hit.Point), hit.Point.Y, 2);
        // Walks the ray in 5 cm steps and stops 5 cm short of the hit, where rounding could put a
        // point under the surface. Any earlier point below ground means a nearer crossing was
        // missed.
        for (var d = 0f; d < hit.Distance - 0.05f; d += 0.05f)
        {
            var p = origin + dir * d;
            Assert.True(p.Y > terrain.SampleHeight(p), $"the ray was under the ground at {d:0.00} m, before its reported hit at {hit.Distance:0.00} m");
        }
    }

    [Fact]
    public void A_ray_that_misses_the_terrain_or_starts_beyond_its_reach_reports_nothing()
    {
        f.Terrain(17, 2f, Hills);

        Assert.False(f.Physics.Raycast(new Vector3(0, 20, 0), Vector3.UnitY, 100f, out _), "pointing up");
        Assert.False(f.Physics.Raycast(new Vector3(100, 20, 0), -Vector3.UnitY, 100f, out _), "beside the grid");
        // The ray ends at y = 15, well above the highest possible hill of 4.4 m.
        Assert.False(f.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, 5f, out _), "too short");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(4f)]
    [InlineData(30f)]
    public void A_ray_that_stops_walking_the_grid_at_a_limit_finds_every_nearer_hit_to_the_last_bit(float limit)
    {
        var heights = new float[129, 129];
        for (var x = 0; x < 129; x++)
        {
            for (var z = 0; z < 129; z++)
                heights[x, z] = Hills(x * 1.5f, z * 1.5f);
        }
        // Used without a collider, the field has its corner at the origin and reaches 128 x 1.5 =
        // 192 m, so ray origins between 0 and 190 start over the grid.
        var field = new Heightfield(heights, 1.5f);
        // The fixed seed repeats the same rays on each run, so a ray number in a failure message
        // can be found again.
        var random = new Random(7);
        var nearer = 0;
        for (var n = 0; n < 2000; n++)
        {
            var origin = new Vector3(random.NextSingle() * 190f, 1f + random.NextSingle() * 10f, random.NextSingle() * 190f);
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() * 2f - 1f, -random.NextSingle() * 0.3f, random.NextSingle() * 2f - 1f));
            // The walk without a limit is the reference that the limited walk is held against.
            var whole = field.Raycast(origin, dir, float.MaxValue, out var wholeLambda, out var wholeNormal);
            var limited = field.Raycast(origin, dir, float.MaxValue, out var lambda, out var normal, limit);
            if (whole && wholeLambda <= limit)
            {
                nearer++;
                Assert.True(limited, $"ray {n} hit at {wholeLambda} within the limit {limit} and was lost");
                // Comparing the bits allows no tolerance: the limit may only end the walk early,
                // not alter the arithmetic of a hit.
                Assert.Equal(BitConverter.SingleToInt32Bits(wholeLambda), BitConverter.SingleToInt32Bits(lambda));
                Assert.Equal(wholeNormal, normal);
            }
            else
            {
                // A limited walk may still report a hit, as long as it lies beyond the limit.
                Assert.True(!limited || lambda > limit, $"ray {n} reported a hit at {lambda} the whole walk did not find within {limit}");
            }
        }
        // Guards against a run that passes because hardly any ray hit within the limit.
        Assert.True(nearer > 20, $"only {nearer} rays hit within {limit} m: the table does not test the limit");
    }

    [Fact]
    public void Crates_thrown_across_bumpy_terrain_at_25_ms_never_sink_into_it()
    {
        var (_, terrain) = f.Terrain(129, 2f, Hills);
        var throws = new[]
        {
            (new Vector3(-60, 6, 0), new Vector3(25, -4, 0), new Vector3(1, 1, 1)),
            (new Vector3(0, 10, -60), new Vector3(3, -10, 25), new Vector3(2.4f, 1.2f, 6f)),
            (new Vector3(40, 30, 40), new Vector3(0, -25, 0), new Vector3(0.5f, 0.5f, 0.5f)),
            (new Vector3(-40, 3, -40), new Vector3(17.7f, -2, 17.7f), new Vector3(1, 0.3f, 1)),
        };
        var crates = throws.Select((t, i) =>
        {
            var rb = f.Box($"crate {i}", t.Item1, t.Item3, 500f);
            rb.Velocity = t.Item2;
            return (rb, halfHeight: MathF.Min(t.Item3.X, MathF.Min(t.Item3.Y, t.Item3.Z)) * 0.5f);
        }).ToList();

        for (var step = 0; step < 300; step++)
        {
            f.Steps(1);
            foreach (var (rb, halfHeight) in crates)
            {
                // Positive when the centre is under the surface. The bound is half the shortest
                // side, 0.6 m for the 2.4 x 1.2 x 6 crate: at that depth a crate lying flat would
                // have its top level with the ground.
                var sink = terrain.SampleHeight(rb.Position) - rb.Position.Y;
                Assert.True(sink < halfHeight, $"{rb.Name} fell through the ground at step {step}: centre {sink:0.00} m under the surface");
            }
        }
        foreach (var (rb, _) in crates)
            Assert.True(rb.Position.Y > terrain.SampleHeight(rb.Position), $"{rb.Name} should end on top of the ground");
    }

    [Theory]
    [InlineData(15f, false)]
    [InlineData(45f, true)]
    public void A_crate_holds_on_a_gentle_slope_and_slides_down_a_steep_one(float degrees, bool slides)
    {
        // The slope's tangent is 0.27 at 15 degrees and 1 at 45. The first is below and the second
        // above both the crate's friction of 0.6 and the terrain's 0.8, so the outcome does not
        // hang on which of them counts.
        var tan = MathF.Tan(degrees * MathUtil.Deg2Rad);
        f.Terrain(41, 1f, (x, _) => x * tan);
        var crate = f.Box("crate", new Vector3(0, 1.2f, 0), mass: 50f);
        crate.Friction = 0.6f;
        // Half a second for the crate to drop and settle, so that the landing is not measured as
        // sliding.
        f.Steps(30);
        var start = crate.Position;

        f.AdvanceSeconds(2f);

        var moved = Vector3.Distance(start, crate.Position);
        if (slides)
            Assert.True(moved > 3f, $"a crate on {degrees} degrees with friction 0.6 should slide; it moved {moved:0.00} m");
        else
            Assert.True(moved < 0.1f, $"a crate on {degrees} degrees with friction 0.6 should hold; it moved {moved:0.00} m");
    }

    [Fact]
    public void Landing_on_the_terrain_is_one_collision_enter_with_the_impact_speed_on_both_sides()
    {
        var ground = new EventJournal(journal, "ground");
        var (terrainObject, _) = f.Terrain(33, 1f, (x, z) => 0.05f * x);
        terrainObject.AddComponent(ground);
        var crateLog = new EventJournal(journal, "crate");
        var crate = f.Box("crate", new Vector3(0, 5.5f, 0), extra: crateLog);
        crate.GameObject.Tag = "Player";

        // Falls about 5 m (hits at some 9.9 m/s), then slides down the tilt across many triangles.
        f.AdvanceSeconds(3f);

        // Sorted because either side may be told first. Comparing the whole list also shows that
        // sliding on to further triangles adds no second enter.
        Assert.Equal(["crate hit terrain", "ground hit Player"], journal.Where(l => l.Contains(" hit ", StringComparison.Ordinal)).Order());
        var hit = Assert.Single(crateLog.Collisions);
        // The velocity is the other object's minus one's own: the crate falling at -9.9 sees the
        // ground come up at +9.9, and the ground sees -9.9.
        Assert.InRange(hit.RelativeVelocity.Y, 9f, 10.5f);
        Assert.True(hit.Normal.Y > 0.9f, $"the normal should point from the ground up to the crate, was {hit.Normal}");
        Assert.Same(terrainObject, hit.Other);
        var seen = Assert.Single(ground.Collisions);
        Assert.InRange(seen.RelativeVelocity.Y, -10.5f, -9f);
    }

    [Fact]
    public void Two_bodies_that_meet_each_hear_about_the_other()
    {
        // There is no floor here; without gravity the boxes stay level and meet face to face along
        // X.
        f.Physics.Gravity = Vector3.Zero;
        var a = f.Box("a", Vector3.Zero, extra: new EventJournal(journal, "a"));
        a.GameObject.Tag = "Player";
        var b = f.Box("b", new Vector3(3, 0, 0), extra: new EventJournal(journal, "b"));
        b.GameObject.Tag = "Parking";
        a.Velocity = new Vector3(5, 0, 0);

        // The facing sides are 3 - 0.5 - 0.5 = 2 m apart, so at 5 m/s they meet after 0.4 s, about
        // step 24 of 60.
        f.Steps(60);

        Assert.Equal(["a hit Parking", "b hit Player"], journal.Order());
        Assert.True(b.Velocity.X > 1f, "the struck box is pushed");
    }
}
