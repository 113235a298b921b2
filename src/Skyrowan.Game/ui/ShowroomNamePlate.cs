using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;

namespace Skyrowan.Game.Ui;

/// <summary>
/// The name plate under the stage: the name and line of the truck on show, a dot per truck with the one
/// on show lit, and a chip when it is the truck the player drives. It follows the controller's truck on
/// show and the saved choice; it writes nothing.
/// </summary>
internal sealed class ShowroomNamePlate(MainMenu_handler menu, IReadOnlyList<ShowroomTruck> trucks, Label name, Label tagline, Image[] dots, GameObject chip) : Component
{
    private static readonly Color DotOn = MenuPalette.Gold, DotOff = new(1, 1, 1, 0.3f);

    private int shown = -1;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var truck = menu.Player_no;
        chip.SetActive(truck == menu.SelectedTruck);
        if (truck == shown)
            return;
        shown = truck;
        var known = (uint)truck < (uint)trucks.Count;
        name.Text = known ? trucks[truck].Name.ToUpperInvariant() : string.Empty;
        tagline.Text = known ? trucks[truck].Tagline : string.Empty;
        for (var i = 0; i < dots.Length; i++)
            dots[i].Color = i == truck ? DotOn : DotOff;
    }
}
