using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Tests.Support;

namespace Skyrowan.Game.Tests.Frontend;

public sealed class LevelSelectionTests : IDisposable
{
    private readonly GameWorld world = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own world with this
    /// flag set. Without it the cover would keep the impossible card shut, and the cases for that
    /// mode could not reach their screen.
    /// </summary>
    public LevelSelectionTests() => world.Prefs.SetInt("buyimpossible", 1);

    public void Dispose() => world.Dispose();

    /// <summary>The mode card that opens each screen, the screen's object, its counter and its number of levels.</summary>
    public static TheoryData<string, string, string, int> Screens() => new()
    {
        { nameof(MainMenu_handler.Levels), nameof(MainMenu_handler.levelsPanel), "UnlockedLevels", 50 },
        { nameof(MainMenu_handler.Impossible), nameof(MainMenu_handler.ImpossibleSelection), "UnlockedLevelsnew", 30 },
        { nameof(MainMenu_handler.Parking), nameof(MainMenu_handler.parkingPanel), "UnlockedLevelpark", 30 },
    };

    /// <summary>
    /// Counters must be seeded before this call, because the menu start and the opening of the
    /// screen both use them. The 6.2 s carry the menu past its start panel, which stays up for 6 s;
    /// by then the gameplay scene is prepared as well.
    /// </summary>
    private void Open(string card)
    {
        world.StartMenu();
        world.AdvanceSeconds(6.2f);
        world.Click(nameof(MainMenu_handler.selectScene));
        world.Click(card);
    }

    private bool Locked(string screen, int level) => world.Active($"{screen}/Lock_{level}");

    private bool Interactable(string screen, int level) => world.Find($"{screen}/Level_{level}").GetComponent<Button>()!.Interactable;

    /// <summary>The levels whose lock is off and whose button takes presses, as "1-17" style ranges joined by commas.</summary>
    private string OpenLevels(string screen, int levels)
    {
        // A level counts as open only if its lock is off and its button is enabled.
        var open = Enumerable.Range(1, levels).Where(l => !Locked(screen, l) && Interactable(screen, l)).ToList();
        // The levels left over must be shut in both respects, so a level with its lock on but its
        // button enabled fails here instead of passing as closed.
        Assert.All(Enumerable.Range(1, levels).Except(open), l => Assert.True(Locked(screen, l) && !Interactable(screen, l), $"level {l} is half open"));
        // A run without gaps has as many members as its ends span: levels 1 to 17 give 17 = 17 - 1
        // + 1 and "1-17". Levels 1, 2 and 4 give 3 against 4, hence "1-4 with gaps".
        return open.Count == 0 ? "none" : $"{open[0]}-{open[^1]}" + (open.Count == open[^1] - open[0] + 1 ? "" : " with gaps");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_press_on_a_locked_level_says_what_unlocks_it_and_starts_nothing(string card, string screen, string counter, int levels)
    {
        // With the counter at 4 the pressed level 7 lies well above it. The hint names the level
        // just before the pressed one, 6, and not level 4 or 5, where the player actually stands.
        world.Prefs.SetInt(counter, 4);
        Open(card);
        world.Click($"{screen}/Level_{Math.Min(7, levels)}");
        Assert.True(world.Active($"{screen}/LockedHint"), "the locked level says what opens it");
        Assert.Equal($"Finish level {Math.Min(7, levels) - 1} to unlock level {Math.Min(7, levels)}.", world.Text($"{screen}/LockedHint/Message"));
        Assert.True(world.Active(screen), "nothing starts");
        Assert.Equal(4, world.Prefs.GetInt(counter));

        world.AdvanceSeconds(3f);
        Assert.False(world.Active($"{screen}/LockedHint"), "the message goes by itself");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void On_a_fresh_store_a_screen_makes_its_first_level_durable_and_opens_only_it(string card, string screen, string counter, int levels)
    {
        world.StartMenu();
        world.Frames(1);
        // The menu start has raised the counter to 1 in memory but not flushed it; the flush is
        // left to the opening of the level screen.
        Assert.Equal(0, world.Prefs.Flushes);
        Assert.Equal(1, world.Prefs.GetInt(counter));
        world.AdvanceSeconds(6.2f);
        world.Click(nameof(MainMenu_handler.selectScene));
        world.Prefs.TakeJournal();
        world.Click(card);

        // The journal holds a flush and no key, so opening the screen writes no counter of its own
        // and only makes the earlier value durable.
        Assert.Equal(["flush"], world.Prefs.TakeJournal());
        Assert.Equal(0, world.Prefs.Store.PendingChanges);
        Assert.Equal("1-1", OpenLevels(screen, levels));
    }

    [Theory]
    [InlineData(nameof(MainMenu_handler.Levels), nameof(MainMenu_handler.levelsPanel), "UnlockedLevels", 17, 50, "1-17", 17)]
    [InlineData(nameof(MainMenu_handler.Levels), nameof(MainMenu_handler.levelsPanel), "UnlockedLevels", 50, 50, "1-50", 50)]
    [InlineData(nameof(MainMenu_handler.Impossible), nameof(MainMenu_handler.ImpossibleSelection), "UnlockedLevelsnew", 4, 30, "1-4", 4)]
    [InlineData(nameof(MainMenu_handler.Parking), nameof(MainMenu_handler.parkingPanel), "UnlockedLevelpark", 99, 30, "1-30", 99)]
    // A counter stored below 0 reads as 0, so the screen opens level 1 and repairs it.
    [InlineData(nameof(MainMenu_handler.Parking), nameof(MainMenu_handler.parkingPanel), "UnlockedLevelpark", -3, 30, "1-1", 1)]
    [InlineData(nameof(MainMenu_handler.Levels), nameof(MainMenu_handler.levelsPanel), "UnlockedLevels", -5, 50, "1-1", 1)]
    public void A_screen_opens_the_levels_up_to_its_counter_as_far_as_its_grid_reaches(string card, string screen, string counter, int unlocked, int levels, string open, int stored)
    {
        world.Prefs.SetInt(counter, unlocked);
        Open(card);
        Assert.Equal(open, OpenLevels(screen, levels));
        Assert.Null(world.Find(screen).Transform.Find($"Level_{levels + 1}"));
        Assert.Equal(stored, world.Prefs.GetInt(counter));
    }

    [Theory]
    [InlineData(nameof(MainMenu_handler.Levels), nameof(MainMenu_handler.levelsPanel), "Stars_levels_")]
    [InlineData(nameof(MainMenu_handler.Impossible), nameof(MainMenu_handler.ImpossibleSelection), "Stars_impossible_")]
    [InlineData(nameof(MainMenu_handler.Parking), nameof(MainMenu_handler.parkingPanel), "Stars_parking_")]
    public void Each_won_level_shows_its_best_stars_in_the_grid(string card, string screen, string stars)
    {
        world.Prefs.SetInt(stars + "1", 3);
        world.Prefs.SetInt(stars + "2", 2);
        world.Prefs.SetInt(stars + "3", 1);
        Open(card);
        string Lit(int level) => string.Concat(Enumerable.Range(0, 3).Select(s =>
            world.Find($"{screen}/Level_{level}/Star{s}").GetComponent<Engine.UI.Label>()!.Color == Ui.LevelStars.Lit ? '*' : '-'));
        Assert.Equal(("***", "**-", "*--", "---"), (Lit(1), Lit(2), Lit(3), Lit(4)));
    }

    [Theory]
    [InlineData(nameof(MainMenu_handler.Levels), nameof(MainMenu_handler.levelsPanel), "UnlockedLevels", "levels", 37, "offroad=0 impossible=0 parking=0")]
    [InlineData(nameof(MainMenu_handler.Impossible), nameof(MainMenu_handler.ImpossibleSelection), "UnlockedLevelsnew", "levelsnew", 4, "impossible=1 offroad=0 parking=0")]
    [InlineData(nameof(MainMenu_handler.Parking), nameof(MainMenu_handler.parkingPanel), "UnlockedLevelpark", "levelsnewpark", 30, "impossible=0 offroad=0 parking=1")]
    public void Choosing_an_open_level_saves_it_durably_then_the_mode_and_starts_the_gameplay_scene(string card, string screen, string counter, string levelKey, int level, string flags)
    {
        // The level pressed equals the counter, the highest one still open. The old offroad flag
        // is seeded with 1 to show that each choice overwrites it with 0.
        world.Prefs.SetInt(counter, level);
        world.Prefs.SetInt("offroad", 1);
        Open(card);
        world.Prefs.TakeJournal();
        var clicks = world.Sound.PlayCount;
        world.Click($"{screen}/Level_{level}");

        // The level is written and flushed before the mode flags, so it is already durable when
        // they follow. The order of the flags differs between modes, and the comparison is exact.
        Assert.Equal([$"{levelKey}={level}", "flush", .. flags.Split(' ')], world.Prefs.TakeJournal());
        // The flush cleared what came before it, so the three pending changes are the three mode
        // flags.
        Assert.Equal(3, world.Prefs.Store.PendingChanges);
        Assert.True(world.Runtime.Log.Contains($"{level}"), "the chosen level is logged");
        Assert.Equal(clicks, world.Sound.PlayCount);
        // Without an interstitial the loading overlay came up at once and the prepared scene took over.
        Assert.Equal(SceneNames.GamePlay, world.Scene);
    }

    [Fact]
    public void A_press_on_a_level_above_the_counter_does_nothing()
    {
        world.Prefs.SetInt("UnlockedLevelsnew", 4);
        // A stored choice of 2 acts as a marker: if either press got through, the final read would
        // show 5 or 6.
        world.Prefs.SetInt("levelsnew", 2);
        Open(nameof(MainMenu_handler.Impossible));
        world.Prefs.TakeJournal();

        world.Click("ImpossibleSelection/Level_5");
        Assert.Empty(world.Prefs.TakeJournal());

        // A button the scene left open above the counter does nothing either: the choice tests the counter.
        world.Find("ImpossibleSelection/Level_6").GetComponent<Button>()!.Interactable = true;
        world.Click("ImpossibleSelection/Level_6");
        Assert.Empty(world.Prefs.TakeJournal());
        Assert.Equal("selectionPanel ImpossibleSelection impossibleOffs", world.ShownPanels());
        Assert.Equal(2, world.Prefs.GetInt("levelsnew"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    [InlineData(51)]
    public void A_level_number_outside_the_mode_is_never_saved_even_with_a_counter_that_covers_it(int level)
    {
        // A counter of 60 covers 51 too, so that number can be refused only by the mode's own
        // limit of 50 levels.
        world.Prefs.SetInt("UnlockedLevels", 60);
        Open(nameof(MainMenu_handler.Levels));
        world.Prefs.TakeJournal();
        // No button carries these numbers, so the handler on the panel is called directly.
        world.Find(nameof(MainMenu_handler.levelsPanel)).GetComponent<LevelselectionNew>()!.Goto_Level_X(level);
        Assert.Empty(world.Prefs.TakeJournal());
        Assert.Equal(SceneNames.MainMenu, world.Scene);
    }

    [Fact]
    public void With_an_interstitial_ready_a_choice_shows_the_advert_overlay_first()
    {
        Open(nameof(MainMenu_handler.Levels));
        // Readiness is set after the menu walk and before the choice, which decides between the
        // advert overlay and the direct start.
        world.Ads.LastInterstitial!.Loaded = true;
        world.Click("levelsPanel/Level_1");
        Assert.Equal("loading_advert_panel", world.ShownPanels());
        world.AdvanceSeconds(3.1f);
        Assert.Equal(SceneNames.GamePlay, world.Scene);
    }

    [Fact]
    public void Every_level_button_is_inside_the_window_at_1280x720_and_none_overlaps_another()
    {
        world.StartMenu();
        world.Frames(1);
        foreach (var (screen, levels) in new[] { (nameof(MainMenu_handler.levelsPanel), 50), (nameof(MainMenu_handler.parkingPanel), 30) })
        {
            // The panels are switched on by hand, without the menu's navigation, because only
            // their layout matters here. Each screen is switched off again before the next is
            // measured.
            world.Find(screen).SetActive(true);
            world.Find(nameof(MainMenu_handler.selectionPanel)).SetActive(true);
            var rects = new List<UiRect>();
            for (var level = 1; level <= levels; level++)
            {
                Assert.True(world.Ui.TryGetScreenRect(world.Find($"{screen}/Level_{level}"), out var r), $"level {level} is laid out");
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 1280 && r.Y + r.Height <= 720, $"level {level} at {r} is on screen");
                // The comparisons are strict, so buttons that merely share an edge pass: one
                // ending at x = 100 and another starting at 100 don't overlap. Comparing with the
                // earlier rectangles covers each pair once.
                Assert.DoesNotContain(rects, o => o.X < r.X + r.Width && r.X < o.X + o.Width && o.Y < r.Y + r.Height && r.Y < o.Y + o.Height);
                rects.Add(r);
            }
            world.Find(screen).SetActive(false);
        }
    }
}
