using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Replay;
using Skyrowan.Game.Ui;
using static Skyrowan.Game.Ui.MenuUi;

namespace Skyrowan.Game.Scenes;

/// <summary>The screen's parts for recorded runs: the ghost's gap, the overlay's WATCH REPLAY, and the replay's own controls.</summary>
internal static partial class GamePlayHud
{
    /// <summary>The ghost's gap under the countdown on the in-play HUD: a panel holding the label "GhostGap"; hidden until a ghost drives.</summary>
    public static (GameObject Panel, Label Label) GhostGap(GameObject hud)
    {
        var panel = UiFactory.Panel(hud, "GhostGapPanel", Top, new Vector2(0, 102), new Vector2(210, 38), Glass);
        panel.CornerRadius = 19;
        panel.RaycastTarget = false;
        var label = Text(panel.GameObject, nameof(GhostGap), "GHOST", Centre, Vector2.Zero, new Vector2(200, 32), 21, TextAlign.Center, Color.White, FontWeight.Bold);
        label.RectTransform.Pivot = Centre;
        panel.GameObject.SetActive(false);
        return (panel.GameObject, label);
    }

    /// <summary>WATCH REPLAY on the level-complete overlay (a direct child of it, as its other buttons), between the video offer and the bottom row.</summary>
    public static Button WatchReplay(GameObject levelComplete, RunRecording recording)
    {
        var card = levelComplete.Transform.Find("Card")?.GameObject ?? levelComplete;
        var cardSize = card.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(640, 500);
        var size = new Vector2(300, 50);
        var b = UiFactory.Button(levelComplete, nameof(RunRecording.WatchReplay), "WATCH REPLAY", Centre, Vector2.Zero, size, MenuPalette.Neutral, 18);
        RectTransform.Of(b.GameObject).Place(Centre, (Top - Centre) * cardSize + new Vector2(0, 312), size, Top);
        b.Bind(recording, nameof(RunRecording.WatchReplay));
        return b;
    }

    /// <summary>
    /// The replay's screen on its own canvas: the title and clock at the top, the bar of controls at the
    /// foot (from the start, five seconds back, pause, five on, speed, camera, photo, done) over the
    /// run's progress, a notice for a replay that has drifted, and the card for one that does not fit.
    /// </summary>
    public static void ReplayScreen(GameObject canvasObject, ReplayPlayback playback)
    {
        canvasObject.AddComponent(new Canvas { SortOrder = 20 });
        RectTransform.Of(canvasObject).Stretch();
        var root = Layer(canvasObject, "Replay");

        var head = UiFactory.Panel(root, "ReplayTitleBar", Top, new Vector2(0, 18), new Vector2(760, 56), Glass);
        head.CornerRadius = 28;
        head.RaycastTarget = false;
        playback.TitleLabel = Text(head.GameObject, "ReplayTitle", "REPLAY", Left, new Vector2(28, 0), new Vector2(520, 40), 22, TextAlign.Left, Color.White, FontWeight.Bold);
        playback.TitleLabel.RectTransform.Pivot = new Vector2(0, 0.5f);
        playback.TimeLabel = Text(head.GameObject, "ReplayTime", "0:00 / 0:00", Right, new Vector2(-28, 0), new Vector2(200, 40), 24, TextAlign.Right, MenuPalette.Gold, FontWeight.Bold);
        playback.TimeLabel.RectTransform.Pivot = new Vector2(1, 0.5f);

        var bar = UiFactory.Panel(root, "ReplayControls", Bottom, new Vector2(0, -22), new Vector2(1040, 108), Glass with { A = 0.86f });
        bar.CornerRadius = 18;
        playback.Controls = bar.GameObject;
        var fill = UiFactory.ProgressBar(bar.GameObject, "ReplayProgress", Top, new Vector2(0, 10), new Vector2(990, 14), 0f, MenuPalette.Accent);
        playback.ProgressFill = fill;
        // A click anywhere along the bar goes there; the strip is taller than the bar to be easy to hit.
        var scrub = UiFactory.Button(bar.GameObject, nameof(ReplayPlayback.ScrubToPointer), string.Empty, Top, new Vector2(0, 2), new Vector2(990, 30), MenuPalette.Neutral, 12);
        scrub.Bind(playback, nameof(ReplayPlayback.ScrubToPointer));
        if (scrub.GameObject.GetComponent<Image>() is { } face)
        {
            // Nothing of the strip is drawn: the bar under it is what the viewer sees.
            face.Color = new Color(0f, 0f, 0f, 0f);
            face.GradientBottom = null;
            face.ShadowColor = face.OutlineColor = new Color(0f, 0f, 0f, 0f);
        }
        scrub.GameObject.AddComponent(new FocusHints { Skip = true });
        playback.ScrubStrip = scrub.GameObject;

        (string Operation, string Caption, float Width, Color Color)[] buttons =
        [
            (nameof(ReplayPlayback.WatchAgain), "|◀", 74, MenuPalette.Neutral),
            (nameof(ReplayPlayback.SkipBack), "◀ 5 S", 96, MenuPalette.Neutral),
            (nameof(ReplayPlayback.TogglePause), "PAUSE", 124, MenuPalette.Accent),
            (nameof(ReplayPlayback.SkipForward), "5 S ▶", 96, MenuPalette.Neutral),
            (nameof(ReplayPlayback.CycleSpeed), "SLOW", 104, MenuPalette.Neutral),
            (nameof(ReplayPlayback.NextCamera), "CAMERA", 124, MenuPalette.Neutral),
            (nameof(ReplayPlayback.Photo), "PHOTO", 110, MenuPalette.Neutral),
            (nameof(ReplayPlayback.Done), "DONE", 110, UiTheme.Secondary),
        ];
        var x = 26f;
        foreach (var (operation, caption, width, color) in buttons)
        {
            // The replay is worked by its own keys (Space, the arrows, S, C, P): its buttons are for the
            // pointer, so keyboard focus never lands on one and a key is never a click as well.
            Action(bar.GameObject, operation, playback, caption, TopLeft, new Vector2(x, 36), new Vector2(width, 56), color, 19)
                .GameObject.AddComponent(new FocusHints { Skip = true });
            x += width + 10;
        }
        playback.StateLabel = Text(bar.GameObject, "ReplayState", "×1", TopRight, new Vector2(-24, 44), new Vector2(70, 40), 24, TextAlign.Right, Color.White, FontWeight.Bold);
        playback.StateLabel.RectTransform.Pivot = new Vector2(1, 0);
        var keys = UiFactory.Panel(root, "ReplayKeysPanel", Bottom, new Vector2(0, -138), new Vector2(1000, 30), Glass with { A = 0.7f });
        keys.CornerRadius = 15;
        keys.RaycastTarget = false;
        Text(keys.GameObject, "ReplayKeys", "Space pause  ·  ← → 5 s  ·  S slow  ·  C camera (drag, wheel, Q E R F in the free view)  ·  P photo  ·  Esc done",
            Centre, Vector2.Zero, new Vector2(980, 24), 15, TextAlign.Center, MenuPalette.Text, shadow: false).RectTransform.Pivot = Centre;

        var drift = UiFactory.Panel(root, "ReplayDrift", Top, new Vector2(0, 84), new Vector2(900, 48), new Color(0.45f, 0.12f, 0.08f, 0.88f));
        drift.CornerRadius = 12;
        drift.RaycastTarget = false;
        playback.DriftText = Text(drift.GameObject, "ReplayDriftText", string.Empty, Centre, Vector2.Zero, new Vector2(870, 40), 16, TextAlign.Center, Color.White);
        playback.DriftText.RectTransform.Pivot = Centre;
        playback.DriftNotice = drift.GameObject;
        drift.GameObject.SetActive(false);

        var mismatch = Layer(root, "ReplayMismatch");
        Backdrop(mismatch, "Shade", new Color(0.02f, 0.03f, 0.05f, 0.7f), new Color(0.02f, 0.03f, 0.05f, 0.9f));
        var card = UiFactory.Panel(mismatch, "Card", Centre, Vector2.Zero, new Vector2(640, 300), MenuPalette.InkSoft with { A = 0.97f }).GameObject;
        Shape(card, "Stripe", Top, Vector2.Zero, new Vector2(640, 8), UiTheme.Danger, 4);
        Text(card, "Title", "REPLAY DOES NOT FIT", Top, new Vector2(0, 32), new Vector2(600, 50), 36, TextAlign.Center, weight: FontWeight.Bold);
        playback.MismatchText = Text(card, "ReplayMismatchText", string.Empty, Top, new Vector2(0, 100), new Vector2(560, 100), 19, TextAlign.Top, MenuPalette.TextDim);
        Action(mismatch, nameof(ReplayPlayback.Done), playback, "DONE", Centre, new Vector2(0, 96), new Vector2(200, 64), MenuPalette.Accent, 22);
        playback.MismatchPanel = mismatch;
        mismatch.SetActive(false);
    }
}
