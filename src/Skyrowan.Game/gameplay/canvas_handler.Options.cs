using System.Globalization;
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Progress;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed names: the scene wires these fields and binds these operations to its buttons.

/// <summary>The in-game options: camera view, presets, sound, quality, pause, the quit dialog, the rating prompt, the parking hint.</summary>
public partial class canvas_handler
{
    /// <summary>Seconds each half of the parking hint stays.</summary>
    public const float HintSeconds = 4f;

    public GameObject? Pause_Panel;

    public GameObject? Quit_Panel;

    public GameObject? Rate_us_popup_panel;

    /// <summary>Shows the quality level in force.</summary>
    public Label? camera_status;

    /// <summary>A full-screen black cover.</summary>
    public GameObject? blackScreen;

    /// <summary>The two halves of the parking hint.</summary>
    public GameObject? upAnimation;

    public GameObject? downAnimation;

    public AudioClip? ShutterSound;

    /// <summary>This game's store page (opened only when it is an http(s) address).</summary>
    public string RateUsLink = string.Empty;

    /// <summary>The maker's developer page on the store.</summary>
    public string MoreGamesLink = string.Empty;

    /// <summary>Where photos are saved; empty: they are not.</summary>
    public string PhotoFolder = string.Empty;

    /// <summary>The short message that says where a photo went, and its line of text.</summary>
    public GameObject? PhotoMessage;

    public Label? PhotoMessageText;

    /// <summary>Seconds of game time the photo message stays.</summary>
    public const float PhotoMessageSeconds = 4f;

    /// <summary>Colour of the quality label on "High".</summary>
    public static readonly Color HighQualityColor = new(0.35f, 0.95f, 0.45f, 1f);

    /// <summary>Colour of the quality label on "Low".</summary>
    public static readonly Color LowQualityColor = new(1f, 0.7f, 0.25f, 1f);

    /// <summary>The master volume from the sound switch ("AudioVolume").</summary>
    public void Sound()
    {
        if (Runtime.GetSystem<AudioSystem>() is { } audio)
            audio.MasterVolume = preferences.Read(ProgressKeys.AudioVolume) != 0 ? 1f : 0f;
    }

    /// <summary>Switches the driving camera between its near and far view.</summary>
    public void ChangeCamera()
    {
        ClickSound();
        (MainCamera?.GetComponent<Skyrowan.Vehicles.DrivingCamera>() as DrivingCamera)?.Zoom();
    }

    /// <summary>
    /// The photo button: the flash (the animation on the first child of <paramref name="camera"/>) played
    /// from its start, the shutter sound, and a picture of the world as it is now, without the HUD,
    /// saved as a PNG in <see cref="PhotoFolder"/>; a short message says where it went.
    /// </summary>
    public void CameraEffect(GameObject? camera)
    {
        if (camera is { IsDestroyed: false } && camera.Transform.ChildCount > 0
            && camera.Transform.GetChild(0).GameObject.GetComponent<PhotoFlash>() is { } flash)
            flash.Play();
        PlayOnCamera(ShutterSound);
        TakePhoto();
    }

    private void TakePhoto()
    {
        if (string.IsNullOrEmpty(PhotoFolder))
        {
            Log.Info("photo not saved: no photo folder");
            return;
        }
        if (Runtime.GetSystem<ScreenCapture>() is not { } capture)
        {
            Log.Info("photo not saved: " + ScreenCapture.NoWindow);
            return;
        }
        var file = Path.Combine(PhotoFolder, string.Create(CultureInfo.InvariantCulture, $"skyrowan-photo-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        capture.Request(file, includeInterface: false, result =>
        {
            if (IsDestroyed)
                return;
            if (result.Saved)
            {
                Log.Info($"photo saved: {result.Path}");
                if (PhotoMessageText is not null)
                    PhotoMessageText.Text = result.Path;
                Show(PhotoMessage);
                CancelInvoke(nameof(HidePhotoMessage));
                Invoke(nameof(HidePhotoMessage), PhotoMessageSeconds);
            }
            else
            {
                Log.Info($"photo not saved: {result.Error}");
            }
        });
    }

    /// <summary>The message that a checkpoint's clock ran out.</summary>
    public GameObject? CheckpointMissedMessage;

    /// <summary>Seconds of game time the checkpoint message stays.</summary>
    public const float CheckpointMessageSeconds = 4f;

    /// <summary>A checkpoint's clock ran out before the truck got there: said on screen for a few seconds, and logged.</summary>
    public void CheckpointMissed()
    {
        Log.Info("Checkpoint missed");
        Show(CheckpointMissedMessage);
        CancelInvoke(nameof(HideCheckpointMissed));
        Invoke(nameof(HideCheckpointMissed), CheckpointMessageSeconds);
    }

    public void HideCheckpointMissed() => Hide(CheckpointMissedMessage);

    /// <summary>Hides the message that named the last photo.</summary>
    public void HidePhotoMessage() => Hide(PhotoMessage);

    /// <summary>The drift preset's behaviour.</summary>
    public void DrfitPlay()
    {
        if (PlayerVehicle is VehicleController game)
            game.DriftPlay();
        else
            VehicleSettings.For(Runtime).Behavior = DrivingBehavior.Drift;
    }

    /// <summary>The parking hint, first half.</summary>
    public void OnAnim()
    {
        Show(upAnimation);
        Invoke(nameof(OnDownAnim), HintSeconds);
    }

    /// <summary>The parking hint, second half.</summary>
    public void OnDownAnim()
    {
        Show(downAnimation);
        Hide(upAnimation);
        Invoke(nameof(OffAnim), HintSeconds);
    }

    /// <summary>The end of the parking hint; it does not come again.</summary>
    public void OffAnim()
    {
        Hide(downAnimation);
        preferences.Write(ProgressKeys.ParkingHintSeen, 1);
    }

    /// <summary>Flips the stored quality between "High" and "Low" and applies it.</summary>
    public void Change_Quality()
    {
        preferences.Write(ProgressKeys.Quality, preferences.Read(ProgressKeys.Quality) == "Low" ? "High" : "Low");
        Quality();
    }

    /// <summary>Applies the stored quality to the rendering camera: "Low" lights per vertex, "High" per pixel with shadows.</summary>
    public void Quality()
    {
        var quality = preferences.Read(ProgressKeys.Quality);
        var path = quality switch
        {
            "Low" => RenderingPath.VertexLit,
            "High" => RenderingPath.Forward,
            _ => (RenderingPath?)null,
        };
        if (path is null)
            return;
        if (RenderingCamera is { } camera)
            camera.RenderingPath = path.Value;
        if (camera_status is not null)
        {
            camera_status.Text = quality;
            // The better picture reads as the good one: High green, Low amber.
            camera_status.Color = path == RenderingPath.Forward ? HighQualityColor : LowQualityColor;
        }
    }

    /// <summary>Pauses (clock stopped, HUD hidden, sound off) or resumes the game.</summary>
    public void Pause_Resume()
    {
        ClickSound();
        if (IsActive(Pause_Panel))
        {
            Clock.TimeScale = 1f;
            Hide(Pause_Panel);
            Show(GamePlay);
            Sound();
        }
        else
        {
            Clock.TimeScale = 0f;
            Show(Pause_Panel);
            Hide(GamePlay);
            if (Runtime.GetSystem<AudioSystem>() is { } audio)
                audio.MasterVolume = 0f;
        }
    }

    /// <summary>Opens or closes the quit dialog; the game clock stops while it is open.</summary>
    public void Quit()
    {
        if (IsActive(Quit_Panel))
        {
            Hide(Quit_Panel);
            Clock.TimeScale = 1f;
        }
        else
        {
            Show(Quit_Panel);
            Clock.TimeScale = 0f;
        }
        ClickSound();
    }

    /// <summary>Ends the application.</summary>
    public void Quit_Yes()
    {
        ClickSound();
        application.Quit();
    }

    /// <summary>Counts a refill towards the rating prompt, or shows the prompt when it is due.</summary>
    public void Rate_us_popup()
    {
        var n = preferences.Read(ProgressKeys.RatingPrompt);
        if (n == 4)
            Show(Rate_us_popup_panel);
        else if (n <= 3)
            preferences.Write(ProgressKeys.RatingPrompt, n + 1);
    }

    /// <summary>Closes the rating prompt; the count starts again.</summary>
    public void close_Rate_us_popup()
    {
        preferences.Write(ProgressKeys.RatingPrompt, 0);
        Hide(Rate_us_popup_panel);
    }

    /// <summary>Opens this game's store page; the prompt never comes again.</summary>
    public void RateUs()
    {
        ClickSound();
        Hide(Rate_us_popup_panel);
        preferences.Write(ProgressKeys.RatingPrompt, 10);
        links.OpenUrl(RateUsLink);
    }

    /// <summary>Opens the maker's developer page on the store.</summary>
    public void MoreGames() => links.OpenUrl(MoreGamesLink);

    public void Beep_sound() => PlayOnCamera(beep);

    public void Black_screen_off() => Hide(blackScreen);

    /// <summary>The rendering camera: the first child of the first child of <see cref="MainCamera"/>.</summary>
    private Camera? RenderingCamera =>
        MainCamera is { } rig && rig.Transform.ChildCount > 0 && rig.Transform.GetChild(0).ChildCount > 0
            ? rig.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Camera>()
            : null;
}
#pragma warning restore IDE1006
