using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Scenes;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Game.Scenes;

/// <summary>The seven trucks on the showroom stage: display models from the roster, one shown at a time.</summary>
internal static class ShowroomStage
{
    /// <summary>How the trucks stand on the turntable: front towards the view, turned to its right (a three-quarter view).</summary>
    private static readonly Quaternion Facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.3f);

    /// <summary>Builds the trucks' meshes (any thread, one truck an action: they may run side by side), so that placing them costs none.</summary>
    public static IEnumerable<Action> Preparations() => Enumerable.Range(0, TruckRoster.Count).Select(i => (Action)(() => TruckRoster.PrepareModel(i)));

    /// <summary>
    /// Places the roster's display trucks on the stage under a holder "cars", each centred on the stage by
    /// its hull and standing on the deck, all hidden (the menu shows the one on show). Element i is truck i.
    /// </summary>
    public static GameObject?[] Place(Scene scene, Transform stageCentre)
    {
        var holder = scene.CreateObject("cars", stageCentre);
        var cars = new GameObject?[TruckRoster.Count];
        for (var i = 0; i < cars.Length; i++)
        {
            var setup = TruckRoster.Definition(i).Setup;
            var front = setup.Hull.Max(h => h.Center.Z + h.Size.Z / 2f);
            var back = setup.Hull.Min(h => h.Center.Z - h.Size.Z / 2f);
            var lift = setup.Wheels.Max(w => w.Radius);
            var centre = Vector3.Transform(new Vector3(0f, 0f, -(front + back) / 2f), Facing) + new Vector3(0f, lift, 0f);
            var truck = scene.Instantiate(TruckRoster.DisplayTemplate(i), stageCentre.Position + centre, stageCentre.Rotation * Facing, holder.Transform);
            truck.SetActive(false);
            cars[i] = truck;
        }
        return cars;
    }
}
