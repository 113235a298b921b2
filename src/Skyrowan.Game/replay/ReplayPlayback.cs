using System.Globalization;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Gameplay;
using Skyrowan.Vehicles;
using Skyrowan.Vehicles.Trucks;
using GameVehicleController = Skyrowan.Game.Gameplay.VehicleController;

namespace Skyrowan.Game.Replay;

/// <summary>
/// Plays a recorded run in the gameplay scene: the level is set up as it was, the truck driven step by
/// step from the recording, and the viewer works the time — pause (Space), slow motion (S: ×1, ×½,
/// ×¼), five seconds back or on (← →, the scene runs the run again from its start up to the step
/// asked for), from the start (Home) — the view (C: the game's cameras, then a free orbit) and the
/// photo (P); a pad works it too. A replay that no longer fits (its level, truck or mode's set-up changed) is not shown
/// and says why; one whose truck leaves the recorded path says so too. Escape or DONE leaves.
/// </summary>
public sealed class ReplayPlayback : Component, IRunObserver
{
    /// <summary>The speeds S steps through.</summary>
    public static readonly float[] Speeds = [1f, 0.5f, 0.25f];

    /// <summary>Seconds the skip buttons move.</summary>
    public const float SkipSeconds = 5f;

    /// <summary>Steps a frame may run while the replay runs forward to a step.</summary>
    public const int SeekStepsPerFrame = 48;

    private readonly char[] timeText = new char[32];
    private ReplayDriver? driver;
    private int speedIndex;
    private int seekTarget = -1;
    private int normalStepCap = 4;
    private int shownTenths = -1;
    private bool driftTold;
    private bool endTold;

    public canvas_handler? Controller { get; set; }

    public ReplaySession? Session { get; set; }

    /// <summary>The game's driving camera (the rig's root carries it and the orbit camera).</summary>
    public Skyrowan.Vehicles.DrivingCamera? DrivingCamera { get; set; }

    public ReplayOrbitCamera? Orbit { get; set; }

    /// <summary>"REPLAY  level 7 · won, 43 s left".</summary>
    public Label? TitleLabel { get; set; }

    /// <summary>"0:42 / 1:37".</summary>
    public Label? TimeLabel { get; set; }

    /// <summary>The speed or state: "×1", "×0.5", "PAUSED", "END".</summary>
    public Label? StateLabel { get; set; }

    /// <summary>The run's progress bar.</summary>
    public Image? ProgressFill { get; set; }

    /// <summary>The strip over the progress bar that a click scrubs along (<see cref="ScrubToPointer"/>).</summary>
    public GameObject? ScrubStrip { get; set; }

    /// <summary>The panel that says a replay does not fit, and its text.</summary>
    public GameObject? MismatchPanel { get; set; }

    public Label? MismatchText { get; set; }

    /// <summary>The notice that the truck left the recorded path.</summary>
    public GameObject? DriftNotice { get; set; }

    public Label? DriftText { get; set; }

    /// <summary>The replay's controls (hidden while a mismatch is told).</summary>
    public GameObject? Controls { get; set; }

    public bool Paused { get; private set; }

    /// <summary>Steps of the run driven so far.</summary>
    public int Step => driver?.Step ?? 0;

    /// <summary>The step the replay stops at: a second before the result (the result itself is not played again).</summary>
    public int EndStep => Run is { } run ? Math.Max(0, run.Steps.Count - (run.Outcome == RunOutcome.Unfinished ? 0 : StepsPerSecond)) : 0;

    /// <summary>Why the replay is not shown; null while it fits.</summary>
    public string? Mismatch { get; private set; }

    public ReplayDriver? Driver => driver;

    private ReplayRun? Run => Session?.Run;

    private int StepsPerSecond => Math.Max(1, (int)MathF.Round(1f / Clock.FixedDeltaTime));

    protected override void Awake()
    {
        Controller?.RunObservers.Add(this);
        normalStepCap = Runtime.MaxFixedStepsPerFrame;
        if (Run is { } run && TitleLabel is not null)
            TitleLabel.Text = $"REPLAY   {RunContext.Describe(run.Mode, run.Level).ToUpperInvariant()}  ·  {Result(run)}";
    }

    protected override void OnDestroy()
    {
        Controller?.RunObservers.Remove(this);
        Runtime.MaxFixedStepsPerFrame = normalStepCap;
    }

    protected override void Start()
    {
        if (Run is null || Session is not { } session)
            return;
        seekTarget = Math.Clamp(session.StartStep, 0, EndStep);
        if (seekTarget == 0)
            seekTarget = -1;
        Paused = session.StartPaused;
        session.StartStep = 0;
        session.StartPaused = false;
    }

    public void TruckSpawned(Skyrowan.Vehicles.VehicleController truck, int truckIndex)
    {
        ArgumentNullException.ThrowIfNull(truck);
        if (Run is not { } run)
            return;
        Mismatch = Fits(run, truck, truckIndex);
        if (Mismatch is not null)
        {
            // A hand on the brakes, so nothing else drives the truck while the notice shows.
            truck.Driver = new ReplayDriver(run with { Steps = [] }, static _ => { });
            TellMismatch(Mismatch);
            return;
        }
        driver = new ReplayDriver(run, DoAction);
        truck.Driver = driver;
        if (Orbit is not null)
            Orbit.Target = truck.Transform;
    }

    public void TruckFinished()
    {
    }

    public void TruckRespawned()
    {
    }

    public void TruckReset()
    {
    }

    public void RunDecided(bool won, int secondsLeft)
    {
    }

    protected override void Update()
    {
        if (Run is null || Session is not { } session)
            return;
        var input = Runtime.Input;
        if (input.BackPressed)
        {
            input.ConsumeBackPress();
            Done();
            return;
        }
        if (Mismatch is not null || driver is null)
        {
            Clock.TimeScale = 0f;
            return;
        }
        // The keys, and the pad: A pause, X slow, Y camera, the shoulders and the d-pad five seconds.
        if (input.GetKeyDown(Key.Space) || input.GetButtonDown(GamepadButton.South))
            TogglePause();
        if (input.GetKeyDown(Key.S) || input.GetButtonDown(GamepadButton.West))
            CycleSpeed();
        if (input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.LeftShoulder) || input.GetButtonDown(GamepadButton.DPadLeft))
            SkipBack();
        if (input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.RightShoulder) || input.GetButtonDown(GamepadButton.DPadRight))
            SkipForward();
        if (input.GetKeyDown(Key.Home))
            WatchAgain();
        if (input.GetKeyDown(Key.C) || input.GetButtonDown(GamepadButton.North))
            NextCamera();
        if (input.GetKeyDown(Key.P))
            Photo();
        Advance(session);
        ShowState();
    }

    /// <summary>Keeps the game's own panels (the HUD, results, prompts) out of the replay's picture.</summary>
    protected override void LateUpdate()
    {
        if (Run is null || Controller is not { } c)
            return;
        c.GamePlay?.SetActive(false);
        c.levelComplete?.SetActive(false);
        c.levelFailObject?.SetActive(false);
        c.waterRespawn?.SetActive(false);
        c.respawnButton?.SetActive(false);
        c.fuelEndPanel?.SetActive(false);
    }

    // ---- The viewer's operations (keys and buttons) ----

    public void TogglePause()
    {
        if (Step >= EndStep)
        {
            WatchAgain();
            return;
        }
        Paused = !Paused;
    }

    public void CycleSpeed() => speedIndex = (speedIndex + 1) % Speeds.Length;

    public void SkipBack() => SeekTo(Step - (int)(SkipSeconds * StepsPerSecond));

    public void SkipForward() => SeekTo(Step + (int)(SkipSeconds * StepsPerSecond));

    public void WatchAgain() => SeekTo(0);

    /// <summary>A click on the progress bar: the run at that point of it.</summary>
    public void ScrubToPointer()
    {
        if (ScrubStrip is null || Runtime.GetSystem<UiSystem>() is not { } ui || !ui.TryGetScreenRect(ScrubStrip, out var rect) || rect.Width <= 0f)
            return;
        var along = Math.Clamp((Runtime.Input.PointerPosition.X - rect.X) / rect.Width, 0f, 1f);
        SeekTo((int)MathF.Round(along * EndStep));
    }

    /// <summary>The next view: the game's cameras in turn (behind, cab, bonnet, from above), then the free orbit.</summary>
    public void NextCamera()
    {
        if (DrivingCamera is not { } camera)
            return;
        if (Orbit is { Enabled: true } orbit)
        {
            orbit.Enabled = false;
            camera.Enabled = true;
            camera.SetMode(CameraMode.ThirdPerson);
        }
        else if (camera.Mode == CameraMode.TopDownOrbit && Orbit is { } free)
        {
            camera.Enabled = false;
            free.Enabled = true;
        }
        else
        {
            camera.NextMode();
        }
    }

    /// <summary>A photo of the scene as it stands (the game's photo: saved with the others, named on screen).</summary>
    public void Photo() => Controller?.CameraEffect(null);

    /// <summary>Leaves the replay: back to the level for a run of one's own, or out of the game when watched from the command line.</summary>
    public void Done()
    {
        if (Session is not { } session)
            return;
        Clock.TimeScale = 1f;
        Runtime.MaxFixedStepsPerFrame = normalStepCap;
        var quit = session.QuitWhenDone;
        session.End();
        if (quit)
            Runtime.RequestQuit();
        else
            Runtime.Scenes.LoadScene(SceneNames.GamePlayIndex);
    }

    /// <summary>Goes to step <paramref name="step"/> of the run: on from here, or from the start again.</summary>
    public void SeekTo(int step)
    {
        if (driver is null || Session is not { } session)
            return;
        step = Math.Clamp(step, 0, EndStep);
        if (step >= driver.Step)
        {
            seekTarget = step > driver.Step ? step : -1;
            return;
        }
        // The physics runs one way only: the scene is set up again and runs forward to the step.
        session.StartStep = step;
        session.StartPaused = Paused;
        Runtime.MaxFixedStepsPerFrame = normalStepCap;
        Runtime.Scenes.LoadScene(SceneNames.GamePlayIndex);
    }

    private void Advance(ReplaySession session)
    {
        if (driver is null)
            return;
        if (seekTarget >= 0 && driver.Step >= seekTarget)
            seekTarget = -1;
        if (seekTarget >= 0)
        {
            // As many steps a frame as keep the frame short; the game's clock keeps pace with them.
            Runtime.MaxFixedStepsPerFrame = Math.Min(SeekStepsPerFrame, seekTarget - driver.Step);
            var frame = Math.Max(Clock.UnscaledDeltaTime, 1f / 240f);
            Clock.TimeScale = Runtime.MaxFixedStepsPerFrame * Clock.FixedDeltaTime / Math.Min(frame, Clock.MaximumDeltaTime);
            return;
        }
        Runtime.MaxFixedStepsPerFrame = normalStepCap;
        var atEnd = driver.Step >= EndStep;
        Clock.TimeScale = Paused || atEnd ? 0f : Speeds[speedIndex];
        if (driver.DriftStep >= 0 && !driftTold)
        {
            driftTold = true;
            var at = driver.DriftStep * Clock.FixedDeltaTime;
            var message = string.Create(CultureInfo.InvariantCulture, $"This replay has left the recorded run ({driver.MaxDeviation:0.0} m off at {Minutes(at)}): the game's driving has changed since it was recorded.");
            Log.Info("replay drifted from the recorded run");
            if (DriftText is not null)
                DriftText.Text = message;
            DriftNotice?.SetActive(true);
        }
        if (atEnd && !endTold)
        {
            endTold = true;
            session.Verdict = driver.DriftStep >= 0 ? ReplayVerdict.Drifted : ReplayVerdict.Matched;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"replay ended after {driver.Step} steps, at most {driver.MaxDeviation:0.000} m from the recorded run"));
            Log.Info(session.Verdict == ReplayVerdict.Matched ? "replay matched the recorded run" : "replay drifted from the recorded run");
            if (session.QuitAtEnd)
                Runtime.RequestQuit();
        }
    }

    private void ShowState()
    {
        if (driver is null)
            return;
        var end = Math.Max(1, EndStep);
        if (ProgressFill is not null)
            ProgressFill.FillAmount = Math.Clamp(driver.Step / (float)end, 0f, 1f);
        if (StateLabel is not null)
        {
            StateLabel.Text = seekTarget >= 0 ? "..."
                : driver.Step >= EndStep ? "END"
                : Paused ? "PAUSED"
                : speedIndex == 0 ? "×1" : speedIndex == 1 ? "×½" : "×¼";
        }
        var tenths = driver.Step * 10 / StepsPerSecond;
        if (TimeLabel is null || tenths == shownTenths)
            return;
        shownTenths = tenths;
        // Written into a buffer: the time changes every frame and the frame allocates nothing.
        Span<char> buffer = timeText;
        var n = WriteClock(buffer, driver.Step / StepsPerSecond);
        " / ".AsSpan().CopyTo(buffer[n..]);
        n += 3;
        n += WriteClock(buffer[n..], EndStep / StepsPerSecond);
        TimeLabel.SetText(buffer[..n]);
    }

    private static int WriteClock(Span<char> buffer, int seconds)
    {
        (seconds / 60).TryFormat(buffer, out var n, default, CultureInfo.InvariantCulture);
        buffer[n++] = ':';
        (seconds % 60).TryFormat(buffer[n..], out var m, "00", CultureInfo.InvariantCulture);
        return n + m;
    }

    private static string Minutes(float seconds) => string.Create(CultureInfo.InvariantCulture, $"{(int)seconds / 60}:{(int)seconds % 60:00}");

    private void DoAction(StepBits actions)
    {
        if (Controller is not { } c)
            return;
        if ((actions & StepBits.Respawn) != 0)
            c.RespawnWater();
        if ((actions & StepBits.Reset) != 0)
            (c.PlayerVehicle as GameVehicleController)?.reset_car();
    }

    private void TellMismatch(string reason)
    {
        if (Session is { } session)
            session.Verdict = ReplayVerdict.DoesNotFit;
        var text = $"This replay no longer fits: {reason}. It is not shown, so as not to show a run that did not happen.";
        Log.Info($"replay does not fit: {reason}");
        if (MismatchText is not null)
            MismatchText.Text = text;
        MismatchPanel?.SetActive(true);
        Controls?.SetActive(false);
        if (Session is { QuitAtEnd: true })
            Runtime.RequestQuit();
    }

    /// <summary>Why <paramref name="run"/> cannot be shown with this truck in this scene; null when it fits.</summary>
    private string? Fits(ReplayRun run, Skyrowan.Vehicles.VehicleController spawned, int truckIndex)
    {
        if (run.Truck != truckIndex || (uint)run.Truck >= (uint)TruckRoster.Count)
            return $"it was driven with truck {run.Truck}, which this game does not have";
        if (spawned.Setup is not { } setup || RunRecorder.TruckHash(setup) != run.TruckHash)
            return $"the {TruckRoster.Definition(run.Truck).Name} has been rebuilt since it was recorded";
        if (run.Mode != RunMode.Offroad)
        {
            var hash = RunContext.LevelHash(Runtime, run.Mode, run.Level);
            if (hash.Length == 0)
                return $"{RunContext.Describe(run.Mode, run.Level)} is missing from this game";
            if (hash != run.LevelHash)
                return $"{RunContext.Describe(run.Mode, run.Level)} has changed since it was recorded";
        }
        if (Math.Abs(run.StepSeconds - Clock.FixedDeltaTime) > 1e-6f)
            return "it was recorded at another physics rate";
        return null;
    }

    private static string Result(ReplayRun run) => run.Outcome switch
    {
        RunOutcome.Won when run.Mode == RunMode.Offroad => "WON",
        RunOutcome.Won => string.Create(CultureInfo.InvariantCulture, $"WON, {run.SecondsLeft} S LEFT"),
        RunOutcome.Lost => "LOST",
        _ => "UNFINISHED",
    };
}
