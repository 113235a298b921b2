/*
 * Checks when component callbacks run and in what order, from creation through frames to
 * destruction. Most tests attach a recorder that writes callbacks to a shared journal, advance the
 * world by frames, and compare the journal or an update count. Creation callbacks run while an
 * object is being made, whereas start and update wait for a frame, so where a test checks the
 * journal relative to its first frame matters. The nested components supply hooks for single
 * callbacks and a count of fixed steps.
 */
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Tests.Core;

public class LifecycleTests
{
    private readonly TestWorld world = new();
    private readonly List<string> journal = [];

    [Fact]
    public void Creation_runs_before_start_and_start_once_before_the_first_frame()
    {
        world.Create("a", new Recorder(journal, "a"));
        // Awake and OnEnable have already run when Create returns, before any frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        world.Frames(3);

        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FirstUpdate"], journal);
    }

    [Fact]
    public void Fields_set_by_a_builder_are_visible_in_the_creation_step()
    {
        string? seen = null;
        var probe = new Probe(p => seen = p.Value);
        // Build puts off creation callbacks until its delegate has finished. Value is set after
        // AddComponent, yet Awake must already read "wired".
        world.Scene.Build(() =>
        {
            var o = world.Scene.CreateObject("o");
            o.AddComponent(probe);
            probe.Value = "wired";
        });
        Assert.Equal("wired", seen);
    }

    [Fact]
    public void Hiding_a_parent_disables_its_children_and_showing_it_enables_them_without_a_second_start()
    {
        var parent = world.Create("parent");
        world.Scene.Build(() => parent.CreateChild("child").AddComponent(new Recorder(journal, "child")));
        world.Frames(1);
        // Drops the creation and start entries, so a second Start would stand out in the
        // comparison below.
        journal.Clear();

        parent.SetActive(false);
        var child = parent.Transform.GetChild(0).GameObject;
        // ActiveInHierarchy also depends on the ancestors, while ActiveSelf is the child's own
        // flag and stays true when the parent is hidden.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        world.Frames(2);
        parent.SetActive(true);
        world.Frames(1);

        Assert.Equal(["child.OnDisable", "child.OnEnable"], journal);
    }

    [Fact]
    public void An_object_that_starts_hidden_is_created_only_when_first_shown()
    {
        var panel = world.Create("panel");
        // The panel must be hidden before the component is added, or Awake would run at once.
        panel.SetActive(false);
        panel.AddComponent(new Recorder(journal, "p"));
        world.Frames(2);
        Assert.Empty(journal);

        panel.SetActive(true);
        world.Frames(1);

        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.FirstUpdate"], journal);
    }

    [Fact]
    public void Destroy_during_a_frame_takes_effect_at_the_end_of_that_frame()
    {
        var victim = new Recorder(journal, "v");
        var target = world.Create("victim", victim);
        var killer = new Probe(onUpdate: _ => world.Runtime.Destroy(target));
        world.Create("killer", killer);
        world.Frames(1);

        // Destroy was requested during this frame's updates: the victim still got its update.
        Assert.True(target.IsDestroyed);
        Assert.Equal(1, victim.Updates);
        // Read from the end of the journal, where OnDisable must come directly before OnDestroy.
        Assert.Equal("v.OnDestroy", journal[^1]);
        Assert.Equal("v.OnDisable", journal[^2]);
        world.Frames(2);
        Assert.Equal(1, victim.Updates);
        Assert.Null(world.Runtime.Find("victim"));
    }

    [Fact]
    public void Disabled_component_gets_no_frames_but_its_object_stays_active()
    {
        var r = new Recorder(journal, "r");
        world.Create("o", r);
        world.Frames(1);
        // Only the component is switched off, so the five frames that follow add no update and the
        // count stays at 1.
        r.Enabled = false;
        world.Frames(5);
        Assert.Equal(1, r.Updates);
        r.Enabled = true;
        world.Frames(1);
        Assert.Equal(2, r.Updates);
    }

    [Fact]
    public void Fixed_steps_run_at_sixty_hertz_and_stop_when_the_clock_is_paused()
    {
        var counter = new FixedCounter();
        world.Create("f", counter);
        world.AdvanceSeconds(1f);
        // One second at 60 Hz is 60 steps; 59 is allowed because rounding in the summed frame
        // times can leave the last step just short.
        Assert.InRange(counter.Steps, 59, 60);

        world.Runtime.Clock.TimeScale = 0f;
        world.AdvanceSeconds(1f);
        Assert.InRange(counter.Steps, 59, 60);
    }

    [Fact]
    public void A_long_frame_runs_at_most_four_fixed_steps()
    {
        var counter = new FixedCounter();
        world.Create("f", counter);
        // Runs an ordinary frame first and counts from there, so start-up does not affect the
        // difference.
        world.Frames(1);
        var before = counter.Steps;
        // 0.3 s would hold 18 steps of 1/60 s. The cap of four keeps one slow frame from causing a
        // burst of catch-up work.
        world.Runtime.RunFrame(0.3f);
        Assert.Equal(4, counter.Steps - before);
    }

    [Fact]
    public void Template_objects_are_wired_before_their_creation_steps()
    {
        var template = new ObjectTemplate("Truck", root =>
        {
            var wheel = root.CreateChild("Wheel");
            // Awake reads the name of the root's first child, so Value becomes "Wheel" only if the
            // child is attached by the time Awake runs.
            root.AddComponent(new Probe(p => p.Value = p.GameObject.Transform.GetChild(0).GameObject.Name));
            wheel.Tag = "wheel";
        });
        var made = world.Scene.Instantiate(template, new(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.Equal("Wheel", made.GetComponent<Probe>()!.Value);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Transform.Position);
    }

    /// <summary>
    /// Runs the given delegates from Awake and Update, passing itself so a test can read or set
    /// Value. A delegate left null does nothing.
    /// </summary>
    private sealed class Probe(Action<Probe>? onAwake = null, Action<Probe>? onUpdate = null) : Component
    {
        public string? Value { get; set; }

        protected override void Awake() => onAwake?.Invoke(this);

        protected override void Update() => onUpdate?.Invoke(this);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps { get; private set; }

        protected override void FixedUpdate() => Steps++;
    }
}
