using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;

namespace Skyrowan.Game.Gameplay;

/// <summary>
/// The gear lever of parking mode on a vertical scrollbar: drive at the top, neutral in the middle,
/// reverse at the bottom. Moving the lever selects the gear of the player's truck; a gear chosen with
/// the key or the gear button moves the lever to match.
/// </summary>
public sealed class GearLever : Component
{
    /// <summary>Lever positions of the three gears (0 top, 1 bottom).</summary>
    public const float DrivePosition = 0f, NeutralPosition = 0.29f, ReversePosition = 1f;

    /// <summary>The lever.</summary>
    public Scrollbar? Lever { get; set; }

    /// <summary>The driving controls' gear control, shown while the lever is, so the gear key and pad button work with it.</summary>
    public GameObject? KeyControl { get; set; }

    private Scrollbar? subscribed;

    /// <summary>The gear a lever position selects.</summary>
    public static int GearAt(float value) => value <= 0.15f ? 1 : value < 0.65f ? 0 : -1;

    protected override void OnEnable()
    {
        if (Lever is not null && subscribed != Lever)
        {
            Lever.ValueChanged += OnLeverMoved;
            subscribed = Lever;
        }
        KeyControl?.SetActive(true);
    }

    protected override void OnDisable() => KeyControl?.SetActive(false);

    protected override void OnDestroy()
    {
        if (subscribed is not null)
            subscribed.ValueChanged -= OnLeverMoved;
    }

    protected override void Update()
    {
        if (Lever is null || Lever.IsPointerDown || canvas_handler.instance?.PlayerVehicle is not { } truck)
            return;
        var gear = truck.Neutral ? 0 : truck.Gear < 0 ? -1 : 1;
        if (GearAt(Lever.Value) != gear)
            Lever.Value = gear switch { 1 => DrivePosition, 0 => NeutralPosition, _ => ReversePosition };
    }

    private void OnLeverMoved(float value)
    {
        if (canvas_handler.instance?.PlayerVehicle is not { } truck)
            return;
        switch (GearAt(value))
        {
            case 1:
                truck.SelectDrive();
                break;
            case -1:
                truck.SelectReverse();
                break;
            default:
                truck.Neutral = true;
                break;
        }
    }
}
