using System.Diagnostics;
using System.Globalization;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Storage;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Progress;

namespace Skyrowan.Reliability;

/// <summary>
/// The game as a child process to be killed: the real app headless (its store, its menu scene, its ad
/// network), played at real-time pace by a seeded player who buys trucks in the showroom, selects them,
/// chooses levels (the gameplay scene loads; the back key returns to the menu), wins levels and flushes, in a
/// loop until the process is killed.
/// </summary>
/// <remarks>
/// Standard output, one line each, flushed at once:
/// <c>R</c> once the menu runs; <c>W ticks key type value</c> for every write that changes a value, as it is made
/// (ticks of the monotonic clock, which the parent shares); <c>L text</c> for each log line;
/// <c>F frames</c> every second as a heartbeat. A purchase and a selection are the showroom's own button
/// operations; a won level writes the keys the level outcome writes, in its order, with its two flushes and the
/// flush of the next level.
/// </remarks>
public static class KillChild
{
    private static readonly object OutputGate = new();

    /// <summary>With <paramref name="bigWrites"/>, a text 64 KiB longer than the last is written once a second as well,
    /// so commits need new room on the disk (on a full disk the game's own small writes fit in the WAL's old
    /// frames and the file's free pages, and go on succeeding).</summary>
    public static int Run(string dataDir, int seed, bool bigWrites = false)
    {
        var random = new Random(seed);
        using var app = GameApp.Create(new AppOptions { DataDirectory = dataDir, Headless = true }, echoLog: false);
        app.Log.AddSink(new LineSink());
        var store = app.Preferences;
        // Reported as it happens, before the write can reach the disk, so the parent never finds on disk a
        // value it was not told of.
        store.Changed += entry => Emit($"W {Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture)} {WriteRecord.Encode(entry)}");
        app.InstallHeadlessSystems();
        app.LoadGame();
        var host = new HeadlessHost(app.Runtime);
        Emit("R");

        var frameTicks = Stopwatch.Frequency / 60;
        var next = Stopwatch.GetTimestamp();
        long lastBeat = next;
        long frames = 0;
        while (!app.Runtime.QuitRequested)
        {
            host.Step();
            frames++;
            app.Runtime.Input.SetKey(Key.Escape, false);
            if (random.Next(6) == 0)
            {
                if (app.Runtime.FindComponent<MainMenu_handler>(includeInactive: true) is { } menu)
                    Act(random, menu, app.Runtime.FindComponent<LevelselectionNew>(includeInactive: true), store);
                else if (random.Next(20) == 0)
                    app.Runtime.Input.SetKey(Key.Escape, true); // back to the menu from the gameplay scene
                else
                    WinLevel(random, store);
            }

            // Real-time pace, as a window at 60 Hz: the background writer's delays are real seconds.
            next += frameTicks;
            var wait = next - Stopwatch.GetTimestamp();
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            else
                next = Stopwatch.GetTimestamp();
            if (Stopwatch.GetTimestamp() - lastBeat > Stopwatch.Frequency)
            {
                lastBeat = Stopwatch.GetTimestamp();
                if (bigWrites)
                    store.SetString("reliability.blob", new string((char)('a' + random.Next(26)), (int)(64 * 1024 * (frames / 60 + 1))));
                Emit("F " + frames.ToString(CultureInfo.InvariantCulture));
            }
        }

        return 0;
    }

    /// <summary>One thing a player does in the menu.</summary>
    private static void Act(Random random, MainMenu_handler menu, LevelselectionNew? levels, PreferencesStore store)
    {
        switch (random.Next(11))
        {
            case 10:
                // The level screen's own choice: the level saved and flushed, the mode flags, the gameplay scene.
                levels?.Goto_Level_X(random.Next(1, Math.Max(1, store.GetInt(ProgressKeys.UnlockedLevels.Name)) + 1));
                break;
            case < 4:
                WinLevel(random, store);
                break;
            case 4:
                menu.Next();
                break;
            case 5:
                menu.Previous();
                break;
            case 6:
            case 7:
                menu.Purchase_vehical();
                break;
            case 8:
                menu.Select_vehicle();
                break;
            default:
                // Once every truck is owned, the garage starts over, so purchases go on.
                if (ProgressKeys.TruckOwned.All(k => store.GetInt(k.Name) == 1))
                {
                    foreach (var key in ProgressKeys.TruckOwned)
                        store.SetInt(key.Name, 0);
                }
                store.SetString(ProgressKeys.Quality.Name, store.GetString(ProgressKeys.Quality.Name, "High") == "Low" ? "High" : "Low");
                break;
        }
    }

    /// <summary>
    /// The writes of a won level in level mode, in the outcome's order: the reward (100, 200 or 300 cash),
    /// a flush, the unlocked counter raised when the next level is new and below the limit of 50, a flush,
    /// then the next level (while below 50) and its flush.
    /// </summary>
    private static void WinLevel(Random random, PreferencesStore store)
    {
        const int limit = 50;
        var level = Math.Max(1, store.GetInt(ProgressKeys.Level.Name));
        store.SetInt(ProgressKeys.Cash.Name, store.GetInt(ProgressKeys.Cash.Name, ProgressKeys.Cash.Absent) + (100 * random.Next(1, 4)));
        store.Flush();
        var unlocked = store.GetInt(ProgressKeys.UnlockedLevels.Name);
        if (level + 1 > unlocked && unlocked < limit)
            store.SetInt(ProgressKeys.UnlockedLevels.Name, level + 1);
        store.Flush();
        store.SetInt(ProgressKeys.Level.Name, level < limit ? level + 1 : 1);
        store.Flush();
    }

    private static void Emit(string line)
    {
        lock (OutputGate)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }

    private sealed class LineSink : ILogSink
    {
        public void Write(LogEntry entry) => Emit("L " + entry.Formatted.ReplaceLineEndings(" "));
    }
}
