/*
 * Implements the adverts the local network hands out: a banner strip, a one-shot interstitial and
 * a reusable rewarded video, on a shared base that holds their state. A load goes to
 * LocalAdNetwork.Answer, whose callback runs later from the network's EarlyUpdate and moves the
 * advert to Loaded or Failed. Showing a full-window advert first claims the window through
 * BeginFullWindow; the network then ticks it each frame until it closes and EndFullWindow restores
 * the game's clock and sound. Events are not raised in place but posted to the network's event
 * thread, so handlers run after the state change that caused them.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Game.Platform;

namespace Skyrowan.Platform.LocalAds;

/// <summary>Where an advert of the local network is in its life.</summary>
internal enum AdState
{
    Idle,
    Loading,
    Loaded,
    /// <summary>
    /// Reached by the full-window adverts; a banner stays Loaded while it is on screen.
    /// </summary>
    Showing,
    /// <summary>
    /// Shown and closed. An interstitial refuses to load again from here, while the rewarded video
    /// accepts a new load.
    /// </summary>
    Used,
    Failed,
    /// <summary>
    /// Final: a destroyed advert ignores later loads and drops events still waiting to be raised.
    /// </summary>
    Destroyed,
}

/// <summary>What every advert of the local network shares: its state, and events that a destroyed advert no longer raises.</summary>
internal abstract class LocalAd
{
    /// <summary>
    /// Volatile because Deliver reads it on the event thread while loads, ticks and Destroy write
    /// it from outside that thread.
    /// </summary>
    private volatile AdState state = AdState.Idle;

    internal AdState State
    {
        get => state;
        private protected set => state = value;
    }

    /// <summary>
    /// Runs on the event thread and checks the state there, not when the event was posted, so an
    /// event queued just before Destroy is dropped too.
    /// </summary>
    private protected void Deliver<T>(EventHandler<T>? handler, T args)
    {
        if (state != AdState.Destroyed)
            handler?.Invoke(this, args);
    }

    private protected void Deliver(EventHandler? handler, EventArgs args)
    {
        if (state != AdState.Destroyed)
            handler?.Invoke(this, args);
    }
}

/// <summary>A banner strip of the local network: shown once loaded unless hidden; a click opens the advertiser (simulated).</summary>
internal sealed class LocalBannerView(LocalAdNetwork network, string adUnitId, AdSize size, AdPosition? position, Vector2 corner) : LocalAd, IBannerView
{
    /// <summary>
    /// Number of the latest load; an answer carrying an older number is stale and ignored.
    /// </summary>
    private int generation;
    /// <summary>
    /// Kept apart from the view, so Hide called before a fill arrives still applies to the strip
    /// built later.
    /// </summary>
    private bool hidden;
    private GameObject? view;
    private AdCreative? creative;

    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler? OnAdClosed;

    public event EventHandler? OnAdLeavingApplication;

    public AdSize Size => size;

    /// <summary>
    /// Goes by the view and not by State: during a reload the previous strip can still be on screen
    /// while State is Loading.
    /// </summary>
    public bool IsVisible => view is { ActiveInHierarchy: true };


    public void LoadAd(AdRequest request)
    {
        if (State == AdState.Destroyed)
            return;
        // Loads may overlap. If load 1 is pending when load 2 starts, generation becomes 2, so
        // answer 1 finds its ticket out of date and returns without changing state or raising an
        // event.
        var ticket = ++generation;
        State = AdState.Loading;
        // Smart banners skip the check; other sizes need both sides from 1 to 4096, otherwise the
        // request is answered as invalid after the usual latency.
        var valid = size.Kind == AdSizeKind.Smart || (size.Width is > 0 and <= 4096 && size.Height is > 0 and <= 4096);
        network.Answer(adUnitId, valid, failure =>
        {
            if (ticket != generation || State == AdState.Destroyed)
                return;
            if (failure is not null)
            {
                // The strip of an earlier fill is left in place, as only a new fill or Destroy
                // removes it.
                State = AdState.Failed;
                network.Raise(() => Deliver(OnAdFailedToLoad, new AdFailedToLoadEventArgs(failure)));
                return;
            }
            State = AdState.Loaded;
            creative = network.NextCreative();
            ReplaceView();
            network.Raise(() => Deliver(OnAdLoaded, EventArgs.Empty));
        });
    }

    public void Show()
    {
        hidden = false;
        view?.SetActive(true);
    }

    public void Hide()
    {
        hidden = true;
        view?.SetActive(false);
    }

    public void Destroy()
    {
        // Set before the view goes, so pending answers and queued events find the banner
        // destroyed. The view itself is removed without raising OnAdClosed.
        State = AdState.Destroyed;
        RemoveView();
    }

    private void ReplaceView()
    {
        // The old strip goes first; otherwise the field would be overwritten and that strip could
        // no longer be hidden or removed from here.
        RemoveView();
        var controls = new AdControls { AdvertiserRequested = Clicked };
        view = AdViews.BannerStrip(network.Runtime.Scenes.Persistent, creative!, size, position, corner, LocalAdNetwork.IsTestUnit(adUnitId), network.CanvasHeight, controls);
        view.SetActive(!hidden);
    }

    private void RemoveView()
    {
        if (view is null)
            return;
        view.SetActive(false);
        network.Runtime.Destroy(view);
        view = null;
    }

    /// <summary>The player clicked the banner: the advertiser's page opens (nothing is really opened) and the player comes back.</summary>
    private void Clicked()
    {
        network.Log.Info($"ad network: {creative} banner clicked (advertiser page simulated, nothing opened)");
        // Posted in this order, and the queue raises them one after another, so handlers see
        // opening, leaving, then closed.
        network.Raise(() => Deliver(OnAdOpening, EventArgs.Empty));
        network.Raise(() => Deliver(OnAdLeavingApplication, EventArgs.Empty));
        network.Raise(() => Deliver(OnAdClosed, EventArgs.Empty));
    }
}

/// <summary>An interstitial of the local network: shown once, closed by its button or by itself after the configured time.</summary>
internal sealed class LocalInterstitial(LocalAdNetwork network, string adUnitId) : FullWindowAd, IInterstitialAd
{
    private AdCreative? creative;
    private GameObject? view;
    private Engine.UI.Label? countdown;
    /// <summary>
    /// Moment on the network's unscaled clock, which is needed here because the game's time scale
    /// is 0 while the advert shows.
    /// </summary>
    private double closesAt;

    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler? OnAdClosed;

    public event EventHandler? OnAdLeavingApplication;


    public void LoadAd(AdRequest request)
    {
        // An interstitial serves one fill: loads while Loading, Loaded, Showing, Used or Destroyed
        // are ignored without an event. Only a failed one may try again.
        if (State is not (AdState.Idle or AdState.Failed))
            return;
        State = AdState.Loading;
        network.Answer(adUnitId, valid: true, failure =>
        {
            // Destroy during the wait leaves a state other than Loading, so the late answer cannot
            // revive the advert.
            if (State != AdState.Loading)
                return;
            if (failure is not null)
            {
                State = AdState.Failed;
                network.Raise(() => Deliver(OnAdFailedToLoad, new AdFailedToLoadEventArgs(failure)));
                return;
            }
            creative = network.NextCreative();
            State = AdState.Loaded;
            network.Raise(() => Deliver(OnAdLoaded, EventArgs.Empty));
        });
    }

    public bool IsLoaded() => State == AdState.Loaded;

    public void Show()
    {
        if (State != AdState.Loaded)
        {
            network.Log.Info("ad network: interstitial not ready; nothing shown");
            return;
        }
        // Refused while another full-window advert is up. The state stays Loaded, so Show can be
        // called again later.
        if (!network.BeginFullWindow(this))
            return;
        State = AdState.Showing;
        var controls = new AdControls { CloseRequested = Close, AdvertiserRequested = Clicked };
        (view, countdown) = AdViews.Interstitial(network.Runtime.Scenes.Persistent, creative!, LocalAdNetwork.IsTestUnit(adUnitId), controls);
        closesAt = network.Now + network.Options.InterstitialSeconds;
        // Writes the countdown at once instead of leaving it unset until the network's next tick.
        Tick(network.Now);
        network.Raise(() => Deliver(OnAdOpening, EventArgs.Empty));
    }

    public void Destroy()
    {
        // Without this the network would keep the advert as its current one, leaving the game
        // paused and muted and refusing later full-window adverts.
        if (State == AdState.Showing)
            TakeDown();
        State = AdState.Destroyed;
    }

    public override void Tick(double now)
    {
        if (State != AdState.Showing)
            return;
        if (now >= closesAt)
        {
            Close();
            return;
        }
        if (countdown is not null)
            AdViews.SetCountdown(countdown, "Closes in ", closesAt - now);
    }

    public override void CloseByBackKey() => Close();

    private void Close()
    {
        // The close button, the back key and the timeout all end here; the state check lets the
        // first one win, so OnAdClosed is posted once.
        if (State != AdState.Showing)
            return;
        TakeDown();
        State = AdState.Used;
        network.Raise(() => Deliver(OnAdClosed, EventArgs.Empty));
    }

    private void TakeDown()
    {
        if (view is not null)
        {
            view.SetActive(false);
            network.Runtime.Destroy(view);
            view = null;
        }
        // Called even when there is no view, since the window claim must be released either way.
        network.EndFullWindow(this);
    }

    private void Clicked()
    {
        network.Log.Info($"ad network: {creative} advert clicked (advertiser page simulated, nothing opened)");
        network.Raise(() => Deliver(OnAdLeavingApplication, EventArgs.Empty));
    }
}

/// <summary>
/// The network's one rewarded-video object. Each load replaces the video loaded or loading before it. A
/// shown video plays for the configured length with a visible countdown; played to its end it pays the
/// reward and closes by itself a moment later. Its close button (or the back key) before the end first
/// pauses it and asks whether to close, since closed early it pays nothing; the back key again, or
/// "keep watching", lets it play on from where it was.
/// </summary>
internal sealed class LocalRewardedVideo(LocalAdNetwork network) : FullWindowAd, IRewardBasedVideoAd
{
    /// <summary>What the network pays per video (the game does not use it).</summary>
    public static readonly RewardEventArgs Payout = new("reward", 1);

    /// <summary>
    /// Number of the latest load, used as in the banner to discard answers to replaced loads.
    /// </summary>
    private int generation;
    private string unit = string.Empty;
    private AdCreative? creative;
    private AdViews.VideoParts? view;
    /// <summary>
    /// Together with endsAt, the playing span on the unscaled clock; both move later by the time
    /// spent on the close question.
    /// </summary>
    private double startedAt;
    private double endsAt;
    private double askedAt;
    /// <summary>
    /// The reward has been posted; the video now only holds its end screen until it closes.
    /// </summary>
    private bool finished;
    private bool asking;

    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler? OnAdStarted;

    public event EventHandler<RewardEventArgs>? OnAdRewarded;

    public event EventHandler? OnAdClosed;

    public event EventHandler? OnAdLeavingApplication;

    /// <summary>The unit of the latest load.</summary>
    public string Unit => unit;


    public void LoadAd(AdRequest request, string adUnitId)
    {
        // A load now would overwrite the state and unit of the video on screen. From the other
        // states it is accepted, and a video already loaded stops being available until the new
        // answer comes.
        if (State == AdState.Showing)
            return;
        var ticket = ++generation;
        unit = adUnitId ?? string.Empty;
        State = AdState.Loading;
        network.Answer(unit, valid: true, failure =>
        {
            if (ticket != generation || State != AdState.Loading)
                return;
            if (failure is not null)
            {
                State = AdState.Failed;
                // Raised directly and not through Deliver, since this object never enters the
                // Destroyed state.
                network.Raise(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(failure)));
                return;
            }
            creative = network.NextCreative();
            State = AdState.Loaded;
            network.Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
        });
    }

    public bool IsLoaded() => State == AdState.Loaded;

    public void Show()
    {
        if (State != AdState.Loaded)
        {
            network.Log.Info("ad network: rewarded video not ready; nothing shown");
            return;
        }
        if (!network.BeginFullWindow(this))
            return;
        State = AdState.Showing;
        // The object is reused for each video, so flags left by the previous showing must be
        // cleared before the first Tick.
        finished = false;
        asking = false;
        var controls = new AdControls { CloseRequested = AskToClose, AdvertiserRequested = Clicked, KeepWatchingRequested = KeepWatching, LeaveRequested = Close };
        view = AdViews.RewardedVideo(network.Runtime.Scenes.Persistent, creative!, LocalAdNetwork.IsTestUnit(unit), controls);
        startedAt = network.Now;
        endsAt = startedAt + network.Options.VideoSeconds;
        Tick(network.Now);
        network.Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        network.Raise(() => OnAdStarted?.Invoke(this, EventArgs.Empty));
    }

    public override void Tick(double now)
    {
        // While the question is open endsAt is not yet moved, so ticking on would let the video
        // finish and pay during the pause.
        if (State != AdState.Showing || view is null || asking)
            return;
        // The flag makes this run once per showing, so the reward is posted once. It goes into the
        // queue before any OnAdClosed, even when one long frame passes both the end and the hold
        // time.
        if (!finished && now >= endsAt)
        {
            finished = true;
            view.Finished.SetActive(true);
            view.Countdown.Text = "Reward earned";
            view.Progress.FillAmount = 1f;
            network.Raise(() => OnAdRewarded?.Invoke(this, Payout));
        }
        if (finished)
        {
            if (now >= endsAt + network.Options.VideoEndHoldSeconds)
                Close();
            return;
        }
        // The floor keeps the division below from ever dividing by zero. With a start at 100 and
        // an end at 115, now = 103 gives t = 3 / 15 = 0.2.
        var length = Math.Max(1e-3, endsAt - startedAt);
        var t = (float)((now - startedAt) / length);
        view.Progress.FillAmount = t;
        AdViews.SetCountdown(view.Countdown, "Reward in ", endsAt - now);
        Animate(view, (float)(now - startedAt), t);
    }

    /// <summary>The close button: a finished video closes; one still playing pauses and asks first.</summary>
    private void AskToClose()
    {
        if (State != AdState.Showing || view is null)
            return;
        // The reward is already posted, so closing loses nothing and no question is needed.
        if (finished)
        {
            Close();
            return;
        }
        // A second press must not reset askedAt, or the pause would be measured too short and the
        // video would jump ahead.
        if (asking)
            return;
        asking = true;
        askedAt = network.Now;
        view.Question.SetActive(true);
    }

    /// <summary>Back to the video, from where it was paused: the time spent on the question is not counted.</summary>
    private void KeepWatching()
    {
        if (!asking || view is null)
            return;
        asking = false;
        var paused = network.Now - askedAt;
        // Both ends shift by the same amount, keeping length and progress. Started at 100, ending
        // at 115, asked at 106 and resumed at 110: the pause is 4, the span becomes 104 to 119,
        // and 6 s are played with 9 left, as before.
        startedAt += paused;
        endsAt += paused;
        view.Question.SetActive(false);
    }

    /// <summary>The "video": the road runs past, the product rolls in and bobs, the headline fades in.</summary>
    private static void Animate(AdViews.VideoParts v, float seconds, float t)
    {
        var road = Engine.UI.RectTransform.Of(v.Dashes);
        // The offset runs from 0 towards -140 and starts over; at 1 s it is 260 % 140 = 120, so X
        // is -120.
        road.AnchoredPosition = road.AnchoredPosition with { X = -(seconds * 260f % 140f) };
        var art = Engine.UI.RectTransform.Of(v.Art);
        var enter = MathF.Min(1f, seconds / 1.2f);
        // Eases out: fast at first, slowing to a stop at 1.2 s. At 0.6 s enter is 0.5 and ease
        // 0.75, so the art is 175 left of its resting place, apart from the sway.
        var ease = 1f - (1f - enter) * (1f - enter);
        art.AnchoredPosition = new Vector2(-700f * (1f - ease) + MathF.Sin(seconds * 1.3f) * 40f, 20f + MathF.Sin(seconds * 3.1f) * 8f);
        var s = 1f + 0.04f * MathF.Sin(seconds * 2.2f);
        v.Art.Transform.LocalScale = new Vector3(s, s, 1f);
        // Transparent up to t = 0.1 and fully opaque from t = 0.35; at t = 0.2 the alpha is 0.4.
        v.Headline.Color = v.Headline.Color with { A = Math.Clamp((t - 0.1f) * 4f, 0f, 1f) };
    }

    /// <summary>The back key asks as the close button does; pressed while asking, it dismisses the question.</summary>
    public override void CloseByBackKey()
    {
        // The back key therefore never closes a video that is still playing; leaving early takes
        // the question's own leave choice.
        if (asking)
            KeepWatching();
        else
            AskToClose();
    }

    /// <summary>
    /// Reached from the leave choice, from the close button or back key once finished, and from
    /// Tick after the hold. OnAdClosed is posted in each case, so only OnAdRewarded tells whether
    /// the video paid.
    /// </summary>
    private void Close()
    {
        if (State != AdState.Showing)
            return;
        asking = false;
        if (view is not null)
        {
            view.Root.SetActive(false);
            network.Runtime.Destroy(view.Root);
            view = null;
        }
        State = AdState.Used;
        network.EndFullWindow(this);
        network.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>
    /// Only logs and posts the event; the video plays on and its state and timing stay as they are.
    /// </summary>
    private void Clicked()
    {
        network.Log.Info($"ad network: {creative} video clicked (advertiser page simulated, nothing opened)");
        network.Raise(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
    }
}
