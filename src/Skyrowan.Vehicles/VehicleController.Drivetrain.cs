using Skyrowan.Engine.Core;

namespace Skyrowan.Vehicles;

/// <summary>The state of the engine: running, starting (after the start delay it runs), or off.</summary>
public enum EngineState
{
    Off,
    Starting,
    Running,
}

/// <summary>Engine, clutch and automatic gearbox.</summary>
public partial class VehicleController
{
    private const float TwoPi = MathF.PI * 2f;
    private const float RadPerSecToRpm = 60f / TwoPi;

    private EngineState engineState = EngineState.Running;
    private float startTimer;
    private int gear = 1;
    private int pendingGear;
    private float shiftTimer;
    private float sinceShift;
    private float reverseHold;
    private bool neutral;
    private bool reverseChosen;
    private float rpm;
    private float clutch;
    private float reflectedInertia;

    /// <summary>Running, starting or off.</summary>
    public EngineState EngineState => engineState;

    /// <summary>The engine runs and takes the throttle.</summary>
    public bool EngineRunning => engineState == EngineState.Running;

    /// <summary>Seconds from <see cref="StartEngine"/> to a running engine (the package's short start delay).</summary>
    public float EngineStartDelay { get; set; } = DefaultEngineStartDelay;

    /// <summary>Engine speed, rpm.</summary>
    public float EngineRpm => rpm;

    /// <summary>How hard the engine works, 0..1 (throttle times clutch): for sound.</summary>
    public float EngineLoad { get; private set; }

    /// <summary>−1 reverse, 0 neutral, 1.. forward gears.</summary>
    public int Gear => shiftTimer > 0f ? pendingGear : gear;

    /// <summary>
    /// Reverse was chosen with the gear control (<see cref="SelectReverse"/>), not taken by the automatic
    /// at a standstill: the gas pedal backs the truck up and the brake pedal brakes, and the gear stays
    /// until the gear control changes it.
    /// </summary>
    public bool GasDrivesReverse => reverseChosen && Gear < 0;

    /// <summary>"R", "N" or the forward gear's number.</summary>
    public string GearName => Gear switch
    {
        < 0 => "R",
        0 => "N",
        var g => GearNames[Math.Min(g, GearNames.Length - 1)],
    };

    /// <summary>
    /// The engine is disconnected from the wheels until a gear is chosen with <see cref="SelectDrive"/>,
    /// <see cref="SelectReverse"/> or <see cref="ShiftGearControl"/> (the gear control). Setting it
    /// takes effect at once; the engine still revs with the throttle.
    /// </summary>
    public bool Neutral
    {
        get => neutral;
        set
        {
            if (value || gear == 0)
                Recorder?.RecordGear(this, value ? GearSelection.Neutral : GearSelection.Drive);
            neutral = value;
            reverseChosen = false;
            if (value)
                ChangeGear(0, instant: true);
            else if (gear == 0)
                ChangeGear(1, instant: true);
        }
    }

    /// <summary>Asks the engine to start; it runs after <see cref="EngineStartDelay"/> seconds of game time.</summary>
    public void StartEngine()
    {
        if (engineState != EngineState.Off)
            return;
        engineState = EngineState.Starting;
        startTimer = EngineStartDelay;
        if (startTimer <= 0f)
            CompleteStart();
    }

    /// <summary>Stops the engine at once: the throttle is released and the truck rolls out.</summary>
    public void StopEngine()
    {
        if (engineState == EngineState.Off)
            return;
        engineState = EngineState.Off;
        OnEngineStopped();
    }

    /// <summary>The gear control: from neutral into drive; otherwise between drive and reverse.</summary>
    public void ShiftGearControl()
    {
        if (neutral || Gear < 0)
            SelectDrive();
        else
            SelectReverse();
    }

    /// <summary>Selects drive (the first forward gear); leaves neutral.</summary>
    public void SelectDrive()
    {
        Recorder?.RecordGear(this, GearSelection.Drive);
        neutral = false;
        reverseChosen = false;
        if (Gear <= 0)
            ChangeGear(1, instant: true);
    }

    /// <summary>Selects reverse; leaves neutral.</summary>
    public void SelectReverse()
    {
        Recorder?.RecordGear(this, GearSelection.Reverse);
        neutral = false;
        reverseChosen = true;
        if (Gear >= 0)
            ChangeGear(-1, instant: true);
    }

    /// <summary>Called when the engine has started and runs.</summary>
    protected virtual void OnEngineStarted()
    {
    }

    /// <summary>Called when the engine stops.</summary>
    protected virtual void OnEngineStopped()
    {
    }

    /// <summary>Called after the gearbox changes gear (−1 reverse, 0 neutral, 1.. forward).</summary>
    protected virtual void OnGearChanged(int from, int to)
    {
    }

    /// <summary>
    /// With the engine stopped in gear the wheels turn a dead engine: its friction and compression
    /// brake the truck gently, so it rolls out over some tens of metres rather than coasting on for ever.
    /// </summary>
    private float DeadEngineDrag(float forwardSpeed)
    {
        var setup = Setup!;
        var e = setup.Engine;
        var g = Gear;
        var driven = 0;
        foreach (var w in wheels)
        {
            if (w.IsDriven)
                driven++;
        }
        var ratio = RatioOf(g);
        var drag = 0f;
        if (g != 0 && driven > 0 && MathF.Abs(forwardSpeed) > 0.3f)
        {
            var radius = wheels[0].Setup.Radius;
            var turning = MathF.Abs(forwardSpeed / radius * ratio * RadPerSecToRpm);
            var friction = EngineTorque * (0.05f + e.EngineBraking * Math.Clamp(turning / e.MaxRpm, 0f, 1f));
            drag = -MathF.Sign(forwardSpeed) * friction * MathF.Abs(ratio) * setup.Gearbox.Efficiency;
        }
        var share = driven > 0 ? drag / driven : 0f;
        foreach (var w in wheels)
            w.DriveTorque = w.IsDriven ? share : 0f;
        return drag;
    }

    private static readonly string[] GearNames = ["N", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private void ResetDrivetrain()
    {
        gear = neutral ? 0 : 1;
        reverseChosen = false;
        pendingGear = gear;
        shiftTimer = 0f;
        rpm = EngineRunning && Setup is not null ? Setup.Engine.IdleRpm : 0f;
    }

    private void CompleteStart()
    {
        engineState = EngineState.Running;
        OnEngineStarted();
    }

    private void UpdateEngineState(float dt)
    {
        if (engineState != EngineState.Starting)
            return;
        startTimer -= dt;
        if (startTimer <= 0f)
            CompleteStart();
    }

    private void ChangeGear(int to, bool instant)
    {
        var from = Gear;
        if (from == to && shiftTimer <= 0f)
            return;
        sinceShift = 0f;
        if (instant || Setup is null || Setup.Gearbox.ShiftSeconds <= 0f)
        {
            gear = to;
            pendingGear = to;
            shiftTimer = 0f;
        }
        else
        {
            pendingGear = to;
            shiftTimer = Setup.Gearbox.ShiftSeconds;
        }
        OnGearChanged(from, to);
    }

    /// <summary>What reaches the engine and the brakes after the automatic's pedal logic.</summary>
    private readonly record struct Pedals(float Drive, float Brake);

    /// <summary>
    /// Gear logic once a step: finishes a change in progress, and swaps between drive and reverse when
    /// the truck stands still with the other pedal held (in reverse the brake pedal drives and the gas
    /// pedal brakes). In neutral nothing swaps: only the gear control leaves it. Reverse chosen with the
    /// gear control does not swap either: there the gas pedal backs up and the brake pedal brakes.
    /// </summary>
    private Pedals UpdateGearbox(float dt)
    {
        sinceShift += dt;
        if (shiftTimer > 0f)
        {
            shiftTimer -= dt;
            if (shiftTimer <= 0f)
            {
                shiftTimer = 0f;
                gear = pendingGear;
            }
        }
        var gas = input.Throttle;
        var brake = input.Brake;
        var running = EngineRunning;
        if (neutral)
            return new Pedals(running ? gas : 0f, brake);

        var forwardKmh = ForwardSpeed;
        if (Gear > 0)
        {
            if (brake > 0.1f && gas < 0.05f && forwardKmh < 1.5f)
            {
                reverseHold += dt;
                if (reverseHold > 0.2f)
                {
                    reverseHold = 0f;
                    ChangeGear(-1, instant: true);
                }
            }
            else
            {
                reverseHold = 0f;
            }
            return new Pedals(running ? gas : 0f, brake);
        }
        if (Gear < 0 && reverseChosen)
        {
            reverseHold = 0f;
            return new Pedals(running ? gas : 0f, brake);
        }
        if (Gear < 0)
        {
            if (gas > 0.1f && brake < 0.05f && forwardKmh > -1.5f)
            {
                reverseHold += dt;
                if (reverseHold > 0.2f)
                {
                    reverseHold = 0f;
                    ChangeGear(1, instant: true);
                }
            }
            else
            {
                reverseHold = 0f;
            }
            return new Pedals(running ? brake : 0f, gas);
        }
        ChangeGear(1, instant: true);
        return new Pedals(running ? gas : 0f, brake);
    }

    /// <summary>Overall ratio from engine to wheel for a gear (negative in reverse, 0 in neutral).</summary>
    private float RatioOf(int g)
    {
        var gb = Setup!.Gearbox;
        return g switch
        {
            > 0 => gb.Ratios[Math.Min(g, gb.Ratios.Length) - 1] * gb.FinalDrive,
            < 0 => -gb.Reverse * gb.FinalDrive,
            _ => 0f,
        };
    }

    /// <summary>
    /// Engine speed and torque for this step. A slipping clutch holds the engine near a launch speed
    /// that rises with the throttle until the wheels catch up; then engine and wheels turn together
    /// (the engine's inertia adds to the driven wheels'). Returns the drive torque at the wheels, summed
    /// over the driven wheels (N·m), and changes gear up or down by engine speed.
    /// </summary>
    private float UpdateEngine(float dt, Pedals pedals, float forwardSpeed)
    {
        var setup = Setup!;
        var e = setup.Engine;
        var gb = setup.Gearbox;
        reflectedInertia = 0f;
        if (!EngineRunning)
        {
            var crank = engineState == EngineState.Starting ? e.IdleRpm * 0.3f : 0f;
            rpm = MathUtil.MoveTowards(rpm, crank, (crank > rpm ? 2500f : 6000f) * dt);
            clutch = 0f;
            EngineLoad = 0f;
            Boosting = false;
            return DeadEngineDrag(forwardSpeed);
        }

        var throttle = pedals.Drive;
        var g = Gear;
        var connected = g != 0 && shiftTimer <= 0f;
        var boost = input.Boost && throttle > 0.1f && g != 0;
        var limit = g < 0 ? 30f : setup.MaxSpeed * (boost ? setup.BoostSpeedFactor : 1f);
        var kmh = forwardSpeed * 3.6f * MathF.Sign(g == 0 ? 1 : g);
        if (kmh > limit)
            throttle = 0f;
        Boosting = boost && throttle > 0f;

        var ratio = RatioOf(g);
        var driven = 0;
        var omega = 0f;
        foreach (var w in wheels)
        {
            if (!w.IsDriven)
                continue;
            driven++;
            omega += w.AngularVelocity;
        }
        omega = driven > 0 ? omega / driven : 0f;
        var wheelRpm = omega * ratio * RadPerSecToRpm;

        if (connected)
        {
            var launch = e.IdleRpm + (e.MaxRpm - e.IdleRpm) * 0.45f * throttle;
            if (wheelRpm >= launch)
            {
                clutch = 1f;
                rpm = MathF.Min(wheelRpm, e.MaxRpm * 1.05f);
                if (driven > 0)
                    reflectedInertia = e.Inertia * ratio * ratio / driven;
            }
            else
            {
                clutch = Math.Clamp(wheelRpm / MathF.Max(launch, 1f), 0f, 1f);
                var target = MathF.Max(MathF.Max(launch, wheelRpm), e.IdleRpm);
                rpm = MathUtil.MoveTowards(rpm, target, 6000f * dt);
            }
        }
        else
        {
            clutch = 0f;
            var target = shiftTimer > 0f
                ? MathF.Max(e.IdleRpm, MathF.Abs(omega * RatioOf(pendingGear) * RadPerSecToRpm))
                : e.IdleRpm + (e.MaxRpm - e.IdleRpm) * throttle;
            rpm = MathUtil.MoveTowards(rpm, target, (target > rpm ? 5000f : 3000f) * dt);
        }
        rpm = Math.Clamp(rpm, e.IdleRpm, e.MaxRpm * 1.05f);

        var peak = EngineTorque * (1f - 0.35f * Damage);
        var torque = rpm >= e.MaxRpm ? 0f : peak * e.CurveAt(rpm) * throttle;
        if (connected && clutch >= 1f && throttle < 0.05f)
            torque -= peak * e.EngineBraking * Math.Clamp((rpm - e.IdleRpm) / (e.MaxRpm - e.IdleRpm), 0f, 1f);
        EngineLoad = throttle * MathF.Max(clutch, connected ? 0.3f : 0f);

        var atWheels = connected ? torque * ratio * gb.Efficiency * (Boosting ? setup.BoostTorque : 1f) : 0f;
        var share = driven > 0 ? atWheels / driven : 0f;
        foreach (var w in wheels)
            w.DriveTorque = w.IsDriven ? share : 0f;

        // The automatic shifts on road speed (what the engine would turn at if the tyres did not slip),
        // so spinning wheels on a climb do not make it change up and lose its pull.
        // Up-shifts may follow each other quickly; a down-shift waits a little longer so the box does not hunt.
        if (g > 0 && shiftTimer <= 0f && GroundedWheelCount > 0)
        {
            // Rolling backwards in a forward gear counts as standing still: it stays in (or drops to) first.
            var radius = wheels.Length > 0 ? wheels[0].Setup.Radius : 0.4f;
            var roadRpm = MathF.Max(0f, forwardSpeed) / radius * ratio * RadPerSecToRpm;
            if (roadRpm > gb.ShiftUpRpm && g < gb.Ratios.Length && throttle > 0.2f && sinceShift > 0.35f)
                ChangeGear(g + 1, instant: false);
            else if (g > 1 && roadRpm < gb.ShiftDownRpm && sinceShift > 0.8f)
                ChangeGear(g - 1, instant: false);
        }
        return atWheels;
    }
}
