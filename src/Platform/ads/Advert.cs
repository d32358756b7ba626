using Platform.Core;
using Platform.Services;

namespace Platform.Ads;

/// <summary>
/// One advert of an ad unit, as a phone's advertising SDK hands it out: load it with a request
/// (asynchronous, on the network's own thread; it can fail), ask whether it is loaded, show it.
/// Every notification reaches its handlers on the frame thread, through the frame queue, in the
/// frame after the event, whichever thread raised it.
/// </summary>
public abstract class Advert
{
    private readonly AdService service;
    private int loadNumber;

    private protected Advert(AdService service, string adUnitId)
    {
        this.service = service;
        AdUnitId = adUnitId;
        if (!Platform.Ads.AdUnitId.IsValid(adUnitId))
            Log.Write($"ad unit '{adUnitId}' is not of the form {Platform.Ads.AdUnitId.Prefix}<16 digits>/<10 digits>; its loads will fail");
    }

    public string AdUnitId { get; }

    public AdState State { get; private set; } = AdState.Idle;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdError>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    private protected AdService Service => service;

    /// <summary>Starts a load; the outcome comes as <see cref="OnAdLoaded"/> or
    /// <see cref="OnAdFailedToLoad"/>. A load while one runs or while the advert shows is ignored.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (State is AdState.Loading or AdState.Showing) return;
        State = AdState.Loading;
        int number = ++loadNumber;
        if (!Platform.Ads.AdUnitId.IsValid(AdUnitId))
        {
            Finish(number, new AdError($"invalid ad unit '{AdUnitId}'"));
            return;
        }
        var settings = service.Settings;
        var latency = settings.LoadLatency;
        bool fail = settings.FailLoads;
        if (latency == Timeout.InfiniteTimeSpan) return;
        // The network answers on its own thread, as a real one does.
        Task.Run(async () =>
        {
            if (latency > TimeSpan.Zero) await Task.Delay(latency).ConfigureAwait(false);
            Finish(number, fail ? new AdError("no fill") : null);
        });
    }

    /// <summary>Whether a show would show something now.</summary>
    public virtual bool IsLoaded() => State == AdState.Loaded;

    /// <summary>Covers the window with the advert when it is loaded; otherwise logs and does nothing.</summary>
    public void Show()
    {
        if (!IsLoaded())
        {
            string why = State == AdState.Loaded ? "too soon after the last one" : State.ToString().ToLowerInvariant();
            Log.Write($"advert {AdUnitId} is not ready to show ({why})");
            return;
        }
        if (!service.TryOpen(this))
        {
            Log.Write($"advert {AdUnitId} not shown: another advert is showing");
            return;
        }
        State = AdState.Showing;
        Log.Detail($"advert {AdUnitId} shown");
        Opened();
        Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>What the advert's own view shows and does.</summary>
    internal abstract bool Rewarded { get; }

    /// <summary>Right after the advert opened, on the frame thread.</summary>
    private protected virtual void Opened() { }

    /// <summary>The player closed the advert's view.</summary>
    internal void Closed()
    {
        if (State != AdState.Showing) return;
        State = AdState.Idle;
        Log.Detail($"advert {AdUnitId} closed");
        Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>The countdown of a rewarded advert has run out.</summary>
    internal virtual void Completed() { }

    /// <summary>Hands a notification to the frame thread; callable from any thread.</summary>
    private protected void Raise(Action notify) => service.Loop.Post(notify);

    // From the network's thread, or at once for a malformed unit: the state changes on the frame
    // thread, just before the handlers hear of it. A finish for an older load is dropped.
    private void Finish(int number, AdError? error) => Raise(() =>
    {
        if (number != loadNumber || State != AdState.Loading) return;
        State = error is null ? AdState.Loaded : AdState.Failed;
        if (error is null)
        {
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            Log.Write($"advert {AdUnitId} failed to load: {error}");
            OnAdFailedToLoad?.Invoke(this, error);
        }
    });
}

/// <summary>A full-window advert between two moments of play, closable at once. The frequency
/// cap lives here: until the interval since the last interstitial has passed, it is not loaded.</summary>
public sealed class InterstitialAd : Advert
{
    public InterstitialAd(string adUnitId) : this(AdService.Current, adUnitId) { }

    internal InterstitialAd(AdService service, string adUnitId) : base(service, adUnitId) { }

    internal override bool Rewarded => false;

    public override bool IsLoaded() => base.IsLoaded() && Service.InterstitialAllowed;

    private protected override void Opened() => Service.InterstitialShown();
}

/// <summary>A full-window advert that pays a reward once it has played for
/// <see cref="AdSettings.RewardSeconds"/>; closing it earlier pays nothing.</summary>
public sealed class RewardedAd : Advert
{
    private bool granted;

    public RewardedAd(string adUnitId) : this(AdService.Current, adUnitId) { }

    internal RewardedAd(AdService service, string adUnitId) : base(service, adUnitId) { }

    public event EventHandler<Reward>? OnUserEarnedReward;

    internal override bool Rewarded => true;

    private protected override void Opened() => granted = false;

    // Once per showing, however often the view reports it.
    internal override void Completed()
    {
        if (granted || State != AdState.Showing) return;
        granted = true;
        Log.Detail($"advert {AdUnitId} paid its reward");
        var reward = new Reward(Service.Settings.RewardType, Service.Settings.RewardAmount);
        Raise(() => OnUserEarnedReward?.Invoke(this, reward));
    }
}
