/*
 * Drives the menu's truck showroom through clicks, simulated video rewards and game time, and
 * checks what it shows, what it stores and how its camera moves. A test first writes the stored
 * values it needs, then calls AtShowroom, since the menu takes its starting truck, counts and bar
 * from them, and then Browse to put a truck on show. Rewards come through EarnTruckVideo or
 * HandOverReward and take effect only when a frame runs afterwards. The preference journal records
 * writes and flushes in order, so tests empty it just before the step they examine.
 */
using System.Numerics;
using Skyrowan.Engine.Rendering;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Tests.Support;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Game.Tests.Frontend;

public sealed class ShowroomTests : IDisposable
{
    /// <summary>
    /// These widget names come from the menu's members through nameof, so renaming a member without
    /// its scene object makes the lookups fail rather than the build.
    /// </summary>
    private const string Buy = nameof(MainMenu_handler.buy_button);
    private const string SelectButton = nameof(MainMenu_handler.car_select_button);
    private const string Video = nameof(MainMenu_handler.Ads_Button);
    private const string Warning = nameof(MainMenu_handler.not_enough_cash);
    private const string Confirmation = nameof(MainMenu_handler.Selected_text);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so stored values, time and ad
    /// calls start afresh in each one.
    /// </summary>
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    private MainMenu_handler Menu => world.Menu;

    /// <summary>Through the start panel to the main panel, where the showroom is.</summary>
    private void AtShowroom()
    {
        world.StartMenu();
        world.AdvanceSeconds(6.2f);
        Assert.True(world.Active(nameof(MainMenu_handler.MainMenu_Panel)), "the showroom shows with the main panel");
    }

    /// <summary>Clicks Next until truck <paramref name="truck"/> is on show.</summary>
    private void Browse(int truck)
    {
        // Next wraps round seven trucks, so six clicks reach any of them and the limit of 8 only
        // stops an endless loop. If the truck is on show already nothing is clicked, and so
        // nothing is refreshed.
        for (var i = 0; i < 8 && Menu.Player_no != truck; i++)
            world.Click(nameof(MainMenu_handler.Next));
        Assert.Equal(truck, Menu.Player_no);
    }

    /// <summary>The free-truck video, earned: the button writes the request flags and plays it, the network pays.</summary>
    private void EarnTruckVideo()
    {
        // The button must be visible, so a truck still to earn has to be on show. The caller runs
        // a frame afterwards to let the menu count the reward.
        world.Ads.Video.Loaded = true;
        world.Click(Video);
        Assert.Contains("Video.Show", world.Ads.TakeCalls());
        world.Ads.Video.RaiseRewarded();
    }

    /// <summary>A free-truck reward handed over to the menu (what the ad manager's reward handler leaves), whatever truck is on show.</summary>
    private void HandOverReward()
    {
        // Writing the request flag by hand stands for the button press, so this also works on a
        // truck whose video button is hidden.
        world.Prefs.SetInt("AdForCar", 1);
        world.Ads.Video.RaiseRewarded();
    }

    /// <summary>
    /// Names come out in the order they are passed, not in screen order, so an expected string has
    /// to follow the argument order.
    /// </summary>
    private string Shown(params string[] names) => string.Join(" ", names.Where(world.Active));

    /// <summary>
    /// Lists the index of each active truck, so a result such as "5" also proves that no other
    /// truck is on show.
    /// </summary>
    private string ShownTrucks() => string.Join(" ", Menu.cars.Select((c, i) => (c, i)).Where(t => t.c!.ActiveSelf).Select(t => t.i));

    // ---- Browsing and the refresh ----

    [Fact]
    public void Browsing_wraps_round_the_seven_trucks_one_on_show_at_a_time_and_never_changes_the_truck_to_play()
    {
        // Starting on the last truck makes one Next cross the end, 6 to 0, and two Previous cross
        // back, 0 to 6 to 5.
        world.Prefs.SetInt("PlayerNo", 6);
        AtShowroom();
        Assert.Equal(7, Menu.cars.Length);
        Assert.Equal("6", ShownTrucks());

        var clicks = world.Sound.PlayCount;
        world.Click(nameof(MainMenu_handler.Next));
        Assert.Equal("0", ShownTrucks());
        world.Click(nameof(MainMenu_handler.Previous));
        world.Click(nameof(MainMenu_handler.Previous));
        Assert.Equal("5", ShownTrucks());
        Assert.Equal(clicks + 3, world.Sound.PlayCount);
        Assert.Equal(6, world.Prefs.GetInt("PlayerNo"));
    }

    /// <summary>
    /// Truck n is owned through the key buyCar(n+1), costs 5000 x n and has its offer at index n-1.
    /// Truck 3 thus uses buyCar4, costs 15000 and shows offer 2; truck 0 is free and has no offer.
    /// </summary>
    public static TheoryData<int, bool, string, string, int> Refreshes() => new()
    {
        // truck on show, owned, shown widgets, price label, offer shown (-1 none)
        { 0, false, "car_select_button Ias", "free", -1 },
        { 3, true, "car_select_button Ias", "Owned", -1 },
        { 3, false, "buy_button Ads_Button", "Price: 15000", 2 },
        { 6, false, "buy_button Ads_Button", "Price: 30000", 5 },
    };

    [Theory]
    [MemberData(nameof(Refreshes))]
    public void The_refresh_offers_select_for_a_drivable_truck_and_buy_video_and_offer_for_one_to_earn(int truck, bool owned, string shown, string price, int offer)
    {
        if (owned)
            world.Prefs.SetInt($"buyCar{truck + 1}", 1);
        // Start on another truck, so the refresh of the truck under test comes from browsing to it.
        world.Prefs.SetInt("PlayerNo", truck == 0 ? 6 : truck - 1);
        // Truck 0 is reached from truck 6 by wrapping round, the others from the truck before, so
        // each case needs exactly one Next.
        AtShowroom();
        Browse(truck);

        Assert.Equal(shown, Shown(Buy, SelectButton, Video, nameof(MainMenu_handler.Ias)));
        Assert.Equal(price, world.Text(nameof(MainMenu_handler.Price_text)));
        Assert.Equal(offer < 0 ? "" : $"{offer}", string.Join(" ", Menu.Trucks.Select((o, i) => (o, i)).Where(t => t.o!.ActiveSelf).Select(t => t.i)));
    }

    // ---- Purchase ----

    [Theory]
    [InlineData(5, 25000, true)]
    [InlineData(5, 24999, false)]
    [InlineData(1, 5000, true)]
    [InlineData(1, 4999, false)]
    public void A_purchase_needs_cash_of_at_least_the_price_and_takes_exactly_the_price(int truck, int cash, bool bought)
    {
        world.Prefs.SetInt("GameScore", cash);
        AtShowroom();
        Browse(truck);
        // The unsaved changes are counted and the journal emptied right before the click, so
        // whatever appears later comes from the purchase alone.
        var pending = world.Prefs.Store.PendingChanges;
        world.Prefs.TakeJournal();
        world.Click(Buy);

        // Truck 5 costs 25000: cash of 25000 leaves 0, while 24999 is refused and stays whole.
        var left = bought ? cash - 5000 * truck : cash;
        // No case ends with 100, so a missing cash key would show up as the fallback value and
        // fail.
        Assert.Equal(left, world.Prefs.GetInt("GameScore", 100));
        Assert.Equal(bought ? 1 : 0, world.Prefs.GetInt($"buyCar{truck + 1}"));
        Assert.Equal($"{left}", world.Text(nameof(MainMenu_handler.Cash_text)));
        if (bought)
        {
            // The order is part of the check: ownership is written first, then the reduced cash.
            Assert.Equal([$"buyCar{truck + 1}=1", $"GameScore={left}"], world.Prefs.TakeJournal());
            Assert.Equal("car_select_button", Shown(Buy, SelectButton, Warning));
        }
        else
        {
            Assert.Empty(world.Prefs.TakeJournal());
            Assert.Equal(pending, world.Prefs.Store.PendingChanges);
            Assert.Equal("buy_button not_enough_cash", Shown(Buy, SelectButton, Warning));
        }
        // A purchase leaves its writes pending and forces no flush to disk, whether it succeeds or
        // not.
        Assert.Equal(0, world.Prefs.Flushes);
    }

    [Fact]
    public void After_a_purchase_the_price_video_and_offer_stay_until_the_next_refresh()
    {
        // Buying swaps only the buy and select buttons at once. The label, the video button and
        // offer 4, which belongs to truck 5, wait for a refresh, brought about here by browsing
        // away and back.
        world.Prefs.SetInt("GameScore", 25000);
        AtShowroom();
        Browse(5);
        world.Click(Buy);

        Assert.Equal("Price: 25000", world.Text(nameof(MainMenu_handler.Price_text)));
        Assert.Equal("car_select_button Ads_Button", Shown(Buy, SelectButton, Video, nameof(MainMenu_handler.Ias)));
        Assert.True(Menu.Trucks[4]!.ActiveSelf, "the truck's offer stays until the next refresh");

        world.Click(nameof(MainMenu_handler.Next));
        world.Click(nameof(MainMenu_handler.Previous));
        Assert.Equal("Owned", world.Text(nameof(MainMenu_handler.Price_text)));
        Assert.Equal("car_select_button Ias", Shown(Buy, SelectButton, Video, nameof(MainMenu_handler.Ias)));
        Assert.False(Menu.Trucks[4]!.ActiveSelf);
    }

    [Fact]
    public void A_purchase_is_confirmed_with_a_message_and_a_sound_that_a_refusal_never_gets()
    {
        // 5000 is too little for truck 2 at 10000 and exactly enough for truck 1, so one amount
        // gives both a refusal and a purchase.
        world.Prefs.SetInt("GameScore", 5000);
        AtShowroom();
        Browse(2);
        var sounds = world.Sound.PlayCount;
        world.Click(Buy);
        Assert.False(world.Active("PurchaseMessage"), "too little cash is no purchase");
        Assert.Equal(sounds + 1, world.Sound.PlayCount);

        Browse(1);
        // Going from truck 2 to truck 1 takes six Next clicks round the end, each with its own
        // sound, so the count is read again here.
        sounds = world.Sound.PlayCount;
        world.Click(Buy);
        Assert.True(world.Active("PurchaseMessage"), "a purchase is confirmed over the stage");
        // One sound is the click, as in the refusal, and the second is the confirmation.
        Assert.Equal(sounds + 2, world.Sound.PlayCount);
        Assert.Equal("Price: 5000", world.Text(nameof(MainMenu_handler.Price_text)));
        world.AdvanceSeconds(MainMenu_handler.MessageSeconds + 0.1f);
        Assert.False(world.Active("PurchaseMessage"), "the confirmation goes by itself");
    }

    [Fact]
    public void The_warning_stays_until_1_5_s_after_the_last_of_three_refused_presses()
    {
        AtShowroom();
        Browse(2);
        // Timeline (game seconds from the first press): 0, 0.5, 1.0 refused presses | 2.5 warning hidden.
        var first = world.Time;
        world.Click(Buy);
        world.AdvanceTo(first + 0.5);
        world.Click(Buy);
        world.AdvanceTo(first + 1.0);
        world.Click(Buy);
        var last = world.Time;

        // 1.6 s is past the moment when the first press alone would have hidden the warning. The
        // check at 2.45 s does the same for the second press, due at 2.0 s.
        world.AdvanceTo(first + 1.6);
        Assert.True(world.Active(Warning), "the first press's hiding was cancelled by the later presses");
        world.AdvanceTo(last + 1.45);
        Assert.True(world.Active(Warning));
        world.AdvanceTo(last + 1.55);
        Assert.False(world.Active(Warning), "hidden 1.5 s after the third press");
        Assert.Equal(100, world.Prefs.GetInt("GameScore", 100));
    }

    [Fact]
    public void A_truck_owned_already_is_never_paid_for_twice()
    {
        world.Prefs.SetInt("GameScore", 40000);
        world.Prefs.SetInt("buyCar4", 1);
        AtShowroom();
        Browse(3);
        // The method is called directly because the buy button is hidden for an owned truck. 40000
        // would cover the price of 15000, so only the ownership check keeps the cash whole.
        Menu.Purchase_vehical();
        Assert.Equal(40000, world.Prefs.GetInt("GameScore"));
    }

    // ---- Selection ----

    [Fact]
    public void Selecting_writes_the_truck_to_play_and_confirms_it_for_1_s()
    {
        world.Prefs.SetInt("buyCar3", 1);
        AtShowroom();
        Browse(2);
        var pressed = world.Time;
        world.Click(SelectButton);
        Assert.Equal(2, world.Prefs.GetInt("PlayerNo"));
        Assert.True(world.Active(Confirmation));
        // The second press comes 0.1 s before the first confirmation would end. Still showing at
        // 1.85 s, the message must be running on the second press's time.
        world.AdvanceTo(pressed + 0.9);
        world.Click(SelectButton);
        var again = world.Time;
        world.AdvanceTo(again + 0.95);
        Assert.True(world.Active(Confirmation), "a second press starts the second over");
        world.AdvanceTo(again + 1.05);
        Assert.False(world.Active(Confirmation));

        // Browsing on and leaving without selecting keeps the choice.
        world.Click(nameof(MainMenu_handler.Next));
        world.Click(nameof(MainMenu_handler.selectScene));
        world.Click(nameof(MainMenu_handler.OnClick_PlayS));
        Assert.Equal(2, world.Prefs.GetInt("PlayerNo"));
        Assert.Equal(0, world.Prefs.Flushes);
    }

    [Fact]
    public void A_truck_for_sale_cannot_be_chosen_to_play()
    {
        AtShowroom();
        Browse(4);
        // Called directly, since the select button is not offered for this truck; the method
        // itself has to refuse.
        Menu.Select_vehicle();
        Assert.Equal(0, world.Prefs.GetInt("PlayerNo"));
        Assert.False(world.Active(Confirmation));
    }

    // ---- Videos and grants ----

    [Fact]
    public void The_video_button_asks_for_a_truck_video_and_the_reward_counts_once_with_two_flushes()
    {
        // A fuel request left over from before shows that the truck button clears it, so the
        // reward cannot be taken for fuel.
        world.Prefs.SetInt("AdForFuel", 1);
        world.Prefs.SetInt("TotoalWatchedVideos", 24);
        // Trucks 1 and 2 were granted at 10 and 20 videos: this reward grants nothing.
        world.Prefs.SetInt("ONE", 1);
        world.Prefs.SetInt("two", 1);
        AtShowroom();
        Browse(3);
        // The target on the label is ten videos per truck number, so truck 3 shows 30.
        Assert.Equal("24 /30", world.Text(nameof(MainMenu_handler.TotalVodesWatched)));
        world.Prefs.TakeJournal();

        world.Ads.Video.Loaded = true;
        world.Click(Video);
        Assert.Equal(["AdForCar=1", "AdForFuel=0"], world.Prefs.TakeJournal());
        Assert.Contains("Video.Show", world.Ads.TakeCalls());

        world.Ads.Video.RaiseRewarded();
        // The reward handler only raises a flag; counting and saving happen in the menu's next
        // frame.
        Assert.Equal(["video_ads=1"], world.Prefs.TakeJournal());
        world.Frames(1);
        // The reward is marked consumed before the first flush, so the count and the mark reach the disk together.
        Assert.Equal(["video_ads=0", "TotoalWatchedVideos=25", "flush", "save_image=0.075", "flush"], world.Prefs.TakeJournal());
        Assert.Equal(0, world.Prefs.Store.PendingChanges);
        Assert.True(world.Runtime.Log.Contains("car rewarded...................."), "the reward is logged");
        // In the frame of the reward the label shows the target 10, and the next frame puts back
        // the target of the truck on show. The bar fills by 0.003 a video, so 25 videos give
        // 0.075.
        Assert.Equal("25 /10", world.Text(nameof(MainMenu_handler.TotalVodesWatched)));
        Assert.Equal(0.075f, Menu.VideosFillImg!.FillAmount);

        world.Frames(1);
        Assert.Equal("25 /30", world.Text(nameof(MainMenu_handler.TotalVodesWatched)));
        // A second frame writes nothing, which proves that the reward was counted once.
        Assert.Empty(world.Prefs.TakeJournal());
    }

    [Fact]
    public void Without_a_loaded_video_the_button_only_asks_for_new_ones()
    {
        AtShowroom();
        Browse(1);
        // Drops the ad calls made while the menu started, so the list below holds only what the
        // click asked for.
        world.Ads.TakeCalls();
        world.Click(Video);
        Assert.Equal(["Video.LoadAd sky-rewarded-truck-8e62", "Video.LoadAd sky-rewarded-fuel-3b40"], world.Ads.TakeCalls());
        world.Frames(5);
        Assert.Equal(0, world.Prefs.GetInt("TotoalWatchedVideos"));
        Assert.True(world.Active("NoVideoMessage"), "the button says there is no video");
        Assert.Equal("No video right now, try again soon", world.Text("NoVideoMessage/Body"));
        world.AdvanceSeconds(MainMenu_handler.MessageSeconds + 0.1f);
        Assert.False(world.Active("NoVideoMessage"));

        world.Ads.Video.Loaded = true;
        world.Click(Video);
        Assert.False(world.Active("NoVideoMessage"), "a loaded video plays without the message");
    }

    [Fact]
    public void Cash_of_12000_and_a_first_video_grant_trucks_1_and_2_and_keep_the_cash()
    {
        // 12000 covers truck 1 at 5000 and truck 2 at 10000 but not truck 3 at 15000. Cash alone
        // thus opens the two grants, after a single video, and none of it is spent.
        world.Prefs.SetInt("GameScore", 12000);
        AtShowroom();
        Browse(2);
        EarnTruckVideo();
        world.Frames(1);

        Assert.Equal((1, 1, 0), (world.Prefs.GetInt("buyCar2"), world.Prefs.GetInt("buyCar3"), world.Prefs.GetInt("buyCar4")));
        Assert.Equal((1, 1, 0), (world.Prefs.GetInt("ONE"), world.Prefs.GetInt("two"), world.Prefs.GetInt("three")));
        Assert.Equal(12000, world.Prefs.GetInt("GameScore"));
        Assert.Equal("car_select_button Ias", Shown(Buy, SelectButton, Video, nameof(MainMenu_handler.Ias)));
        Assert.Equal("Owned", world.Text(nameof(MainMenu_handler.Price_text)));
    }

    [Fact]
    public void The_tenth_video_grants_truck_1_whatever_truck_is_on_show()
    {
        // With no cash only the video count can grant a truck. The reward lifts it from 9 to 10,
        // the target of truck 1, while truck 4 on show needs 40.
        world.Prefs.SetInt("GameScore", 0);
        world.Prefs.SetInt("TotoalWatchedVideos", 9);
        AtShowroom();
        Browse(4);
        Assert.Equal("9 /40", world.Text(nameof(MainMenu_handler.TotalVodesWatched)));
        EarnTruckVideo();
        world.Frames(1);

        Assert.Equal(1, world.Prefs.GetInt("buyCar2"));
        Assert.Equal(0, world.Prefs.GetInt("buyCar5"));
        Assert.Equal("10 /10", world.Text(nameof(MainMenu_handler.TotalVodesWatched)));
        Assert.True(world.Active(Video), "truck 4 is still to earn");
        world.Frames(1);
        Assert.Equal("10 /40", world.Text(nameof(MainMenu_handler.TotalVodesWatched)));
    }

    [Theory]
    [InlineData(9, 10, 1)]
    [InlineData(10, 11, 1)]
    [InlineData(19, 20, 2)]
    public void Videos_counted_in_the_gameplay_scene_grant_only_at_the_next_reward_in_the_menu(int counted, int after, int granted)
    {
        // The gameplay scene raised the count to `counted` and ran no grant; the menu starts with it.
        world.Prefs.SetInt("GameScore", 0);
        world.Prefs.SetInt("TotoalWatchedVideos", counted);
        AtShowroom();
        // A stored count of 10 already meets truck 1's target, yet frames without a reward grant
        // nothing: the grants run only when a reward is counted.
        world.Frames(10);
        Assert.Equal(0, world.Prefs.GetInt("buyCar2"));

        HandOverReward();
        world.Frames(1);
        Assert.Equal(after, world.Prefs.GetInt("TotoalWatchedVideos"));
        // Covers all six trucks to earn, so a grant too many fails as well. In the last case the
        // count reaches 20, and trucks 1 and 2 are both granted by that one reward.
        for (var truck = 1; truck <= 6; truck++)
            Assert.True(world.Prefs.GetInt($"buyCar{truck + 1}") == (truck <= granted ? 1 : 0), $"truck {truck} granted: {truck <= granted}");
        Assert.Equal("0", world.Text(nameof(MainMenu_handler.Cash_text)));
    }

    [Fact]
    public void A_grant_runs_once_per_truck_and_passes_once_over_a_truck_already_bought()
    {
        world.Prefs.SetInt("GameScore", 0);
        world.Prefs.SetInt("buyCar2", 1);
        world.Prefs.SetInt("TotoalWatchedVideos", 10);
        AtShowroom();
        HandOverReward();
        world.Frames(1);
        // The grant is marked as used although the truck was bought before, so the next reward,
        // the twelfth video, has nothing to write for truck 1.
        Assert.Equal(1, world.Prefs.GetInt("ONE"));
        world.Prefs.TakeJournal();

        HandOverReward();
        world.Frames(1);
        Assert.DoesNotContain(world.Prefs.TakeJournal(), w => w.StartsWith("buyCar", StringComparison.Ordinal) || w.StartsWith("ONE", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(332, 0.999f)]
    [InlineData(333, 1f)]
    public void The_bar_is_full_only_from_334_videos_on(int before, float fill)
    {
        // The reward adds one video before the bar is worked out: 333 x 0.003 = 0.999, while 334 x
        // 0.003 = 1.002 is cut to 1, on the bar and in the saved value.
        world.Prefs.SetInt("TotoalWatchedVideos", before);
        AtShowroom();
        HandOverReward();
        world.Frames(1);
        Assert.Equal(fill, Menu.VideosFillImg!.FillAmount);
        Assert.Equal(fill, world.Prefs.GetFloat("save_image"));
    }

    [Fact]
    public void On_the_free_truck_the_label_keeps_the_target_10_after_a_reward()
    {
        // Ten per truck number would give truck 0 a target of 0, so it has a fixed 10. Three
        // frames go past the reward frame, where the target is 10 for other trucks too.
        world.Prefs.SetInt("TotoalWatchedVideos", 3);
        AtShowroom();
        HandOverReward();
        world.Frames(3);
        Assert.Equal("4 /10", world.Text(nameof(MainMenu_handler.TotalVodesWatched)));
    }

    [Fact]
    public void The_bar_restored_at_start_shows_only_rewards_counted_in_the_menu()
    {
        // The gameplay scene raised the count to 40 after the menu last saved the bar at 30 videos.
        world.Prefs.SetInt("TotoalWatchedVideos", 40);
        // 0.09 stands for 30 videos, whereas a bar worked out from the count of 40 would show
        // 0.12. The first reward in the menu then uses the whole count, 41.
        world.Prefs.SetFloat("save_image", 0.09f);
        AtShowroom();
        Assert.Equal(0.09f, Menu.VideosFillImg!.FillAmount);
        HandOverReward();
        world.Frames(1);
        Assert.Equal(41 * 0.003f, Menu.VideosFillImg.FillAmount);
    }

    // ---- The orbit ----

    private Camera ShowroomCamera => Menu.GameObject.GetComponent<Camera>()!;

    /// <summary>Degrees the view has turned about the stage's vertical axis since <paramref name="from"/>.</summary>
    private float TurnedSince(Vector3 from)
    {
        // The angle is taken from X and Z only, measured from the stage's position, so height and
        // distance do not affect it.
        var centre = Menu.vehicleRoot!.Position;
        var a = from - centre;
        var b = Menu.Transform.Position - centre;
        var degrees = (MathF.Atan2(b.X, b.Z) - MathF.Atan2(a.X, a.Z)) * 180f / MathF.PI;
        // Brings the difference into -180 up to 180, so crossing the half-turn mark does not look
        // like a full turn: 350 becomes 890, then 170, then -10. Turns of 180 degrees or more
        // cannot be told apart from shorter ones.
        return (degrees + 540f) % 360f - 180f;
    }

    [Fact]
    public void Untouched_the_view_settles_at_a_tenth_of_a_degree_per_frame_at_60_degrees()
    {
        AtShowroom();
        // Gives the turning step time to settle, so that the 60 frames below add 60 x 0.1 = 6
        // degrees.
        world.AdvanceSeconds(3f);
        Assert.Equal(0.1f, Menu.x, 3);
        var from = Menu.Transform.Position;
        world.Frames(60);
        Assert.Equal(6f, TurnedSince(from), 1);
        Assert.Equal(60f, ShowroomCamera.FieldOfView, 3);

        // A quarter turn later the view still looks at the stage, level.
        world.Frames(900);
        // Counted from the same start, 960 frames at 0.1 degrees make 96.
        Assert.Equal(96f, TurnedSince(from), 1);
        var look = Menu.vehicleRoot!.Position + MenuBackdrop.LookTarget;
        // A dot product above 0.9999 allows the view to be less than one degree off the target.
        Assert.True(Vector3.Dot(Menu.Transform.Forward, Vector3.Normalize(look - Menu.Transform.Position)) > 0.9999f, "the view faces the stage");
        Assert.True(MathF.Abs(Menu.Transform.Right.Y) < 1e-3f, $"the view stays level, right = {Menu.Transform.Right}");
    }

    [Fact]
    public void A_drag_turns_the_view_with_the_finger_and_zooms_in_and_letting_go_eases_back()
    {
        AtShowroom();
        world.AdvanceSeconds(3f);
        var input = world.Runtime.Input;
        // Over the stage, where no widget is.
        var at = new Vector2(640, 440);
        // A press on a widget would go to the interface, so the drag has to start on a free spot.
        Assert.Null(world.Ui.HitTest(at));
        input.SetPointer(at, true);
        world.Frames(1);
        for (var i = 1; i <= 120; i++)
        {
            // 5 px a frame to the left: counted as the limit of 2, so the step heads for -2 x 5 = -10 degrees.
            input.SetPointer(at - new Vector2(5 * i, 0), true);
            world.Frames(1);
        }
        // The step eases towards -10 without passing it, while the field of view narrows from 60
        // towards 50.
        Assert.InRange(Menu.x, -10f, -9.5f);
        Assert.InRange(ShowroomCamera.FieldOfView, 50f, 52f);

        // Held still: step and zoom stay.
        var (x, fov) = (Menu.x, ShowroomCamera.FieldOfView);
        world.Frames(30);
        // Compared exactly, because a pointer held down without moving must not let either value
        // drift.
        Assert.Equal((x, fov), (Menu.x, ShowroomCamera.FieldOfView));

        // Released where the drag ended, 120 x 5 = 600 px to the left, so letting go adds no
        // movement of its own.
        input.SetPointer(at - new Vector2(600, 0), false);
        world.AdvanceSeconds(4f);
        Assert.Equal(0.1f, Menu.x, 1);
        Assert.InRange(ShowroomCamera.FieldOfView, 59f, 60f);
    }
}
