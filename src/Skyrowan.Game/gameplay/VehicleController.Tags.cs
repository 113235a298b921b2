using Skyrowan.Engine.Core;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed names: the delayed handlers are called by name.

/// <summary>
/// The truck's part in a level's result: the tags of the zones it drives into and of the obstacles it
/// hits win or lose the level through the scene's controller. Tags compare exactly, letter case included.
/// </summary>
public partial class VehicleController
{
    /// <summary>Seconds from a finish zone or a barrier to the result.</summary>
    public const float ResultDelay = 2f;

    protected override void OnTriggerEnter(GameObject other)
    {
        var c = canvas_handler.instance;
        if (c is null || other is null)
            return;
        switch (other.Tag)
        {
            case "Water":
                c.DroppedOntoWater();
                break;
            case "PickUp":
                c.NOsCounterFn(other);
                break;
            case "complete":
                Finish(c);
                Invoke(nameof(OffroadWin), ResultDelay);
                break;
            case "impossible":
                Finish(c);
                Invoke(nameof(impossibleWin), ResultDelay);
                break;
            case "JUMP":
                c.JUMP?.SetActive(true);
                Invoke(nameof(OFFJUMP), ResultDelay);
                break;
            case "wood":
                var prop = PreferencesRead(c) switch
                {
                    13 => c.animatedWood,
                    19 => c.animContainer,
                    22 => c.doorAnim,
                    _ => null,
                };
                SwitchOn(prop);
                break;
            case "wood1":
                SwitchOn(c.animContainer2);
                break;
        }
    }

    /// <summary>Below this speed (km/h) a truck in a bay stands still.</summary>
    public const float ParkedKmh = 0.1f;

    /// <summary>Above this speed (km/h) a truck in a bay is moving again at once.</summary>
    public const float MovingKmh = 0.6f;

    /// <summary>Seconds a truck between the two speeds must keep creeping before it counts as moving again.</summary>
    public const float CreepSeconds = 0.25f;

    private float creeping;

    /// <summary>
    /// Standing still in a parking bay shows the dial in place of the HUD; once it reads "DONE" the
    /// level is won half a second later. Moving again hides the dial (its count stays) and calls the win off.
    /// A truck settling on its springs reads a hair either side of <see cref="ParkedKmh"/>: it is moving
    /// again only above <see cref="MovingKmh"/> or after creeping for <see cref="CreepSeconds"/>, so the
    /// dial and the HUD do not flicker while it settles.
    /// </summary>
    protected override void OnTriggerStay(GameObject other)
    {
        if (other is null || other.Tag != "park" || canvas_handler.instance is not { } c)
            return;
        if (Speed < ParkedKmh)
            creeping = 0f;
        else if (Speed <= MovingKmh && c.Radials is { ActiveSelf: true } && (creeping += Clock.DeltaTime) < CreepSeconds)
            return;
        if (Speed < ParkedKmh)
        {
            c.GamePlay?.SetActive(false);
            c.Radials?.SetActive(true);
            if (canvas_handler.ParkingDialDone)
            {
                c.Radials?.SetActive(false);
                Invoke(nameof(parkingwin), 0.5f);
            }
        }
        else
        {
            c.Radials?.SetActive(false);
            c.GamePlay?.SetActive(true);
            CancelInvoke(nameof(parkingwin));
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Other is { } other && other.Tag == "Parking" && canvas_handler.instance is { } c)
        {
            Log.Info("PaRKING");
            c.MarkLossPending();
            StopEngine();
            c.stopTimer();
            c.GamePlay?.SetActive(false);
            // Named the moment it happens; the result follows as before.
            if (!c.fail && !IsInvoking(nameof(callFailedFunc)))
                c.ObstacleHit(other);
            Invoke(nameof(callFailedFunc), ResultDelay);
        }
        base.OnCollisionEnter(collision);
    }

    /// <summary>A level-mode finish: the level after it unlocks, then the result.</summary>
    public void OffroadWin()
    {
        if (canvas_handler.instance is not { } c)
            return;
        c.OnLevelComplete();
        c.CallComplete();
    }

    /// <summary>A stunt-track finish.</summary>
    public void impossibleWin()
    {
        if (canvas_handler.instance is not { } c)
            return;
        c.OnLevelCompleteNew();
        c.CallComplete();
    }

    /// <summary>A parking bay held to the end.</summary>
    public void parkingwin()
    {
        if (canvas_handler.instance is not { } c)
            return;
        Log.Info("asad");
        c.OnLevelCompleteParkings();
        c.stopTimer();
        c.CallComplete();
    }

    /// <summary>After a crash into a barrier: the fail sound, the message, the result.</summary>
    public void callFailedFunc()
    {
        if (canvas_handler.instance is not { } c)
            return;
        if (c.failSound is not null && c.MainCamera?.GetComponent<Engine.Audio.AudioSource>() is { } source)
            source.PlayOneShot(c.failSound, 1f);
        c.barriersText?.SetActive(true);
        c.CallFail();
    }

    /// <summary>The jump message goes.</summary>
    public void OFFJUMP() => canvas_handler.instance?.JUMP?.SetActive(false);

    private void Finish(canvas_handler c)
    {
        Log.Info("working complete");
        c.MarkFinishPending();
        foreach (var observer in c.RunObservers)
            observer.TruckFinished();
        StopEngine();
        c.stopTimer();
        c.GamePlay?.SetActive(false);
    }

    private static int PreferencesRead(canvas_handler c) => c.Preferences.Read(ProgressKeys.ParkingLevel);

    /// <summary>Starts a level prop's animation: its animator, a component of the prop's own object, is switched on.</summary>
    private static void SwitchOn(GameObject? prop)
    {
        if (prop is null)
            return;
        foreach (var component in prop.Components)
            component.Enabled = true;
    }
}
#pragma warning restore IDE1006
