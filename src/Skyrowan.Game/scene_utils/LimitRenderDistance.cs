using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Game.SceneUtils;

/// <summary>One entry of <see cref="LimitRenderDistance.RenderLimitData"/>: a render layer by name and how far it is drawn.</summary>
public sealed class LayerRenderLimitData
{
    /// <summary>The name of a render layer (see <see cref="Layers"/>).</summary>
    public string LayerName = string.Empty;

    /// <summary>Distance from the camera in metres beyond which objects on the layer are not drawn; 0 leaves the layer at the camera's far clip.</summary>
    public float RenderDistance = 200f;
}

/// <summary>
/// Gives the camera on its object a drawing distance of its own for each listed render layer, once,
/// when the object is created: objects on those layers are not drawn beyond their distance, and every
/// other layer keeps the camera's far clip. The list replaces the camera's whole per-layer table (an
/// empty list clears it); a later entry for the same layer overwrites an earlier one. A name that is
/// not a defined layer stops the set-up with an error and leaves the camera's table as it was.
/// </summary>
public sealed class LimitRenderDistance : Component
{
    /// <summary>The error logged, with the object as context, when the object carries no camera.</summary>
    public const string NoCameraError = "LimitRenderDistance was not attached to a camera!";

    /// <summary>The camera on the same object, looked up when the object is created.</summary>
    public Camera? SelfCamera;

    /// <summary>Setting: the layers and their distances, applied in list order.</summary>
    public List<LayerRenderLimitData> RenderLimitData = [];

    protected override void Awake()
    {
        SelfCamera = GetComponent<Camera>();
        if (SelfCamera is null)
        {
            Log.Error(NoCameraError, GameObject);
            return;
        }
        var distances = new float[GameObject.LayerCount];
        foreach (var entry in RenderLimitData)
        {
            var layer = Layers.NameToLayer(entry?.LayerName);
            if (layer == Layers.Undefined)
            {
                Log.Error($"LimitRenderDistance: \"{entry?.LayerName}\" is not a defined layer; the camera keeps its layer distances", GameObject);
                return;
            }
            distances[layer] = entry!.RenderDistance;
        }
        SelfCamera.LayerCullDistances = distances;
    }
}
