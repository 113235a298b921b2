/*
 * Stands in for the game's platform ports in tests: preferences, links, quitting, screen and
 * adverts, none of which reach a real device or service. The doubles record what the game asks
 * for, and the test reads the records or drains them with TakeJournal and TakeCalls. The ad SDK
 * hands out scripted adverts that write into its one call queue, so the order of calls across
 * different adverts is kept. Nothing happens to an advert by itself: the test sets Loaded and
 * calls the Raise methods, which run the game's handlers on a pool thread while the test waits.
 */
using System.Collections.Concurrent;
using Skyrowan.Engine.Storage;
using Skyrowan.Game.Platform;

namespace Skyrowan.Game.Tests.Support;

/// <summary>
/// The preferences port over the engine's real store, counting flushes and keeping a journal of the
/// writes and flushes in their order ("GameScore=0", "flush").
/// </summary>
internal sealed class StorePreferences(PreferencesStore store) : IPreferences
{
    /// <summary>
    /// A concurrent queue, so a write from a worker thread can be journaled while the test reads.
    /// </summary>
    private readonly ConcurrentQueue<string> journal = new();
    /// <summary>
    /// Changed with Interlocked and read with Volatile, so the count is right when flushes come
    /// from several threads.
    /// </summary>
    private int flushes;

    /// <summary>
    /// Open to the test for preparing or checking stored values behind the journal's back;
    /// GameWorld disposes it.
    /// </summary>
    public PreferencesStore Store { get; } = store;

    /// <summary>
    /// A running total: TakeJournal empties the journal but leaves this count alone.
    /// </summary>
    public int Flushes => Volatile.Read(ref flushes);

    /// <summary>The writes and flushes since the last call, in order, then forgets them.</summary>
    public List<string> TakeJournal()
    {
        var list = new List<string>();
        // Entries leave one by one, so one added during the loop goes into this list or stays for
        // the next call and is not lost.
        while (journal.TryDequeue(out var entry))
            list.Add(entry);
        return list;
    }

    /// <summary>
    /// Reads are passed on without a journal entry, so the journal shows changes alone.
    /// </summary>
    public int GetInt(string key) => Store.GetInt(key);

    public int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        // Journaled before the store is called, and even when the value is the same as before, so
        // the test sees the attempt and not just its effect.
        journal.Enqueue(FormattableString.Invariant($"{key}={value}"));
        Store.SetInt(key, value);
    }

    public float GetFloat(string key) => Store.GetFloat(key);

    public void SetFloat(string key, float value)
    {
        // Invariant formatting writes 0.5 as "0.5" on a machine whose culture uses a decimal
        // comma, so expected entries match everywhere.
        journal.Enqueue(FormattableString.Invariant($"{key}={value}"));
        Store.SetFloat(key, value);
    }

    public string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public void SetString(string key, string value)
    {
        journal.Enqueue($"{key}={value}");
        Store.SetString(key, value);
    }

    public void Flush()
    {
        // Entry and count come before the store's own flush, so a flush that throws has still been
        // recorded.
        journal.Enqueue("flush");
        Interlocked.Increment(ref flushes);
        Store.Flush();
    }

    public string? SaveProblem => Store.SaveProblem;

    public string? MovedAsideNotice => Store.MovedAsideNotice;
}

internal sealed class RecordingLinks : ILinks
{
    public List<string> Opened { get; } = [];

    public void OpenUrl(string address) => Opened.Add(address);
}

internal sealed class RecordingApplication : IApplication
{
    /// <summary>
    /// Quit just counts and the test process runs on, so a test can tell one request from two.
    /// </summary>
    public int QuitRequests { get; private set; }

    public void Quit() => QuitRequests++;
}

internal sealed class RecordingScreen : IScreen
{
    /// <summary>
    /// Null until the game first sets a timeout, which tells "not set" from a value of 0; a later
    /// call replaces the earlier value.
    /// </summary>
    public int? SleepTimeout { get; private set; }

    public void SetSleepTimeout(int seconds) => SleepTimeout = seconds;
}

/// <summary>
/// An ad SDK whose answers the test decides: it writes every call into <see cref="Calls"/>, and its
/// adverts raise their events when the test says so, on a worker thread, as a real SDK does.
/// </summary>
internal sealed class ScriptedAdSdk : IAdSdk
{
    /// <summary>
    /// Numbers the banners from 1 for their names; interstitials have a counter of their own, so
    /// Banner1 and Interstitial1 can both exist.
    /// </summary>
    private int banners;
    private int interstitials;

    /// <summary>
    /// The video is made once with the SDK and shared from then on, unlike banners and
    /// interstitials, which come new from each create call.
    /// </summary>
    public ScriptedAdSdk() => Video = new ScriptedVideo(this);

    public ConcurrentQueue<string> Calls { get; } = new();

    /// <summary>
    /// Kept in order of creation, and destroyed banners stay in the list, so a test can still look
    /// at them.
    /// </summary>
    public List<ScriptedBanner> Banners { get; } = [];

    public List<ScriptedInterstitial> Interstitials { get; } = [];

    public ScriptedVideo Video { get; }

    public IRewardBasedVideoAd RewardBasedVideo => Video;

    /// <summary>
    /// The newest one created, destroyed or not, and null before the first.
    /// </summary>
    public ScriptedInterstitial? LastInterstitial => Interstitials.Count > 0 ? Interstitials[^1] : null;

    public ScriptedBanner? LastBanner => Banners.Count > 0 ? Banners[^1] : null;

    public void Record(string call) => Calls.Enqueue(call);

    /// <summary>The calls so far, then forgets them.</summary>
    public List<string> TakeCalls()
    {
        var list = new List<string>();
        // Drains the queue, so a following assertion sees just the calls made after this one.
        while (Calls.TryDequeue(out var c))
            list.Add(c);
        return list;
    }

    public void Initialize(string appId) => Record($"Initialize {appId}");

    /// <summary>
    /// The counter goes up while the description is built, before AddBanner runs, so the first call
    /// records "Banner1 ..." and the banner gets the same name.
    /// </summary>
    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) =>
        AddBanner($"Banner{++banners} {adUnitId} {size} at {position}");

    public IBannerView CreateBannerView(string adUnitId, AdSize size, int x, int y) =>
        AddBanner($"Banner{++banners} {adUnitId} {size} at {x},{y}");

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        // The name is fixed first because the recorded line and the advert's later calls both use
        // it.
        var ad = new ScriptedInterstitial(this, $"Interstitial{++interstitials}");
        Record($"{ad.Name} {adUnitId}");
        Interstitials.Add(ad);
        return ad;
    }

    /// <summary>Runs <paramref name="raise"/> on a thread-pool thread and waits for it, as an SDK callback arrives.</summary>
    public static void OnWorker(Action raise) => Task.Run(raise).GetAwaiter().GetResult();

    /// <summary>
    /// Relies on the caller having raised the counter already; it reads the number and does not
    /// change it.
    /// </summary>
    private ScriptedBanner AddBanner(string description)
    {
        var b = new ScriptedBanner(this, $"Banner{banners}");
        Record(description);
        Banners.Add(b);
        return b;
    }
}

internal sealed class ScriptedBanner(ScriptedAdSdk sdk, string name) : IBannerView
{
    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler? OnAdClosed;

    public event EventHandler? OnAdLeavingApplication;

    public string Name { get; } = name;

    public bool Destroyed { get; private set; }

    /// <summary>Handlers attached to this banner's events, all five together.</summary>
    public int HandlerCount =>
        (OnAdLoaded?.GetInvocationList().Length ?? 0) + (OnAdFailedToLoad?.GetInvocationList().Length ?? 0)
        + (OnAdOpening?.GetInvocationList().Length ?? 0) + (OnAdClosed?.GetInvocationList().Length ?? 0)
        + (OnAdLeavingApplication?.GetInvocationList().Length ?? 0);

    /// <summary>
    /// Just records the call: no event follows until the test raises one.
    /// </summary>
    public void LoadAd(AdRequest request) => sdk.Record($"{Name}.LoadAd");

    public void Show() => sdk.Record($"{Name}.Show");

    public void Hide() => sdk.Record($"{Name}.Hide");

    /// <summary>
    /// Marks and records but detaches no handlers, so HandlerCount still shows what the game left
    /// attached, and events can still be raised after destruction.
    /// </summary>
    public void Destroy()
    {
        Destroyed = true;
        sdk.Record($"{Name}.Destroy");
    }

    /// <summary>
    /// With no handler attached this does nothing. OnWorker waits for the handlers and rethrows
    /// what they throw, so a failing handler fails the test at this call.
    /// </summary>
    public void RaiseLoaded() => ScriptedAdSdk.OnWorker(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));

    public void RaiseFailed(string message) => ScriptedAdSdk.OnWorker(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));

    public void RaiseOpened() => ScriptedAdSdk.OnWorker(() => OnAdOpening?.Invoke(this, EventArgs.Empty));

    public void RaiseClosed() => ScriptedAdSdk.OnWorker(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    public void RaiseLeft() => ScriptedAdSdk.OnWorker(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}

internal sealed class ScriptedInterstitial(ScriptedAdSdk sdk, string name) : IInterstitialAd
{
    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler? OnAdClosed;

    public event EventHandler? OnAdLeavingApplication;

    public string Name { get; } = name;

    /// <summary>What <see cref="IsLoaded"/> answers; the test sets it.</summary>
    public bool Loaded { get; set; }

    public bool Destroyed { get; private set; }

    /// <summary>Handlers attached to this interstitial's events, all five together.</summary>
    public int HandlerCount =>
        (OnAdLoaded?.GetInvocationList().Length ?? 0) + (OnAdFailedToLoad?.GetInvocationList().Length ?? 0)
        + (OnAdOpening?.GetInvocationList().Length ?? 0) + (OnAdClosed?.GetInvocationList().Length ?? 0)
        + (OnAdLeavingApplication?.GetInvocationList().Length ?? 0);

    public void LoadAd(AdRequest request) => sdk.Record($"{Name}.LoadAd");

    /// <summary>
    /// A destroyed interstitial answers false even if the test left Loaded set.
    /// </summary>
    public bool IsLoaded() => Loaded && !Destroyed;

    /// <summary>
    /// Neither raises an event nor resets Loaded; a test that plays an advert through follows up
    /// with RaiseOpened and RaiseClosed.
    /// </summary>
    public void Show() => sdk.Record($"{Name}.Show");

    public void Destroy()
    {
        Destroyed = true;
        sdk.Record($"{Name}.Destroy");
    }

    /// <summary>
    /// Raising the event does not set Loaded, so a test that wants IsLoaded to agree sets both.
    /// </summary>
    public void RaiseLoaded() => ScriptedAdSdk.OnWorker(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));

    public void RaiseFailed(string message) => ScriptedAdSdk.OnWorker(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));

    public void RaiseOpened() => ScriptedAdSdk.OnWorker(() => OnAdOpening?.Invoke(this, EventArgs.Empty));

    public void RaiseClosed() => ScriptedAdSdk.OnWorker(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    public void RaiseLeft() => ScriptedAdSdk.OnWorker(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}

/// <summary>
/// One video serves the whole life of the SDK: it has no Destroy, so handlers stay on it until the
/// game removes them, and HandlerCount shows if they pile up.
/// </summary>
internal sealed class ScriptedVideo(ScriptedAdSdk sdk) : IRewardBasedVideoAd
{
    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler? OnAdStarted;

    public event EventHandler<RewardEventArgs>? OnAdRewarded;

    public event EventHandler? OnAdClosed;

    public event EventHandler? OnAdLeavingApplication;

    /// <summary>
    /// Stays as the test set it; Show does not use the video up.
    /// </summary>
    public bool Loaded { get; set; }

    /// <summary>Handlers attached to the video's events, all seven together.</summary>
    public int HandlerCount =>
        (OnAdLoaded?.GetInvocationList().Length ?? 0) + (OnAdFailedToLoad?.GetInvocationList().Length ?? 0)
        + (OnAdOpening?.GetInvocationList().Length ?? 0) + (OnAdStarted?.GetInvocationList().Length ?? 0)
        + (OnAdRewarded?.GetInvocationList().Length ?? 0) + (OnAdClosed?.GetInvocationList().Length ?? 0)
        + (OnAdLeavingApplication?.GetInvocationList().Length ?? 0);

    /// <summary>
    /// The ad unit comes with each load and not at creation, so it is recorded here.
    /// </summary>
    public void LoadAd(AdRequest request, string adUnitId) => sdk.Record($"Video.LoadAd {adUnitId}");

    public bool IsLoaded() => Loaded;

    public void Show() => sdk.Record("Video.Show");

    public void RaiseLoaded() => ScriptedAdSdk.OnWorker(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));

    public void RaiseFailed(string message) => ScriptedAdSdk.OnWorker(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));

    public void RaiseOpened() => ScriptedAdSdk.OnWorker(() => OnAdOpening?.Invoke(this, EventArgs.Empty));

    /// <summary>
    /// The order of opened, started, rewarded and closed is up to the test, which can also leave
    /// one out, such as a video closed without a reward.
    /// </summary>
    public void RaiseStarted() => ScriptedAdSdk.OnWorker(() => OnAdStarted?.Invoke(this, EventArgs.Empty));

    /// <summary>
    /// The reward is fixed at 25 "coins", the amount a test should expect to reach the handlers.
    /// </summary>
    public void RaiseRewarded() => ScriptedAdSdk.OnWorker(() => OnAdRewarded?.Invoke(this, new RewardEventArgs("coins", 25)));

    public void RaiseClosed() => ScriptedAdSdk.OnWorker(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    public void RaiseLeft() => ScriptedAdSdk.OnWorker(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}
