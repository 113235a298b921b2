/*
 * Pins the saved progress keys to a table of exact names, types and absent values, so a renamed
 * key or a changed default fails a test. One test compares ProgressKeys.All with the table and
 * another reads each key from a fresh in-memory store. The others check the lookups by truck, slot
 * and level, and the single write made when a first level opens.
 */
using Skyrowan.Engine.Storage;
using Skyrowan.Game.Progress;
using Skyrowan.Game.Tests.Support;

namespace Skyrowan.Game.Tests.Progress;

public class ProgressKeysTests
{
    /// <summary>Every saved key as players' stores hold it: exact name, type, what a reader gets while it is absent.</summary>
    private static readonly (string Name, KeyType Type, string Absent)[] Table =
    [
        ("GameScore", KeyType.Int, "100"),
        ("buyCar2", KeyType.Int, "0"), ("buyCar3", KeyType.Int, "0"), ("buyCar4", KeyType.Int, "0"),
        ("buyCar5", KeyType.Int, "0"), ("buyCar6", KeyType.Int, "0"), ("buyCar7", KeyType.Int, "0"),
        ("PlayerNo", KeyType.Int, "0"),
        ("ONE", KeyType.Int, "0"), ("two", KeyType.Int, "0"), ("three", KeyType.Int, "0"),
        ("four", KeyType.Int, "0"), ("five", KeyType.Int, "0"), ("six", KeyType.Int, "0"),
        ("TotoalWatchedVideos", KeyType.Int, "0"),
        ("save_image", KeyType.Float, "0"),
        ("buyimpossible", KeyType.Int, "0"),
        ("offroad", KeyType.Int, "0"), ("impossible", KeyType.Int, "0"), ("parking", KeyType.Int, "0"),
        ("levels", KeyType.Int, "0"), ("levelsnew", KeyType.Int, "0"), ("levelsnewpark", KeyType.Int, "0"),
        ("UnlockedLevels", KeyType.Int, "0"), ("UnlockedLevelsnew", KeyType.Int, "0"), ("UnlockedLevelpark", KeyType.Int, "0"),
        ("AdForCar", KeyType.Int, "0"), ("AdForFuel", KeyType.Int, "0"), ("video_ads", KeyType.Int, "0"), ("ads_for_fuel", KeyType.Int, "0"),
        ("Quality", KeyType.String, "High"),
        ("AudioVolume", KeyType.Int, "1"),
        ("Game Won", KeyType.Int, "0"),
        ("anim", KeyType.Int, "0"),
        ("ControlsType", KeyType.Int, "0"),
    ];

    [Fact]
    public void The_key_table_holds_every_saved_key_letter_for_letter()
    {
        // The comparison goes item by item in order, so a key added, removed or moved in
        // ProgressKeys.All needs the same change in Table.
        Assert.Equal(Table, ProgressKeys.All.Select(k => (k.Name, k.Type, k.AbsentText)));
        Assert.Equal(ProgressKeys.All.Count, ProgressKeys.All.Select(k => k.Name).Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void On_a_fresh_store_every_key_reads_its_absent_value()
    {
        var prefs = new StorePreferences(PreferencesStore.InMemory());
        foreach (var key in ProgressKeys.All)
        {
            // Read is chosen by the key's runtime type, and a kind of key without an arm here
            // throws with its name. Numbers are formatted in the invariant culture so that they
            // match AbsentText on any machine.
            var read = key switch
            {
                IntKey k => prefs.Read(k).ToString(System.Globalization.CultureInfo.InvariantCulture),
                FloatKey k => prefs.Read(k).ToString(System.Globalization.CultureInfo.InvariantCulture),
                StringKey k => prefs.Read(k),
                _ => throw new InvalidOperationException(key.Name),
            };
            Assert.True(read == key.AbsentText, $"{key.Name} should read {key.AbsentText} while absent, read {read}");
        }
    }

    [Fact]
    public void Ownership_and_promotion_keys_are_found_by_truck_and_screen()
    {
        // The number in the name runs one ahead of the truck: truck 1 has buyCar2 and truck 6 has
        // buyCar7. Truck 0 and truck 7 lie outside that range and get null.
        Assert.Null(ProgressKeys.OwnershipOf(0));
        Assert.Equal("buyCar2", ProgressKeys.OwnershipOf(1)!.Name);
        Assert.Equal("buyCar7", ProgressKeys.OwnershipOf(6)!.Name);
        Assert.Null(ProgressKeys.OwnershipOf(7));
        Assert.Equal("IAS_ADSlot_3", ProgressKeys.PromotionSlot(3).Name);
        Assert.Equal("Stars_parking_12", ProgressKeys.StarsOf(ProgressKeys.ParkingStars, 12).Name);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(12, 12)]
    public void Opening_the_first_level_only_writes_a_counter_that_reads_0(int stored, int after)
    {
        var prefs = new StorePreferences(PreferencesStore.InMemory());
        if (stored != 0)
            prefs.SetInt("UnlockedLevels", stored);
        // Flushing first leaves only the write of OpenFirstLevel to be counted: one pending change
        // when the counter was absent and becomes 1, none when it already held 1 or 12.
        prefs.Store.Flush();
        Assert.Equal(after, prefs.OpenFirstLevel(ProgressKeys.UnlockedLevels));
        Assert.Equal(stored == 0 ? 1 : 0, prefs.Store.PendingChanges);
    }
}
