using Skyrowan.Engine.Core;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed names: the gameplay scene wires these fields, other game code reaches the controller by them.
/// <summary>The gameplay scene's controller.</summary>
public partial class canvas_handler : Component
{
    /// <summary>The controller of the current gameplay scene.</summary>
    public static canvas_handler? instance;

    /// <summary>The vehicle the player drives; null until the first spawn.</summary>
    public GameObject? Player;
}
#pragma warning restore IDE1006
