/*
 * Drives trucks without a display on flat ground, into zones and walls, and checks what the truck,
 * the zone and the audio device report. xUnit builds the class anew for each test case, so no
 * runtime, ground or recorded sound is shared between cases. Where a test has an obstacle, it is
 * placed on the +Z axis before the truck spawns at the origin facing it; an input is then held for
 * some simulated time. GameTruck and ZoneLog collect tags in the order the events arrive, and the
 * assertions read those lists along with the crash, damage and sound records.
 */
using System.Numerics;
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Vehicles.Tests;

public sealed class VehicleEventTests : IDisposable
{
    private readonly TestGround g = new();
    private readonly RecordingAudio audio = new();

    public VehicleEventTests()
    {
        // The recorder and the ground must both be there before a truck spawns: one to catch its
        // sounds from the start, the other for it to settle on.
        AudioSystem.Install(g.Runtime, audio);
        g.Flat();
    }

    public void Dispose() => audio.Dispose();

    /// <summary>A game's own car component: it keeps what the vehicle met, by tag.</summary>
    private sealed class GameTruck : VehicleController
    {
        /// <summary>
        /// Enter, exit and hit entries share one list so that a test can compare the whole
        /// sequence. Stays are only counted, as they would flood it.
        /// </summary>
        public List<string> Heard { get; } = [];

        public int Stays { get; private set; }

        protected override void OnTriggerEnter(GameObject other) => Heard.Add("enter " + other.Tag);

        protected override void OnTriggerStay(GameObject other) => Stays++;

        protected override void OnTriggerExit(GameObject other) => Heard.Add("exit " + other.Tag);

        protected override void OnCollisionEnter(Collision collision)
        {
            // Without the base call this override would replace the controller's own collision
            // handling. The hit is logged at any speed, so an entry here does not mean a crash.
            base.OnCollisionEnter(collision);
            Heard.Add("hit " + collision.OtherTag);
        }
    }

    private GameTruck SpawnGameTruck(int index, Vector3 at)
    {
        // The factory puts a GameTruck where the template would have its usual controller. The
        // height is a fixed 1.1 m above the given point, with no search for the ground, so the
        // point must lie on the surface.
        var o = g.Runtime.Scenes.Active.Instantiate(TruckRoster.Template(index, () => new GameTruck()), at + new Vector3(0, 1.1f, 0), Quaternion.Identity);
        g.AdvanceSeconds(1f);
        return o.GetComponent<GameTruck>()!;
    }

    /// <summary>
    /// The tag is also the object's name, and it is what the tests look for in the logs. The box
    /// gets no Rigidbody here; a caller that wants it to be pushed adds one.
    /// </summary>
    private GameObject Wall(string tag, Vector3 at, Vector3 size, bool trigger = false)
    {
        var o = g.Runtime.CreateObject(tag);
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    [Fact]
    public void Driving_through_a_zone_reaches_the_game_truck_with_the_zone_tag()
    {
        Wall("complete", new Vector3(0, 1, 20), new Vector3(10, 4, 4), trigger: true);
        var truck = SpawnGameTruck(0, Vector3.Zero);

        // Six seconds must take the truck right through the zone, or the exit entry would be
        // missing.
        g.Hold(truck, new VehicleInput(0.6f, 0f, 0f), 6f);

        // The list must match exactly, so a "hit ground" entry from the body touching down while
        // settling or driving would fail this too.
        Assert.Equal(["enter complete", "exit complete"], truck.Heard);
        Assert.True(truck.Stays > 5, "it hears the zone on every step it is inside");
    }

    /// <summary>A zone of the game's: it keeps the tags of what enters and leaves it.</summary>
    private sealed class ZoneLog : Component
    {
        public List<string> Heard { get; } = [];

        protected override void OnTriggerEnter(GameObject other) => Heard.Add("enter " + other.Tag);

        protected override void OnTriggerExit(GameObject other) => Heard.Add("exit " + other.Tag);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_zone_hears_the_truck_s_chassis_by_its_tag_once_per_pass_and_the_truck_hears_the_zone_once(int index)
    {
        var zone = Wall("checkpoint", new Vector3(0, 1, 20), new Vector3(10, 4, 4), trigger: true);
        var log = (ZoneLog)zone.AddComponent(new ZoneLog());
        var truck = SpawnGameTruck(index, Vector3.Zero);

        g.Hold(truck, new VehicleInput(0.6f, 0f, 0f), 8f);

        // The zone hears the tag of the chassis child, which carries the hull boxes. One enter and
        // one exit are expected however many boxes the hull has, so contacts have to be counted
        // per object and not per collider.
        Assert.Equal(["enter Player_collider", "exit Player_collider"], log.Heard);
        Assert.Equal(["enter checkpoint", "exit checkpoint"], truck.Heard);
        var chassis = truck.Transform.Find(TruckRoster.ChassisName)!.GameObject;
        Assert.Equal(TruckRoster.ChassisTag, chassis.Tag);
        Assert.Equal(truck.Setup!.Hull.Count, chassis.GetComponents<BoxCollider>().Count());
    }

    [Fact]
    public void Hitting_a_wall_hard_is_a_crash_with_sound_and_damage_and_the_game_truck_hears_the_tag()
    {
        Wall("Parking", new Vector3(0, 1.5f, 40), new Vector3(12, 3, 1));
        var truck = SpawnGameTruck(1, Vector3.Zero);
        VehicleCrash? crash = null;
        // Only the first crash is kept, since the truck may hit the wall again while the throttle
        // is still held.
        truck.Crashed += c => crash ??= c;

        g.Hold(truck, new VehicleInput(1f, 0f, 0f), 6f);

        Assert.Contains("hit Parking", truck.Heard);
        Assert.NotNull(crash);
        Assert.Equal("Parking", crash.Value.Other.Tag);
        Assert.True(crash.Value.ImpactSpeed > 8f, $"the truck hit the wall at {crash.Value.ImpactSpeed:0.0} m/s");
        Assert.True(truck.Damage > 0f, "a hard hit damages the truck");
        Assert.Contains(audio.Played, p => p.Clip == SoundSynth.CrashThud && p.Volume > 0.3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hard_hit_throws_the_truck_back_off_a_wall_with_a_crunch_and_shakes_the_view_but_a_light_body_is_pushed(bool light)
    {
        var wall = Wall("Parking", new Vector3(0, 1.5f, 40), new Vector3(12, 3, 1));
        if (light)
            wall.AddComponent(new Rigidbody { Mass = 60f });
        var truck = SpawnGameTruck(1, Vector3.Zero);
        var camera = (DrivingCamera)g.Runtime.CreateObject("MainCamera").AddComponent(new DrivingCamera());
        camera.SetTarget(truck);
        var shake = 0f;
        var slowest = float.MaxValue;
        truck.SetInput(new VehicleInput(1f, 0f, 0f));
        // Single steps let the throttle go right after the step that counts the crash. If there is
        // no crash the clock ends the loop at 10 s, and the impact of 0 then fails the speed check
        // below.
        while (truck.CrashCount == 0 && g.Runtime.Clock.Time < 10)
            g.Steps(1);
        var impact = truck.LastCrash?.ImpactSpeed ?? 0f;
        truck.SetInput(VehicleInput.None);
        // Twenty steps are a third of a second. The extremes are kept because the shake and the
        // rebound may peak at any step in between.
        for (var i = 0; i < 20; i++)
        {
            g.Steps(1);
            shake = MathF.Max(shake, camera.ShakeOffset);
            slowest = MathF.Min(slowest, truck.ForwardSpeed);
        }

        Assert.True(impact > 8f, $"the truck should hit at speed, it hit at {impact:0.0} m/s");
        Assert.Contains(audio.Played, p => p.Clip == SoundSynth.CrashCrunch);
        Assert.True(shake > 0.03f, $"the view should shake in a hard crash; it moved {shake:0.000} m off its place");
        // Impact speed is in m/s and ForwardSpeed in km/h, hence the 3.6. After a 10 m/s hit on
        // the fixed wall the truck must at some point go back faster than 7.2 km/h.
        if (light)
            Assert.True(slowest > 0f, $"a light body is pushed along, the truck keeps going forwards (slowest {slowest:0.0} km/h)");
        else
            Assert.True(slowest < -0.2f * impact * 3.6f, $"off a wall the truck comes back at a good part of its {impact * 3.6f:0} km/h, not to a dead stop (it went back at {-slowest:0.0} km/h at most)");
    }

    [Fact]
    public void Touching_a_wall_at_walking_pace_makes_no_crash()
    {
        Wall("wood", new Vector3(0, 1.5f, 5.2f), new Vector3(12, 3, 1));
        var truck = SpawnGameTruck(0, Vector3.Zero);

        g.Hold(truck, new VehicleInput(0.12f, 0f, 0f), 4f);

        // This shows that the truck did reach the wall; without it the two checks below would also
        // pass for a truck that never got there.
        Assert.Contains("hit wood", truck.Heard);
        Assert.Equal(0, truck.CrashCount);
        Assert.DoesNotContain(audio.Played, p => p.Clip == SoundSynth.CrashThud);
    }

    [Fact]
    public void A_repair_request_clears_the_damage_in_the_next_step()
    {
        Wall("rock", new Vector3(0, 1.5f, 40), new Vector3(12, 3, 1));
        var truck = SpawnGameTruck(1, Vector3.Zero);
        g.Hold(truck, new VehicleInput(1f, 0f, 0f), 6f);
        Assert.True(truck.Damage > 0f);

        // Hold leaves full throttle set, so the repair has to work in a step where the truck is
        // still being driven.
        truck.RepairRequested = true;
        g.Steps(1);

        Assert.Equal(0f, truck.Damage);
        Assert.False(truck.RepairRequested, "the flag is cleared once the repair is done");
    }

    [Fact]
    public void A_truck_bent_in_a_crash_keeps_close_to_its_line_at_speed_once_the_keys_are_let_go()
    {
        Wall("rock", new Vector3(0, 1.5f, 40), new Vector3(12, 3, 1));
        var truck = SpawnGameTruck(0, Vector3.Zero);
        g.Hold(truck, new VehicleInput(1f, 0f, 0f), 6f);
        Assert.True(truck.Damage > 0.2f, $"the crash should bend the truck, its damage is {truck.Damage:0.00}");

        // Heading change over two seconds at 100 km/h with the steering held at one place, on open ground.
        float Turn(float steer)
        {
            // This spot is well clear of the wall and has about 1.7 km of ground ahead. Clearing
            // both velocities gives the two runs the same start, while the damage stays.
            truck.Transform.SetPositionAndRotation(new Vector3(300f, 1.1f, -700f), Quaternion.Identity);
            truck.Rigidbody.Velocity = Vector3.Zero;
            truck.Rigidbody.AngularVelocity = Vector3.Zero;
            g.DriveUpTo(truck, 100f);
            var start = Vector3.Transform(Vector3.UnitZ, truck.Rigidbody.Rotation);
            for (var i = 0; i < 120; i++)
            {
                // The throttle follows the missing speed to hold 100 km/h: 0.75 at 95 km/h, full
                // below about 93, none at 100 or above.
                truck.SetInput(new VehicleInput(Math.Clamp((100f - truck.ForwardSpeed) * 0.15f, 0f, 1f), 0f, steer));
                g.Steps(1);
            }
            var end = Vector3.Transform(Vector3.UnitZ, truck.Rigidbody.Rotation);
            return (MathF.Atan2(end.X, end.Z) - MathF.Atan2(start.X, start.Z)) * MathUtil.Rad2Deg;
        }

        var straight = Turn(0f);
        // 0.45 is as far as the keys reach at 80 km/h and above, so this run stands for a key held
        // at that speed.
        var held = Turn(0.45f);

        // The pull is a small share of what a held key does at that speed, not a steady circle.
        Assert.True(MathF.Abs(straight) < 0.2f * held, $"let go, it should keep close to its line ({straight:0.0} deg in 2 s against {held:0.0} deg for a held key)");
    }

    [Fact]
    public void The_engine_sound_loops_with_a_pitch_that_follows_the_engine_speed_and_stops_with_the_engine()
    {
        var truck = SpawnGameTruck(0, Vector3.Zero);
        var idle = audio.EnginePitch;

        // In neutral the engine can rev up without driving the truck away.
        truck.Neutral = true;
        g.Hold(truck, new VehicleInput(1f, 0f, 0f), 2f);
        var revving = audio.EnginePitch;

        Assert.Contains(audio.Played, p => p.Clip == SoundSynth.EngineHum && p.Loop);
        Assert.True(revving > idle * 1.5f, $"revving should raise the pitch well above idle ({revving:0.00} against {idle:0.00})");

        truck.StopEngine();
        g.AdvanceSeconds(2f);
        // EnginePitch gives 0 when no engine loop is playing, so this checks that the voice has
        // ended and not merely dropped in pitch.
        Assert.True(audio.EnginePitch == 0f, $"the engine sound should stop once the engine has wound down (engine at {truck.EngineRpm:0} rpm)");
    }
}
