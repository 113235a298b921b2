using Skyrowan.Engine.Core;

namespace Skyrowan.Vehicles;

/// <summary>
/// Water: a vehicle that drives in is slowed hard (its body's drag goes to 10) and
/// gets its normal drag of 0.05 back when it leaves.
/// </summary>
public sealed class WaterZone : Component
{
    /// <summary>Drag of a body in the water, 1/s.</summary>
    public float WaterDrag { get; set; } = 10f;

    /// <summary>Drag given back on leaving, 1/s.</summary>
    public float DryDrag { get; set; } = 0.05f;

    protected override void OnTriggerEnter(GameObject other)
    {
        if (other.GetComponentInParent<VehicleController>() is { } v)
            v.Rigidbody.Drag = WaterDrag;
    }

    protected override void OnTriggerExit(GameObject other)
    {
        if (other.GetComponentInParent<VehicleController>() is { } v)
            v.Rigidbody.Drag = DryDrag;
    }
}
