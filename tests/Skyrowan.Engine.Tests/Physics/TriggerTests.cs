/*
 * Checks which enter, stay and exit events trigger zones raise, by stepping a physics world and
 * comparing what was logged. A typical test places a zone and a truck through the shared fixture,
 * gives the truck a velocity and runs a number of steps. EventJournal components on the zone and
 * on the truck write into the same list, so a test can check the order of events across both
 * sides. xUnit makes a new instance for each test case, so the fixture and the list start fresh.
 * Collector and Faulty are handlers that disturb a step from inside it.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;

namespace Skyrowan.Engine.Tests.Physics;

public class TriggerTests
{
    private readonly PhysicsFixture f = new();
    private readonly List<string> journal = [];

    /// <summary>
    /// Without gravity a body keeps the straight path its velocity gives it, so the step at which
    /// it meets a zone follows from speed and distance alone.
    /// </summary>
    public TriggerTests() => f.Physics.Gravity = Vector3.Zero;

    [Fact]
    public void A_body_crossing_a_zone_enters_once_stays_every_step_inside_and_exits_once()
    {
        var zoneLog = new EventJournal(journal, "zone");
        f.Zone("Water", new Vector3(5, 0, 0), new Vector3(2, 2, 2), zoneLog);
        var bodyLog = new EventJournal(journal, "truck");
        var truck = f.Box("truck", Vector3.Zero, extra: bodyLog);
        truck.GameObject.Tag = "Player";
        truck.Velocity = new Vector3(6f, 0, 0);

        // At 0.1 m a step the 1 m box overlaps the 2 m zone from x = 3.5 to 6.5: 30 steps.
        f.Steps(120);

        Assert.Equal(
            ["zone enter Player", "zone first stay Player", "truck enter Water", "truck first stay Water", "zone exit Player", "truck exit Water"],
            journal);
        // One step of slack on either side of 30 allows for rounding where the box just touches a
        // zone face. The next check still demands the same count from both sides.
        Assert.InRange(zoneLog.Stays, 29, 31);
        Assert.Equal(zoneLog.Stays, bodyLog.Stays);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_zone_moved_by_code_or_with_its_parent_finds_what_is_at_its_new_place(bool byParent)
    {
        var zoneLog = new EventJournal(journal, "zone");
        var zone = f.Zone("park", new Vector3(20, 0, 0), new Vector3(2, 2, 2), zoneLog);
        var holder = f.World.Create("holder");
        zone.Transform.SetParent(holder.Transform);
        // The zone keeps its offset of 20 from the holder, so a holder at -20 puts it at 0 and a
        // holder at -10 puts it at 10. Moved directly, the zone is given 0 and 10 itself, so both
        // cases visit the same places.
        var moved = byParent ? holder.Transform : zone.Transform;
        f.Box("truck", Vector3.Zero);
        f.Steps(10);
        Assert.Empty(journal);

        moved.Position = byParent ? new Vector3(-20, 0, 0) : Vector3.Zero; // the zone lands on the resting truck
        f.Steps(3);
        moved.Position = byParent ? new Vector3(-10, 0, 0) : new Vector3(10, 0, 0);
        f.Steps(3);

        Assert.Equal(["zone enter Untagged", "zone first stay Untagged", "zone exit Untagged"], journal);
    }

    [Fact]
    public void Leaving_and_coming_back_is_a_second_entry()
    {
        var zoneLog = new EventJournal(journal, "zone");
        f.Zone("park", new Vector3(3, 0, 0), new Vector3(2, 2, 2), zoneLog);
        var truck = f.Box("truck", Vector3.Zero);

        // At 0.1 m a step, 90 steps take the truck from 0 to 9, past a zone spanning x = 2 to 4.
        // The reversed velocity brings it back to 0, clear of the near face, so each pass owes one
        // enter and one exit.
        truck.Velocity = new Vector3(6f, 0, 0);
        f.Steps(90);
        truck.Velocity = new Vector3(-6f, 0, 0);
        f.Steps(90);

        Assert.Equal(2, journal.Count(l => l.StartsWith("zone enter", StringComparison.Ordinal)));
        Assert.Equal(2, journal.Count(l => l.StartsWith("zone exit", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_resting_body_inside_a_zone_gets_a_stay_on_every_physics_step()
    {
        var zoneLog = new EventJournal(journal, "zone");
        f.Zone("park", Vector3.Zero, new Vector3(4, 4, 4), zoneLog);
        f.Box("truck", Vector3.Zero);

        // The first step gets the entry over with, so the count taken after it is a baseline and
        // the next 200 steps must add exactly 200 stays.
        f.Steps(1);
        var before = zoneLog.Stays;
        f.Steps(200);

        Assert.Equal(before + 200, zoneLog.Stays);
        Assert.Single(journal, l => l.StartsWith("zone enter", StringComparison.Ordinal));
    }

    [Fact]
    public void The_zone_hears_the_tag_of_the_collider_object_and_the_body_hears_the_zone_once()
    {
        var zoneLog = new EventJournal(journal, "zone");
        f.Zone("complete", new Vector3(0, 0, 4), new Vector3(6, 4, 2), zoneLog);
        var bodyLog = new EventJournal(journal, "truck");
        Rigidbody truck = null!;
        f.World.Scene.Build(() =>
        {
            var root = f.World.Scene.CreateObject("truck");
            root.Tag = "Player";
            var cab = root.CreateChild("cab", new Vector3(0, 0.5f, 1f));
            cab.Tag = "Player_collider";
            cab.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 1) });
            var bed = root.CreateChild("bed", new Vector3(0, 0, -1f));
            bed.Tag = "cargo";
            bed.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 2) });
            root.AddComponent(bodyLog);
            truck = (Rigidbody)root.AddComponent(new Rigidbody { Mass = 2000f });
        });
        // 3 m/s is 0.05 m a step and the zone spans z = 3 to 5. The cab's front starts at 1.5 and
        // enters near step 30; the bed's starts at 0 and enters near step 60, while the cab is
        // inside until about step 90. The zone hears two objects, but the body is never wholly
        // outside in between, so it hears one entry.
        truck.Velocity = new Vector3(0, 0, 3f);

        f.Steps(120);

        Assert.Contains("zone enter Player_collider", journal);
        Assert.Contains("zone enter cargo", journal);
        Assert.DoesNotContain("zone enter Player", journal);
        Assert.Single(journal, l => l == "truck enter complete");
    }

    [Fact]
    public void Two_colliders_on_one_object_enter_a_zone_as_one()
    {
        f.Zone("Water", new Vector3(0, 0, 4), new Vector3(6, 4, 2), new EventJournal(journal, "zone"));
        Rigidbody truck = null!;
        f.World.Scene.Build(() =>
        {
            var root = f.World.Scene.CreateObject("truck");
            root.AddComponent(new BoxCollider { Center = new Vector3(0, 0.5f, 1f), Size = new Vector3(2, 1, 1) });
            root.AddComponent(new BoxCollider { Center = new Vector3(0, 0, -1f), Size = new Vector3(2, 1, 2) });
            root.AddComponent(new EventJournal(journal, "truck"));
            truck = (Rigidbody)root.AddComponent(new Rigidbody { Mass = 2000f });
        });
        truck.Velocity = new Vector3(0, 0, 3f);

        // The front box is inside from 1.5 m to 4.5 m of travel and the rear one from 3 m to 7 m,
        // so the object's visit has no gap. 240 steps cover 12 m, enough for the exit to be
        // logged.
        f.Steps(240);

        Assert.Equal(["zone enter Untagged", "truck enter Water", "zone exit Untagged", "truck exit Water"], journal.Where(l => !l.Contains("stay", StringComparison.Ordinal)));
    }

    [Fact]
    public void Ray_casts_pass_through_trigger_zones()
    {
        f.Floor();
        f.Zone("Water", new Vector3(0, 1, 0), new Vector3(10, 2, 10));

        // The zone's top is at y = 2, so a ray that stopped there would report a distance of 3;
        // only the floor at y = 0 gives 5.
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out var hit));

        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal("floor", hit.GameObject.Name);
    }

    [Fact]
    public void Static_scenery_inside_a_zone_raises_nothing()
    {
        f.Zone("Water", Vector3.Zero, new Vector3(10, 10, 10), new EventJournal(journal, "zone"));
        var rock = f.World.Create("rock");
        // The rock has a collider but no Rigidbody, and it sits inside the zone from the start;
        // overlap alone must not raise an event.
        rock.AddComponent(new BoxCollider());

        f.Steps(10);

        Assert.Empty(journal);
    }

    [Fact]
    public void Destroying_the_entering_object_and_making_new_bodies_from_the_handler_is_safe()
    {
        f.Zone("PickUp", new Vector3(3, 0, 0), new Vector3(2, 2, 2), new Collector());
        var truck = f.Box("truck", Vector3.Zero, extra: new EventJournal(journal, "truck"));
        truck.Velocity = new Vector3(6f, 0, 0);

        f.Steps(120);

        Assert.True(truck.GameObject.IsDestroyed, "the handler destroyed the truck");
        // The truck is gone from the physics world and the spawned sphere is the one body left.
        Assert.Equal(1, f.Physics.BodyCount);
        Assert.NotNull(f.Runtime.Find("spawned"));
        // The truck still gets the enter and first stay of the step in which it is destroyed, but
        // no exit afterwards.
        Assert.Equal(["truck enter PickUp", "truck first stay PickUp"], journal);
    }

    [Fact]
    public void A_failing_handler_does_not_stop_the_other_components_or_the_step()
    {
        // With this off, an exception from a component must not reach the test through Steps, so
        // the run can go on to its end.
        f.Runtime.RethrowComponentExceptions = false;
        var after = new EventJournal(journal, "after");
        f.Zone("Water", new Vector3(3, 0, 0), new Vector3(2, 2, 2), new Faulty(), after);
        var truck = f.Box("truck", Vector3.Zero);
        truck.Velocity = new Vector3(6f, 0, 0);

        f.Steps(120);

        Assert.Contains("after enter Untagged", journal);
        Assert.Contains("after exit Untagged", journal);
        // 120 steps at 0.1 m take the truck to about x = 12; a step cut short by the exceptions
        // would leave it behind.
        Assert.True(truck.Position.X > 10f, "the body kept moving");
    }

    /// <summary>Destroys what enters and spawns a new body in its place.</summary>
    private sealed class Collector : Component
    {
        protected override void OnTriggerEnter(GameObject other)
        {
            Destroy(other);
            var o = GameObject.Scene.CreateObject("spawned");
            // The spawn point is 10 m up, well above a zone that reaches y = 1, so the new body
            // does not enter and set off the handler again.
            o.Transform.Position = new Vector3(0, 10, 0);
            o.AddComponent(new SphereCollider());
            o.AddComponent(new Rigidbody());
        }
    }

    private sealed class Faulty : Component
    {
        protected override void OnTriggerEnter(GameObject other) => throw new InvalidOperationException("broken zone script");

        protected override void OnTriggerStay(GameObject other) => throw new InvalidOperationException("broken zone script");
    }
}
