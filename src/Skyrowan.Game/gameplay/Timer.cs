using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.UI;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed names: level scenes set these fields and the repeating call is scheduled by this method name.

/// <summary>
/// A checkpoint countdown zone. While enabled it shows its panel with "00" and "Timer :"; when the
/// truck's collider (tag "Player_collider") drives in, the panel counts down once a second of game
/// time in minutes and seconds ("1:15", "0:09"), and when the count has run out the panel is hidden
/// and the truck is braked hard (linear drag 10, left on until something else changes it), and the
/// controller says "Checkpoint missed" for a few seconds. It never fails the level.
/// <para>
/// Every entry starts one more repeating tick, so driving out and back in while the count runs makes
/// it fall faster; the run-out stops them all. Disabling the zone hides the panel and stops the ticks;
/// enabling it again re-arms it with the full length.
/// </para>
/// <para>
/// The braked truck is <see cref="player"/> when the scene sets it, else the truck the level spawned
/// (<see cref="canvas_handler.Player"/>), looked up at the run-out so that a respawned truck is the one
/// braked. With neither, the run-out hides the panel and resets the count without braking.
/// </para>
/// </summary>
public sealed class Timer : Component
{
    /// <summary>The tag of the truck's collider object that arms the count.</summary>
    public const string PlayerColliderTag = "Player_collider";

    /// <summary>Linear drag of the truck's body once the count has run out.</summary>
    public const float BrakeDrag = 10f;

    /// <summary>The time label's text before the first tick.</summary>
    public const string ArmedTimeText = "00";

    /// <summary>The caption label's text.</summary>
    public const string CaptionText = "Timer :";

    /// <summary>Setting: the countdown length in whole seconds; while a count runs, the seconds left.</summary>
    public int CountDown;

    /// <summary>Setting: the countdown panel; its child 0 holds the time label, its child 1 the caption label.</summary>
    public GameObject? Timer_text;

    /// <summary>The countdown length, kept from <see cref="CountDown"/> when the zone is created.</summary>
    public int temp;

    /// <summary>Setting (optional): the truck to brake; unset, the truck the level spawned.</summary>
    public GameObject? player;

    /// <summary>The time as the panel shows it: whole minutes, then two-digit seconds ("1:15", "0:09", "10:00").</summary>
    public static string FormatTime(int seconds) => CountdownText.Of(seconds);

    /// <summary>Starts one more repeating tick: the first 1 s from now, then every 1 s.</summary>
    public void Time_Count() => InvokeRepeating(nameof(Timer_Start), 1f, 1f);

    /// <summary>One tick of the countdown: the run-out when nothing is left, otherwise one second less.</summary>
    public void Timer_Start()
    {
        if (CountDown <= 0)
        {
            Stop_Timer();
            Timer_text?.SetActive(false);
            CountDown = temp;
            Brake();
            // The panel going away says nothing by itself: the player hears why the truck crawls now.
            if (canvas_handler.instance is { IsDestroyed: false } controller && (object?)controller.GameObject is not null)
                controller.CheckpointMissed();
        }
        else
        {
            CountDown--;
        }
        if (Timer_text is { } panel && panel.Transform.ChildCount > 0)
            CountdownText.Show(panel.Transform.GetChild(0).GameObject.GetComponent<Label>(), CountDown);
    }

    /// <summary>Cancels every pending tick of this zone.</summary>
    public void Stop_Timer() => CancelInvoke(nameof(Timer_Start));

    protected override void Awake() => temp = CountDown;

    protected override void OnEnable()
    {
        CountDown = temp;
        SetLabel(0, ArmedTimeText);
        SetLabel(1, CaptionText);
        GetComponent<BoxCollider>()?.Enabled = true;
        Timer_text?.SetActive(true);
    }

    protected override void OnDisable()
    {
        // Hidden even while the HUD around it is hidden (a result on screen when the level changes),
        // so it does not come back with the HUD over a level it no longer belongs to.
        if (Timer_text is { IsDestroyed: false, ActiveSelf: true })
            Timer_text.SetActive(false);
        Stop_Timer();
    }

    protected override void OnTriggerEnter(GameObject other)
    {
        if (!other.CompareTag(PlayerColliderTag) || Timer_text is null)
            return;
        Timer_text.SetActive(true);
        Time_Count();
    }

    private void Brake()
    {
        var truck = player is { IsDestroyed: false } ? player : canvas_handler.instance?.Player;
        if (truck is { IsDestroyed: false } && truck.GetComponent<Rigidbody>() is { } body)
            body.Drag = BrakeDrag;
    }

    private void SetLabel(int child, string text)
    {
        if (Timer_text is { } panel && child < panel.Transform.ChildCount)
            panel.Transform.GetChild(child).GameObject.GetComponent<Label>()?.Text = text;
    }
}
