using System.Diagnostics;
using System.Globalization;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Storage;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.Progress;

namespace Skyrowan.Reliability;

/// <summary>
/// The game as a child process to be killed: the real app headless (its store, its menu scene, its ad
/// network), played by a seeded player who buys trucks in the showroom, selects them and chooses levels; in a
/// level the autopilot drives the reference route to the finish, the level's own outcome writes the reward and
/// the unlock with its flushes, and the player goes on to the next level, restarts or returns to the menu
/// (also by the back key halfway). It loops until the process is killed. The menu runs at real-time pace; a
/// level runs as fast as the machine goes (a drive of a minute takes a second or two), so kills land in wins
/// and their writes.
/// </summary>
/// <remarks>
/// Standard output, one line each, flushed at once:
/// <c>R</c> once the menu runs; <c>W ticks key type value</c> for every write that changes a value, as it is made
/// (ticks of the monotonic clock, which the parent shares); <c>L text</c> for each log line;
/// <c>F frames</c> every second as a heartbeat; <c>V</c> when the gameplay controller decided a level as won. A
/// purchase, a selection, a level choice, the outcome of a drive and the choice after it are all the game's own
/// operations.
/// </remarks>
public static class KillChild
{
    private static readonly object OutputGate = new();

    /// <summary>With <paramref name="bigWrites"/>, a text 64 KiB longer than the last is written once a second as well,
    /// so commits need new room on the disk (on a full disk the game's own small writes fit in the WAL's old
    /// frames and the file's free pages, and go on succeeding). With <paramref name="quitAfterSeconds"/> above 0 the
    /// game quits by itself after that many real seconds, as the quit button does, and the app's disposal ends the run.</summary>
    public static int Run(string dataDir, int seed, bool bigWrites = false, int quitAfterSeconds = 0)
    {
        var quitAt = quitAfterSeconds > 0 ? Stopwatch.GetTimestamp() + (quitAfterSeconds * Stopwatch.Frequency) : long.MaxValue;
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
        var beats = 0;
        var player = new LevelPlayer(random);
        player.Won += () => Emit("V");
        while (!app.Runtime.QuitRequested)
        {
            if (Stopwatch.GetTimestamp() >= quitAt)
                app.Runtime.RequestQuit();
            host.Step();
            frames++;
            app.Runtime.Input.SetKey(Key.Escape, false);
            var level = canvas_handler.instance is { IsDestroyed: false } live ? live : null;
            if (level is null)
            {
                player.Left();
                if (random.Next(6) == 0 && app.Runtime.FindComponent<MainMenu_handler>(includeInactive: true) is { } menu)
                    Act(random, menu, app.Runtime.FindComponent<LevelselectionNew>(includeInactive: true), store);
            }
            else
            {
                player.Frame(app.Runtime, level);
            }

            // The menu at real-time pace, as a window at 60 Hz: the background writer's delays are real seconds.
            // A level goes as fast as the machine, so drives end (and their outcomes write) within a child's life.
            next += frameTicks;
            var wait = next - Stopwatch.GetTimestamp();
            if (level is null && wait > 0)
                Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            else if (wait <= 0 || level is not null)
                next = Stopwatch.GetTimestamp();
            if (Stopwatch.GetTimestamp() - lastBeat > Stopwatch.Frequency)
            {
                lastBeat = Stopwatch.GetTimestamp();
                beats++;
                // 64 KiB more each real second (levels run faster than real time, so frames would not say how long).
                if (bigWrites)
                    store.SetString("reliability.blob", new string((char)('a' + random.Next(26)), 64 * 1024 * beats));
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
            case < 2:
                // Often a level: the wins come from driving it.
                levels?.Goto_Level_X(random.Next(1, Math.Max(1, store.GetInt(ProgressKeys.UnlockedLevels.Name)) + 1));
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
