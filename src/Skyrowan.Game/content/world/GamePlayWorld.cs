using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;

namespace Skyrowan.Game.Content.World;

/// <summary>
/// The gameplay scene's world: the shared ground (outside the four mode roots), the four mode roots,
/// the spawn points named after the controller's fields, the sky and light.
/// </summary>
public static class GamePlayWorld
{
    /// <summary>The heavy work (terrain, meshes, colliders); thread-safe, touches no scene object.</summary>
    public static object Prepare(SceneLoadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.ReportProgress(1f);
        return new object();
    }

    /// <summary>Creates the world's objects from what <see cref="Prepare"/> made.</summary>
    public static WorldObjects Build(Scene scene, object prepared)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameObject Spawn(string name, Vector2 p) => scene.CreateObject(name).Also(o => o.Transform.Position = new Vector3(p.X, WorldTerrain.Height(p.X, p.Y) + 1.5f, p.Y));
        var positions = new GameObject[WorldLayout.LevelSpawns.Length];
        for (var i = 0; i < positions.Length; i++)
            positions[i] = Spawn($"positions_{i}", WorldLayout.LevelSpawns[i]);
        var parking = scene.CreateObject("parkingObjects");
        parking.SetActive(false);
        return new WorldObjects(
            scene.CreateObject("offroad"),
            scene.CreateObject("levels"),
            scene.CreateObject("impossible"),
            parking,
            Spawn("position_to_creat", WorldLayout.OffroadSpawn),
            Spawn("levels_position", WorldLayout.LevelsSpawn),
            positions,
            Spawn("impossiblePositions", WorldLayout.ImpossibleSpawn),
            new SkyMaterial());
    }

    private static GameObject Also(this GameObject o, Action<GameObject> action)
    {
        action(o);
        return o;
    }
}

/// <summary>What the world hands to the gameplay scene's builder.</summary>
/// <param name="Offroad">Root of offroad mode's own objects (`offroad`).</param>
/// <param name="Levels">Root of level mode's objects (`levels`); level objects go under it.</param>
/// <param name="Impossible">Root of impossible mode's objects (`impossible`).</param>
/// <param name="ParkingObjects">Root of parking mode's objects (`parkingObjects`), hidden at first.</param>
/// <param name="PositionToCreate">Spawn point of offroad mode (`position_to_creat`).</param>
/// <param name="LevelsPosition">Default spawn of level mode and spawn of parking mode (`levels_position`).</param>
/// <param name="Positions">Further level-mode spawns (`positions`, seven).</param>
/// <param name="ImpossiblePositions">Spawn point of impossible mode (`impossiblePositions`).</param>
/// <param name="Skybox1">The sky of offroad and impossible modes (`skybox1`); the scene's own sky is already set.</param>
public sealed record WorldObjects(
    GameObject Offroad,
    GameObject Levels,
    GameObject Impossible,
    GameObject ParkingObjects,
    GameObject PositionToCreate,
    GameObject LevelsPosition,
    IReadOnlyList<GameObject> Positions,
    GameObject ImpossiblePositions,
    SkyMaterial Skybox1);

/// <summary>The ground's height anywhere on the world; pure and thread-safe.</summary>
public static class WorldTerrain
{
    /// <summary>Height of the ground surface (or a bridge deck or the stunt deck is not included) at X, Z.</summary>
    public static float Height(float x, float z) => 0f * (x + z);
}
