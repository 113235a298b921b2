using Skyrowan.Engine.Core;
using Skyrowan.Game.Gameplay;

namespace Skyrowan.Game.Replay;

/// <summary>
/// Records every run of the gameplay scene (the three level modes and offroad drives): from each
/// spawn it keeps the truck's input per physics step, and when the result comes — or the scene ends
/// before one — it saves the run in the replays folder (the level's best kept apart). It sits on the
/// controller's object and hears the controller as one of its <see cref="canvas_handler.RunObservers"/>.
/// </summary>
public sealed class RunRecording : Component, IRunObserver
{
    /// <summary>A run shorter than this that ends without a result is not worth keeping.</summary>
    public const float ShortestKeptSeconds = 3f;

    private Skyrowan.Vehicles.VehicleController? recorded;
    private RunMode mode;
    private int level;
    private string levelHash = string.Empty;
    private int truckIndex;
    private string truckHash = string.Empty;
    private bool decided;

    /// <summary>The controller whose runs are recorded (set by the scene).</summary>
    public canvas_handler? Controller { get; set; }

    /// <summary>Where runs are kept; null keeps none (the recorder still runs, for the ghost).</summary>
    public ReplayLibrary? Library { get; set; }

    /// <summary>The run being recorded; null before the first spawn.</summary>
    public RunRecorder? Current { get; private set; }

    /// <summary>The last run that ended in this scene, with the file it went to (null if not saved).</summary>
    public (ReplayRun Run, string? File)? LastRun { get; private set; }

    /// <summary>The most recent recording component (the gameplay scene has one).</summary>
    public static RunRecording? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        Controller?.RunObservers.Add(this);
        Runtime.Quitting += KeepRunSoFar;
    }

    protected override void OnDestroy()
    {
        KeepRunSoFar();
        Runtime.Quitting -= KeepRunSoFar;
        Controller?.RunObservers.Remove(this);
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Leaving mid-run (home, restart, quitting the game) still keeps the run as driven so far.</summary>
    private void KeepRunSoFar() => EndRun(RunOutcome.Unfinished, 0);

    public void TruckSpawned(Skyrowan.Vehicles.VehicleController truck, int truckIndex)
    {
        ArgumentNullException.ThrowIfNull(truck);
        EndRun(RunOutcome.Unfinished, 0);
        if (Controller is not { } c)
            return;
        (mode, level) = RunContext.Of(c);
        levelHash = RunContext.LevelHash(Runtime, mode, level);
        this.truckIndex = truckIndex;
        truckHash = truck.Setup is { } setup ? RunRecorder.TruckHash(setup) : string.Empty;
        recorded = truck;
        decided = false;
        Current = new RunRecorder();
        truck.Recorder = Current;
    }

    /// <summary>The level-complete overlay's WATCH REPLAY: the run just ended, played back on its level.</summary>
    public void WatchReplay()
    {
        if (LastRun is not { } last)
        {
            Log.Info("no run to watch: none has ended in this scene");
            return;
        }
        Clock.TimeScale = 1f;
        ReplaySession.For(Runtime).Watch(Runtime, last.Run, last.File is { } file ? Path.GetFileName(file) : "your last run");
    }

    public void TruckFinished() => Current?.MarkFinish();

    public void TruckRespawned() => Current?.RecordAction(StepBits.Respawn);

    public void TruckReset() => Current?.RecordAction(StepBits.Reset);

    public void RunDecided(bool won, int secondsLeft)
    {
        if (won)
            Current?.MarkFinish();
        EndRun(won ? RunOutcome.Won : RunOutcome.Lost, secondsLeft);
    }

    /// <summary>Saves the run being recorded (once) and stops recording it.</summary>
    private void EndRun(RunOutcome outcome, int secondsLeft)
    {
        if (Current is not { } recorder || decided)
            return;
        decided = true;
        if (recorded is { IsDestroyed: false } t && t.Recorder == recorder)
            t.Recorder = null;
        if (outcome == RunOutcome.Unfinished && recorder.StepCount * Clock.FixedDeltaTime < ShortestKeptSeconds)
            return;
        if (truckHash.Length == 0 || (mode != RunMode.Offroad && levelHash.Length == 0))
        {
            Log.Info($"run not kept: the {RunContext.Describe(mode, level)} has no level file to name");
            return;
        }
        var run = recorder.ToRun(mode, level, levelHash, truckIndex, truckHash, outcome, secondsLeft, DateTime.UtcNow) with { StepSeconds = Clock.FixedDeltaTime };
        var file = Library?.Save(run);
        LastRun = (run, file);
        if (file is not null)
            Log.Info($"replay saved: {file}");
    }
}
