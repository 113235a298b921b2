/*
 * Checks that the player's options reach the window, sound and driving controls, and that changes
 * are stored. RecordingStore stands in for the disk: it hands out fixed options and keeps each
 * save in order. The window test plays both sides, with settings.Change as the player and
 * window.Report as the window, and each host.Step lets the settings compare the two.
 */
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Input;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Platform;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Tests.Frontend;

/// <summary>The player's options in force: applied to the window, the sound and the controls, stored at each change.</summary>
public sealed class PlayerSettingsTests
{
    private sealed class RecordingStore(PlayerOptions stored) : IPlayerOptionsStore
    {
        /// <summary>
        /// In order of saving, so Saved[^1] is what a restart would load.
        /// </summary>
        public List<PlayerOptions> Saved { get; } = [];

        /// <summary>
        /// Gives the options passed in at construction whatever was saved since.
        /// </summary>
        public PlayerOptions Load() => stored;

        public bool Save(PlayerOptions options)
        {
            Saved.Add(options);
            return true;
        }
    }

    private readonly GameRuntime runtime = new() { RethrowComponentExceptions = true };
    private readonly HeadlessHost host;

    public PlayerSettingsTests() => host = new HeadlessHost(runtime);

    [Fact]
    public void Stored_options_are_in_force_from_the_start()
    {
        // Values chosen to be told apart from one another, so volumes that were swapped would
        // show.
        var store = new RecordingStore(new PlayerOptions
        {
            MasterVolume = 0.3f, EffectsVolume = 0.6f, OnScreenControls = false,
            Keys = new Dictionary<DrivingAction, IReadOnlyList<Key>> { [DrivingAction.Camera] = [Key.V] },
        });
        var audio = AudioSystem.Install(runtime);
        PlayerSettings.Install(runtime, store);
        host.Step();
        Assert.Equal((0.3f, 0.6f), (audio.PlayerVolume, audio.EffectsVolume));
        Assert.False(VehicleSettings.For(runtime).UseTouchControls);
        Assert.Equal([Key.V], VehicleSettings.For(runtime).Keys.KeysFor(DrivingAction.Camera));
        // Applying what was loaded is not a change, so nothing is written back.
        Assert.Empty(store.Saved);
    }

    [Fact]
    public void A_size_asked_for_is_kept_while_the_window_catches_up_and_a_window_managers_resize_is_followed()
    {
        var store = new RecordingStore(PlayerOptions.Default);
        var settings = PlayerSettings.Install(runtime, store);
        var window = WindowControl.For(runtime);
        // A first report gives the settings a known window to start from before the player asks
        // for a size.
        window.Report(true, WindowMode.Default, []);
        host.Step();

        settings.Change(settings.Current with { WindowWidth = 1024, WindowHeight = 768 });
        host.Step();
        // The window still has its old size in this step; the wish must not be overwritten by it.
        Assert.Equal(1024, settings.Current.WindowWidth);
        Assert.Equal(new WindowMode(1024, 768, false, true, 0), window.TakeRequest());

        // The window now reports the size asked for, which ends the wait; later differences count
        // as the user's own resizing.
        window.Report(true, new WindowMode(1024, 768, false, true, 0), []);
        host.Step();
        Assert.Equal((1024, 768), (store.Saved[^1].WindowWidth, store.Saved[^1].WindowHeight));

        // Dragged bigger by the window manager, then made full screen with F11.
        window.Report(true, new WindowMode(1111, 777, false, true, 0), []);
        host.Step();
        Assert.Equal((1111, 777, false), (store.Saved[^1].WindowWidth, store.Saved[^1].WindowHeight, store.Saved[^1].Fullscreen));
        // Only the third value differs from the previous report, and the stored size must stay
        // 1111 x 777 beside the full screen flag.
        window.Report(true, new WindowMode(1111, 777, true, true, 0), []);
        host.Step();
        Assert.Equal((1111, 777, true), (store.Saved[^1].WindowWidth, store.Saved[^1].WindowHeight, store.Saved[^1].Fullscreen));
    }
}
