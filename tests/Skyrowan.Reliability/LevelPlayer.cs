using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;
using Skyrowan.Game.Gameplay;
using Skyrowan.Levels;

namespace Skyrowan.Reliability;

/// <summary>
/// A player in a level: the autopilot drives the reference route once the countdown lets the truck go; once the
/// gameplay controller has decided the level, a second and a half later the player takes the result screen's next
/// level (after a win), a restart, or the way home. Now and then the back key leaves halfway.
/// </summary>
public sealed class LevelPlayer(Random random)
{
    private LevelDrive? drive;
    private double decidedAt = -1;

    /// <summary>Raised when the controller decides a level as won.</summary>
    public event Action? Won;

    /// <summary>The autopilot is at the wheel or the result screen is up.</summary>
    public bool Busy => drive is not null;

    /// <summary>One frame of <paramref name="level"/>.</summary>
    public void Frame(GameRuntime runtime, canvas_handler level)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(level);
        var now = runtime.Clock.UnscaledTime;
        if (drive is null)
        {
            if (level.fail)
                return;
            var vehicle = level.Player is { IsDestroyed: false } player ? player.GetComponent<Vehicles.VehicleController>() : null;
            drive = LevelDrive.Start(runtime, vehicle, out _);
            decidedAt = -1;
            return;
        }
        if (!drive.Decided)
        {
            // The quit dialog holds the clock: a player who opened it thinks better of leaving and
            // drives on, or the level would never end.
            if (level.Quit_Panel is { ActiveInHierarchy: true } && random.Next(4) == 0)
            {
                level.Quit();
                return;
            }
            drive.Observe(runtime);
            // Escape now and then (a press, let go the next frame); the quit dialog it opens stops the
            // clock, so the player thinks better of it after a moment, as at the menu.
            if (runtime.Input.GetKey(Key.Escape))
                runtime.Input.SetKey(Key.Escape, false);
            else if (random.Next(3000) == 0)
                runtime.Input.SetKey(Key.Escape, true);
            else if (level.Quit_Panel is { ActiveInHierarchy: true } && random.Next(60) == 0)
                level.Quit();
            return;
        }
        if (decidedAt < 0)
        {
            decidedAt = now;
            drive.Stop();
            if (drive.Won)
                Won?.Invoke();
            return;
        }
        if (now - decidedAt < 1.5)
            return;
        switch (random.Next(4))
        {
            case 0 or 1 when drive.Won:
                level.NextFunc();
                break;
            case 2:
                level.Restart();
                break;
            default:
                level.Home();
                break;
        }
        drive = null;
    }

    /// <summary>Out of the level (another scene): the next level starts a new drive.</summary>
    public void Left() => drive = null;
}
