using System.Numerics;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Replay;

/// <summary>
/// Drives a truck through a recorded run: at every physics step the recorded input, the gears picked
/// by hand and the recovery actions of that step; past the end it holds the brakes. It also compares
/// the truck's pose with the recorded poses as it goes: a physics that no longer gives the same run
/// (the truck or the game's rules changed) shows as drift, and the replay says so.
/// </summary>
public sealed class ReplayDriver : IVehicleDriver
{
    /// <summary>Metres off the recorded path at which a replay no longer shows the run.</summary>
    public const float DriftMetres = 1f;

    private readonly ReplayRun run;
    private readonly Action<StepBits> onAction;
    private readonly List<float> deviations = [];

    /// <param name="run">The run to drive.</param>
    /// <param name="onAction">Does a recovery action of the game (the water respawn, the reset) at its step.</param>
    public ReplayDriver(ReplayRun run, Action<StepBits> onAction)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(onAction);
        this.run = run;
        this.onAction = onAction;
    }

    /// <summary>Steps driven so far (the number of the coming step).</summary>
    public int Step { get; private set; }

    /// <summary>True once every recorded step has been driven.</summary>
    public bool Ended => Step >= run.Steps.Count;

    /// <summary>The truck's set-up at the first step, when it was not the recorded one; null while it matches.</summary>
    public RunPreset? PresetFound { get; private set; }

    /// <summary>Farthest the truck has been from a recorded pose so far, metres.</summary>
    public float MaxDeviation { get; private set; }

    /// <summary>The first step at which the truck was more than <see cref="DriftMetres"/> off the recorded path; -1 while it was not.</summary>
    public int DriftStep { get; private set; } = -1;

    /// <summary>The distance from each recorded pose that fell on a whole second (seconds 0, 1, 2, ...), metres.</summary>
    public IReadOnlyList<float> DeviationEverySecond => deviations;

    public VehicleInput NextInput(VehicleController vehicle, float dt)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var k = Step;
        if (k >= run.Steps.Count)
            return new VehicleInput(0f, 1f, 0f, Handbrake: true);
        Step = k + 1;
        if (k == 0 && RunRecorder.PresetOf(vehicle) is var preset && !SamePreset(preset, run.Preset))
            PresetFound = preset;
        var step = run.Steps[k];
        switch (step.Gear)
        {
            case GearSelection.Neutral:
                vehicle.Neutral = true;
                break;
            case GearSelection.Drive:
                vehicle.SelectDrive();
                break;
            case GearSelection.Reverse:
                vehicle.SelectReverse();
                break;
        }
        var actions = step.Flags & (StepBits.Respawn | StepBits.Reset);
        if (actions != StepBits.None)
            onAction(actions);
        if (k % run.PoseInterval == 0 && k / run.PoseInterval < run.Poses.Count)
            Compare(vehicle.Transform.Position, run.Poses[k / run.PoseInterval].Position, k);
        return step.Input;
    }

    private void Compare(Vector3 at, Vector3 recorded, int k)
    {
        var d = Vector3.Distance(at, recorded);
        MaxDeviation = MathF.Max(MaxDeviation, d);
        if (d > DriftMetres && DriftStep < 0)
            DriftStep = k;
        var stepsPerSecond = (int)MathF.Round(1f / run.StepSeconds);
        if (stepsPerSecond > 0 && k % stepsPerSecond == 0)
            deviations.Add(d);
    }

    private static bool SamePreset(RunPreset a, RunPreset b) =>
        a.Behavior == b.Behavior && a.Layout == b.Layout && MathF.Abs(a.EngineTorque - b.EngineTorque) < 0.5f;
}
