namespace Skyrowan.Game.Gameplay;

/// <summary>
/// Hears the road of one run through the gameplay controller: the truck spawned, the finish reached,
/// the recovery actions the player took, the result. The run recorder, the ghost and the replay
/// player listen; none of them changes the run.
/// </summary>
public interface IRunObserver
{
    /// <summary>A truck (roster index <paramref name="truckIndex"/>) was created for a new run; it has run no physics step yet.</summary>
    void TruckSpawned(Skyrowan.Vehicles.VehicleController truck, int truckIndex);

    /// <summary>The truck drove into the level's finish zone.</summary>
    void TruckFinished();

    /// <summary>The player took the respawn offered after the water.</summary>
    void TruckRespawned();

    /// <summary>The player put the truck back on its wheels (offroad mode).</summary>
    void TruckReset();

    /// <summary>The level's result, once, with the whole seconds left on the countdown.</summary>
    void RunDecided(bool won, int secondsLeft);
}
