/*
 * Builds the settings card in code and keeps its captions equal to the stored values. Place calls
 * Build once, which creates the rows and fills the label and button fields that the rest of the
 * class shares. A click runs a small handler that writes to Settings or Preferences and then calls
 * Refresh, which rewrites the captions from what is stored, so captions are not edited by the
 * handlers. Rebinding a key spans several frames: StartCapture records the slot, Update polls for
 * a key while the screen is open, and EndCapture binds it or gives up.
 */
using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Progress;
using Skyrowan.Vehicles;
using static Skyrowan.Game.Ui.MenuUi;

namespace Skyrowan.Game.Ui;

/// <summary>
/// The settings screen, a full-window card on a canvas of its own in front of the scene: display
/// (window size, full screen, vsync, frame cap, graphics quality), sound (master and effects volume,
/// the sound switch), controls (steering scheme, on-screen controls, the connected gamepads) and the
/// driving keys (two per action, rebound by pressing a key; defaults restored on request). Every change
/// applies and is stored at once. The back key closes it (or cancels a key being rebound) and goes no
/// further. Graphics quality and the steering scheme are the game's own preferences ("Quality",
/// "ControlsType"); the scene that places the screen says how to apply them while it runs.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>In front of the menu, the driving controls and the pause panel; behind the controls help.</summary>
    public const int SortOrder = 1050;

    /// <summary>Name of the buttons that open the screen (the operation they call).</summary>
    public const string OpenButtonName = nameof(OpenSettings);

    /// <summary>
    /// Indexed by the stored steering scheme, so the order must match the numbers 0, 1 and 2 passed
    /// to ApplySteering. StepSteering wraps at three, and a fourth name would need that changed
    /// too.
    /// </summary>
    private static readonly string[] SteeringNames = ["Buttons", "Tilt", "Wheel"];

    /// <summary>
    /// Filled by Build with one entry per action and slot. Refresh walks it to rewrite the
    /// captions, whichever page is on show.
    /// </summary>
    private readonly Dictionary<(DrivingAction Action, int Slot), Label> keyCaptions = [];
    /// <summary>
    /// Same keys as the captions. Update uses it to tell a press on the slot's own button from one
    /// elsewhere, and EndCapture to give the focus back.
    /// </summary>
    private readonly Dictionary<(DrivingAction Action, int Slot), Button> keyButtons = [];
    /// <summary>
    /// These stay null until Build has run; SetText passes over null labels.
    /// </summary>
    private Label? sizeValue, capValue, qualityValue, masterValue, effectsValue, steeringValue, padsValue;
    private Label? fullscreenValue, vsyncValue, soundValue, onScreenValue, ghostValue, keysNote;
    /// <summary>
    /// Null when no key is awaited. It must be cleared before Refresh, or the slot goes on reading
    /// "PRESS A KEY".
    /// </summary>
    private (DrivingAction Action, int Slot)? capturing;
    /// <summary>
    /// Says which action lost a key in the last rebinding. It stays, across refreshes, until the
    /// next capture starts.
    /// </summary>
    private string? keysMessage;
    /// <summary>
    /// Index shared by KeyPages, keysPages and KeyPageTitles, which must therefore keep the same
    /// order and length.
    /// </summary>
    private int keysPage;
    private GameObject?[] keysPages = [];
    private Label? keysHeading, keysPageCaption;

    /// <summary>The driving keys in two pages that share the column: driving, then the keys of play.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<DrivingAction>> KeyPages =
    [
        [.. DrivingKeys.Actions.Where(a => a < DrivingAction.Reset)],
        [.. DrivingKeys.Actions.Where(a => a >= DrivingAction.Reset)],
    ];

    private static readonly string[] KeyPageTitles = ["DRIVING KEYS", "IN-PLAY KEYS"];
    /// <summary>
    /// False from StartCapture until the first Update after it, which sets it and looks at no key.
    /// </summary>
    private bool captureArmed;
    /// <summary>
    /// The list last drawn. Update compares it by reference, so a new list instance is what
    /// triggers a redraw of the pads.
    /// </summary>
    private IReadOnlyList<string>? shownPads;
    /// <summary>
    /// The options instance last drawn, again compared by reference; null when there are no
    /// Settings.
    /// </summary>
    private PlayerOptions? shownOptions;

    /// <summary>The shade and the card; hidden until opened.</summary>
    public GameObject? Panel { get; set; }

    /// <summary>
    /// Holds quality, the sound switch and steering. When null, those three rows do nothing when
    /// pressed.
    /// </summary>
    public IPreferences? Preferences { get; set; }

    /// <summary>
    /// Holds the window, volume and key choices. When null, the screen shows the default options
    /// and changes are dropped.
    /// </summary>
    public PlayerSettings? Settings { get; set; }

    /// <summary>Applies the stored "Quality" in the running scene (null: the next drive applies it).</summary>
    public Action? ApplyQuality { get; set; }

    /// <summary>Applies the steering scheme 0, 1 or 2 in the running scene (null: the next drive applies it).</summary>
    public Action<int>? ApplySteering { get; set; }

    /// <summary>Applies the sound switch in the running scene (null: applied when play goes on).</summary>
    public Action? ApplySound { get; set; }

    /// <summary>
    /// Read from the panel itself, so there is no second flag to keep in step; false as well when
    /// there is no panel.
    /// </summary>
    public bool IsOpen => Panel is { ActiveSelf: true };

    /// <summary>The action and slot waiting for a key, if any.</summary>
    public (DrivingAction Action, int Slot)? Capturing => capturing;

    /// <summary>Places the screen on its own canvas in <paramref name="scene"/>, closed.</summary>
    public static SettingsScreen Place(Scene scene, IPreferences preferences, PlayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = CanvasRoot(scene, nameof(SettingsScreen), SortOrder);
        var screen = new SettingsScreen { Preferences = preferences, Settings = settings };
        // The instance has to exist before Build runs, because the click handlers made there are
        // bound to it.
        screen.Panel = screen.Build(root);
        screen.Panel.SetActive(false);
        // The component goes on the root and not on the panel, so hiding the panel does not
        // deactivate the component with it.
        root.AddComponent(screen);
        return screen;
    }

    /// <summary>The SETTINGS button of another screen: opens this one.</summary>
    public Button OpenButton(GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float fontSize) =>
        Action(parent, nameof(OpenSettings), this, "SETTINGS", anchor, position, size, color, fontSize);

    /// <summary>
    /// Refreshes before showing, because Update does nothing while the screen is closed and the
    /// stored values may have changed since. The page of keys last looked at is kept.
    /// </summary>
    public void OpenSettings()
    {
        capturing = null;
        Refresh();
        Panel?.SetActive(true);
    }

    /// <summary>
    /// A capture still waiting is dropped and its old key stays. No refresh is needed, as opening
    /// does one.
    /// </summary>
    public void CloseSettings()
    {
        capturing = null;
        Panel?.SetActive(false);
    }

    /// <summary>
    /// Ends a pending capture first, so the next key pressed is not bound over the restored
    /// defaults.
    /// </summary>
    public void RestoreKeys()
    {
        capturing = null;
        Settings?.RestoreDefaultKeys();
        Refresh();
    }

    protected override void Update()
    {
        if (!IsOpen)
            return;
        var input = Runtime.Input;
        // While a key is awaited this block handles the input and returns on every path, so the
        // back handling and caption checks below wait until the capture ends.
        if (capturing is { } slot)
        {
            if (!captureArmed)
            {
                // The key or click that started the capture is not the key to bind.
                captureArmed = true;
                return;
            }
            // Looked at before the keys, so a back press cancels the capture instead of being
            // offered as a binding.
            if (input.BackPressed)
            {
                // Without this the same press could go on to close the screen, or reach whatever
                // lies behind it.
                input.ConsumeBackPress();
                EndCapture(slot, null);
                return;
            }
            // Goes through the keys in enum order; if two go down in one frame, the first
            // acceptable one wins.
            foreach (var key in Enum.GetValues<Key>())
            {
                if (!input.GetKeyDown(key) || key == Key.None)
                    continue;
                // Delete empties the slot, so it cannot itself be bound. EndCapture then gets
                // null, as there is nothing left to bind.
                if (key is Key.Delete)
                {
                    Settings?.ClearKey(slot.Action, slot.Slot);
                    EndCapture(slot, null);
                    return;
                }
                if (DrivingKeys.IsReserved(key))
                {
                    // Written straight to the label without a Refresh, so the capture goes on and
                    // the sentence stays until the next Refresh replaces it.
                    if (keysNote is not null)
                        keysNote.Text = $"{ControlsHelp.Caption(key)} is kept for the game; pick another key";
                    continue;
                }
                EndCapture(slot, key);
                return;
            }
            // A press elsewhere gives up the capture. A press on the slot's own button does not:
            // the click it makes reaches StartCapture, which ignores a slot already waiting.
            if (input.PointerPressed && !(keyButtons.TryGetValue(slot, out var own) && own.IsPointerOver))
                EndCapture(slot, null);
            return;
        }
        if (input.BackPressed)
        {
            // Back closes the settings and nothing else: the screen behind keeps its state.
            input.ConsumeBackPress();
            CloseSettings();
            return;
        }
        // The window may change by itself (F11, a window manager): the captions follow.
        if (!ReferenceEquals(Settings?.Current, shownOptions))
            Refresh();
        // Redraws the pad list alone, since a pad coming or going changes no other caption.
        if (Runtime.GetSystem<WindowControl>() is { } window && !ReferenceEquals(window.Gamepads, shownPads))
            RefreshPads(window.Gamepads);
    }

    /// <summary>
    /// Ends the capture for a slot. A null key leaves the bindings as they are; otherwise BindKey
    /// stores the key and reports through takenFrom which action had it before. The message is set
    /// only if the bind succeeded and another action lost the key.
    /// </summary>
    private void EndCapture((DrivingAction Action, int Slot) slot, Key? key)
    {
        capturing = null;
        DrivingAction? takenFrom = null;
        if (key is { } k && Settings is { } settings && settings.BindKey(slot.Action, slot.Slot, k, out takenFrom) && takenFrom is { } lost)
        {
            // A key does one thing: say where it came from and what the other action has now.
            var left = string.Join(" ", settings.Keys.KeysFor(lost).Select(KeyCaption));
            // The remaining keys are read after the bind. If X moves from Boost to Gear and Boost
            // still has B, this reads "X was Boost's key; Boost now has B."
            keysMessage = $"{KeyCaption(k)} was {ActionCaption(lost)}'s key; {ActionCaption(lost)} now has {left}.";
        }
        Refresh();
        // Puts the focus back on the slot's button, so moving by keyboard or pad carries on from
        // there.
        if (keyButtons.TryGetValue(slot, out var button) && Runtime.GetSystem<UiSystem>() is { } ui)
            ui.Navigation.Focus(button);
    }

    private void StartCapture(DrivingAction action, int slot)
    {
        // Returning here keeps captureArmed as it is, so a second click on the waiting slot does
        // not restart the capture.
        if (capturing == (action, slot))
            return;
        // Replaces a capture waiting on another slot, whose key is left unchanged.
        capturing = (action, slot);
        captureArmed = false;
        keysMessage = null;
        Refresh();
    }

    /// <summary>Shows the other page of keys: driving, or the keys of play.</summary>
    public void NextKeysPage()
    {
        // The waiting button is about to be hidden with its page, so its capture ends here.
        capturing = null;
        keysPage = (keysPage + 1) % KeyPages.Count;
        Refresh();
    }

    // ---- Changes ----

    private PlayerOptions Options => Settings?.Current ?? PlayerOptions.Default;

    /// <summary>
    /// Takes a function instead of a value, so each edit starts from the current options and alters
    /// just the fields it names.
    /// </summary>
    private void Change(Func<PlayerOptions, PlayerOptions> change)
    {
        Settings?.Change(change(Options));
        Refresh();
    }

    private void StepSize(int step)
    {
        // Only sizes the monitor can show: a window larger than the screen hangs off it.
        var sizes = Runtime.GetSystem<WindowControl>()?.SizesThatFit() ?? WindowMode.Sizes;
        var current = (Options.WindowWidth, Options.WindowHeight);
        var i = sizes.ToList().FindIndex(s => s == current);
        // The window may have a size that is not listed. The index is then set so that one step
        // lands on the nearest size by area, given a list in rising order. With 1280x720, 1600x900
        // and 1920x1080 and a window of 1500x800, up gives index 0 and lands on 1600x900; down
        // gives index 1 and lands on 1280x720.
        if (i < 0)
            i = step > 0 ? sizes.Count(s => s.Width * s.Height < current.WindowWidth * current.WindowHeight) - 1 : sizes.Count(s => s.Width * s.Height <= current.WindowWidth * current.WindowHeight);
        // Stops at either end instead of wrapping, and needs at least one size in the list. A
        // press at the end still leaves full screen.
        var next = sizes[Math.Clamp(i + step, 0, sizes.Count - 1)];
        // Sizing the window leaves full screen.
        Change(o => o with { WindowWidth = next.Width, WindowHeight = next.Height, Fullscreen = false });
    }

    private void StepCap(int step)
    {
        var caps = WindowMode.FrameCaps;
        // A stored cap that is not in the list counts as the first entry.
        var i = Math.Max(0, caps.ToList().IndexOf(Options.FrameCap));
        // Adding the count keeps the sum from going negative: with five caps, stepping back from 0
        // gives (0 - 1 + 5) % 5 = 4, the last.
        var next = caps[(i + step + caps.Count) % caps.Count];
        Change(o => o with { FrameCap = next });
    }

    /// <summary>
    /// Rounds to a tenth before stepping, so an odd stored value joins the grid: 0.44 up becomes
    /// 0.4 + 0.1 = 0.5. The ends hold at 0 and 1.
    /// </summary>
    private static float StepVolume(float volume, int step) => Math.Clamp(MathF.Round(volume * 10f) / 10f + step * 0.1f, 0f, 1f);

    private void ToggleQuality()
    {
        if (Preferences is null)
            return;
        // Any stored text but "Low" counts as high, so with nothing recognisable stored the first
        // press gives "Low". The write comes before ApplyQuality, which is handed no value and
        // applies the stored one.
        Preferences.Write(ProgressKeys.Quality, Preferences.Read(ProgressKeys.Quality) == "Low" ? "High" : "Low");
        ApplyQuality?.Invoke();
        Refresh();
    }

    private void ToggleSound()
    {
        if (Preferences is null)
            return;
        // Any value other than 0 counts as on and is switched to 0. As with quality, it is stored
        // before the scene is told.
        Preferences.Write(ProgressKeys.AudioVolume, Preferences.Read(ProgressKeys.AudioVolume) != 0 ? 0 : 1);
        ApplySound?.Invoke();
        Refresh();
    }

    private void StepSteering(int step)
    {
        if (Preferences is null)
            return;
        // Clamps a stored number outside 0 to 2 first, then wraps: back from 0 is (0 - 1 + 3) % 3
        // = 2, "Wheel".
        var next = (Math.Clamp(Preferences.Read(ProgressKeys.ControlsType), 0, 2) + step + 3) % 3;
        Preferences.Write(ProgressKeys.ControlsType, next);
        ApplySteering?.Invoke(next);
        Refresh();
    }

    // ---- Captions ----

    private void Refresh()
    {
        var o = Options;
        // Keeps the stored instance, not the fallback in o. Without Settings both sides of
        // Update's comparison are then null; keeping the default here would cause a refresh every
        // frame.
        shownOptions = Settings?.Current;
        SetText(sizeValue, string.Create(CultureInfo.InvariantCulture, $"{o.WindowWidth} x {o.WindowHeight}"));
        SetText(fullscreenValue, o.Fullscreen ? "ON" : "OFF");
        SetText(vsyncValue, o.VSync ? "ON" : "OFF");
        SetText(capValue, o.FrameCap == 0 ? "NO CAP" : string.Create(CultureInfo.InvariantCulture, $"{o.FrameCap} FPS"));
        SetText(masterValue, Percent(o.MasterVolume));
        SetText(effectsValue, Percent(o.EffectsVolume));
        SetText(onScreenValue, o.OnScreenControls ? "ON" : "OFF");
        SetText(ghostValue, o.Ghost ? "ON" : "OFF");
        if (Preferences is { } p)
        {
            SetText(qualityValue, p.Read(ProgressKeys.Quality) == "Low" ? "LOW" : "HIGH");
            SetText(soundValue, p.Read(ProgressKeys.AudioVolume) != 0 ? "ON" : "OFF");
            SetText(steeringValue, SteeringNames[Math.Clamp(p.Read(ProgressKeys.ControlsType), 0, 2)].ToUpperInvariant());
        }
        var keys = Settings?.Keys;
        foreach (var ((action, slot), label) in keyCaptions)
        {
            // The waiting slot shows the prompt in place of its key; an empty slot shows a dash.
            if (capturing == (action, slot))
                label.Text = "PRESS A KEY";
            else
                label.Text = keys?.KeyAt(action, slot) is { } k and not Key.None ? KeyCaption(k) : "—";
        }
        // In order of precedence: instructions while a key is awaited, then the message about a
        // key that changed hands, then the standing hint.
        SetText(keysNote, capturing is not null
            ? "Press the new key · Delete clears it · Escape keeps the old one"
            : keysMessage ?? "Select a key to change it. A key does one thing; Escape, Tab, Enter, F1, F3, F11 and F12 stay the game's.");
        // Before Build the array is empty and nothing happens. Afterwards one group is active,
        // which keeps the overlapping rows of the other page out of reach.
        for (var i = 0; i < keysPages.Length; i++)
            keysPages[i]?.SetActive(i == keysPage);
        SetText(keysHeading, KeyPageTitles[keysPage]);
        SetText(keysPageCaption, keysPage == 0 ? "IN PLAY  ▶" : "◀  DRIVING");
        RefreshPads(Runtime.GetSystem<WindowControl>()?.Gamepads ?? []);
    }

    /// <summary>
    /// Records the list it draws, so Update stays quiet until another instance appears. Names past
    /// the fourth are left out.
    /// </summary>
    private void RefreshPads(IReadOnlyList<string> pads)
    {
        shownPads = pads;
        SetText(padsValue, pads.Count == 0 ? "No gamepad connected" : string.Join("\n", pads.Take(4)));
    }

    /// <summary>A key as the settings name it: both shift keys told apart.</summary>
    private static string KeyCaption(Key key) => key switch
    {
        Key.LeftShift => "L SHIFT",
        Key.RightShift => "R SHIFT",
        Key.LeftControl => "L CTRL",
        Key.RightControl => "R CTRL",
        Key.LeftAlt => "L ALT",
        Key.RightAlt => "R ALT",
        _ => ControlsHelp.Caption(key),
    };

    /// <summary>
    /// Rounding hides the small float errors left by volume steps, so a value just above 0.7 still
    /// reads "70%".
    /// </summary>
    private static string Percent(float v) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(v * 100f):0}%");

    /// <summary>
    /// Leaves a label untouched when its text is already right, so Refresh can run often without
    /// rewriting labels.
    /// </summary>
    private static void SetText(Label? label, string text)
    {
        if (label is not null && label.Text != text)
            label.Text = text;
    }

    // ---- Building ----

    private const float RowHeight = 48f;
    private const float KeyRowPitch = 44f;
    /// <summary>
    /// A column is 168 + 196 = 364 wide and the next starts 40 further on, giving columns at 36,
    /// 440 and 844. The keys column is 350 wide and ends at 1194, 36 short of the card's edge.
    /// </summary>
    private const float LabelWidth = 168f;
    private const float ControlWidth = 196f;

    /// <summary>
    /// Creates the controls and fills the label, button and page fields, but leaves most values
    /// blank for Refresh. The caller hides the returned panel.
    /// </summary>
    private GameObject Build(GameObject root)
    {
        var panel = Layer(root, "Settings_Panel");
        Backdrop(panel, "Shade", new Color(0.02f, 0.03f, 0.05f, 0.8f), new Color(0.02f, 0.03f, 0.05f, 0.92f));
        var card = UiFactory.Panel(panel, "Card", Centre, Vector2.Zero, new Vector2(1230, 690), MenuPalette.InkSoft with { A = 0.98f }).GameObject;
        Shape(card, "Stripe", Top, Vector2.Zero, new Vector2(1230, 8), MenuPalette.Accent, 4);
        Text(card, "Title", "SETTINGS", TopLeft, new Vector2(36, 22), new Vector2(400, 50), 36, TextAlign.Left, weight: FontWeight.Bold);
        Text(card, "Subtitle", "Changes apply at once and are kept for next time.", TopLeft, new Vector2(36, 68), new Vector2(700, 24), 16, TextAlign.Left, MenuPalette.TextDim);

        // Display and sound.
        var x = 36f;
        var y = 108f;
        Heading(card, "DisplayHeading", "DISPLAY", x, y);
        // The row position advances inside the arguments, so the order of these calls is the order
        // on screen, and a row added here pushes the ones below it down.
        sizeValue = Stepper(card, "WindowSize", "Window size", x, y += 36, () => StepSize(-1), () => StepSize(1));
        fullscreenValue = Toggle(card, "Fullscreen", "Full screen (F11)", x, y += RowHeight, () => Change(o => o with { Fullscreen = !o.Fullscreen }));
        vsyncValue = Toggle(card, "VSync", "Vsync", x, y += RowHeight, () => Change(o => o with { VSync = !o.VSync }));
        capValue = Stepper(card, "FrameCap", "Frame cap", x, y += RowHeight, () => StepCap(-1), () => StepCap(1));
        qualityValue = Toggle(card, "Quality", "Graphics quality", x, y += RowHeight, ToggleQuality);
        y += RowHeight + 22;
        Heading(card, "SoundHeading", "SOUND", x, y);
        masterValue = Stepper(card, "MasterVolume", "Master volume", x, y += 36,
            () => Change(o => o with { MasterVolume = StepVolume(o.MasterVolume, -1) }), () => Change(o => o with { MasterVolume = StepVolume(o.MasterVolume, 1) }));
        effectsValue = Stepper(card, "EffectsVolume", "Effects volume", x, y += RowHeight,
            () => Change(o => o with { EffectsVolume = StepVolume(o.EffectsVolume, -1) }), () => Change(o => o with { EffectsVolume = StepVolume(o.EffectsVolume, 1) }));
        soundValue = Toggle(card, "Sound", "Sound", x, y += RowHeight, ToggleSound);

        // Controls.
        x = 36f + LabelWidth + ControlWidth + 40f;
        y = 108f;
        Heading(card, "ControlsHeading", "CONTROLS", x, y);
        steeringValue = Stepper(card, "Steering", "Steering", x, y += 36, () => StepSteering(-1), () => StepSteering(1));
        onScreenValue = Toggle(card, "OnScreenControls", "On-screen controls", x, y += RowHeight, () => Change(o => o with { OnScreenControls = !o.OnScreenControls }));
        ghostValue = Toggle(card, "Ghost", "Ghost", x, y += RowHeight, () => Change(o => o with { Ghost = !o.Ghost }));
        y += RowHeight + 22;
        Heading(card, "GamepadHeading", "GAMEPADS", x, y);
        padsValue = Text(card, "Gamepads", "No gamepad connected", TopLeft, new Vector2(x, y + 36), new Vector2(LabelWidth + ControlWidth, 110), 17, TextAlign.TopLeft, MenuPalette.Text, shadow: false);
        Text(card, "GamepadNote", "Pads come and go at any time. An unknown pad can be mapped in gamecontrollerdb.txt in the settings folder.",
            TopLeft, new Vector2(x, y + 150), new Vector2(LabelWidth + ControlWidth, 70), 14, TextAlign.TopLeft, MenuPalette.TextDim, shadow: false);

        // Driving keys.
        x += LabelWidth + ControlWidth + 40f;
        y = 108f;
        keysHeading = Text(card, "KeysHeading", KeyPageTitles[0], TopLeft, new Vector2(x, y), new Vector2(200, 28), 19, TextAlign.Left, MenuPalette.Accent, FontWeight.Bold, shadow: false);
        var page = Action(card, nameof(NextKeysPage), this, KeyPageTitles[1], TopLeft, new Vector2(x + 210, y - 6), new Vector2(140, 36), MenuPalette.Neutral, 14);
        // The button's caption is its child named "Text"; Refresh changes it to name the page that
        // a press leads to.
        keysPageCaption = page.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Label>();
        y += 36;
        keysPages = new GameObject?[KeyPages.Count];
        for (var p = 0; p < KeyPages.Count; p++)
        {
            // Each page a group over the same rows; only the page shown can be reached or pressed.
            var group = UiFactory.Group(card, $"KeysPage_{p}", TopLeft, Vector2.Zero, new Vector2(1230, 690)).GameObject;
            keysPages[p] = group;
            // Starts again from the same height for each page, so the pages lie over one another.
            var rowY = y;
            foreach (var action in KeyPages[p])
            {
                Text(group, $"Key_{action}", ActionCaption(action), TopLeft, new Vector2(x, rowY + 6), new Vector2(140, 30), 17, TextAlign.Left, MenuPalette.Text, shadow: false);
                for (var slot = 0; slot < DrivingKeys.SlotsPerAction; slot++)
                {
                    // The handler needs its own copy: a for loop has one slot variable for all its
                    // turns, and every handler would otherwise see its final value.
                    var (a, s) = (action, slot);
                    var button = UiFactory.Button(group, $"Key_{action}_{slot}", "—", TopLeft, new Vector2(x + 146 + slot * 106, rowY), new Vector2(98, 38), Color.FromHex("#2C3442"), 15);
                    button.Click += () => StartCapture(a, s);
                    keyButtons[(a, s)] = button;
                    keyCaptions[(a, s)] = button.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
                }
                rowY += KeyRowPitch;
            }
            // Agrees with keysPage, which starts at 0.
            group.SetActive(p == 0);
        }
        // Moves down by the longer page, so the button and note below clear the rows of both.
        y += KeyPages.Max(p => p.Count) * KeyRowPitch;
        Action(card, nameof(RestoreKeys), this, "RESTORE DEFAULT KEYS", TopLeft, new Vector2(x, y + 6), new Vector2(350, 46), MenuPalette.Neutral, 17);
        keysNote = Text(card, "KeysNote", string.Empty, TopLeft, new Vector2(x, y + 60), new Vector2(350, 60), 14, TextAlign.TopLeft, MenuPalette.TextDim, shadow: false);

        var close = Action(card, nameof(CloseSettings), this, "DONE", BottomRight, new Vector2(-36, -26), new Vector2(220, 56), MenuPalette.Accent, 22);
        close.GameObject.AddComponent(new FocusHints { IsDefault = true });
        return panel;
    }

    /// <summary>
    /// Names an action in the key rows and in the message about a lost key. An action without a
    /// case falls back to its enum name, so it still gets a readable row.
    /// </summary>
    private static string ActionCaption(DrivingAction action) => action switch
    {
        DrivingAction.Accelerate => "Accelerate",
        DrivingAction.Brake => "Brake, reverse",
        DrivingAction.SteerLeft => "Steer left",
        DrivingAction.SteerRight => "Steer right",
        DrivingAction.Handbrake => "Handbrake",
        DrivingAction.Boost => "Boost",
        DrivingAction.Camera => "Next camera",
        DrivingAction.Gear => "Gear",
        DrivingAction.Overhead => "View from above",
        DrivingAction.Reset => "Reset truck",
        DrivingAction.Restart => "Restart level",
        DrivingAction.Pause => "Pause",
        DrivingAction.View => "Near, far view",
        DrivingAction.Photo => "Photo",
        DrivingAction.Map => "Map",
        DrivingAction.ExtraTank => "Extra tank",
        _ => action.ToString(),
    };

    private static void Heading(GameObject card, string name, string text, float x, float y) =>
        Text(card, name, text, TopLeft, new Vector2(x, y), new Vector2(360, 28), 19, TextAlign.Left, MenuPalette.Accent, FontWeight.Bold, shadow: false);

    /// <summary>A row with ◀ and ▶ buttons either side of its value; returns the value's label.</summary>
    private static Label Stepper(GameObject card, string name, string caption, float x, float y, System.Action previous, System.Action next)
    {
        Text(card, name + "Label", caption, TopLeft, new Vector2(x, y + 6), new Vector2(LabelWidth, 30), 17, TextAlign.Left, MenuPalette.Text, shadow: false);
        var left = UiFactory.Button(card, name + "_Prev", "◀", TopLeft, new Vector2(x + LabelWidth, y), new Vector2(40, 40), MenuPalette.Neutral, 16);
        left.Click += previous;
        // The value fills the space between the arrows: of 196, each arrow takes 40 with a gap of
        // 4, leaving 108.
        var value = Text(card, name, string.Empty, TopLeft, new Vector2(x + LabelWidth + 44, y + 6), new Vector2(ControlWidth - 88, 30), 17, TextAlign.Center, MenuPalette.Text, FontWeight.Bold, shadow: false);
        var right = UiFactory.Button(card, name + "_Next", "▶", TopLeft, new Vector2(x + LabelWidth + ControlWidth - 40, y), new Vector2(40, 40), MenuPalette.Neutral, 16);
        right.Click += next;
        return value;
    }

    /// <summary>A row with one button that switches its value; returns the button's caption.</summary>
    private static Label Toggle(GameObject card, string name, string caption, float x, float y, System.Action toggle)
    {
        Text(card, name + "Label", caption, TopLeft, new Vector2(x, y + 6), new Vector2(LabelWidth, 30), 17, TextAlign.Left, MenuPalette.Text, shadow: false);
        var button = UiFactory.Button(card, name, string.Empty, TopLeft, new Vector2(x + LabelWidth, y), new Vector2(ControlWidth, 40), MenuPalette.Neutral, 16);
        button.Click += toggle;
        // The button's own caption serves as the value. It is created empty and filled by the
        // first Refresh.
        return button.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
    }
}
