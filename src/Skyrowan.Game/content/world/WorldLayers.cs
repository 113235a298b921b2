namespace Skyrowan.Game.Content.World;

/// <summary>
/// Render layers of the gameplay world, so a camera can give each its own drawing distance (the
/// terrain, water and everything a truck must see to drive stay on the default layer 0). Numbers and
/// names go together: <see cref="NumberOf"/> answers the name of a layer with its number.
/// </summary>
public static class WorldLayers
{
    /// <summary>Trees, rocks and boulders, merged per 128 m square (one draw call each).</summary>
    public const int Trees = 8;

    /// <summary>Small props of the mode roots: signposts, fuel drums, floodlights, the stunt start's gantry and flags.</summary>
    public const int Props = 10;

    /// <summary>Scenery nobody drives on: the mountains beyond the map, the islands of the stunt sea.</summary>
    public const int FarScenery = 11;

    public const string TreesName = "Trees";
    public const string PropsName = "Props";
    public const string FarSceneryName = "FarScenery";

    /// <summary>The layer called <paramref name="name"/> (exact spelling), or -1 for a name the world does not use.</summary>
    public static int NumberOf(string? name) => name switch
    {
        "Default" => 0,
        TreesName => Trees,
        PropsName => Props,
        FarSceneryName => FarScenery,
        _ => -1,
    };
}
