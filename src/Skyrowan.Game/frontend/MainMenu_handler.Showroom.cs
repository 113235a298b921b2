using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Frontend;

/// <summary>
/// The showroom: the seven trucks one at a time on the stage, cash purchases, the free truck earned
/// with rewarded videos (the watched count, the bar and the automatic grants), the truck to play, and
/// the view that orbits the stage by itself or after the player's drag.
/// </summary>
public sealed partial class MainMenu_handler
{
    /// <summary>Cash price of one step up the roster: truck k costs k times this.</summary>
    public const int PricePerTruck = 5000;

    /// <summary>Watched videos per step up the roster: truck k is granted at k times this.</summary>
    public const int VideosPerTruck = 10;

    /// <summary>Fill of the watched-videos bar per video (the bar is full from 334 videos on).</summary>
    public const float BarFillPerVideo = 0.003f;

    /// <summary>Seconds of game time the not-enough-cash warning stays after the last refused purchase.</summary>
    public const float WarningSeconds = 1.5f;

    /// <summary>Seconds of game time the selection confirmation stays.</summary>
    public const float SelectedSeconds = 1f;

    /// <summary>The orbit step the view settles at when nobody touches it, as a fraction of <see cref="cameraRotateSpeed"/> (degrees per frame).</summary>
    public const float IdleOrbitFactor = 0.02f;

    /// <summary>How far one frame's drag counts, in screen pixels either way.</summary>
    public const float DragLimit = 2f;

    /// <summary>Field of view of the showroom view while dragging and at rest, degrees.</summary>
    public const float ZoomedFieldOfView = 50f, RestFieldOfView = 60f;

    /// <summary>The log line of a consumed free-truck reward.</summary>
    public const string TruckRewardedLine = "car rewarded....................";

    /// <summary>Seconds of game time the purchase confirmation and the no-video message stay.</summary>
    public const float MessageSeconds = 2.5f;

    /// <summary>What the video button says when the ad network has no video to show.</summary>
    public const string NoVideoText = "No video right now, try again soon";

    /// <summary>Texts of the price label for the free truck and an owned one.</summary>
    public const string FreeLabel = "free", OwnedLabel = "Owned";

    private Camera? showroomCamera;

    /// <summary>The message that confirms a purchase (hidden until one is made).</summary>
    public GameObject? PurchaseMessage { get; set; }

    /// <summary>The sound of a purchase, played with the message.</summary>
    public AudioClip? PurchaseSound { get; set; }

    /// <summary>The message the video button shows when there is no video to play.</summary>
    public GameObject? NoVideoMessage { get; set; }

    // The video progress label as last written, so the per-frame step formats only when it changes.
    private int labelCount = -1;
    private int labelTarget = -1;

    /// <summary>The truck the player drives ("PlayerNo"), as last confirmed in the showroom.</summary>
    public int SelectedTruck => preferences.Read(ProgressKeys.SelectedTruck);

    /// <summary>Cash price of truck <paramref name="truck"/> (1 to 6).</summary>
    public static int PriceOf(int truck) => PricePerTruck * truck;

    /// <summary>Watched videos that grant truck <paramref name="truck"/> (1 to 6).</summary>
    public static int VideoTargetOf(int truck) => VideosPerTruck * truck;

    /// <summary>The price label of truck <paramref name="truck"/> (1 to 6), e.g. "Price: 5000".</summary>
    public static string PriceLabelOf(int truck) => "Price: " + PriceOf(truck).ToString(CultureInfo.InvariantCulture);

    /// <summary>The truck on show is one to buy or earn (1 to 6), as opposed to the free truck or one outside the roster.</summary>
    private bool ForSaleIndex => Player_no is >= 1 and < ProgressKeys.TruckCount;

    private int TruckObjectCount => cars.Length > 0 ? cars.Length : ProgressKeys.TruckCount;

    partial void RefreshShowroom()
    {
        showroomCamera = GetComponent<Camera>();
        Vehical_lock();
    }

    partial void ShowroomFrame()
    {
        ProgressLabel();
        ConsumeTruckReward();
        Orbit();
    }

#pragma warning disable IDE1006 // Fixed operation names, bound to the showroom's buttons and to delayed calls by name.

    /// <summary>Shows the next truck, from the last back to the first. The truck to play stays as it was.</summary>
    public void Next() => Browse(Player_no == TruckObjectCount - 1 ? 0 : Player_no + 1);

    /// <summary>Shows the previous truck, from the first round to the last.</summary>
    public void Previous() => Browse(Player_no == 0 ? TruckObjectCount - 1 : Player_no - 1);

    /// <summary>
    /// Buys the truck on show when the cash covers its price: the buy button gives way to the select
    /// button, and the cash label follows. Too little cash shows the warning until 1.5 s after the last
    /// refused press, and writes nothing. The price label, the video button and the offer keep their
    /// state until the next refresh.
    /// </summary>
    public void Purchase_vehical()
    {
        Click();
        if (ForSaleIndex)
        {
            var owned = ProgressKeys.TruckOwned[Player_no - 1];
            var price = PriceOf(Player_no);
            var cash = preferences.Read(ProgressKeys.Cash);
            // A truck owned already (its buy button is hidden then) is never paid for twice.
            if (preferences.IsSet(owned))
            {
                SetText(Cash_text, cash);
                return;
            }
            if (cash < price)
            {
                Show(not_enough_cash);
                CancelInvoke(nameof(warning_off));
                Invoke(nameof(warning_off), WarningSeconds);
            }
            else
            {
                Hide(buy_button);
                Show(car_select_button);
                preferences.Write(owned, 1);
                preferences.Write(ProgressKeys.Cash, cash - price);
                ConfirmPurchase();
            }
        }
        SetText(Cash_text, preferences.Read(ProgressKeys.Cash));
    }

    public void warning_off() => Hide(not_enough_cash);

    /// <summary>Hides the purchase confirmation.</summary>
    public void HidePurchaseMessage() => Hide(PurchaseMessage);

    /// <summary>Hides the no-video message.</summary>
    public void HideNoVideoMessage() => Hide(NoVideoMessage);

    /// <summary>Makes the truck on show the one the gameplay scene creates, and confirms it for a second.</summary>
    public void Select_vehicle()
    {
        Click();
        // The select button only shows for trucks the player may drive; never hand out one that is for sale.
        if (!IsOwned(Player_no))
            return;
        preferences.Write(ProgressKeys.SelectedTruck, Player_no);
        HidePurchaseMessage();
        Show(Selected_text);
        CancelInvoke(nameof(Selected_off));
        Invoke(nameof(Selected_off), SelectedSeconds);
    }

    public void Selected_off() => Hide(Selected_text);

    /// <summary>
    /// Asks the ad manager for a rewarded video that counts towards a free truck. With none loaded the
    /// button says so for a moment (the manager asks the network for new ones).
    /// </summary>
    public void WatchVideoAdForFreeCar()
    {
        preferences.Write(ProgressKeys.VideoForTruck, 1);
        preferences.Write(ProgressKeys.VideoForFuel, 0);
        var ads = AdmobManager.instance;
        if (ads is null || !ads.IsRewardedVideoReady())
        {
            // One message over the stage at a time.
            Hide(PurchaseMessage);
            Hide(Selected_text);
            Show(NoVideoMessage);
            CancelInvoke(nameof(HideNoVideoMessage));
            Invoke(nameof(HideNoVideoMessage), MessageSeconds);
        }
        ads?.ShowRewardBasedVideo();
    }

    /// <summary>The purchase confirmed: a short message over the stage and the purchase sound.</summary>
    private void ConfirmPurchase()
    {
        Hide(Selected_text);
        Hide(not_enough_cash);
        Hide(NoVideoMessage);
        Show(PurchaseMessage);
        CancelInvoke(nameof(HidePurchaseMessage));
        Invoke(nameof(HidePurchaseMessage), MessageSeconds);
        if (source is not null && PurchaseSound is not null)
            source.PlayOneShot(PurchaseSound, ClickVolume);
    }

    /// <summary>
    /// Refreshes the buttons, the price label, the offers and the promotion holder for the truck on show:
    /// the select button and the promotion for a truck the player may drive, the buy button, the video
    /// button and the truck's own offer for one still to be earned.
    /// </summary>
    public void Vehical_lock()
    {
        Hide(buy_button);
        if (Player_no == 0)
        {
            Drivable(FreeLabel);
            return;
        }
        if (!ForSaleIndex)
            return;
        if (preferences.IsSet(ProgressKeys.TruckOwned[Player_no - 1]))
        {
            Drivable(OwnedLabel);
            return;
        }
        Show(buy_button);
        Hide(car_select_button);
        SetText(Price_text, PriceLabelOf(Player_no));
        for (var i = 0; i < Trucks.Length; i++)
            SetShown(Trucks[i], i == Player_no - 1);
        Show(Ads_Button);
        Hide(Ias);
    }

    /// <summary>
    /// The automatic grants, trucks 1 to 6 in order: each truck whose cash price or video target the
    /// player has reached is granted once (its marker says so), without taking cash. One check may grant
    /// several trucks.
    /// </summary>
    public void Locking()
    {
        for (var truck = 1; truck < ProgressKeys.TruckCount; truck++)
        {
            var reached = preferences.Read(ProgressKeys.Cash) >= PriceOf(truck)
                || preferences.Read(ProgressKeys.WatchedVideos) >= VideoTargetOf(truck);
            var marker = ProgressKeys.TruckGranted[truck - 1];
            if (!reached || preferences.Read(marker) != 0)
                continue;
            preferences.Write(ProgressKeys.TruckOwned[truck - 1], 1);
            Hide(Ads_Button);
            Vehical_lock();
            preferences.Write(marker, 1);
        }
    }

#pragma warning restore IDE1006

    // ---- Per-frame steps ----

    /// <summary>Step 1: on a truck to earn, the watched count against that truck's target ("25 /30").</summary>
    private void ProgressLabel()
    {
        if (ForSaleIndex)
            SetProgress(preferences.Read(ProgressKeys.WatchedVideos), VideoTargetOf(Player_no));
    }

    /// <summary>
    /// Step 2: a free-truck video earned since the last frame counts once: the count rises, the grants
    /// run, the label shows the count against 10, the bar and its saved fill follow, and the store is
    /// flushed after the count and again after the fill.
    /// </summary>
    private void ConsumeTruckReward()
    {
        if (preferences.Read(ProgressKeys.TruckVideoEarned) != 1)
            return;
        // The reward is marked consumed before the first flush, so the raised count and the consumed
        // flag always reach the disk together: a run that ends abruptly can neither lose this video
        // nor count it a second time at the next start. A reward the ad network hands over while this
        // runs sets the flag again and counts in the next frame.
        preferences.Write(ProgressKeys.TruckVideoEarned, 0);
        var count = preferences.Read(ProgressKeys.WatchedVideos) + 1;
        preferences.Write(ProgressKeys.WatchedVideos, count);
        preferences.Flush();

        Locking();

        SetProgress(count, VideosPerTruck);
        var fill = Math.Clamp(count * BarFillPerVideo, 0f, 1f);
        if (VideosFillImg is not null)
        {
            VideosFillImg.FillAmount = count * BarFillPerVideo;
            fill = VideosFillImg.FillAmount;
        }
        preferences.Write(ProgressKeys.VideoBarFill, fill);
        preferences.Flush();
        Log.Info(TruckRewardedLine);
    }

    /// <summary>
    /// Step 3: the orbit. A one-finger drag (the mouse held and moved) eases the step towards the drag
    /// and zooms in towards 50°; no touch eases it back to a slow turn and the zoom back out to 60°;
    /// a finger held still keeps both. Then the view turns about the stage's vertical axis.
    /// </summary>
    private void Orbit()
    {
        var input = Runtime.Input;
        var dt = Clock.DeltaTime;
        if (input.TouchCount == 1)
        {
            if (input.TouchPhase == TouchPhase.Moved)
            {
                var drag = Math.Clamp(input.PointerDelta.X, -DragLimit, DragLimit);
                x = Lerp(x, drag * cameraRotateSpeed, 3f * dt);
                if (showroomCamera is not null)
                    showroomCamera.FieldOfView = Lerp(Math.Clamp(showroomCamera.FieldOfView, ZoomedFieldOfView, RestFieldOfView), ZoomedFieldOfView, dt);
            }
        }
        else
        {
            x = Lerp(x, cameraRotateSpeed * IdleOrbitFactor, 3f * dt);
            if (showroomCamera is not null)
                showroomCamera.FieldOfView = Lerp(showroomCamera.FieldOfView, RestFieldOfView, dt);
        }
        if (vehicleRoot is not null)
            Transform.RotateAround(vehicleRoot.Position, Vector3.UnitY, x);
    }

    // ---- Helpers ----

    /// <summary>Linear interpolation with <paramref name="t"/> limited to 0..1.</summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private void Browse(int truck)
    {
        Click();
        if (Player_no < cars.Length)
            Hide(cars[Player_no]);
        Player_no = truck;
        if (Player_no < cars.Length)
            Show(cars[Player_no]);
        Vehical_lock();
    }

    /// <summary>The free truck, or one whose ownership key is set.</summary>
    private bool IsOwned(int truck) =>
        truck == 0 || (ProgressKeys.OwnershipOf(truck) is { } key && preferences.IsSet(key));

    /// <summary>The refresh for a truck the player may drive.</summary>
    private void Drivable(string price)
    {
        Show(car_select_button);
        SetText(Price_text, price);
        foreach (var offer in Trucks)
            Hide(offer);
        Hide(Ads_Button);
        Show(Ias);
    }

    private void SetProgress(int count, int target)
    {
        if (TotalVodesWatched is null || (count == labelCount && target == labelTarget))
            return;
        labelCount = count;
        labelTarget = target;
        TotalVodesWatched.Text = count.ToString(CultureInfo.InvariantCulture) + " /" + target.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    private static void SetShown(GameObject? o, bool shown) => o?.SetActive(shown);
}
