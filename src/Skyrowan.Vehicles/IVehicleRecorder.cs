namespace Skyrowan.Vehicles;

/// <summary>A gear the driver picks by hand (the gear control, a lever), as opposed to the automatic box.</summary>
public enum GearSelection
{
    Neutral = 1,
    Drive = 2,
    Reverse = 3,
}

/// <summary>
/// Hears everything the driver asks of a vehicle, physics step by physics step, so that the run can be
/// driven again exactly (see <see cref="VehicleController.Recorder"/>).
/// </summary>
public interface IVehicleRecorder
{
    /// <summary>
    /// The input of the coming physics step of <paramref name="vehicle"/>, from the controls or the
    /// driver. Returns the input the step drives with: the recorder may round it to what it stores, so
    /// that the run recorded and the run replayed are driven by the same numbers.
    /// </summary>
    VehicleInput RecordStep(VehicleController vehicle, VehicleInput input);

    /// <summary>The driver picked a gear by hand; it counts from the coming physics step.</summary>
    void RecordGear(VehicleController vehicle, GearSelection selection);
}
