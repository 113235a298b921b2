/*
 * Stress-tests reward delivery by running ad callbacks on four plain threads against a headless
 * game that is stepped on the test thread. The two sides meet in the preferences store and in a
 * shared counter, which tells the frame loop when the producers are done. Once the threads are
 * joined, the logged consumptions are compared with the stored total. The app is then closed and
 * its database reopened, to compare the file with what memory held.
 */
using System.Collections.Concurrent;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Storage;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Platform;

namespace Skyrowan.Reliability.Tests;

/// <summary>
/// The ad network's threads hand over 10,000 rewards while the menu's frame loop consumes them (reads, writes,
/// two flushes each) and writes values of its own, all on the real store file with its background writer.
/// </summary>
public sealed class RewardThreadTests : IDisposable
{
    private const int Threads = 4;
    private const int RewardsPerThread = 2500;

    private readonly string dataDir = Directory.CreateTempSubdirectory("skyrowan-rewards-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public void Rewards_from_many_threads_lose_no_count_tear_no_value_and_throw_nothing()
    {
        AdmobManager.instance = null; // the ad manager outlives scene loads in its static instance: this app makes its own
        var app = GameApp.Create(new AppOptions { DataDirectory = dataDir, Headless = true }, echoLog: false);
        app.InstallHeadlessSystems();
        app.LoadGame();
        var host = new HeadlessHost(app.Runtime);
        host.Advance(MainMenu_handler.StartPanelSeconds + 1);
        var manager = AdmobManager.instance ?? throw new InvalidOperationException("the menu made no ad manager");
        var store = app.Preferences;
        store.SetInt("AdForCar", 1);
        store.SetInt("AdForFuel", 0);
        int watchedBefore = store.GetInt("TotoalWatchedVideos");
        var failures = new ConcurrentQueue<Exception>();
        int running = Threads;

        // An exception that escapes a raw thread ends the process, so the body queues it for the
        // test to assert on. The decrement sits in finally because a failed producer must still
        // let the frame loop end.
        var sdkThreads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            try
            {
                var random = new Random(t);
                for (int i = 0; i < RewardsPerThread; i++)
                {
                    manager.HandleRewardBasedVideoRewarded(null, new RewardEventArgs("coins", 1));
                    if (random.Next(8) == 0)
                        Thread.Yield();
                }
            }
            catch (Exception ex)
            {
                failures.Enqueue(ex);
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        })).ToList();
        sdkThreads.ForEach(t => t.Start());

        // The frame loop meanwhile: frames (the showroom consumes rewards), and writes of its own read straight back.
        int frame = 0;
        // Both conditions are needed: the last producer can finish with a reward that no frame has
        // consumed yet, so frames go on until the flag is back to 0.
        while (Volatile.Read(ref running) > 0 || store.GetInt("video_ads") != 0)
        {
            host.Step();
            frame++;
            Assert.InRange(store.GetInt("video_ads"), 0, 1);
            Assert.Equal(0, store.GetInt("ads_for_fuel"));
            store.SetInt("reliability.frame", frame);
            // The length varies with the frame, so a mix of two writes would not compare equal:
            // frame 100 carries 3 dots (100 % 97).
            store.SetString("reliability.text", "frame " + frame + new string('.', frame % 97));
            Assert.Equal(frame, store.GetInt("reliability.frame"));
            Assert.Equal("frame " + frame + new string('.', frame % 97), store.GetString("reliability.text", ""));
            Assert.True(frame < 200_000, "the rewards should have been consumed long ago");
        }
        sdkThreads.ForEach(t => t.Join());

        Assert.Empty(failures);
        int consumed = app.Log.Snapshot().Count(e => e.Message == MainMenu_handler.TruckRewardedLine);
        Assert.True(consumed >= 1, "the showroom should have consumed rewards");
        // Compared with the logged consumptions, not with 10,000: the pending flag stays within 0
        // and 1, so rewards arriving between two frames can merge into one.
        Assert.Equal(watchedBefore + consumed, store.GetInt("TotoalWatchedVideos"));
        Assert.DoesNotContain(app.Log.Snapshot(), e => e.Message.Contains("Exception", StringComparison.Ordinal));
        var inMemory = store.Entries();
        app.Dispose();

        var complaints = new List<string>();
        using var reopened = PreferencesStore.Open(Path.Combine(dataDir, "data", "preferences.db"), complaints.Add);
        Assert.Equal(inMemory, reopened.Entries());
        Assert.Empty(complaints);
    }
}
