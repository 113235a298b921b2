using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;

namespace Skyrowan.Vehicles.Autopilot;

/// <summary>
/// A driver with a person's hands on the keyboard: it knows the route as the autopilot does, but it can
/// only press the driving keys. The pedal keys are on or off (a part pedal is feathered: the key held
/// for that share of every <see cref="PedalCycleSeconds"/>); steering goes through the key ramp of the
/// driving controls (the same <see cref="KeySteering"/> a player has), tapped and held, never less than
/// <see cref="TapSeconds"/> at a time; the gear is the gear key. What it sees of the road reaches its
/// hands <see cref="ReactionSeconds"/> late.
/// </summary>
/// <remarks>
/// It feeds the keys into the runtime's input as a keyboard does, so the scene's
/// <see cref="TouchControls"/> turn them into the vehicle's input exactly as they turn a player's. Put
/// it on any object of the scene with the vehicle and the route; it lets go of every key when it is
/// disabled or finished. It is how the game checks that a level the autopilot wins can be won by keys.
/// </remarks>
public sealed class KeyboardDriver : Component
{
    private const int HistoryLength = 256;

    private readonly float[] historyTime = new float[HistoryLength];
    private readonly VehicleInput[] historyWish = new VehicleInput[HistoryLength];
    private readonly bool[] historyNeutral = new bool[HistoryLength];
    private readonly bool[] historyFinished = new bool[HistoryLength];
    private int historyCount;
    private int historyNext;
    private RouteFollower? follower;
    private int steerHeld;
    private float pedalClock;
    private float steerHeldFor;
    private bool throttleHeld;
    private bool brakeHeld;
    private bool handbrakeHeld;
    private bool gearTapped;
    private DrivingKeys? keys;

    /// <summary>The vehicle it drives (the one the scene's driving controls drive).</summary>
    public VehicleController? Vehicle { get; set; }

    /// <summary>The route to drive, world space, in driving order.</summary>
    public IReadOnlyList<RoutePoint> Route { get; set; } = [];

    /// <summary>Seconds from seeing the road to the hands acting on it.</summary>
    public float ReactionSeconds { get; set; } = 0.25f;

    /// <summary>The shortest press or release of a steering key, seconds.</summary>
    public float TapSeconds { get; set; } = 0.1f;

    /// <summary>Seconds of one press-and-release of a pedal key that a foot feathers.</summary>
    public float PedalCycleSeconds { get; set; } = 0.4f;

    /// <summary>The route follower that reads the road for it (null until it starts).</summary>
    public RouteFollower? Follower => follower;

    /// <summary>True once the route is driven to its end.</summary>
    public bool Finished => follower?.Finished ?? false;

    protected override void Start()
    {
        if (Vehicle is null || Route.Count == 0)
            return;
        follower = new RouteFollower(Vehicle, Route) { ShiftsGear = false };
        keys = VehicleSettings.For(Runtime).Keys;
    }

    protected override void Update()
    {
        if (follower is null || Vehicle is null || Vehicle.IsDestroyed || keys is null)
            return;
        var dt = Clock.DeltaTime;
        if (dt <= 0f)
            return;
        var now = (float)Clock.Time;
        // What the road asks for now, as the route follower reads it; the hands act on it later.
        var seen = follower.NextInput(Vehicle, dt);
        Remember(now, seen, Vehicle.Neutral, follower.Finished);
        if (!TryRecall(now - ReactionSeconds, out var wish, out var neutral, out var stopping))
            return;

        // Pedals on or off, feathered for a part pedal. At the end of the route it stops on the
        // handbrake: the brake key held at a standstill would select reverse.
        pedalClock = (pedalClock + dt) % PedalCycleSeconds;
        var phase = pedalClock / PedalCycleSeconds;
        throttleHeld = !stopping && Feather(wish.Throttle, phase);
        brakeHeld = !stopping && Feather(wish.Brake, phase);
        handbrakeHeld = stopping || wish.Handbrake;
        Press(DrivingAction.Accelerate, throttleHeld);
        Press(DrivingAction.Brake, brakeHeld);
        Press(DrivingAction.Handbrake, handbrakeHeld);

        // Steering: hold the key of the side the road asks for until the ramp gets there, then let go;
        // a key stays pressed or released for at least a tap.
        var current = Vehicle.Input.Steer;
        steerHeldFor += dt;
        var wanted = steerHeld;
        if (steerHeldFor >= TapSeconds)
        {
            const float band = 0.06f;
            if (MathF.Abs(wish.Steer) < band)
                wanted = 0;
            else if (wish.Steer > 0f)
                wanted = current < wish.Steer - band ? 1 : current > wish.Steer + band || steerHeld != 1 ? 0 : steerHeld;
            else
                wanted = current > wish.Steer + band ? -1 : current < wish.Steer - band || steerHeld != -1 ? 0 : steerHeld;
        }
        if (wanted != steerHeld)
        {
            steerHeld = wanted;
            steerHeldFor = 0f;
        }
        Press(DrivingAction.SteerLeft, steerHeld < 0);
        Press(DrivingAction.SteerRight, steerHeld > 0);

        // Waiting in neutral: tap the gear key (down one frame, up the next).
        if (gearTapped)
        {
            Press(DrivingAction.Gear, false);
            gearTapped = false;
        }
        else if (neutral && Vehicle.Neutral)
        {
            Press(DrivingAction.Gear, true);
            gearTapped = true;
        }
    }

    protected override void OnDisable() => LetGo();

    protected override void OnDestroy() => LetGo();

    /// <summary>Lets go of every driving key it may hold.</summary>
    public void LetGo()
    {
        if (keys is null)
            return;
        foreach (var action in DrivingKeys.Actions)
            Press(action, false);
        steerHeld = 0;
        throttleHeld = brakeHeld = handbrakeHeld = gearTapped = false;
    }

    /// <summary>
    /// A foot on a key asked for part of a pedal: held for that share of each cycle (never shorter than
    /// a tap), all the time from 0.85 on, not at all under 0.1.
    /// </summary>
    private bool Feather(float wish, float phase)
    {
        if (wish >= 0.85f)
            return true;
        if (wish < 0.1f)
            return false;
        var share = MathF.Max(wish, TapSeconds / PedalCycleSeconds);
        return phase < share;
    }

    private void Press(DrivingAction action, bool down)
    {
        var key = keys!.KeyAt(action, 0);
        if (key != Key.None)
            Runtime.Input.SetKey(key, down);
    }

    private void Remember(float time, VehicleInput wish, bool neutral, bool finished)
    {
        historyTime[historyNext] = time;
        historyWish[historyNext] = wish;
        historyNeutral[historyNext] = neutral;
        historyFinished[historyNext] = finished;
        historyNext = (historyNext + 1) % HistoryLength;
        historyCount = Math.Min(historyCount + 1, HistoryLength);
    }

    /// <summary>The newest remembered wish from no later than <paramref name="time"/>.</summary>
    private bool TryRecall(float time, out VehicleInput wish, out bool neutral, out bool finished)
    {
        for (var k = 1; k <= historyCount; k++)
        {
            var i = (historyNext - k + HistoryLength) % HistoryLength;
            if (historyTime[i] <= time)
            {
                wish = historyWish[i];
                neutral = historyNeutral[i];
                finished = historyFinished[i];
                return true;
            }
        }
        wish = default;
        neutral = false;
        finished = false;
        return false;
    }
}
