/*
 * Drives a small UI scene in this process with short scenario scripts and checks the exit code,
 * the messages and what the scene itself counted. Each test gets its own app and data folder from
 * the constructor. Run parses a script and steps the app through a headless host until the script
 * ends or the frame limit is reached, then returns the runner's verdict. The Counter component is
 * the witness: buttons call its methods, some of which act a second later, and its Update records
 * key and pointer input independently of the runner.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.UI;
using Skyrowan.Scenarios;

namespace Skyrowan.Tests;

/// <summary>The scenario runner driving a small UI scene in-process, through the real pointer and key paths.</summary>
public sealed class ScenarioRunnerTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly GameApp app;
    /// <summary>
    /// Shared by all runs within one test, so messages from several calls of Run add up here.
    /// </summary>
    private readonly StringWriter errors = new();

    public ScenarioRunnerTests()
    {
        app = GameApp.Create(new AppOptions { DataDirectory = dir.Path }, echoLog: false);
        app.Runtime.RethrowComponentExceptions = true;
        UiSystem.Install(app.Runtime);
        app.Runtime.Scenes.Register(new DelegateSceneDefinition("Test", (scene, _) => BuildScene(scene)));
        app.Runtime.Scenes.LoadInitialScene(0);
    }

    /// <summary>
    /// Looked up in the live scene on each use; the null-forgiving mark relies on BuildScene having
    /// added a Counter.
    /// </summary>
    private Counter Probe => app.Runtime.FindComponent<Counter>()!;

    public void Dispose()
    {
        // The app goes first because the folder deleted next is its data directory.
        app.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void A_click_reaches_the_button_drawn_on_top_at_that_point()
    {
        Assert.Equal(0, Run("click Plus\nclick Plus\nassert text Count \"2\""));
        Assert.Equal(2, Probe.Presses);
    }

    /// <summary>
    /// The script passes even though the button gets nothing: the click is sent to the button's
    /// place on screen, and the lid drawn over it takes it. Both the label and the press count must
    /// stay at 0.
    /// </summary>
    [Fact]
    public void A_covered_button_does_not_receive_the_click()
    {
        var code = Run("click Cover/Hidden\nassert text Count \"0\"");
        Assert.Equal(0, code);
        Assert.Equal(0, Probe.Presses);
    }

    /// <summary>
    /// ScriptError stands for a step that cannot be carried out, such as a click on a missing or
    /// hidden object. AssertionFailed stands for a check that was made and did not hold, and its
    /// message tells what was seen instead.
    /// </summary>
    [Theory]
    [InlineData("click Nowhere", ScenarioRunner.ScriptError, "no object 'Nowhere'")]
    [InlineData("click Folded", ScenarioRunner.ScriptError, "hidden")]
    [InlineData("assert text Count \"7\"", ScenarioRunner.AssertionFailed, "seen: \"0\"")]
    [InlineData("frames 2\nassert interactable Locked", ScenarioRunner.AssertionFailed, "not interactable")]
    [InlineData("assert visible Folded", ScenarioRunner.AssertionFailed, "inactive")]
    [InlineData("autopilot 5", ScenarioRunner.ScriptError, "autopilot: this scene has no live reference route")]
    public void Failures_stop_at_their_line_with_what_was_seen(string script, int code, string seen)
    {
        Assert.Equal(code, Run(script));
        Assert.Contains(seen, errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Hold_keeps_a_key_down_for_its_seconds()
    {
        Assert.Equal(0, Run("hold W 1"));
        // One second is 60 frames of 1/60 s; the range leaves one frame of play at either end of
        // the hold.
        Assert.InRange(Probe.FramesWithW, 59, 61);
    }

    [Fact]
    public void A_drag_moves_the_pointer_by_its_offset_over_its_time()
    {
        Assert.Equal(0, Run("drag 300 -40 0.5"));
        // The pointer ends at its start plus the offset: (640, 360) + (300, -40) = (940, 320).
        // DraggedX measures the same 300 from inside the scene, but only between press and
        // release.
        Assert.Equal(new Vector2(940, 320), app.Runtime.Input.PointerPosition);
        Assert.InRange(Probe.DraggedX, 299f, 301f);
    }

    [Fact]
    public void Await_waits_for_a_delayed_change()
    {
        // The assert in the middle shows that the click alone has not changed the text yet; the
        // change comes after 1 s, inside the 2 s allowed.
        Assert.Equal(0, Run("click Later\nassert text Count \"0\"\nawait text Count \"10\" within 2"));
    }

    [Fact]
    public void Await_waits_for_an_object_that_does_not_exist_yet_until_it_exists_and_holds()
    {
        // The await outlasts two stages: no object for the first second, then the text "soon"
        // until 1.5 s. The second script runs on the same app, so the object is already there when
        // it starts.
        Assert.Equal(0, Run("click Spawn\nawait text Newcomer \"here\" within 3"));
        Assert.Equal(0, Run("await active Newcomer within 1"));
    }

    /// <summary>
    /// An await treats a missing object as not there yet and reports it as a failed assertion when
    /// time runs out, whereas an assert treats the same name as a script error straight away.
    /// </summary>
    [Theory]
    [InlineData("await active Ghost within 0.5", ScenarioRunner.AssertionFailed, "not reached within 0.5 s: await active Ghost within 0.5; seen: no object 'Ghost' yet")]
    [InlineData("await visible Ghost within 0.2", ScenarioRunner.AssertionFailed, "seen: no object 'Ghost' yet")]
    [InlineData("assert active Ghost", ScenarioRunner.ScriptError, "no object 'Ghost'")]
    public void A_missing_object_fails_an_await_only_when_its_time_is_up_and_an_assert_at_once(string script, int code, string seen)
    {
        Assert.Equal(code, Run(script));
        Assert.Contains(seen, errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A quit passes if the clicked step caused it or the script awaits it, and the steps after it
    /// are not run, which is why the assert on "never reached" does no harm. A quit during a plain
    /// wait fails, unless it came with the SIGTERM reason, which passes and is logged.
    /// </summary>
    [Theory]
    [InlineData("click Quit\nassert log \"never reached\"", ScenarioRunner.Passed, "scenario: the script quit the game (line 1: click Quit)")]
    [InlineData("click QuitLater\nawait quit within 3", ScenarioRunner.Passed, "scenario: the script quit the game (line 2: await quit within 3)")]
    [InlineData("click QuitLater\nwait 3", ScenarioRunner.AssertionFailed, "line 2: the game quit by itself while the script was at 'wait 3'")]
    [InlineData("click StopLater\nwait 3", ScenarioRunner.Passed, "scenario: stopped by SIGTERM while the script was at 'wait 3', before the script ended")]
    [InlineData("click Plus\nawait quit within 0.5", ScenarioRunner.AssertionFailed, "line 2: not reached within 0.5 s: await quit within 0.5; seen: the game still running")]
    public void A_quit_ends_the_run_passing_only_when_the_script_caused_or_awaited_it(string script, int code, string said)
    {
        Assert.Equal(code, Run(script));
        // Passing endings are told in the runtime's log and failures in the error writer, so the
        // expected code decides where to look.
        var told = code == ScenarioRunner.Passed ? app.Runtime.Log.Contains(said) : errors.ToString().Contains(said, StringComparison.Ordinal);
        Assert.True(told, $"expected \"{said}\"; errors: {errors}; log: {string.Join(" | ", app.Runtime.Log.Snapshot().Select(e => e.Message))}");
    }

    [Fact]
    public void A_run_cut_short_before_the_script_ends_fails()
    {
        var runner = new ScenarioRunner(ScenarioParser.Parse("frames 1\nwait 5"), new AppScenarioWorld(app), errors, dir.Path);
        var host = new HeadlessHost(app.Runtime).Run(runner, maxFrames: 30);
        Assert.Equal(ScenarioRunner.AssertionFailed, runner.Conclude(host));
        Assert.Contains("line 2: the run stopped while the script was at 'wait 5' before the script ended", errors.ToString(), StringComparison.Ordinal);
    }

    private int Run(string script)
    {
        var runner = new ScenarioRunner(ScenarioParser.Parse(script), new AppScenarioWorld(app), errors, dir.Path);
        // The limit of 10,000 frames, about 167 s of game time, keeps a script that never ends
        // from hanging the test. Conclude turns the way the host stopped into the exit code.
        return runner.Conclude(new HeadlessHost(app.Runtime).Run(runner, maxFrames: 10_000));
    }

    private static void BuildScene(Scene scene)
    {
        var counterObject = scene.CreateObject("Counter");
        var counter = counterObject.AddComponent<Counter>();
        var canvas = UiFactory.Canvas(scene.Runtime);
        counter.Label = UiFactory.Label(canvas.GameObject, "Count", "0", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(200, 40));
        UiFactory.Button(canvas.GameObject, "Plus", "+", new Vector2(0.3f, 0.5f), Vector2.Zero, new Vector2(120, 60)).Bind(counter, nameof(Counter.Press));
        UiFactory.Button(canvas.GameObject, "Later", "later", new Vector2(0.7f, 0.5f), Vector2.Zero, new Vector2(120, 60)).Bind(counter, nameof(Counter.PressLater));
        UiFactory.Button(canvas.GameObject, "Spawn", "spawn", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 60)).Bind(counter, nameof(Counter.SpawnLater));
        UiFactory.Button(canvas.GameObject, "Quit", "quit", new Vector2(0.3f, 0.3f), Vector2.Zero, new Vector2(120, 60)).Bind(counter, nameof(Counter.Quit));
        UiFactory.Button(canvas.GameObject, "QuitLater", "quit later", new Vector2(0.7f, 0.3f), Vector2.Zero, new Vector2(120, 60)).Bind(counter, nameof(Counter.QuitLater));
        UiFactory.Button(canvas.GameObject, "StopLater", "stop later", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(120, 60)).Bind(counter, nameof(Counter.StopLater));
        // Locked stays visible but refuses input, while Folded is inactive; the failure tests need
        // one of each.
        var locked = UiFactory.Button(canvas.GameObject, "Locked", "locked", new Vector2(0.7f, 0.8f), Vector2.Zero, new Vector2(120, 60));
        locked.Interactable = false;
        UiFactory.Button(canvas.GameObject, "Folded", "folded", new Vector2(0.1f, 0.8f), Vector2.Zero, new Vector2(120, 60)).GameObject.SetActive(false);

        // A button under an opaque panel drawn after it: the panel catches the pointer.
        var cover = UiFactory.Group(canvas.GameObject, "Cover", new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(200, 100)).GameObject;
        // Bound to Press just like Plus, so a click that got through the lid would show in the
        // count. The lid measures 200 x 100 and so covers the whole 120 x 60 button.
        UiFactory.Button(cover, "Hidden", "hidden", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 60)).Bind(counter, nameof(Counter.Press));
        UiFactory.Panel(cover, "Lid", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
    }

    private sealed class Counter : Component
    {
        /// <summary>
        /// NaN means that no press has been seen yet, which keeps Update from measuring a drag
        /// without a starting point.
        /// </summary>
        private float startX = float.NaN;

        public Label Label { get; set; } = null!;

        public int Presses { get; private set; }

        public int FramesWithW { get; private set; }

        public float DraggedX { get; private set; }

        public void Press() => Label.Text = (++Presses).ToString(System.Globalization.CultureInfo.InvariantCulture);

        public void PressLater() => Invoke(nameof(SetTen), 1f);

        /// <summary>One second from now a labelled object "Newcomer" appears, and half a second later it reads "here".</summary>
        public void SpawnLater() => Invoke(nameof(Spawn), 1f);

        private void Spawn()
        {
            // The new label becomes a sibling of Count, under the canvas, and is kept in a field
            // so that Arrive can change it half a second later.
            var label = UiFactory.Label(Label.GameObject.Transform.Parent!.GameObject, "Newcomer", "soon", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(200, 40));
            newcomer = label;
            Invoke(nameof(Arrive), 0.5f);
        }

        private void Arrive() => newcomer!.Text = "here";

        private Label? newcomer;

        /// <summary>
        /// Changes the text without touching Presses, so a "10" on the label can only come from the
        /// delayed call or ten presses.
        /// </summary>
        private void SetTen() => Label.Text = "10";

        public void Quit() => Runtime.RequestQuit();

        /// <summary>The game quits one second from now, on its own clock.</summary>
        public void QuitLater() => Invoke(nameof(Quit), 1f);

        /// <summary>One second from now someone stops the run from outside, as a signal does.</summary>
        public void StopLater() => Invoke(nameof(Stop), 1f);

        /// <summary>
        /// The reason given here is what sets this apart from Quit, and the runner judges the two
        /// differently.
        /// </summary>
        private void Stop() => Runtime.RequestQuit("SIGTERM");

        protected override void Update()
        {
            var input = Runtime.Input;
            if (input.GetKey(Key.W))
                FramesWithW++;
            // The press is handled before the hold, so on the first frame of a drag the distance
            // is 0 and not measured from an older start. After release DraggedX keeps its last
            // value for the test to read.
            if (input.PointerPressed)
                startX = input.PointerPosition.X;
            if (input.PointerHeld && !float.IsNaN(startX))
                DraggedX = input.PointerPosition.X - startX;
        }
    }
}
