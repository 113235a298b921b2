using Skyrowan.Engine.Core;

namespace Skyrowan.Game.SceneUtils;

/// <summary>
/// The game's named render layers and the drawing distances the driving camera gives them. Scene
/// builders put objects on these layers (<see cref="GameObject.Layer"/> = <see cref="SmallProps"/>, …);
/// the driving camera carries a <see cref="LimitRenderDistance"/> with <see cref="DrivingCameraLimits"/>,
/// so that the offroad map's clutter is not drawn far away, where it is a few pixels at most.
/// </summary>
public static class GameLayers
{
    /// <summary>Rocks, signs, cones, fences, crates, pickups: small enough to vanish unnoticed beyond <see cref="SmallPropsDistance"/>.</summary>
    public const int SmallProps = 8;

    /// <summary>Trees and bushes: the bulk of the map's triangles.</summary>
    public const int Trees = 9;

    /// <summary>Big, far-seen scenery (mountains, houses, towers, bridges): drawn out to the camera's far clip.</summary>
    public const int FarScenery = 10;

    public const string SmallPropsName = "SmallProps";
    public const string TreesName = "Trees";
    public const string FarSceneryName = "FarScenery";

    /// <summary>Metres beyond which small props are not drawn by the driving camera.</summary>
    public const float SmallPropsDistance = 150f;

    /// <summary>Metres beyond which trees are not drawn by the driving camera.</summary>
    public const float TreesDistance = 400f;

    /// <summary>Names the game's layers; safe to call more than once.</summary>
    public static void Define()
    {
        Layers.Define(SmallProps, SmallPropsName);
        Layers.Define(Trees, TreesName);
        Layers.Define(FarScenery, FarSceneryName);
    }

    /// <summary>A fresh list for the driving camera's <see cref="LimitRenderDistance.RenderLimitData"/>.</summary>
    public static List<LayerRenderLimitData> DrivingCameraLimits() =>
    [
        new() { LayerName = SmallPropsName, RenderDistance = SmallPropsDistance },
        new() { LayerName = TreesName, RenderDistance = TreesDistance },
        // 0: far scenery keeps the camera's far clip.
        new() { LayerName = FarSceneryName, RenderDistance = 0f },
    ];
}
