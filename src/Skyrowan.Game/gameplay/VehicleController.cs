using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed names: the gameplay controller calls these presets by name.

/// <summary>
/// The game's truck: the vehicle package's car with the game's driving presets. The behaviour a preset
/// sets belongs to the run's <see cref="VehicleSettings"/>, so it applies to every truck and stays in
/// force after the scene ends, until the next preset.
/// </summary>
public partial class VehicleController : Skyrowan.Vehicles.VehicleController
{
    /// <summary>The fun preset's behaviour: every aid, lots of grip.</summary>
    public void FunPlay() => VehicleSettings.For(Runtime).Behavior = DrivingBehavior.Fun;

    /// <summary>The parking preset's behaviour: plain tyre physics (Simulator), for slow, exact driving.</summary>
    public void semiArcade() => VehicleSettings.For(Runtime).Behavior = DrivingBehavior.Simulator;

    /// <summary>The drift preset's behaviour.</summary>
    public void DriftPlay() => VehicleSettings.For(Runtime).Behavior = DrivingBehavior.Drift;

    /// <summary>Puts the truck back on its wheels: upright, heading turned by 10 degrees, 3 m higher, and asks for a repair.</summary>
    public void reset_car()
    {
        var yaw = MathUtil.ToEulerDegrees(Transform.Rotation).Y;
        var position = Transform.Position + new Vector3(0f, 3f, 0f);
        Transform.SetPositionAndRotation(position, MathUtil.FromEulerDegrees(new Vector3(0f, yaw + 10f, 0f)));
        RequestRepair();
    }
}
#pragma warning restore IDE1006
