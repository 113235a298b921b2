using System.Collections.Concurrent;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Vehicles.Trucks;

/// <summary>
/// Assembles a truck object from its definition: physics (body, hull colliders, controller) and the model,
/// whose meshes are built once per truck and shared by every copy.
/// </summary>
internal static class TruckBuilder
{
    /// <summary>Name of the child that draws a truck's windows.</summary>
    public const string GlassName = "Glass";

    private static readonly ConcurrentDictionary<int, TruckModel> Models = new();

    public static void Build(GameObject root, TruckDefinition definition, VehicleController controller)
    {
        var setup = definition.Setup;
        // The hull boxes sit on one child at the root's pose, so the body's shape is the same as if they
        // were on the root, and a zone hears the chassis by its own tag.
        var chassis = root.CreateChild(TruckRoster.ChassisName);
        chassis.Tag = TruckRoster.ChassisTag;
        foreach (var (center, size) in setup.Hull)
            chassis.AddComponent(new BoxCollider { Center = center, Size = size });
        root.AddComponent(new Rigidbody { Mass = setup.Mass, CenterOfMass = setup.CenterOfMass });
        controller.Setup = setup;
        root.AddComponent(controller);

        AttachModel(root, definition, setup.Wheels.Select(w => w.Mount - new Vector3(0, w.RestLength, 0)));
    }

    /// <summary>
    /// Assembles the model alone, for display (a showroom, a preview): no body, colliders or controller,
    /// so it never moves, sounds or takes part in physics. The wheels stand where a truck at rest on level
    /// ground carries them: each spring compressed by its share of the weight.
    /// </summary>
    public static void BuildDisplay(GameObject root, TruckDefinition definition)
    {
        var setup = definition.Setup;
        var share = setup.Mass * Gravity / setup.Wheels.Count;
        AttachModel(root, definition, setup.Wheels.Select(w => w.Mount - new Vector3(0, w.RestLength - MathF.Min(share / w.Spring, w.Travel), 0)));
    }

    private const float Gravity = 9.81f;

    /// <summary>Builds the truck's meshes once, if they are not built yet.</summary>
    public static void Prepare(TruckDefinition definition) => Models.GetOrAdd(definition.Index, _ => TruckModel.Create(definition));

    private static void AttachModel(GameObject root, TruckDefinition definition, IEnumerable<Vector3> wheelCentres)
    {
        var model = Models.GetOrAdd(definition.Index, _ => TruckModel.Create(definition));
        Attach(root, "Body", model.Paint, model.PaintMaterial);
        Attach(root, "Trim", model.Trim, model.TrimMaterial);
        Attach(root, "Chrome", model.Chrome, model.ChromeMaterial);
        Attach(root, GlassName, model.Glass, model.GlassMaterial);
        Attach(root, "Lights", model.Lights, model.LightMaterial, castShadows: false);
        var i = 0;
        foreach (var centre in wheelCentres)
        {
            var wheel = Attach(root, $"Wheel {i++}", model.Wheel, model.WheelMaterial);
            wheel.Transform.LocalPosition = centre;
            // The wheel model's rim faces +X: a wheel on the left turns round to show it outwards.
            if (centre.X < 0f)
                wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
    }

    private static GameObject Attach(GameObject root, string name, Mesh? mesh, Material material, bool castShadows = true)
    {
        var o = root.CreateChild(name);
        if (mesh is not null && mesh.TriangleCount > 0)
            o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastShadows = castShadows });
        return o;
    }
}
