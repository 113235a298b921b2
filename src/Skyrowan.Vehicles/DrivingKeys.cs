using Skyrowan.Engine.Input;

namespace Skyrowan.Vehicles;

/// <summary>What a driving key does.</summary>
public enum DrivingAction
{
    Accelerate,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Boost,
    Camera,
    Gear,
    /// <summary>Switches to the view from above the truck and back (lining up in a bay).</summary>
    Overhead,
    /// <summary>Puts the truck back on its wheels where it stands.</summary>
    Reset,
    /// <summary>Starts the level again from its beginning.</summary>
    Restart,
    /// <summary>Opens and closes the pause panel.</summary>
    Pause,
    /// <summary>Switches the chase camera between its near and far view.</summary>
    View,
    /// <summary>Takes a photo of the world without the HUD.</summary>
    Photo,
    /// <summary>Opens and closes the map of the world.</summary>
    Map,
    /// <summary>Asks for the extra fuel tank.</summary>
    ExtraTank,
}

/// <summary>
/// The keyboard keys the driving controls answer to: up to <see cref="SlotsPerAction"/> keys per
/// action, each key doing one thing. The player rebinds them in the settings; <see cref="RestoreDefaults"/>
/// puts the defaults back. <see cref="Version"/> grows with every change, so the prompts that show the
/// keys know when to redraw.
/// </summary>
public sealed class DrivingKeys
{
    /// <summary>Keys an action can have.</summary>
    public const int SlotsPerAction = 2;

    private static readonly DrivingAction[] AllActions = Enum.GetValues<DrivingAction>();

    private readonly Key[][] keys;

    public DrivingKeys()
    {
        keys = new Key[AllActions.Length][];
        RestoreDefaults();
    }

    /// <summary>Every action, in the order the settings and the help list them.</summary>
    public static IReadOnlyList<DrivingAction> Actions => AllActions;

    /// <summary>The keys an action has out of the box.</summary>
    public static IReadOnlyList<Key> DefaultKeys(DrivingAction action) => action switch
    {
        DrivingAction.Accelerate => [Key.W, Key.Up],
        DrivingAction.Brake => [Key.S, Key.Down],
        DrivingAction.SteerLeft => [Key.A, Key.Left],
        DrivingAction.SteerRight => [Key.D, Key.Right],
        DrivingAction.Handbrake => [Key.Space],
        DrivingAction.Boost => [Key.LeftShift, Key.RightShift],
        DrivingAction.Camera => [Key.C],
        DrivingAction.Gear => [Key.G],
        DrivingAction.Overhead => [Key.O],
        DrivingAction.Reset => [Key.R],
        DrivingAction.Restart => [Key.Backspace],
        DrivingAction.Pause => [Key.P],
        DrivingAction.View => [Key.V],
        DrivingAction.Photo => [Key.F],
        DrivingAction.Map => [Key.M],
        DrivingAction.ExtraTank => [Key.T],
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "not a driving action"),
    };

    /// <summary>Grows by one at every change of a binding.</summary>
    public int Version { get; private set; }

    /// <summary>The keys bound to <paramref name="action"/>, first slot first (never <see cref="Key.None"/>).</summary>
    public IReadOnlyList<Key> KeysFor(DrivingAction action) => keys[Index(action)];

    /// <summary>The key in <paramref name="slot"/> of <paramref name="action"/>, or <see cref="Key.None"/> when the slot is empty.</summary>
    public Key KeyAt(DrivingAction action, int slot)
    {
        var list = keys[Index(action)];
        return slot >= 0 && slot < list.Length ? list[slot] : Key.None;
    }

    /// <summary>
    /// Keys the game keeps for itself and a player cannot bind: Escape (back and pause), Tab and Enter
    /// (the menus' keys), F1 (help), F3 (the frame-time overlay), F11 (full screen), F12 (screenshot).
    /// </summary>
    public static bool IsReserved(Key key) =>
        key is Key.None or Key.Escape or Key.Tab or Key.Enter or Key.F1 or Key.F3 or Key.F11 or Key.F12 || !Enum.IsDefined(key);

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> in <paramref name="slot"/> (past the
    /// bound keys: added at the end). The key leaves any other action that had it; an action never
    /// ends with no key, so the one it left keeps its default there when it had no other. False (and
    /// nothing changes) for a reserved key or a slot out of range.
    /// </summary>
    public bool Bind(DrivingAction action, int slot, Key key) => Bind(action, slot, key, out _);

    /// <summary>
    /// As <see cref="Bind(DrivingAction, int, Key)"/>; <paramref name="takenFrom"/> names the action that
    /// lost <paramref name="key"/> to this binding, or is null when no other action had it.
    /// </summary>
    public bool Bind(DrivingAction action, int slot, Key key, out DrivingAction? takenFrom)
    {
        takenFrom = null;
        if (IsReserved(key) || slot < 0 || slot >= SlotsPerAction)
            return false;
        var i = Index(action);
        var list = keys[i].ToList();
        if (slot < list.Count && list[slot] == key)
            return true;
        list.Remove(key);
        if (slot < list.Count)
            list[slot] = key;
        else
            list.Add(key);
        keys[i] = [.. list.Distinct()];
        for (var other = 0; other < keys.Length; other++)
        {
            if (other == i || !keys[other].Contains(key))
                continue;
            var rest = keys[other].Where(k => k != key).ToArray();
            keys[other] = rest.Length > 0 ? rest : FirstFreeDefault(AllActions[other]);
            takenFrom = AllActions[other];
        }
        Version++;
        return true;
    }

    /// <summary>Empties <paramref name="slot"/> of <paramref name="action"/> unless it holds the action's only key.</summary>
    public bool Clear(DrivingAction action, int slot)
    {
        var i = Index(action);
        if (slot < 0 || slot >= keys[i].Length || keys[i].Length == 1)
            return false;
        keys[i] = keys[i].Where((_, n) => n != slot).ToArray();
        Version++;
        return true;
    }

    /// <summary>Every action back to its default keys.</summary>
    public void RestoreDefaults()
    {
        for (var i = 0; i < AllActions.Length; i++)
            keys[i] = [.. DefaultKeys(AllActions[i])];
        Version++;
    }

    /// <summary>
    /// Replaces every binding with <paramref name="bindings"/> (a saved table). Reserved keys, a key
    /// bound twice and extra slots are dropped; an action left with no key gets its defaults. Returns
    /// the problems found, one line each (empty when the table was clean).
    /// </summary>
    public IReadOnlyList<string> Load(IReadOnlyDictionary<DrivingAction, IReadOnlyList<Key>> bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var problems = new List<string>();
        var used = new HashSet<Key>();
        var loaded = new Key[AllActions.Length][];
        for (var i = 0; i < AllActions.Length; i++)
        {
            var action = AllActions[i];
            if (!bindings.TryGetValue(action, out var wanted))
                continue;
            var list = new List<Key>();
            foreach (var key in wanted)
            {
                if (IsReserved(key))
                    problems.Add($"{action}: {key} cannot be bound");
                else if (!used.Add(key))
                    problems.Add($"{action}: {key} is bound twice");
                else if (list.Count >= SlotsPerAction)
                    problems.Add($"{action}: more than {SlotsPerAction} keys");
                else
                    list.Add(key);
            }
            loaded[i] = [.. list];
        }
        for (var i = 0; i < AllActions.Length; i++)
        {
            if (loaded[i] is { Length: > 0 })
                continue;
            // Unlisted (a table saved before the action existed) or emptied: the defaults that no other
            // action took, else the first free key, so one new action never costs the player the rest.
            var free = DefaultKeys(AllActions[i]).Where(used.Add).ToArray();
            if (free.Length == 0 && SpareKeys().FirstOrDefault(k => !used.Contains(k)) is var spare and not Key.None)
            {
                used.Add(spare);
                free = [spare];
                problems.Add($"{AllActions[i]}: its keys are taken; {spare} given instead");
            }
            if (free.Length == 0)
            {
                problems.Add($"{AllActions[i]}: no key left; defaults restored");
                RestoreDefaults();
                return problems;
            }
            loaded[i] = free;
        }
        Array.Copy(loaded, keys, keys.Length);
        Version++;
        return problems;
    }

    /// <summary>The whole table, for saving.</summary>
    public IReadOnlyDictionary<DrivingAction, IReadOnlyList<Key>> Snapshot() =>
        AllActions.ToDictionary(a => a, a => (IReadOnlyList<Key>)[.. keys[Index(a)]]);

    /// <summary>Any key of <paramref name="action"/> is held.</summary>
    public bool IsHeld(InputState input, DrivingAction action)
    {
        ArgumentNullException.ThrowIfNull(input);
        foreach (var key in keys[Index(action)])
        {
            if (input.GetKey(key))
                return true;
        }
        return false;
    }

    /// <summary>A key of <paramref name="action"/> went down this frame.</summary>
    public bool WasPressed(InputState input, DrivingAction action)
    {
        ArgumentNullException.ThrowIfNull(input);
        foreach (var key in keys[Index(action)])
        {
            if (input.GetKeyDown(key))
                return true;
        }
        return false;
    }

    private Key[] FirstFreeDefault(DrivingAction action)
    {
        var taken = keys.SelectMany(k => k).ToHashSet();
        var free = DefaultKeys(action).Where(k => !taken.Contains(k)).Take(1).ToArray();
        if (free.Length > 0)
            return free;
        // Every default is in use elsewhere: the first spare key nobody has.
        var spare = SpareKeys().FirstOrDefault(k => !taken.Contains(k));
        return [spare];
    }

    /// <summary>Keys handed to an action whose own defaults are all taken: letters, then digits.</summary>
    private static IEnumerable<Key> SpareKeys()
    {
        for (var k = Key.A; k <= Key.Z; k++)
            yield return k;
        for (var k = Key.D0; k <= Key.D9; k++)
            yield return k;
    }

    private static int Index(DrivingAction action) =>
        (int)action >= 0 && (int)action < AllActions.Length ? (int)action : throw new ArgumentOutOfRangeException(nameof(action), action, "not a driving action");
}
