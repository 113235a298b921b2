/*
 * Checks how scene loads are prepared, activated and cleaned up on a headless runtime. The
 * constructor registers Menu, which is built directly, and GamePlay, whose preparation blocks on
 * `releasePrepare` and then passes on the name of the object to build. A test completes that
 * source before it needs GamePlay, or holds it back to look at a half-prepared load. Requested
 * loads take effect when the test runs frames, except in the initial load, which finishes within
 * its own call.
 */
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Scenes;

namespace Skyrowan.Engine.Tests.Core;

public class SceneTests
{
    private readonly TestWorld world = new();
    /// <summary>
    /// The gate that holds GamePlay's preparation until a test calls TrySetResult.
    /// </summary>
    private readonly TaskCompletionSource releasePrepare = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public SceneTests()
    {
        // The instance is static and outlives a test, so a live copy left by an earlier one would
        // make this test's first copy destroy itself.
        KeptSingleton.Reset();
        // Registration order sets the build index: Menu is 0 and GamePlay is 1, which the load by
        // index relies on.
        world.Runtime.Scenes.Register(new DelegateSceneDefinition("Menu", (s, _) =>
        {
            var root = s.CreateObject("MenuRoot");
            root.AddComponent(new KeptSingleton());
        }));
        world.Runtime.Scenes.Register(new DelegateSceneDefinition(
            "GamePlay",
            (s, prepared) => s.CreateObject((string)prepared!),
            ctx =>
            {
                // Reported before the wait, so a test that sees 0.5 knows the preparation has
                // begun and stands at the gate.
                ctx.ReportProgress(0.5f);
                // The wait is bounded, so an unreleased gate delays a test by 10 s at most instead
                // of hanging it. The result is discarded, and the name is returned either way.
                _ = releasePrepare.Task.Wait(TimeSpan.FromSeconds(10));
                return "Level from prepare";
            }));
    }

    [Fact]
    public void Loads_by_index_and_by_name_replace_the_scene_at_the_end_of_the_frame()
    {
        world.Runtime.Scenes.LoadScene(0);
        // The request alone changes nothing; the old scene stays active until the frame below has
        // run.
        Assert.Equal("Untitled", world.Runtime.Scenes.Active.Name);
        world.Frames(1);
        Assert.Equal("Menu", world.Runtime.Scenes.Active.Name);
        Assert.NotNull(world.Runtime.Find("MenuRoot"));

        releasePrepare.TrySetResult();
        world.Runtime.Scenes.LoadScene("GamePlay");
        world.Frames(1);
        Assert.Equal(1, world.Runtime.Scenes.Active.BuildIndex);
        Assert.NotNull(world.Runtime.Find("Level from prepare"));
    }

    [Fact]
    public void A_background_load_is_held_back_until_activation_is_allowed()
    {
        var op = world.Runtime.Scenes.LoadSceneAsync("GamePlay");
        op.AllowActivation = false;
        SpinUntil(() => op.Progress >= 0.5f);
        Assert.False(op.IsPrepared);

        releasePrepare.TrySetResult();
        SpinUntil(() => op.IsPrepared);
        // The load is fully prepared here, so AllowActivation is all that keeps these ten frames
        // from switching scenes.
        world.Frames(10);
        Assert.Equal(1f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Untitled", world.Runtime.Scenes.Active.Name);

        op.AllowActivation = true;
        world.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal("GamePlay", world.Runtime.Scenes.Active.Name);
    }

    [Fact]
    public void Headless_frames_see_a_background_load_prepared_by_the_end_of_the_frame_that_began_it()
    {
        releasePrepare.TrySetResult();
        var op = world.Runtime.Scenes.LoadSceneAsync("GamePlay");
        op.AllowActivation = false;
        world.Frames(1);
        Assert.True(op.IsPrepared, "the headless host waits for preparation at the end of the frame");
        Assert.Equal("Untitled", world.Runtime.Scenes.Active.Name);
    }

    [Fact]
    public void The_first_scene_can_be_built_from_a_preparation_begun_earlier()
    {
        var op = world.Runtime.Scenes.LoadSceneAsync("GamePlay");
        op.AllowActivation = false;
        releasePrepare.TrySetResult();
        // Activates the load within the call, with no frame run and although AllowActivation is
        // still false.
        world.Runtime.Scenes.LoadInitialScene(op);
        Assert.True(op.IsDone);
        Assert.Equal("GamePlay", world.Runtime.Scenes.Active.Name);
        Assert.NotNull(world.Runtime.Find("Level from prepare"));
        Assert.False(world.Runtime.Scenes.HasPendingLoad);
    }

    [Fact]
    public void An_object_kept_across_loads_survives_and_a_later_copy_destroys_itself()
    {
        world.Runtime.Scenes.LoadScene("Menu");
        world.Frames(1);
        var first = KeptSingleton.Instance;
        Assert.NotNull(first);

        releasePrepare.TrySetResult();
        world.Runtime.Scenes.LoadScene("GamePlay");
        world.Frames(1);
        Assert.False(first!.IsDestroyed);
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene.Name);

        world.Runtime.Scenes.LoadScene("Menu");
        // The new MenuRoot asks for its own destruction in Awake while the scene is built; the
        // second frame leaves time for it to be gone before the objects are counted.
        world.Frames(2);
        Assert.Same(first, KeptSingleton.Instance);
        Assert.Single(world.Runtime.AllObjects(), o => o.Name == "MenuRoot");
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void Unloading_a_scene_destroys_its_objects_with_their_pending_calls()
    {
        world.Runtime.Scenes.LoadScene("Menu");
        world.Frames(1);
        var doomed = world.Create("doomed", new Pinger());
        // The delay of 1 s is far longer than the single frame run below, so the call is still
        // pending when its scene is unloaded. A pending count of zero then means it was dropped,
        // not that it ran.
        doomed.GetComponent<Pinger>()!.Invoke(nameof(Pinger.Ping), 1f);
        releasePrepare.TrySetResult();
        world.Runtime.Scenes.LoadScene("GamePlay");
        world.Frames(1);
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(0, world.Runtime.Scheduler.PendingCount);
    }

    private static void SpinUntil(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "condition not reached within 10 s");

    private sealed class Pinger : Component
    {
        public void Ping()
        {
        }
    }

    /// <summary>The usual "one per run" object: the first copy is kept, a later copy removes itself.</summary>
    private sealed class KeptSingleton : Component
    {
        private static KeptSingleton? instance;

        public static KeptSingleton? Instance => instance;

        public static void Reset() => instance = null;

        protected override void Awake()
        {
            // A destroyed instance does not count, so the static reference it leaves behind cannot
            // stop a later copy from taking over.
            if (instance is not null && !instance.IsDestroyed)
            {
                Destroy(GameObject);
                return;
            }
            instance = this;
            DontDestroyOnLoad(GameObject);
        }
    }
}
