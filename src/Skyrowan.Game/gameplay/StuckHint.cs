using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Progress;
using Skyrowan.Game.Ui;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Gameplay;

/// <summary>
/// Tells the player what to do when the truck cannot go on: hung on an edge with its wheels spinning,
/// wedged against something, or on its side or roof. Only while the level is being played (not while
/// it waits to start, is paused, or is decided); it goes away as soon as the truck moves again.
/// </summary>
public sealed class StuckHint : Component
{
    /// <summary>Seconds the pedal is held without the truck moving before the hint shows.</summary>
    public const float StuckSeconds = 3f;

    /// <summary>Seconds on its side or roof before the hint shows.</summary>
    public const float TippedSeconds = 2f;

    /// <summary>Below this speed (km/h) a truck with the pedal down counts as not moving.</summary>
    public const float StillKmh = 1.5f;

    /// <summary>Above this speed (km/h) the hint goes away.</summary>
    public const float MovingKmh = 5f;

    /// <summary>A truck whose up axis points less upward than this lies on its side or roof.</summary>
    public const float TippedUp = 0.35f;

    private float stuck, tipped;
    private bool shown;
    private int shownKeysVersion = -1;
    private bool shownOffroad;

    /// <summary>The message: a panel with a "Title" and a "Body" label.</summary>
    public GameObject? Message { get; set; }

    /// <summary>
    /// One frame of watching: how long the pedal has been held without the truck moving and how long it
    /// has lain tipped; whether the hint should now be up. Pure, so that the rule reads in one place.
    /// </summary>
    public static (float Stuck, float Tipped, bool Show) Watch(float stuck, float tipped, bool wasShown, float dt, bool live, bool pedal, float speedKmh, float upY)
    {
        if (!live)
            return (0f, 0f, false);
        stuck = pedal && speedKmh < StillKmh ? stuck + dt : speedKmh >= StillKmh ? 0f : stuck;
        tipped = upY < TippedUp ? tipped + dt : 0f;
        // Once up, it stays while the truck is still held back (barely moving under the pedal, or tipped).
        var show = stuck >= StuckSeconds || tipped >= TippedSeconds || (wasShown && speedKmh < MovingKmh && (pedal || upY < TippedUp));
        return (stuck, tipped, show);
    }

    /// <summary>The message's line for the keys as bound: what the reset key does in this mode.</summary>
    public static string LineFor(DrivingKeys keys, bool offroad)
    {
        var key = ControlsHint.KeysText(keys.KeysFor(DrivingAction.Reset));
        return offroad ? $"Press {key} to put the truck back on its wheels." : $"Press {key} to start the level again.";
    }

    protected override void Update()
    {
        var c = canvas_handler.instance;
        var truck = c?.PlayerVehicle;
        var live = c is not null && truck is not null && Clock.TimeScale > 0f && IsLive(c, truck);
        var input = truck?.Input ?? VehicleInput.None;
        var pedal = input.Throttle >= 0.5f || (input.Brake >= 0.5f && !input.Handbrake);
        (stuck, tipped, var show) = Watch(stuck, tipped, shown, Clock.DeltaTime, live, pedal, truck?.Speed ?? 0f, truck?.Up.Y ?? 1f);
        if (show && c is not null)
            Refresh(c);
        if (show != shown)
        {
            shown = show;
            Message?.SetActive(show);
        }
    }

    protected override void OnDisable()
    {
        (stuck, tipped, shown) = (0f, 0f, false);
        Message?.SetActive(false);
    }

    /// <summary>The level is being played: the truck is live, in gear, and nothing has decided the run.</summary>
    private static bool IsLive(canvas_handler c, Skyrowan.Vehicles.VehicleController truck) =>
        !c.fail && !c.LossPending && !c.FinishPending && truck.EngineRunning && !truck.Neutral
        && !(c.blackScreen?.ActiveInHierarchy ?? false) && !(c.LoadingPanel?.ActiveInHierarchy ?? false);

    private void Refresh(canvas_handler c)
    {
        var keys = VehicleSettings.For(Runtime).Keys;
        var offroad = c.Preferences.IsSet(ProgressKeys.OffroadMode);
        if (keys.Version == shownKeysVersion && offroad == shownOffroad)
            return;
        (shownKeysVersion, shownOffroad) = (keys.Version, offroad);
        if (Message?.Transform.Find("Body")?.GameObject.GetComponent<Label>() is { } body)
            body.Text = LineFor(keys, offroad);
    }
}
