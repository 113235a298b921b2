using System.Globalization;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Gameplay;

/// <summary>The controller's work every frame: the back key, the speed display, the refill, rewards from videos.</summary>
public partial class canvas_handler
{
    protected override void Update()
    {
        if (Runtime.Input.BackPressed)
            BackKey();
        if (PlayerVehicle is { } vehicle && speed_text is not null)
        {
            // Formatted into a stack buffer: the speed changes every frame, and the frame allocates nothing.
            Span<char> digits = stackalloc char[16];
            if (MathF.Round(vehicle.Speed, MidpointRounding.AwayFromZero).TryFormat(digits, out var written, "00", CultureInfo.InvariantCulture))
                speed_text.SetText(digits[..written]);
        }
        RefillFrame();
        if (preferences.Read(ProgressKeys.FuelVideoEarned) == 1)
        {
            SetFill(fill_Image2, 1f);
            ExtraFueling = true;
            SetFill(fill_Image, 1f);
            count = TankTicks;
            preferences.Write(ProgressKeys.WatchedVideos, preferences.Read(ProgressKeys.WatchedVideos) + 1);
            Hide(VideoIconFor2xFuel);
            preferences.Write(ProgressKeys.FuelVideoEarned, 0);
        }
        if (preferences.Read(ProgressKeys.TruckVideoEarned) == 1)
            ConsumeTruckReward();
    }

    /// <summary>
    /// The back key: resumes from the pause panel, closes the quit dialog or the rating prompt, and
    /// otherwise opens the quit dialog, but never behind another panel or a cover: over the water
    /// offer or during the black fade it would sit out of sight (or steal the focus of the panel in
    /// front), so there it does nothing.
    /// </summary>
    private void BackKey()
    {
        if (IsActive(Pause_Panel))
            Pause_Resume();
        else if (IsActive(Quit_Panel))
            Quit();
        else if (IsActive(Rate_us_popup_panel))
            close_Rate_us_popup();
        else if (!IsActive(fuelEndPanel) && !IsActive(loading_advert_panel) && !IsActive(LoadingPanel) && !IsActive(levelComplete) && !IsActive(levelFailObject)
            && !IsActive(waterRespawn) && !IsActive(blackScreen))
            Quit();
    }

    /// <summary>
    /// A free-truck video earned while driving counts as one more watched video; the showroom turns the
    /// count into trucks. As in the showroom, the reward is marked consumed before the flush, so the
    /// raised count and the cleared flag reach the disk together: a run that ends abruptly can neither
    /// lose this video nor count it again at the next start.
    /// </summary>
    private void ConsumeTruckReward()
    {
        preferences.Write(ProgressKeys.TruckVideoEarned, 0);
        preferences.Write(ProgressKeys.WatchedVideos, preferences.Read(ProgressKeys.WatchedVideos) + 1);
        preferences.Flush();
    }

    /// <summary>Asks for a rewarded video that gives an extra tank.</summary>
    public void WatchVideoAdForFreeFuel()
    {
        Log.Info("watch video ad for fuel free");
        preferences.Write(ProgressKeys.VideoForFuel, 1);
        preferences.Write(ProgressKeys.VideoForTruck, 0);
        Log.Info("video");
        Ads.AdmobManager.instance?.ShowRewardBasedVideo();
    }

    /// <summary>Asks for a rewarded video that counts towards a free truck.</summary>
    public void WatchVideoAdForFreeCar()
    {
        preferences.Write(ProgressKeys.VideoForTruck, 1);
        preferences.Write(ProgressKeys.VideoForFuel, 0);
        Log.Info("video");
        Ads.AdmobManager.instance?.ShowRewardBasedVideo();
    }

    /// <summary>A pickup: the beep, the pickup gone, ten more on the counter.</summary>
    public void NOsCounterFn(Skyrowan.Engine.Core.GameObject pickup)
    {
        PlayOnCamera(beep);
        pickup?.SetActive(false);
        NosCounter += 10;
        SetText(NosCounterText, NosCounter);
    }
}
