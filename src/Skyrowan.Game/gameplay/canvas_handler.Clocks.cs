using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Progress;
using Skyrowan.Game.Promo;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed names: the scene wires these fields; the clocks' ticks are delayed calls by name.

/// <summary>The two clocks: the level countdown of the level modes and the fuel clock of offroad mode.</summary>
public partial class canvas_handler
{
    /// <summary>Fuel ticks in a full tank (one a second).</summary>
    public const int TankTicks = 120;

    /// <summary>What one fuel tick drains from a tank's bar.</summary>
    public const float FuelPerTick = 0.0084f;

    /// <summary>Seconds left at which the countdown turns red and the warning sounds.</summary>
    public const int WarningSeconds = 10;

    /// <summary>The countdown label.</summary>
    public Label? timerText;

    /// <summary>The message shown when the countdown has run out.</summary>
    public GameObject? timeText;

    /// <summary>Carries the warning sound of the last ten seconds on its audio source.</summary>
    public GameObject? CanvasObj;

    /// <summary>The countdown's beep.</summary>
    public AudioClip? beep;

    /// <summary>Fuel ticks left in the tank being drained.</summary>
    public int count;

    /// <summary>True while the extra tank is being drained.</summary>
    public bool ExtraFueling;

    /// <summary>The main tank's bar.</summary>
    public Image? fill_Image;

    /// <summary>The extra tank's bar.</summary>
    public Image? fill_Image2;

    /// <summary>The fuel panel's bar, following the main tank while it refills.</summary>
    public Image? fill_img_on_panel;

    /// <summary>The fuel panel; its second child is the control that drives on.</summary>
    public GameObject? fuelEndPanel;

    /// <summary>True while the fuel panel's refill runs.</summary>
    public bool Fill_fuel_start;

    /// <summary>The speed display.</summary>
    public Label? speed_text;

    /// <summary>The click of the HUD's buttons.</summary>
    public AudioClip? btn_click;

    // ---- Level countdown ----

    /// <summary>Starts the level countdown: a tick every second from one second on; the banner goes after ten.</summary>
    public void callTime()
    {
        InvokeRepeating(nameof(timer), 1f, 1f);
        Invoke(nameof(offlevel), 10f);
    }

    /// <summary>One second of the countdown; at ten seconds left it turns red and warns, at zero the level is lost.</summary>
    public void timer()
    {
        if (timeOfGamePlay >= 1)
        {
            timeOfGamePlay--;
            if (timerText is not null)
                CountdownText.Show(timerText, timeOfGamePlay);
            if (timeOfGamePlay == WarningSeconds)
            {
                if (timerText is not null)
                    timerText.Color = new Color(1f, 0f, 0f, 1f);
                if (source is not null && beep is not null)
                    source.PlayOneShot(beep, 1f);
                CanvasObj?.GetComponent<AudioSource>()?.Play();
                Log.Info("aaaa");
            }
        }
        if (timeOfGamePlay == 0)
        {
            Log.Info("calling Time");
            MarkLossPending();
            stopTimer();
            PlayerVehicle?.StopEngine();
            CanvasObj?.GetComponent<AudioSource>()?.Stop();
            Hide(GamePlay);
            SetMessage(timeText, "TIME'S UP", TimeUpLine());
            Show(timeText);
            Invoke(nameof(CallFail), 2f);
        }
    }

    /// <summary>Stops the countdown's ticks.</summary>
    public void stopTimer() => CancelInvoke(nameof(timer));

    /// <summary>Hides the level banner of the mode.</summary>
    public void offlevel()
    {
        if (preferences.IsSet(ProgressKeys.ImpossibleMode))
            Hide(levelsNumsObjectnew);
        else
            Hide(levelsNumsObject);
    }


    // ---- Fuel clock ----

    /// <summary>Starts the fuel clock with a full main tank.</summary>
    public void StartTimer()
    {
        SetFill(fill_Image, 1f);
        count = TankTicks;
        InvokeRepeating(nameof(Timer_Start), 1f, 1f);
    }

    /// <summary>One fuel tick: the extra tank drains first; a dry main tank refills at once, or through the fuel panel when an advert is ready.</summary>
    public void Timer_Start()
    {
        if (!GameObject.ActiveInHierarchy)
            return;
        if (ExtraFueling)
        {
            if (count >= 1)
            {
                count--;
                AddFill(fill_Image2, -FuelPerTick);
            }
            else
            {
                ExtraFueling = false;
                SetFill(fill_Image2, 0f);
                Show(VideoIconFor2xFuel);
                count = TankTicks;
            }
            return;
        }
        if (count >= 1)
        {
            count--;
            AddFill(fill_Image, -FuelPerTick);
            if (count == TankTicks / 2 && !InterstitialReady)
                LoadInterstitial();
            return;
        }
        if (InterstitialReady)
        {
            PlayerVehicle?.StopEngine();
            if (MainCamera?.GetComponent<Skyrowan.Vehicles.DrivingCamera>() is { } camera)
                camera.Enabled = false;
            CancelInvoke(nameof(Timer_Start));
            SetFill(fill_Image, 0f);
            SetFill(fill_img_on_panel, 0f);
            Invoke(nameof(LaterOff), 1f);
        }
        else
        {
            count = TankTicks;
            SetFill(fill_Image, 1f);
        }
    }

    /// <summary>Opens the fuel panel and starts its refill.</summary>
    public void LaterOff()
    {
        Hide(GamePlay);
        if (fuelEndPanel is { } panel && panel.Transform.ChildCount > 1)
            panel.Transform.GetChild(1).GameObject.SetActive(false);
        Show(fuelEndPanel);
        Fill_fuel_start = true;
    }

    /// <summary>The refill is done: the control that drives on shows.</summary>
    public void fillfuelComplete()
    {
        if (fuelEndPanel is { } panel && panel.Transform.ChildCount > 1)
            panel.Transform.GetChild(1).GameObject.SetActive(true);
        if (preferences.Read(ProgressKeys.RatingPrompt) <= 5)
            Rate_us_popup();
        Fill_fuel_start = false;
    }

    /// <summary>Drives on with a full tank, after an advert pause.</summary>
    public void OnClickFuelFill()
    {
        ClickSound();
        if (MainCamera?.GetComponent<Skyrowan.Vehicles.DrivingCamera>() is { } camera)
            camera.Enabled = true;
        Show(GamePlay);
        Hide(fuelEndPanel);
        count = TankTicks;
        InvokeRepeating(nameof(Timer_Start), 1f, 1f);
        PlayerVehicle?.StartEngine();
        IAS_Manager.Instance?.ResetMainBanners();
        show_admob();
    }

    /// <summary>The refill animation, once a frame while it runs: five seconds from empty to full.</summary>
    private void RefillFrame()
    {
        if (!Fill_fuel_start || fill_Image is null)
            return;
        fill_Image.FillAmount += Clock.DeltaTime / 5f;
        SetFill(fill_img_on_panel, fill_Image.FillAmount);
        if (fill_Image.FillAmount >= 1f)
            fillfuelComplete();
    }

    private static bool InterstitialReady => AdmobManager.instance?.IsInterstitialReady() ?? false;

    private static void SetFill(Image? image, float value)
    {
        if (image is not null)
            image.FillAmount = value;
    }

    private static void AddFill(Image? image, float delta)
    {
        if (image is not null)
            image.FillAmount += delta;
    }
}
#pragma warning restore IDE1006
