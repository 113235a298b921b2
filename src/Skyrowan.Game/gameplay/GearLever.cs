using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Ui;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Gameplay;

/// <summary>
/// The gear lever of parking mode on a vertical scrollbar: drive at the top, neutral in the middle,
/// reverse at the bottom. Moving the lever selects the gear of the player's truck; a gear chosen with
/// the key or the gear button moves the lever to match. The letter of the gear in force is lit, the
/// others dimmed; while the truck waits in neutral the prompt names the bound gear key ("Press G for
/// Drive") and stays until a gear is chosen.
/// </summary>
public sealed class GearLever : Component
{
    /// <summary>Lever positions of the three gears (0 top, 1 bottom).</summary>
    public const float DrivePosition = 0f, NeutralPosition = 0.29f, ReversePosition = 1f;

    /// <summary>The lever.</summary>
    public Scrollbar? Lever { get; set; }

    /// <summary>The driving controls' gear control, shown while the lever is, so the gear key and pad button work with it.</summary>
    public GameObject? KeyControl { get; set; }

    /// <summary>The letters beside the lever: drive, neutral, reverse.</summary>
    public Label? DriveLetter { get; set; }

    public Label? NeutralLetter { get; set; }

    public Label? ReverseLetter { get; set; }

    /// <summary>The prompt shown while the truck waits in neutral (its label is on it or its first child).</summary>
    public GameObject? Prompt { get; set; }

    /// <summary>The small label under the lever that names the gear key.</summary>
    public Label? KeyLabel { get; set; }

    /// <summary>How bright an unlit letter is, as a fraction of its own colour's alpha.</summary>
    public const float UnlitAlpha = 0.35f;

    private Scrollbar? subscribed;
    private int shownKeysVersion = -1;
    private Color driveColor, neutralColor, reverseColor;
    private bool coloursKnown;
    private bool following;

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
        if (canvas_handler.instance?.PlayerVehicle is not { } truck)
        {
            Prompt?.SetActive(false);
            return;
        }
        var gear = truck.Neutral ? 0 : truck.Gear < 0 ? -1 : 1;
        if (Lever is not null && !Lever.IsPointerDown && GearAt(Lever.Value) != gear)
        {
            // The lever follows a gear the automatic took; that is no choice of the player's.
            following = true;
            try
            {
                Lever.Value = gear switch { 1 => DrivePosition, 0 => NeutralPosition, _ => ReversePosition };
            }
            finally
            {
                following = false;
            }
        }
        Light(gear);
        var keys = VehicleSettings.For(Runtime).Keys;
        if (keys.Version != shownKeysVersion)
        {
            shownKeysVersion = keys.Version;
            var key = ControlsHint.KeysText([keys.KeyAt(DrivingAction.Gear, 0)]);
            if (KeyLabel is not null)
                KeyLabel.Text = key;
            if (PromptLabel is { } label)
                label.Text = $"Press {key} for Drive";
        }
        Prompt?.SetActive(truck.Neutral);
    }

    /// <summary>The prompt's text: on the prompt itself or on its first child.</summary>
    private Label? PromptLabel => Prompt?.GetComponent<Label>() ?? Prompt?.GetComponentInChildren<Label>(includeInactive: true);

    private void Light(int gear)
    {
        if (!coloursKnown)
        {
            driveColor = DriveLetter?.Color ?? Color.White;
            neutralColor = NeutralLetter?.Color ?? Color.White;
            reverseColor = ReverseLetter?.Color ?? Color.White;
            coloursKnown = true;
        }
        Paint(DriveLetter, driveColor, gear == 1);
        Paint(NeutralLetter, neutralColor, gear == 0);
        Paint(ReverseLetter, reverseColor, gear == -1);
    }

    private static void Paint(Label? letter, Color colour, bool lit)
    {
        if (letter is not null)
            letter.Color = lit ? colour : colour with { A = colour.A * UnlitAlpha };
    }

    private void OnLeverMoved(float value)
    {
        if (following || canvas_handler.instance?.PlayerVehicle is not { } truck)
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
