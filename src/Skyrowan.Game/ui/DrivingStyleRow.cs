using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.Progress;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Ui;

/// <summary>
/// The pause card's driving styles: the button of the style in force drawn in the accent colour, the
/// others plain. In parking the row and its caption hide: a parking level drives with its own set-up.
/// </summary>
public sealed class DrivingStyleRow : Component
{
    /// <summary>Each style's button and the driving behaviour it picks.</summary>
    public (Button Button, DrivingBehavior Behavior)[] Buttons { get; set; } = [];

    /// <summary>The row's caption on the card.</summary>
    public GameObject? Caption { get; set; }

    public canvas_handler? Controller { get; set; }

    public Color Chosen { get; set; } = UiTheme.Accent;

    public Color Other { get; set; } = UiTheme.SecondaryDark;

    private DrivingBehavior? shown;

    protected override void OnEnable() => Refresh(force: true);

    protected override void Update() => Refresh(force: false);

    private void Refresh(bool force)
    {
        var parking = Controller?.Preferences.IsSet(ProgressKeys.ParkingMode) ?? false;
        Caption?.SetActive(!parking);
        foreach (var (button, _) in Buttons)
            button.GameObject.SetActive(!parking);
        var behavior = VehicleSettings.For(Runtime).Behavior;
        if (!force && shown == behavior)
            return;
        shown = behavior;
        foreach (var (button, style) in Buttons)
        {
            if (button.GetComponent<Image>() is not { } image)
                continue;
            var color = style == behavior ? Chosen : Other;
            image.Color = Color.Lerp(color, Color.White, 0.12f);
            image.GradientBottom = color * 0.86f;
        }
    }
}
