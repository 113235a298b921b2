using System.Numerics;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Replay;

/// <summary>The four kinds of run: the three level modes and the free offroad drive.</summary>
public enum RunMode : byte
{
    Levels = 0,
    Impossible = 1,
    Parking = 2,
    Offroad = 3,
}

/// <summary>How a run ended.</summary>
public enum RunOutcome : byte
{
    /// <summary>Left before a result (offroad drives, a run abandoned for the menu).</summary>
    Unfinished = 0,
    Won = 1,
    Lost = 2,
}

/// <summary>The driving set-up a run started with: the behaviour, which wheels drive, the engine's peak torque.</summary>
public readonly record struct RunPreset(DrivingBehavior Behavior, DriveLayout Layout, float EngineTorque);

/// <summary>
/// What the driver asked of the truck in one physics step, exactly as the truck drove with it (pedals
/// 0..1, steering −1..1), and the hand-picked gear and the game's recovery actions that count from this step.
/// </summary>
public readonly record struct StepInput(float Steer, float Throttle, float Brake, StepBits Flags)
{
    /// <summary>The input as a run keeps it: clamped to its ranges, as the truck uses it.</summary>
    public static StepInput From(in VehicleInput input, GearSelection? gear = null, StepBits actions = StepBits.None)
    {
        var clamped = input.Clamped();
        var flags = actions & (StepBits.Respawn | StepBits.Reset);
        if (clamped.Handbrake)
            flags |= StepBits.Handbrake;
        if (clamped.Boost)
            flags |= StepBits.Boost;
        if (gear is { } g)
            flags |= (StepBits)((int)g << GearShift);
        return new StepInput(clamped.Steer, clamped.Throttle, clamped.Brake, flags);
    }

    /// <summary>The vehicle input this step drives with.</summary>
    public VehicleInput Input => new(Throttle, Brake, Steer, (Flags & StepBits.Handbrake) != 0, (Flags & StepBits.Boost) != 0);

    /// <summary>The gear picked by hand before this step, if any.</summary>
    public GearSelection? Gear => ((int)Flags >> GearShift & 3) is var g and > 0 ? (GearSelection)g : null;

    private const int GearShift = 2;
}

/// <summary>Bits of a <see cref="StepInput"/>.</summary>
[Flags]
public enum StepBits : byte
{
    None = 0,
    Handbrake = 1,
    Boost = 2,
    // Bits 2 and 3 carry the gear picked by hand (1 neutral, 2 drive, 3 reverse).
    GearBits = 12,
    /// <summary>The player took the respawn offered after the water.</summary>
    Respawn = 16,
    /// <summary>The player put the truck back on its wheels (offroad).</summary>
    Reset = 32,
}

/// <summary>Where the truck stood before a physics step (world space).</summary>
public readonly record struct RunPose(Vector3 Position, Quaternion Rotation);

/// <summary>
/// One recorded run: what it was played on (mode, level and the level file's content hash, truck and
/// its build's hash, preset), the input of every physics step, and the truck's pose every
/// <see cref="PoseInterval"/> steps (for the ghost, and to tell a replay that has drifted from the run).
/// </summary>
public sealed record ReplayRun
{
    /// <summary>Steps between two poses kept: four a second.</summary>
    public const int DefaultPoseInterval = 15;

    public required RunMode Mode { get; init; }

    /// <summary>The level number from 1; 0 for offroad drives.</summary>
    public required int Level { get; init; }

    /// <summary>Hex SHA-256 of the level file the run was driven on (empty for offroad drives).</summary>
    public required string LevelHash { get; init; }

    /// <summary>The truck's index in the roster.</summary>
    public required int Truck { get; init; }

    /// <summary>Hex SHA-256 of the truck's build when the run was driven.</summary>
    public required string TruckHash { get; init; }

    public required RunPreset Preset { get; init; }

    /// <summary>Seconds of one physics step.</summary>
    public float StepSeconds { get; init; } = 1f / 60f;

    public RunOutcome Outcome { get; init; }

    /// <summary>Whole seconds left on the level's countdown at the result.</summary>
    public int SecondsLeft { get; init; }

    /// <summary>The step at which the truck reached the finish; -1 if it did not.</summary>
    public int FinishStep { get; init; } = -1;

    /// <summary>When the run was driven (UTC).</summary>
    public DateTime RecordedAt { get; init; }

    public IReadOnlyList<StepInput> Steps { get; init; } = [];

    public int PoseInterval { get; init; } = DefaultPoseInterval;

    /// <summary>Pose i is where the truck stood before step i × <see cref="PoseInterval"/>.</summary>
    public IReadOnlyList<RunPose> Poses { get; init; } = [];

    /// <summary>Game seconds the run lasted.</summary>
    public float Seconds => Steps.Count * StepSeconds;

    /// <summary>True when this run beats <paramref name="other"/> as the best of its level: won, more time left, then sooner at the finish.</summary>
    public bool Beats(ReplayRun? other)
    {
        if (Outcome != RunOutcome.Won)
            return false;
        if (other is null || other.Outcome != RunOutcome.Won)
            return true;
        if (SecondsLeft != other.SecondsLeft)
            return SecondsLeft > other.SecondsLeft;
        return FinishStep >= 0 && (other.FinishStep < 0 || FinishStep < other.FinishStep);
    }
}
