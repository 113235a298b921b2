using System.Security.Cryptography;
using System.Text.Json;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Replay;

/// <summary>
/// Keeps one run as it is driven: set as a truck's <see cref="VehicleController.Recorder"/>, it hears the
/// input of every physics step (kept exactly, so the run and its replay drive with the same numbers and
/// recording changes nothing of the drive), the gears picked by hand and the game's recovery actions, and keeps
/// the truck's pose every <see cref="ReplayRun.DefaultPoseInterval"/> steps. Nothing is allocated per
/// step beyond the lists' growth.
/// </summary>
public sealed class RunRecorder : IVehicleRecorder
{
    private readonly List<StepInput> steps = new(60 * 60);
    private readonly List<RunPose> poses = new(4 * 60);
    private GearSelection? pendingGear;
    private StepBits pendingActions;

    /// <summary>The preset the truck drove with at its first step; null before it.</summary>
    public RunPreset? Preset { get; private set; }

    /// <summary>Steps recorded so far; the number of the coming step.</summary>
    public int StepCount => steps.Count;

    /// <summary>The step at which the truck reached the finish; -1 until then.</summary>
    public int FinishStep { get; private set; } = -1;

    /// <summary>True once the run reached <see cref="ReplayCodec.MaxSteps"/>: later steps are not kept.</summary>
    public bool Full => steps.Count >= ReplayCodec.MaxSteps;

    public IReadOnlyList<RunPose> Poses => poses;

    public VehicleInput RecordStep(VehicleController vehicle, VehicleInput input)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (Full)
            return input;
        Preset ??= PresetOf(vehicle);
        if (steps.Count % ReplayRun.DefaultPoseInterval == 0)
            poses.Add(new RunPose(vehicle.Transform.Position, vehicle.Transform.Rotation));
        var step = StepInput.From(input, pendingGear, pendingActions);
        pendingGear = null;
        pendingActions = StepBits.None;
        steps.Add(step);
        return step.Input;
    }

    public void RecordGear(VehicleController vehicle, GearSelection selection) => pendingGear = selection;

    /// <summary>A recovery action of the game (the respawn after the water, the reset); it counts from the coming step.</summary>
    public void RecordAction(StepBits action) => pendingActions |= action & (StepBits.Respawn | StepBits.Reset);

    /// <summary>The truck reached the finish now (the first time counts).</summary>
    public void MarkFinish()
    {
        if (FinishStep < 0)
            FinishStep = Math.Max(0, steps.Count - 1);
    }

    /// <summary>The run so far as a replay.</summary>
    public ReplayRun ToRun(RunMode mode, int level, string levelHash, int truck, string truckHash, RunOutcome outcome, int secondsLeft, DateTime recordedAt) => new()
    {
        Mode = mode,
        Level = level,
        LevelHash = levelHash,
        Truck = truck,
        TruckHash = truckHash,
        Preset = Preset ?? default,
        Outcome = outcome,
        SecondsLeft = Math.Max(0, secondsLeft),
        FinishStep = FinishStep < steps.Count ? FinishStep : -1,
        RecordedAt = recordedAt,
        Steps = [.. steps],
        Poses = [.. poses],
    };

    /// <summary>The driving set-up of a truck as it stands: behaviour, driven wheels, peak torque.</summary>
    public static RunPreset PresetOf(VehicleController vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        return new RunPreset(VehicleSettings.For(vehicle.Runtime).Behavior, vehicle.DriveLayout, vehicle.EngineTorque);
    }

    private static readonly JsonSerializerOptions SetupJson = new() { IncludeFields = true };

    /// <summary>Lower-case hex SHA-256 of a truck's build: a replay of a truck since rebuilt no longer fits it.</summary>
    public static string TruckHash(VehicleSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        return Convert.ToHexStringLower(SHA256.HashData(JsonSerializer.SerializeToUtf8Bytes(setup, SetupJson)));
    }
}
