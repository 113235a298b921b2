using System.Globalization;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;

namespace Skyrowan.Game.Ui;

/// <summary>
/// Puts the grid's "next up" frame over the highest level the screen opened (the one a player returning
/// from a finished level plays next); hidden while no level is open. It reads the buttons, never the store.
/// </summary>
internal sealed class NextLevelMarker(Button?[] buttons) : Component
{
    private bool placed;

    protected override void Update()
    {
        if (placed)
            return;
        // The screen's start step runs before the first frame; by now the open levels are uncovered.
        placed = true;
        var last = Array.FindLastIndex(buttons, b => b is { Interactable: true });
        if (last < 0)
        {
            GameObject.SetActive(false);
            return;
        }
        // Keys and pad start on the level the frame marks.
        buttons[last]!.GameObject.AddComponent(new FocusHints { IsDefault = true });
        var target = buttons[last]!.GetComponent<RectTransform>()!;
        RectTransform.Of(GameObject).AnchoredPosition = target.AnchoredPosition + target.SizeDelta / 2f;
    }
}

/// <summary>
/// Says what opens a locked level when the player presses it: "Finish level 4 to unlock level 5." for a
/// couple of seconds (real time). It reads which button the pointer was released on; it writes nothing.
/// </summary>
internal sealed class LockedLevelHint(Button?[] buttons, GameObject toast, Label message) : Component
{
    /// <summary>Seconds the message stays.</summary>
    public const double ShowSeconds = 2.5;

    private double hideAt;

    /// <summary>The message for level <paramref name="level"/> (2 or more).</summary>
    public static string MessageFor(int level) =>
        string.Create(CultureInfo.InvariantCulture, $"Finish level {level - 1} to unlock level {level}.");

    protected override void OnDisable() => toast.SetActive(false);

    protected override void Update()
    {
        var now = Clock.UnscaledTime;
        if (toast.ActiveSelf && now >= hideAt)
            toast.SetActive(false);
        if (!Runtime.Input.PointerReleased || Runtime.GetSystem<UiSystem>()?.PointerTarget is not { } hit)
            return;
        var level = LockedLevelAt(hit);
        if (level < 2)
            return;
        message.Text = MessageFor(level);
        toast.SetActive(true);
        hideAt = now + ShowSeconds;
    }

    /// <summary>The number of the locked level whose button is (or holds) <paramref name="hit"/>, or 0.</summary>
    private int LockedLevelAt(GameObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var i = Array.FindIndex(buttons, b => b is not null && b.GameObject == t.GameObject);
            if (i >= 0)
                return buttons[i]!.Interactable ? 0 : i + 1;
        }
        return 0;
    }
}
