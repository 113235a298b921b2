using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Input;
using Skyrowan.Game.Platform;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Frontend;

/// <summary>
/// The player's options in force for the whole run, across scenes: the window mode (asked of the
/// window service), the master and effects volumes (kept on the audio system every frame, so a sound
/// device that opens later gets them too), the on-screen controls switch and the driving keys (the
/// vehicle settings'). Every change is stored at once in the options store.
/// </summary>
public sealed class PlayerSettings : IFrameSystem
{
    private readonly GameRuntime runtime;
    private readonly IPlayerOptionsStore? store;

    private PlayerSettings(GameRuntime runtime, IPlayerOptionsStore? store)
    {
        this.runtime = runtime;
        this.store = store;
        Current = store?.Load() ?? PlayerOptions.Default;
        var vehicle = VehicleSettings.For(runtime);
        if (Current.Keys is { } keys)
        {
            var problems = vehicle.Keys.Load(keys);
            if (problems.Count > 0)
                runtime.Log.Error($"options: driving keys: {string.Join("; ", problems)}");
        }
        vehicle.UseTouchControls = Current.OnScreenControls;
        ApplyAudio();
    }

    /// <summary>The options in force.</summary>
    public PlayerOptions Current { get; private set; }

    /// <summary>The driving keys (the vehicle settings' table).</summary>
    public DrivingKeys Keys => VehicleSettings.For(runtime).Keys;

    /// <summary>The runtime's player settings, loaded from <paramref name="store"/> the first time (in memory only without one).</summary>
    public static PlayerSettings Install(GameRuntime runtime, IPlayerOptionsStore? store)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetSystem<PlayerSettings>() is { } existing)
            return existing;
        // The window service is there from now on (a system is never added in the middle of a frame).
        WindowControl.For(runtime);
        var settings = new PlayerSettings(runtime, store);
        runtime.AddSystem(settings);
        return settings;
    }

    /// <summary>The window mode the options ask for.</summary>
    public WindowMode WindowMode => new(Current.WindowWidth, Current.WindowHeight, Current.Fullscreen, Current.VSync, Current.FrameCap);

    /// <summary>Applies and stores <paramref name="options"/>.</summary>
    public void Change(PlayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var before = Current;
        Current = options with
        {
            MasterVolume = Math.Clamp(options.MasterVolume, 0f, 1f),
            EffectsVolume = Math.Clamp(options.EffectsVolume, 0f, 1f),
        };
        if (WindowMode != new WindowMode(before.WindowWidth, before.WindowHeight, before.Fullscreen, before.VSync, before.FrameCap))
            runtime.GetSystem<WindowControl>()?.Request(WindowMode);
        VehicleSettings.For(runtime).UseTouchControls = Current.OnScreenControls;
        ApplyAudio();
        Save();
    }

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/> in <paramref name="slot"/> and stores the table.</summary>
    public bool BindKey(DrivingAction action, int slot, Key key) => BindKey(action, slot, key, out _);

    /// <summary>As <see cref="BindKey(DrivingAction, int, Key)"/>; <paramref name="takenFrom"/> names the action that lost the key, if one did.</summary>
    public bool BindKey(DrivingAction action, int slot, Key key, out DrivingAction? takenFrom)
    {
        if (!Keys.Bind(action, slot, key, out takenFrom))
            return false;
        Current = Current with { Keys = Keys.Snapshot() };
        Save();
        return true;
    }

    /// <summary>Empties a key slot (an action keeps at least one key) and stores the table.</summary>
    public bool ClearKey(DrivingAction action, int slot)
    {
        if (!Keys.Clear(action, slot))
            return false;
        Current = Current with { Keys = Keys.Snapshot() };
        Save();
        return true;
    }

    /// <summary>The driving keys back to their defaults, stored.</summary>
    public void RestoreDefaultKeys()
    {
        Keys.RestoreDefaults();
        Current = Current with { Keys = null };
        Save();
    }

    /// <summary>The window may have changed by itself (F11, a window manager's resize): the options follow it.</summary>
    public void EarlyUpdate()
    {
        ApplyAudio();
        var window = runtime.GetSystem<WindowControl>();
        if (window is not { HasWindow: true } || window.RequestPending)
            return;
        var mode = window.Mode;
        if (mode.Fullscreen == Current.Fullscreen && (mode.Fullscreen || (mode.Width, mode.Height) == (Current.WindowWidth, Current.WindowHeight)))
            return;
        Current = mode.Fullscreen
            ? Current with { Fullscreen = true }
            : Current with { Fullscreen = false, WindowWidth = mode.Width, WindowHeight = mode.Height };
        Save();
    }

    private void ApplyAudio()
    {
        if (runtime.GetSystem<AudioSystem>() is not { } audio)
            return;
        if (audio.PlayerVolume != Current.MasterVolume)
            audio.PlayerVolume = Current.MasterVolume;
        audio.EffectsVolume = Current.EffectsVolume;
    }

    private void Save()
    {
        if (store is not null && !store.Save(Current))
            runtime.Log.Error("options: not saved; they hold for this run");
    }
}
