namespace Skyrowan.Vehicles;

/// <summary>
/// Turns the two steering keys into a steering position, the way a person can hold a digital key:
/// held, the steering winds towards the key's side over <see cref="RampSeconds"/>; let go, it comes
/// back to the centre over <see cref="ReturnSeconds"/>; the other key first brings it back at the
/// return rate. How far a key can steer falls with speed (<see cref="LockAtSpeed"/> of the lock from
/// <see cref="FadeToKmh"/> on), so a tap at speed is a lane change and not a spin, while at a crawl
/// the keys still give full lock for a tight turn. A stick needs none of this: it is proportional.
/// </summary>
/// <remarks>This is the one place where held keys become a steering value; the on-screen left and right buttons go through it too.</remarks>
public sealed class KeySteering
{
    /// <summary>Seconds from the centre to the key's full reach while held.</summary>
    public float RampSeconds { get; set; } = 0.45f;

    /// <summary>Seconds from full lock back to the centre once let go.</summary>
    public float ReturnSeconds { get; set; } = 0.22f;

    /// <summary>Up to this speed (km/h, either way) the keys reach full lock.</summary>
    public float FullLockToKmh { get; set; } = 12f;

    /// <summary>From this speed (km/h) on, the keys reach <see cref="LockAtSpeed"/> of the lock.</summary>
    public float FadeToKmh { get; set; } = 80f;

    /// <summary>Fraction of the lock the keys reach at <see cref="FadeToKmh"/> and above.</summary>
    public float LockAtSpeed { get; set; } = 0.45f;

    /// <summary>The steering position now, −1 (full left) .. +1 (full right).</summary>
    public float Value { get; private set; }

    /// <summary>A key is held, or the steering is still coming back to the centre.</summary>
    public bool Active { get; private set; }

    /// <summary>How far the keys may steer at <paramref name="kmh"/>, 0..1.</summary>
    public float Reach(float kmh)
    {
        var speed = float.IsFinite(kmh) ? MathF.Abs(kmh) : 0f;
        var span = MathF.Max(1f, FadeToKmh - FullLockToKmh);
        var t = Math.Clamp((speed - FullLockToKmh) / span, 0f, 1f);
        // Smooth at both ends, so the reach never jumps as the truck speeds up.
        t = t * t * (3f - 2f * t);
        return 1f + (Math.Clamp(LockAtSpeed, 0f, 1f) - 1f) * t;
    }

    /// <summary>
    /// Moves the steering on by <paramref name="dt"/> seconds with <paramref name="left"/> and
    /// <paramref name="right"/> held (both or neither: back to the centre) at <paramref name="kmh"/>;
    /// returns the new <see cref="Value"/>.
    /// </summary>
    public float Step(bool left, bool right, float kmh, float dt)
    {
        var direction = (right ? 1f : 0f) - (left ? 1f : 0f);
        dt = float.IsFinite(dt) ? MathF.Max(0f, dt) : 0f;
        var reach = Reach(kmh);
        var target = direction * reach;
        var value = Value;
        var returning = direction == 0f || (value != 0f && MathF.Sign(direction) != MathF.Sign(value)) || MathF.Abs(value) > reach;
        var rate = returning ? 1f / MathF.Max(0.01f, ReturnSeconds) : reach / MathF.Max(0.01f, RampSeconds);
        // Past the centre on the way to the other side the ramp takes over again.
        if (returning && direction != 0f && MathF.Sign(direction) != MathF.Sign(value))
        {
            var toCentre = MathF.Abs(value) / rate;
            if (toCentre < dt)
            {
                value = 0f;
                dt -= toCentre;
                rate = reach / MathF.Max(0.01f, RampSeconds);
            }
        }
        Value = MoveTowards(value, target, rate * dt);
        Active = direction != 0f || MathF.Abs(Value) > 0.001f;
        if (!Active)
            Value = 0f;
        return Value;
    }

    /// <summary>Centres the steering at once (controls hidden, a new vehicle).</summary>
    public void Reset()
    {
        Value = 0f;
        Active = false;
    }

    private static float MoveTowards(float from, float to, float maxDelta) =>
        MathF.Abs(to - from) <= maxDelta ? to : from + MathF.Sign(to - from) * maxDelta;
}
