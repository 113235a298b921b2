/*
 * Plays the main menu inside a simulated game world and checks what a player would notice: visible
 * panels, label texts, stored preferences, the current scene, advert calls and opened links. A
 * test seeds preferences, calls StartMenu, moves game time on, clicks objects by name and then
 * asserts. AtMainPanel is the shared way past the timed start panel for tests that begin on the
 * main panel. Values which the menu reads at its start have to be stored before StartMenu runs.
 * Tests that need their own store file or settings build a separate world, and TempFolder holds
 * the store file for the one that spans two runs.
 */
using Skyrowan.Engine.Storage;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Tests.Support;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Game.Tests.Frontend;

public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own world and
    /// Dispose ends it; no preferences, adverts or clock time carry over.
    /// </summary>
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Through the start panel to the main panel (the background load began at 1 s).</summary>
    private GameWorld AtMainPanel()
    {
        world.StartMenu();
        // Stopping 0.2 s past the switch at 6 s leaves a margin for frame steps that do not land
        // on the exact second.
        world.AdvanceSeconds(6.2f);
        Assert.True(world.Active(nameof(MainMenu_handler.MainMenu_Panel)), "the main panel should be up after the start panel's 6 s");
        return world;
    }

    [Fact]
    public void First_start_on_a_fresh_store_shows_100_cash_and_level_1_of_each_mode_without_flushing()
    {
        world.StartMenu();
        world.Frames(1);

        Assert.Equal("100", world.Text(nameof(MainMenu_handler.Cash_text)));
        Assert.Equal("1", world.Text(nameof(MainMenu_handler.offroadTotal)));
        Assert.Equal("1", world.Text(nameof(MainMenu_handler.impossibleTotal)));
        Assert.Equal("1", world.Text(nameof(MainMenu_handler.parkTotal)));
        // The stored counters are read as well as the labels, because a label could show 1 while
        // the preference itself was still unset.
        foreach (var counter in new[] { "UnlockedLevels", "UnlockedLevelsnew", "UnlockedLevelpark" })
            Assert.True(world.Prefs.GetInt(counter) == 1, $"{counter} should read 1 once the menu started");
        Assert.Equal(0, world.Prefs.Flushes);
        // The three pending changes are the three level counters, so the 100 on the cash label is
        // displayed without becoming a fourth write.
        Assert.Equal(3, world.Prefs.Store.PendingChanges);
        Assert.Equal("startpanel", world.ShownPanels());
        Assert.True(world.Find(nameof(MainMenu_handler.rate_to_unlock)).ActiveSelf, "a player who never rated sees the cover");
    }

    [Fact]
    public void Saved_progress_is_shown_as_stored_and_counters_above_zero_are_left_alone()
    {
        world.Prefs.SetInt("GameScore", 12345);
        world.Prefs.SetInt("UnlockedLevels", 17);
        world.Prefs.SetInt("UnlockedLevelsnew", 4);
        world.Prefs.SetInt("UnlockedLevelpark", 30);
        world.Prefs.SetFloat("save_image", 0.27f);
        // Flushing the seeded values brings the pending count to 0 before the menu starts. The 0
        // asserted at the end then proves that the start wrote nothing over counters such as 17, 4
        // and 30.
        world.Prefs.Store.Flush();
        world.StartMenu();
        world.Frames(1);

        Assert.Equal("12345", world.Text(nameof(MainMenu_handler.Cash_text)));
        Assert.Equal("17", world.Text(nameof(MainMenu_handler.offroadTotal)));
        Assert.Equal("4", world.Text(nameof(MainMenu_handler.impossibleTotal)));
        Assert.Equal("30", world.Text(nameof(MainMenu_handler.parkTotal)));
        // The menu's own numbers must agree with the labels, in the order offroad, impossible,
        // parking.
        Assert.Equal((17, 4, 30), (world.Menu.offroad, world.Menu.impossible, world.Menu.parking));
        Assert.Equal(0, world.Prefs.Store.PendingChanges);
    }

    [Fact]
    public void Opening_the_menu_restores_normal_game_speed_and_keeps_the_screen_awake()
    {
        // A clock left at scale 0 is the state a stopped game hands over. The menu has to set it
        // back to 1, since its panel switch and background load are timed in game seconds.
        world.Runtime.Clock.TimeScale = 0f;
        world.StartMenu();
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
        Assert.Equal(IScreen.NeverSleep, world.Screen.SleepTimeout);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(9, 0)]
    [InlineData(-1, 0)]
    public void The_truck_on_show_comes_from_the_saved_choice_and_an_unknown_truck_shows_the_free_one(int stored, int shown)
    {
        // Stored before the start, because the menu picks the truck while starting. A known number
        // such as 3 is kept, while 9 and -1 lie outside the range on either side and both fall
        // back to 0.
        world.Prefs.SetInt("PlayerNo", stored);
        world.StartMenu();
        Assert.Equal(shown, world.Menu.Player_no);
    }

    [Fact]
    public void The_gameplay_scene_loads_in_the_background_from_1_s_and_the_start_panel_gives_way_at_6_s()
    {
        // Timeline (game seconds): 0 start step | 1 background load begins, held back | 6 main panel.
        world.StartMenu();
        // Checks at 0.95 s and then 1.05 s bracket the 1 s mark, so a load that begins too early
        // fails as surely as one that begins too late.
        world.AdvanceSeconds(0.95f);
        Assert.Null(world.Menu.async);
        world.AdvanceSeconds(0.1f);
        var load = world.Menu.async;
        Assert.NotNull(load);
        Assert.Equal(SceneNames.GamePlay, load.SceneName);
        Assert.False(load.AllowActivation, "the load is held back until the player picks a mode");

        // AdvanceTo takes a point on the game clock, unlike AdvanceSeconds, which adds to the
        // current time; 5.95 and 6.05 bracket the switch at 6 s.
        world.AdvanceTo(5.95);
        Assert.Equal("startpanel", world.ShownPanels());
        Assert.True(load.IsPrepared, "the gameplay scene is prepared while the start panel shows");
        // Prepared and yet still in the menu scene: together these two checks show that the hold
        // on activation works, not merely that loading is slow.
        Assert.Equal(SceneNames.MainMenu, world.Scene);
        world.AdvanceTo(6.05);
        Assert.Equal("MainMenu_Panel", world.ShownPanels());
    }

    [Fact]
    public void The_back_key_does_nothing_while_the_start_panel_shows()
    {
        world.StartMenu();
        // The three moments fall before the background load begins at 1 s, while it is held back,
        // and just before the panel switch at 6 s.
        foreach (var at in new[] { 0.3, 2.5, 5.8 })
        {
            world.AdvanceTo(at);
            world.PressBack();
            Assert.Equal("startpanel", world.ShownPanels());
        }
    }

    [Theory]
    [InlineData(nameof(MainMenu_handler.Levels), "levelsPanel levelsOff")]
    [InlineData(nameof(MainMenu_handler.Impossible), "ImpossibleSelection impossibleOffs")]
    [InlineData(nameof(MainMenu_handler.Parking), "parkingPanel parkingOff")]
    public void The_back_key_walks_from_a_level_screen_to_the_quit_panel_and_back(string mode, string screen)
    {
        // Without this flag the cover keeps the impossible card shut, so the Impossible case could
        // not open its level screen. The other two modes do not depend on it.
        world.Prefs.SetInt("buyimpossible", 1);
        AtMainPanel();
        world.Click(nameof(MainMenu_handler.selectScene));
        Assert.Equal("selectionPanel scrolPanel modeSelectText", world.ShownPanels());
        world.Click(mode);
        // The screen argument holds two object names parted by a space. Both replace the mode list
        // and its title, while selectionPanel stays up as their common parent screen.
        Assert.Equal($"selectionPanel {screen.Split(' ')[0]} {screen.Split(' ')[1]}", world.ShownPanels());

        world.PressBack();
        Assert.Equal("selectionPanel scrolPanel modeSelectText", world.ShownPanels());
        world.PressBack();
        Assert.Equal("MainMenu_Panel", world.ShownPanels());
        // Back on the main panel opens the quit panel, and the next press only dismisses it. Four
        // presses therefore end on the main panel with no quit request made.
        world.PressBack();
        Assert.Equal("Quit_panel", world.ShownPanels());
        world.PressBack();
        Assert.Equal("MainMenu_Panel", world.ShownPanels());
        Assert.Equal(0, world.App.QuitRequests);
    }

    [Fact]
    public void The_back_buttons_close_the_innermost_screen_like_the_back_key()
    {
        AtMainPanel();
        world.Click(nameof(MainMenu_handler.selectScene));
        world.Click(nameof(MainMenu_handler.Parking));
        // The parent is part of the name because several screens have a button called BackToMain;
        // the bare name would not say which one is meant.
        world.Click("parkingPanel/BackToMain");
        Assert.Equal("selectionPanel scrolPanel modeSelectText", world.ShownPanels());
        world.Click("modeSelectText/BackToMain");
        Assert.Equal("MainMenu_Panel", world.ShownPanels());
    }

    [Fact]
    public void The_quit_panel_ends_the_game_only_when_confirmed()
    {
        AtMainPanel();
        world.Click(nameof(MainMenu_handler.Quit));
        Assert.Equal("Quit_panel", world.ShownPanels());
        // Quit works as a toggle: the first click opened the panel and the same handler now closes
        // it. Only Quit_Yes asks the application to end.
        world.Click(nameof(MainMenu_handler.Quit));
        Assert.Equal("MainMenu_Panel", world.ShownPanels());
        Assert.Equal(0, world.App.QuitRequests);

        world.Click(nameof(MainMenu_handler.Quit));
        world.Click(nameof(MainMenu_handler.Quit_Yes));
        Assert.Equal(1, world.App.QuitRequests);
    }

    [Theory]
    [InlineData(nameof(MainMenu_handler.OnClick_Play), 1)]
    [InlineData(nameof(MainMenu_handler.OnClick_PlayS), 0)]
    public void A_mode_button_writes_all_three_flags_and_without_an_interstitial_releases_the_gameplay_scene_at_once(string button, int offroad)
    {
        // Both flags start at 1 so that the zeros asserted later can only come from the button
        // writing them, not from preferences that were never set.
        world.Prefs.SetInt("impossible", 1);
        world.Prefs.SetInt("parking", 1);
        AtMainPanel();
        world.Click(nameof(MainMenu_handler.selectScene));
        // Earlier clicks may have played sounds too, so the count is taken just before the mode
        // button and compared as a difference of one.
        var sounds = world.Sound.PlayCount;
        world.Click(button);

        Assert.Equal((offroad, 0, 0), (world.Prefs.GetInt("offroad"), world.Prefs.GetInt("impossible"), world.Prefs.GetInt("parking")));
        Assert.Equal(sounds + 1, world.Sound.PlayCount);
        // The overlay came up in the frame of the click, and the prepared scene took over at its end.
        Assert.Equal(SceneNames.GamePlay, world.Scene);
        // The flags stay pending in the store; choosing a mode does not force a write to disk.
        Assert.Equal(0, world.Prefs.Flushes);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(7, 7)]
    public void Quick_play_starts_a_new_player_at_level_1_and_anyone_else_at_the_stored_level(int? stored, int expected)
    {
        // The pattern matches only a non-null value, so the null case leaves the key absent
        // instead of storing 0. Absent and 0 must both become level 1, while 7 has to stay 7.
        if (stored is { } level)
            world.Prefs.SetInt("levels", level);
        AtMainPanel();
        world.Click(nameof(MainMenu_handler.selectScene));
        world.Click(nameof(MainMenu_handler.OnClick_PlayS));
        Assert.Equal(expected, world.Prefs.GetInt("levels"));
    }

    [Fact]
    public void With_an_interstitial_ready_the_loading_overlay_comes_3_s_after_the_choice()
    {
        AtMainPanel();
        // The menu requested this interstitial when it started, so the object exists by now. It
        // must count as loaded before the mode is chosen, because that choice decides between the
        // advert wait and an immediate release.
        world.Ads.LastInterstitial!.Loaded = true;
        world.Click(nameof(MainMenu_handler.selectScene));
        world.Click(nameof(MainMenu_handler.OnClick_PlayS));
        var chosen = world.Time;
        // Taking the calls empties the log, so the later checks see only what happens after the
        // choice, not the requests made at the start of the menu.
        world.Ads.TakeCalls();

        // Timeline from the choice: 0 advert overlay | 2 interstitial shown | 3 loading overlay, release.
        Assert.Equal("loading_advert_panel", world.ShownPanels());
        world.AdvanceTo(chosen + 1.95);
        // An empty log at 1.95 s and a single Show call at 2.05 s pin the advert to the 2 s mark.
        Assert.Empty(world.Ads.TakeCalls());
        world.AdvanceTo(chosen + 2.05);
        Assert.Equal(["Interstitial1.Show"], world.Ads.TakeCalls());
        world.AdvanceTo(chosen + 2.95);
        Assert.Equal("loading_advert_panel", world.ShownPanels());
        Assert.Equal(SceneNames.MainMenu, world.Scene);
        world.AdvanceTo(chosen + 3.05);
        Assert.Equal(SceneNames.GamePlay, world.Scene);
    }

    [Fact]
    public void An_interstitial_lost_before_its_turn_is_skipped_and_the_game_still_starts()
    {
        AtMainPanel();
        var ad = world.Ads.LastInterstitial!;
        ad.Loaded = true;
        world.Click(nameof(MainMenu_handler.selectScene));
        world.Click(nameof(MainMenu_handler.OnClick_Play));
        // The advert was ready at the choice, so the 3 s sequence is already running when it is
        // lost. Readiness has to be looked at again at 2 s, and the missing advert must not stop
        // the release at 3 s.
        ad.Loaded = false;
        world.AdvanceSeconds(3.1f);
        Assert.DoesNotContain("Interstitial1.Show", world.Ads.TakeCalls());
        Assert.Equal(SceneNames.GamePlay, world.Scene);
    }

    [Fact]
    public void The_back_key_does_nothing_once_the_loading_overlay_is_up()
    {
        // A heavy gameplay scene can keep the overlay up for a while; the overlay alone is what counts.
        AtMainPanel();
        world.Click(nameof(MainMenu_handler.selectScene));
        // Raising the overlay directly, without choosing a mode, keeps the prepared scene held
        // back, so the menu is still there to receive the back key.
        world.Menu.Laoding_panel!.SetActive(true);
        world.PressBack();
        // Two presses are needed for a full check: if the overlay did not block them, the first
        // would return to the main panel and the second would open the quit panel.
        world.PressBack();
        Assert.Equal("selectionPanel scrolPanel modeSelectText Laoding_panel", world.ShownPanels());
        Assert.Equal(0, world.App.QuitRequests);
    }

    [Fact]
    public void A_release_asked_for_before_the_background_load_began_loads_the_gameplay_scene_at_once()
    {
        world.StartMenu();
        // Two frames stay well short of the 1 s mark, so there is no held load to release yet and
        // loadlevels has to start the scene itself.
        world.Frames(2);
        Assert.Null(world.Menu.async);
        world.Menu.loadlevels();
        world.Frames(1);
        Assert.Equal(SceneNames.GamePlay, world.Scene);
    }

    [Theory]
    [InlineData(nameof(MainMenu_handler.Rate_us))]
    [InlineData(nameof(MainMenu_handler.Rate_game_to_unlock_bike))]
    public void Rating_opens_the_store_page_and_removes_the_cover_for_good(string button)
    {
        AtMainPanel();
        // This button sits on the mode list, so that list must be opened first; Rate_us is pressed
        // straight from the main panel.
        if (button == nameof(MainMenu_handler.Rate_game_to_unlock_bike))
            world.Click(nameof(MainMenu_handler.selectScene));
        world.Click(button);

        Assert.Equal([GameSettings.RateUsLink.Default], world.Links.Opened);
        // The stored flag is what keeps the cover away in later runs; hiding the object alone
        // would last only until the menu is built again.
        Assert.Equal(1, world.Prefs.GetInt("buyimpossible"));
        Assert.False(world.Find(nameof(MainMenu_handler.rate_to_unlock)).ActiveSelf);
    }

    [Fact]
    public void A_player_who_rated_never_sees_the_cover_again_across_runs()
    {
        // Declared first so that it is disposed last: using declarations unwind in reverse order,
        // and the second world must let go of the store file before the folder is deleted.
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "preferences.db");
        using (var first = new GameWorld(PreferencesStore.Open(file, _ => { })).StartMenu())
        {
            first.AdvanceSeconds(6.2f);
            first.Click(nameof(MainMenu_handler.Rate_us));
        }
        // The clean exit flushed the store (the menu itself never does); the next run reads it afresh.
        using var second = new GameWorld(PreferencesStore.Open(file, _ => { })).StartMenu();
        // One frame is enough for the cover to be gone, well before the mode list can be reached.
        second.Frames(1);
        Assert.False(second.Find(nameof(MainMenu_handler.rate_to_unlock)).ActiveSelf);
        second.AdvanceSeconds(6.2f);
        second.Click(nameof(MainMenu_handler.selectScene));
        second.Click(nameof(MainMenu_handler.Impossible));
        Assert.True(second.Active(nameof(MainMenu_handler.ImpossibleSelection)), "the impossible card is open to a player who rated");
    }

    [Fact]
    public void The_cover_keeps_the_impossible_card_shut_and_a_tap_on_it_shows_the_unlock_message()
    {
        AtMainPanel();
        world.Click(nameof(MainMenu_handler.selectScene));
        // The click goes to the button on the cover itself, which lies over the impossible card
        // while buyimpossible is unset.
        world.Click("rate_to_unlock/UnlockPanel");
        Assert.True(world.Active(nameof(MainMenu_handler.unlockPanel)));
        Assert.False(world.Active(nameof(MainMenu_handler.ImpossibleSelection)), "the covered card does not open");
    }

    [Fact]
    public void Two_presses_of_the_unlock_message_hide_it_2_s_after_the_first()
    {
        AtMainPanel();
        // The message is pressed on the mode list, under whose title it shows.
        world.Click(nameof(MainMenu_handler.selectScene));
        var first = world.Time;
        // Calls the handler directly so that the presses fall at exactly 0 s and 1 s. If the
        // second press restarted the wait, the message would last until 3 s instead of 2 s.
        world.Menu.UnlockPanel();
        world.AdvanceSeconds(1f);
        world.Menu.UnlockPanel();
        world.AdvanceTo(first + 1.95);
        Assert.True(world.Active(nameof(MainMenu_handler.unlockPanel)));
        world.AdvanceTo(first + 2.05);
        Assert.False(world.Active(nameof(MainMenu_handler.unlockPanel)), "the first scheduled call hides it; the second press does not extend it");
    }

    [Fact]
    public void More_games_opens_the_developer_page_and_writes_nothing()
    {
        AtMainPanel();
        // The start of the menu already left changes pending on this fresh store, so the test
        // compares against the count before the click and not against 0.
        var pending = world.Prefs.Store.PendingChanges;
        world.Click(nameof(MainMenu_handler.More_Games));
        Assert.Equal([GameSettings.MoreGamesLink.Default], world.Links.Opened);
        Assert.Equal(pending, world.Prefs.Store.PendingChanges);
    }

    [Fact]
    public void The_store_links_are_settings()
    {
        // Settings are handed over when a world is built, each as class.member=value, so the
        // shared world cannot be used here.
        using var custom = new GameWorld(null, "MainMenu_handler.RateUsLink=https://example.org/rate", "MainMenu_handler.MoreGamesLink=https://example.org/more");
        custom.StartMenu();
        custom.AdvanceSeconds(6.2f);
        custom.Click(nameof(MainMenu_handler.Rate_us));
        custom.Click(nameof(MainMenu_handler.More_Games));
        Assert.Equal(["https://example.org/rate", "https://example.org/more"], custom.Links.Opened);
    }

    [Fact]
    public void Every_menu_start_asks_for_a_banner_an_interstitial_and_a_truck_video_after_the_manager_started()
    {
        // The exact list also fixes the order: initialisation comes first, and each advert is
        // created before it is asked to load.
        world.StartMenu();
        world.Frames(1);
        Assert.Equal(
        [
            "Initialize sky-app-5c1e9a",
            "Banner1 sky-banner-menu-20a7 320x50 at Bottom", "Banner1.LoadAd",
            "Interstitial1 sky-interstitial-71d3", "Interstitial1.LoadAd",
            "Video.LoadAd sky-rewarded-truck-8e62",
        ], world.Ads.TakeCalls());

        world.AdvanceSeconds(6.2f);
        world.Click(nameof(MainMenu_handler.selectScene));
        world.Click(nameof(MainMenu_handler.OnClick_Play));
        // No interstitial was marked as loaded, so the gameplay scene is already running and this
        // time passes there. Back then brings up its quit panel, whose Home button returns to the
        // menu.
        world.AdvanceSeconds(2.2f);
        world.PressBack();
        world.Click("Quit_Panel/Home");
        world.Frames(1);
        Assert.Equal(SceneNames.MainMenu, world.Scene);
        // Kept in a local because taking the calls clears the log and two assertions need the same
        // list.
        var calls = world.Ads.TakeCalls();
        // The gameplay scene hid the banner and asked for its own adverts; back in the menu the first
        // manager (no second initialisation) serves the menu's three requests again.
        Assert.DoesNotContain(calls, c => c.StartsWith("Initialize", StringComparison.Ordinal));
        // Everything before the old banner is destroyed belongs to the gameplay scene and is
        // skipped. The numbers count created objects: the gameplay scene made Interstitial2 but no
        // banner, so the menu continues with Banner2 and Interstitial3.
        Assert.Equal(
        [
            "Banner1.Destroy", "Banner2 sky-banner-menu-20a7 320x50 at Bottom", "Banner2.LoadAd",
            "Interstitial2.Destroy", "Interstitial3 sky-interstitial-71d3", "Interstitial3.LoadAd",
            "Video.LoadAd sky-rewarded-truck-8e62",
        ], calls.SkipWhile(c => c != "Banner1.Destroy"));
    }

    [Fact]
    public void The_menu_loaded_again_brings_a_second_manager_that_removes_itself()
    {
        world.StartMenu();
        world.Frames(1);
        // Remembered before the scene changes so that the check further down can compare object
        // identity, which a count of 1 alone would not prove.
        var first = world.Manager;
        world.Runtime.Scenes.LoadScene(SceneNames.GamePlayIndex);
        world.Frames(2);
        world.Runtime.Scenes.LoadScene(SceneNames.MainMenuIndex);
        world.Frames(2);

        Assert.Same(first, world.Manager);
        Assert.Equal(1, world.Count(nameof(Game.Ads.AdmobManager)));
        Assert.False(first.IsDestroyed);
        world.Prefs.SetInt("AdForCar", 1);
        // The reward is raised after the reload to show that the surviving manager still listens
        // to the video and records the result in video_ads.
        world.Ads.Video.RaiseRewarded();
        Assert.Equal(1, world.Prefs.GetInt("video_ads"));
    }
}

/// <summary>A temporary folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The initialiser runs once per instance and creates a folder with a unique name, so parallel
    /// runs do not collide. Within this class, Path means this property and not System.IO.Path.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("skyrowan-game-").FullName;

    public void Dispose()
    {
        // A file that is still held open leaves the folder behind instead of failing a test whose
        // assertions have already passed.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
