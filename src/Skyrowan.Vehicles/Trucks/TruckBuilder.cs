using System.Collections.Concurrent;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Vehicles.Trucks;

/// <summary>
/// Assembles a truck object from its spec: physics (body, hull colliders, controller) and the model,
/// whose meshes are built once per truck and shared by every copy.
/// </summary>
internal static class TruckBuilder
{
    private static readonly ConcurrentDictionary<int, TruckModel> Models = new();

    public static void Build(GameObject root, TruckSpec spec)
    {
        var setup = spec.Setup;
        foreach (var (center, size) in setup.Hull)
            root.AddComponent(new BoxCollider { Center = center, Size = size });
        root.AddComponent(new Rigidbody { Mass = setup.Mass, CenterOfMass = setup.CenterOfMass });
        root.AddComponent(new VehicleController { Setup = setup });

        var model = Models.GetOrAdd(spec.Index, _ => TruckModel.Create(spec));
        Attach(root, "Body", model.Paint, model.PaintMaterial);
        Attach(root, "Trim", model.Trim, model.TrimMaterial);
        Attach(root, "Chrome", model.Chrome, model.ChromeMaterial);
        Attach(root, "Glass", model.Glass, model.GlassMaterial);
        Attach(root, "Lights", model.Lights, model.LightMaterial, castShadows: false);
        for (var i = 0; i < setup.Wheels.Count; i++)
        {
            var w = setup.Wheels[i];
            var wheel = Attach(root, $"Wheel {i}", model.Wheel, model.WheelMaterial);
            wheel.Transform.LocalPosition = w.Mount - new Vector3(0, w.RestLength, 0);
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
