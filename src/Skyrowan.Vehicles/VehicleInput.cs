namespace Skyrowan.Vehicles;

/// <summary>
/// What the driver asks of a vehicle for the coming physics steps, as the controls produce it.
/// Pedals 0..1; steering −1 (full left) .. +1 (full right).
/// </summary>
public readonly record struct VehicleInput(float Throttle, float Brake, float Steer, bool Handbrake = false, bool Boost = false)
{
    public static readonly VehicleInput None;

    /// <summary>The same input with every value clamped to its range (NaN counts as 0).</summary>
    public VehicleInput Clamped() => new(Unit(Throttle), Unit(Brake), Signed(Steer), Handbrake, Boost);

    public bool IsIdle => Throttle <= 0.01f && Brake <= 0.01f && MathF.Abs(Steer) <= 0.01f && !Handbrake && !Boost;

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private static float Signed(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}

/// <summary>Something that drives a vehicle in the player's place (see <see cref="VehicleController.Driver"/>).</summary>
public interface IVehicleDriver
{
    /// <summary>The input for the coming physics step of <paramref name="vehicle"/>, <paramref name="dt"/> seconds long.</summary>
    VehicleInput NextInput(VehicleController vehicle, float dt);
}
