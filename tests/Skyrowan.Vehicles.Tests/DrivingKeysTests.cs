/*
 * Pins down how the table of driving keys changes and how the controls read it. Bind puts a key
 * into one numbered slot of an action and can report who lost it, Load lays a saved table over the
 * defaults and returns a list of problems, and KeysFor reads an action's keys back in slot order.
 * The table-only tests start from a new DrivingKeys, which already holds the defaults, so expected
 * keys that a test never set are default ones. The last test goes through a whole runtime to show
 * that running controls follow a changed binding.
 */
using Skyrowan.Engine.Input;

namespace Skyrowan.Vehicles.Tests;

/// <summary>The driving key table: one action per key, never an action without a key, defaults on request.</summary>
public sealed class DrivingKeysTests
{
    [Fact]
    public void A_key_bound_to_another_action_leaves_the_one_that_had_it()
    {
        var keys = new DrivingKeys();
        Assert.True(keys.Bind(DrivingAction.Accelerate, 0, Key.Space));
        // Slot 0 changes from W to Space, while Up in slot 1 stays.
        Assert.Equal([Key.Space, Key.Up], keys.KeysFor(DrivingAction.Accelerate));
        // The handbrake had only Space: it gets a key back rather than none.
        Assert.NotEmpty(keys.KeysFor(DrivingAction.Handbrake));
        Assert.DoesNotContain(Key.Space, keys.KeysFor(DrivingAction.Handbrake));
        // Flattens the keys of the listed actions; equal counts with and without duplicates mean
        // no key serves two of them, the handbrake's replacement included.
        var all = DrivingKeys.Actions.SelectMany(keys.KeysFor).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());

        keys.RestoreDefaults();
        Assert.Equal([Key.Space], keys.KeysFor(DrivingAction.Handbrake));
        Assert.Equal([Key.W, Key.Up], keys.KeysFor(DrivingAction.Accelerate));
    }

    /// <summary>
    /// The last row casts a bare number to Key, so the table has to check the value itself and
    /// cannot rely on callers passing named keys.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Tab)]
    [InlineData(Key.Enter)]
    [InlineData(Key.F1)]
    [InlineData(Key.F3)]
    [InlineData(Key.F11)]
    [InlineData(Key.F12)]
    [InlineData(Key.None)]
    [InlineData((Key)999)]
    public void Keys_the_game_keeps_cannot_be_bound(Key key)
    {
        var keys = new DrivingKeys();
        var version = keys.Version;
        Assert.False(keys.Bind(DrivingAction.Boost, 0, key));
        // A refused key must count as no change at all: neither the version nor the default keys
        // may move.
        Assert.Equal(version, keys.Version);
        Assert.Equal([Key.LeftShift, Key.RightShift], keys.KeysFor(DrivingAction.Boost));
    }

    [Fact]
    public void A_saved_table_with_faults_loads_what_is_sound_and_says_what_was_not()
    {
        var keys = new DrivingKeys();
        var problems = keys.Load(new Dictionary<DrivingAction, IReadOnlyList<Key>>
        {
            [DrivingAction.Accelerate] = [Key.I, Key.Escape, Key.K, Key.L],
            [DrivingAction.Brake] = [Key.I],
            [DrivingAction.Camera] = [],
        });
        Assert.Equal([Key.I, Key.K], keys.KeysFor(DrivingAction.Accelerate));
        Assert.Equal([Key.S, Key.Down], keys.KeysFor(DrivingAction.Brake));
        Assert.Equal([Key.C], keys.KeysFor(DrivingAction.Camera));
        Assert.Equal(3, problems.Count);
    }

    /// <summary>
    /// R and W are defaults of Reset and Accelerate, so those actions lose them. K is free in a new
    /// table, hence no loser in the third row.
    /// </summary>
    [Theory]
    [InlineData(DrivingAction.Boost, Key.R, DrivingAction.Reset)]
    [InlineData(DrivingAction.Reset, Key.W, DrivingAction.Accelerate)]
    [InlineData(DrivingAction.Photo, Key.K, null)]
    public void Binding_says_which_action_lost_the_key(DrivingAction action, Key key, DrivingAction? loser)
    {
        var keys = new DrivingKeys();
        Assert.True(keys.Bind(action, 0, key, out var takenFrom));
        Assert.Equal(loser, takenFrom);
        // Skipped when the key was free; otherwise the action named as loser must really have
        // given the key up.
        if (loser is { } lost)
            Assert.DoesNotContain(key, keys.KeysFor(lost));
    }

    [Fact]
    public void A_table_saved_before_the_in_play_actions_keeps_every_binding_and_gives_them_free_keys()
    {
        var keys = new DrivingKeys();
        // An older table: the eight driving actions only, and the player had put R and P to use.
        var problems = keys.Load(new Dictionary<DrivingAction, IReadOnlyList<Key>>
        {
            [DrivingAction.Accelerate] = [Key.P, Key.Up],
            [DrivingAction.Brake] = [Key.S, Key.Down],
            [DrivingAction.SteerLeft] = [Key.A, Key.Left],
            [DrivingAction.SteerRight] = [Key.D, Key.Right],
            [DrivingAction.Handbrake] = [Key.Space],
            [DrivingAction.Boost] = [Key.R],
            [DrivingAction.Camera] = [Key.C],
            [DrivingAction.Gear] = [Key.G],
        });
        Assert.Equal([Key.P, Key.Up], keys.KeysFor(DrivingAction.Accelerate));
        Assert.Equal([Key.R], keys.KeysFor(DrivingAction.Boost));
        // Map and Restart are missing from the saved table and nobody took their defaults, so they
        // simply keep them.
        Assert.Equal([Key.M], keys.KeysFor(DrivingAction.Map));
        Assert.Equal([Key.Backspace], keys.KeysFor(DrivingAction.Restart));
        // Reset and Pause lost their defaults to the player's own choices: a spare key each, said so.
        Assert.Single(keys.KeysFor(DrivingAction.Reset));
        Assert.Single(keys.KeysFor(DrivingAction.Pause));
        // Only the two actions that needed a spare key are reported; missing actions whose
        // defaults were still free are not.
        Assert.Equal(2, problems.Count);
        // The spare keys are picked during loading, so they too must not clash with a key the
        // player saved.
        var all = DrivingKeys.Actions.SelectMany(keys.KeysFor).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    [Fact]
    public void The_controls_drive_with_the_bound_key_and_not_the_old_one()
    {
        // No truck or camera is created here: the controls must still work out LastInput with
        // nothing to drive.
        var runtime = new Engine.Core.GameRuntime { RethrowComponentExceptions = true };
        var host = new Engine.Hosting.HeadlessHost(runtime);
        var controls = (TouchControls)runtime.CreateObject("Controls").AddComponent(new TouchControls());
        // Lets the controls run once with the default keys, so the binding that follows has to
        // reach controls already in use.
        host.Step();
        VehicleSettings.For(runtime).Keys.Bind(DrivingAction.Accelerate, 0, Key.I);
        runtime.Input.SetKey(Key.W, true);
        host.Step();
        Assert.Equal(0f, controls.LastInput.Throttle);
        runtime.Input.SetKey(Key.W, false);
        runtime.Input.SetKey(Key.I, true);
        host.Step();
        Assert.Equal(1f, controls.LastInput.Throttle);
    }
}
