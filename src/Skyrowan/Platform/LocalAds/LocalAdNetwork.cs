using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Platform;

namespace Skyrowan.Platform.LocalAds;

/// <summary>
/// Our own ad network, inside the game's window: banner strips, full-window interstitials and rewarded
/// videos for made-up products. Requests are answered after the configured latency with a fill or a
/// no-fill; while a full-window advert is on screen the game is paused (time scale 0) and muted, as a
/// phone pauses a game under an advert, and both come back when it closes. Its events are raised on a
/// thread of its own, as a real SDK's are. Timing follows the runtime's unscaled clock, so headless runs
/// (fixed frames) see the same adverts every time; there the network also waits at the end of each frame
/// until the frame's events have been delivered.
/// </summary>
public sealed class LocalAdNetwork : IAdSdk, IFrameSystem, IDisposable
{
    private readonly List<(double Due, Action Complete)> loads = [];
    private readonly object gate = new();
    private readonly AdEventQueue events;
    private readonly Random random;
    private readonly bool settleEachFrame;
    private readonly LocalRewardedVideo rewarded;
    private FullWindowAd? showing;
    private (float TimeScale, bool Muted)? paused;
    private int creativeTurn;

    public LocalAdNetwork(GameRuntime runtime, AdNetworkOptions options, bool settleEventsEachFrame)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Options = options ?? throw new ArgumentNullException(nameof(options));
        Log = runtime.Log;
        settleEachFrame = settleEventsEachFrame;
        random = options.Seed == 0 ? new Random() : new Random(options.Seed);
        events = new AdEventQueue(Log);
        rewarded = new LocalRewardedVideo(this);
    }

    public GameRuntime Runtime { get; }

    public AdNetworkOptions Options { get; }

    /// <summary>The app identifier given at initialisation; null before.</summary>
    public string? AppId { get; private set; }

    /// <summary>True while an interstitial or a rewarded video fills the window.</summary>
    public bool FullWindowShowing => showing is not null;

    /// <summary>The managed id of the thread events are raised on.</summary>
    public int EventThreadId => events.ThreadId;

    public IRewardBasedVideoAd RewardBasedVideo => rewarded;

    internal Log Log { get; }

    internal double Now => Runtime.Clock.UnscaledTime;

    public void Initialize(string appId)
    {
        if (string.IsNullOrWhiteSpace(appId))
        {
            Log.Warning("ad network: no app identifier; every request will fail");
            return;
        }
        AppId = appId;
        Log.Info($"ad network: ready for app {appId} (fill {Options.Fill * 100:0}%, answers after {Options.LoadSeconds:0.##} s)");
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new LocalBannerView(this, adUnitId, size, position, default);

    public IBannerView CreateBannerView(string adUnitId, AdSize size, int x, int y) => new LocalBannerView(this, adUnitId, size, null, new System.Numerics.Vector2(x, y));

    public IInterstitialAd CreateInterstitial(string adUnitId) => new LocalInterstitial(this, adUnitId);

    /// <summary>Runs due answers to requests and the advert on screen.</summary>
    public void EarlyUpdate()
    {
        List<Action>? due = null;
        lock (gate)
        {
            for (var i = 0; i < loads.Count; i++)
            {
                if (loads[i].Due > Now)
                    continue;
                (due ??= []).Add(loads[i].Complete);
                loads.RemoveAt(i--);
            }
        }
        if (due is not null)
        {
            foreach (var complete in due)
                complete();
        }
        showing?.Tick(Now);
        // The back key closes a full-window advert, as a phone's back button does, and goes no further.
        if (showing is { } ad && Runtime.Input.BackPressed)
        {
            Runtime.Input.ConsumeBackPress();
            ad.CloseByBackKey();
        }
    }

    public void EndOfFrame()
    {
        if (settleEachFrame && !events.WaitIdle(TimeSpan.FromSeconds(5)))
            Log.Warning("ad network: event handlers are taking longer than 5 s");
    }

    public void Dispose() => events.Dispose();

    // ---- For the adverts ----

    /// <summary>
    /// Answers a request after the latency: <paramref name="complete"/> gets null for a fill or the
    /// failure message. An invalid request (no app, no unit) fails with the invalid-request message.
    /// </summary>
    internal void Answer(string adUnitId, bool valid, Action<string?> complete)
    {
        string? failure = null;
        if (AppId is null || string.IsNullOrWhiteSpace(adUnitId) || !valid)
            failure = Options.InvalidRequestMessage;
        else if (!(Options.Fill >= 1f || random.NextDouble() < Options.Fill))
            failure = Options.NoFillMessage;
        lock (gate)
            loads.Add((Now + Options.LoadSeconds, () => complete(failure)));
    }

    /// <summary>Raises an event on the network's thread.</summary>
    internal void Raise(Action raise) => events.Post(raise);

    /// <summary>The next product in turn.</summary>
    internal AdCreative NextCreative() => AdCreatives.All[creativeTurn++ % AdCreatives.All.Count];

    /// <summary>Test units of this network start with "test-".</summary>
    internal static bool IsTestUnit(string adUnitId) => adUnitId.StartsWith("test-", StringComparison.Ordinal);

    /// <summary>The canvas height the window has in UI units (smart banners size themselves by it).</summary>
    internal float CanvasHeight => new Canvas().RectFor(Runtime.Screen.Width, Runtime.Screen.Height).Height;

    /// <summary>Puts a full-window advert on screen, pausing and muting the game; false when one is there already.</summary>
    internal bool BeginFullWindow(FullWindowAd ad)
    {
        if (showing is not null)
            return false;
        showing = ad;
        var audio = Runtime.GetSystem<AudioSystem>();
        paused = (Runtime.Clock.TimeScale, audio?.Muted ?? false);
        Runtime.Clock.TimeScale = 0f;
        if (audio is not null)
            audio.Muted = true;
        return true;
    }

    /// <summary>Takes the full-window advert away and gives the game back its clock and sound.</summary>
    internal void EndFullWindow(FullWindowAd ad)
    {
        if (showing != ad)
            return;
        showing = null;
        if (paused is { } p)
        {
            Runtime.Clock.TimeScale = p.TimeScale;
            if (Runtime.GetSystem<AudioSystem>() is { } audio)
                audio.Muted = p.Muted;
        }
        paused = null;
    }
}

/// <summary>An interstitial or rewarded video while it fills the window.</summary>
internal abstract class FullWindowAd : LocalAd
{
    public abstract void Tick(double now);

    /// <summary>The player pressed the back key: close as the close button does.</summary>
    public abstract void CloseByBackKey();
}
