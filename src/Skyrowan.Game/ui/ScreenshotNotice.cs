using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.UI;
using static Skyrowan.Game.Ui.MenuUi;

namespace Skyrowan.Game.Ui;

/// <summary>
/// Says on screen that the screenshot key worked: "SCREENSHOT SAVED" and the file's name (or why it
/// was not saved), for a few seconds of real time (the game may be paused), over every other canvas.
/// The window host takes the picture first, so the notice is never in it.
/// </summary>
public sealed class ScreenshotNotice : Component
{
    /// <summary>In front of everything, the help included.</summary>
    public const int SortOrder = 1200;

    /// <summary>Seconds of real time the notice stays.</summary>
    public const float ShowSeconds = 3.5f;

    private int seen = -1;
    private double hideAt;

    public GameObject? Notice { get; set; }

    public Label? Title { get; set; }

    public Label? Line { get; set; }

    /// <summary>Places the notice on its own canvas in <paramref name="scene"/>, hidden.</summary>
    public static ScreenshotNotice Place(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = CanvasRoot(scene, nameof(ScreenshotNotice), SortOrder);
        var panel = UiFactory.Panel(root, "ScreenshotMessage", Bottom, new Vector2(0, -110), new Vector2(760, 74), new Color(0.07f, 0.09f, 0.13f, 0.92f));
        panel.RaycastTarget = false;
        var notice = new ScreenshotNotice
        {
            Notice = panel.GameObject,
            Title = Text(panel.GameObject, "Title", "SCREENSHOT SAVED", Top, new Vector2(0, 8), new Vector2(720, 28), 20, TextAlign.Center, Color.White, FontWeight.Bold),
            Line = Text(panel.GameObject, "File", string.Empty, Top, new Vector2(0, 40), new Vector2(730, 24), 15, TextAlign.Center, MenuPalette.TextDim, shadow: false),
        };
        panel.GameObject.SetActive(false);
        root.AddComponent(notice);
        return notice;
    }

    protected override void Update()
    {
        var window = Runtime.GetSystem<WindowControl>();
        var now = Clock.UnscaledTime;
        if (window is not null && seen < 0)
            seen = window.Screenshots;
        if (window is not null && window.Screenshots != seen)
        {
            seen = window.Screenshots;
            var (path, error) = window.LastScreenshot;
            Title?.Text = path is not null ? "SCREENSHOT SAVED" : "SCREENSHOT NOT SAVED";
            Line?.Text = path is not null ? Path.GetFileName(path) + "   in   " + Path.GetDirectoryName(path) : error ?? string.Empty;
            Notice?.SetActive(true);
            hideAt = now + ShowSeconds;
        }
        else if (Notice is { ActiveSelf: true } && now >= hideAt)
        {
            Notice.SetActive(false);
        }
    }
}
