using System.Globalization;

namespace Skyrowan.Game.Progress;

/// <summary>The value type a key is always written and read with.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The kinds are named after the store's three typed reads and writes: int, float, string.")]
public enum KeyType
{
    Int,
    Float,
    String,
}

/// <summary>One key of the saved progress: its exact name, its type, and what a reader gets while it is absent.</summary>
public abstract record ProgressKey(string Name)
{
    public abstract KeyType Type { get; }

    /// <summary>The absent value, as text (for listings and tests).</summary>
    public abstract string AbsentText { get; }

    public override string ToString() => Name;
}

/// <summary>
/// An int key. <see cref="Min"/> and <see cref="Max"/> bound what a reader gets: a stored value outside them
/// (an old bug, a hand-edited save) is read as the nearest value inside, and additions saturate there.
/// </summary>
public sealed record IntKey(string Name, int Absent = 0) : ProgressKey(Name)
{
    public override KeyType Type => KeyType.Int;

    public int Min { get; init; } = int.MinValue;

    public int Max { get; init; } = int.MaxValue;

    public override string AbsentText => Absent.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A float key; the store's float read has no default form, so a float key always reads 0.0 while absent.</summary>
public sealed record FloatKey(string Name) : ProgressKey(Name)
{
    public override KeyType Type => KeyType.Float;

    public override string AbsentText => "0";
}

public sealed record StringKey(string Name, string Absent) : ProgressKey(Name)
{
    public override KeyType Type => KeyType.String;

    public override string AbsentText => Absent;
}

/// <summary>
/// Every key of the saved progress, in one place. The names are the ones stored on players' machines
/// and are spelt exactly as the game writes them ("TotoalWatchedVideos", "UnlockedLevelpark",
/// "Game Won" with its blank); never "fix" one, or players lose that part of their progress. A fresh
/// installation has no keys: every reader then receives <c>Absent</c>. The game never deletes, lists,
/// renames or migrates a key.
/// <para>
/// The store is flushed only at these points (every other write becomes durable at the next one, or
/// when the application ends cleanly):
/// </para>
/// <list type="bullet">
/// <item>showroom, a free-truck reward consumed: the reward flag is cleared and the watched-videos
/// count raised, then one flush (so the count and the cleared flag reach the disk together), and a
/// second flush after the videos bar fill is written;</item>
/// <item>a level screen starting, after its unlocked counter is set to 1 if it read 0;</item>
/// <item>a level chosen, after the current level is written and before the mode flags are written.</item>
/// </list>
/// The main menu controller itself never flushes.
/// </summary>
public static class ProgressKeys
{
    /// <summary>Trucks in the showroom, 0 to 6; truck 0 is owned from the start and has no ownership key.</summary>
    public const int TruckCount = 7;

    // ---- Cash, trucks and videos ----

    /// <summary>"GameScore": the player's cash, never below 0.</summary>
    public static readonly IntKey Cash = new("GameScore", 100) { Min = 0 };

    /// <summary>"PlayerNo": the truck last confirmed in the showroom, 0 to 6.</summary>
    public static readonly IntKey SelectedTruck = new("PlayerNo");

    /// <summary>"TotoalWatchedVideos": rewarded videos completed over all runs; only rises.</summary>
    public static readonly IntKey WatchedVideos = new("TotoalWatchedVideos");

    /// <summary>"save_image": fill of the showroom's watched-videos bar, 0 to 1.</summary>
    public static readonly FloatKey VideoBarFill = new("save_image");

    /// <summary>"buyimpossible": 1 once the player opened the rating page from the menu (the rate-to-unlock cover is gone for good).</summary>
    public static readonly IntKey RatedFromMenu = new("buyimpossible");

    /// <summary>"buyCar2" to "buyCar7": ownership of trucks 1 to 6 (index 0 is truck 1); 1 = owned.</summary>
    public static readonly IReadOnlyList<IntKey> TruckOwned =
        [new("buyCar2"), new("buyCar3"), new("buyCar4"), new("buyCar5"), new("buyCar6"), new("buyCar7")];

    /// <summary>"ONE" to "six": one-time markers of the automatic grant of trucks 1 to 6 (index 0 is truck 1).</summary>
    public static readonly IReadOnlyList<IntKey> TruckGranted =
        [new("ONE"), new("two"), new("three"), new("four"), new("five"), new("six")];

    // ---- Mode and levels ----

    /// <summary>"offroad": mode flag, 0 or 1; tested first.</summary>
    public static readonly IntKey OffroadMode = new("offroad");

    /// <summary>"impossible": mode flag, 0 or 1; tested second.</summary>
    public static readonly IntKey ImpossibleMode = new("impossible");

    /// <summary>"parking": mode flag, 0 or 1; tested third. None set is level mode.</summary>
    public static readonly IntKey ParkingMode = new("parking");

    /// <summary>"levels": current level of level mode, from 1 (0 until one was chosen or quick play started level 1); cap 50.</summary>
    public static readonly IntKey Level = new("levels") { Min = 0 };

    /// <summary>"levelsnew": current level of impossible mode, from 1; cap 30.</summary>
    public static readonly IntKey ImpossibleLevel = new("levelsnew") { Min = 0 };

    /// <summary>"levelsnewpark": current level of parking mode, from 1; cap 30.</summary>
    public static readonly IntKey ParkingLevel = new("levelsnewpark") { Min = 0 };

    /// <summary>"UnlockedLevels": highest level of level mode the player may choose; 1 or more once the menu started.</summary>
    public static readonly IntKey UnlockedLevels = new("UnlockedLevels") { Min = 0 };

    /// <summary>"UnlockedLevelsnew": the same for impossible mode.</summary>
    public static readonly IntKey UnlockedImpossibleLevels = new("UnlockedLevelsnew") { Min = 0 };

    /// <summary>"UnlockedLevelpark": the same for parking mode.</summary>
    public static readonly IntKey UnlockedParkingLevels = new("UnlockedLevelpark") { Min = 0 };

    // ---- Reward hand-over ----

    /// <summary>"AdForCar": 1 = the next earned video is for the free truck (wins over fuel).</summary>
    public static readonly IntKey VideoForTruck = new("AdForCar");

    /// <summary>"AdForFuel": 1 = the next earned video is for fuel.</summary>
    public static readonly IntKey VideoForFuel = new("AdForFuel");

    /// <summary>"video_ads": 1 = a free-truck video was earned and not consumed yet.</summary>
    public static readonly IntKey TruckVideoEarned = new("video_ads");

    /// <summary>"ads_for_fuel": 1 = a fuel video was earned and not consumed yet.</summary>
    public static readonly IntKey FuelVideoEarned = new("ads_for_fuel");

    // ---- Settings and one-time prompts ----

    /// <summary>"Quality": graphics quality, "High" or "Low".</summary>
    public static readonly StringKey Quality = new("Quality", "High");

    /// <summary>"AudioVolume": sound switch of the gameplay scene, 0 = silent; nothing writes it.</summary>
    public static readonly IntKey AudioVolume = new("AudioVolume", 1);

    /// <summary>"Game Won": counter of the gameplay scene's rating prompt, 0 to 4, or 10 once the player chose to rate.</summary>
    public static readonly IntKey RatingPrompt = new("Game Won");

    /// <summary>"anim": 1 = the parking-mode hint animation has run to its end once.</summary>
    public static readonly IntKey ParkingHintSeen = new("anim");

    /// <summary>"ControlsType": steering scheme, 0 buttons, 1 tilt, 2 steering wheel.</summary>
    public static readonly IntKey ControlsType = new("ControlsType");

    /// <summary>Prefix of the promotion screens' rotation counters ("IAS_ADSlot_" + screen index).</summary>
    public const string PromotionSlotPrefix = "IAS_ADSlot_";

    /// <summary>"IAS_ADSlot_N": rotation position of promotion screen <paramref name="screen"/>.</summary>
    public static IntKey PromotionSlot(int screen) =>
        new(PromotionSlotPrefix + screen.ToString(CultureInfo.InvariantCulture));

    /// <summary>Prefix of the best-stars keys of won levels ("Stars_" + mode + "_" + level).</summary>
    public const string StarsPrefix = "Stars_";

    /// <summary>The three level modes as the stars keys name them: level mode, impossible mode, parking mode.</summary>
    public const string LevelsStars = "levels", ImpossibleStars = "impossible", ParkingStars = "parking";

    /// <summary>
    /// "Stars_MODE_N": the most stars (1 to 3) won on level <paramref name="level"/> of <paramref name="mode"/>
    /// (<see cref="LevelsStars"/>, <see cref="ImpossibleStars"/>, <see cref="ParkingStars"/>); absent (0) until
    /// the level is won. Only rises.
    /// </summary>
    public static IntKey StarsOf(string mode, int level) =>
        new(StarsPrefix + mode + "_" + level.ToString(CultureInfo.InvariantCulture));

    /// <summary>Ownership key of truck <paramref name="truck"/> (1 to 6); null for truck 0 and outside the roster.</summary>
    public static IntKey? OwnershipOf(int truck) => truck is >= 1 and < TruckCount ? TruckOwned[truck - 1] : null;

    /// <summary>Every fixed key (the promotion counters are a family, see <see cref="PromotionSlot"/>).</summary>
    public static IReadOnlyList<ProgressKey> All { get; } =
    [
        Cash, .. TruckOwned, SelectedTruck, .. TruckGranted, WatchedVideos, VideoBarFill, RatedFromMenu,
        OffroadMode, ImpossibleMode, ParkingMode, Level, ImpossibleLevel, ParkingLevel,
        UnlockedLevels, UnlockedImpossibleLevels, UnlockedParkingLevels,
        VideoForTruck, VideoForFuel, TruckVideoEarned, FuelVideoEarned,
        Quality, AudioVolume, RatingPrompt, ParkingHintSeen, ControlsType,
    ];
}
