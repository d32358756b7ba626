using System.Diagnostics.CodeAnalysis;
using Platform.Ads;
using Platform.Core;
using Platform.Services;

namespace Critterbolt;

/// <summary>
/// Keeps one interstitial and one rewarded advert loaded through the advertising layer. The
/// interstitial follows a won or lost level, the rewarded one refills an empty booster; each is
/// loaded again once closed. A failed load is left alone until the next launch. The game asks the
/// layer whether one is loaded; all it keeps is how far a new player has come towards the first
/// interstitial (level ends and seconds of play), so the wait does not start again at a relaunch.
/// </summary>
public sealed class AdmobManager : Component
{
    [SuppressMessage("Usage", "CA2211", Justification = "Each manager is reached through its own static Instance, which it claims when created.")]
    public static AdmobManager? Instance;

    public InterstitialAd? interstitialADS;
    public RewardedAd? rewardedAd;

    protected override void Awake() => SingleInstance.Claim(ref Instance, this);

    protected override void OnDestroy() => SingleInstance.Release(ref Instance, this);

    protected override void Start()
    {
        // A copy on its way out starts nothing: no second pair of adverts loads for nobody.
        if (!ReferenceEquals(Instance, this)) return;
        AdService.Current.Waited = new AdWait(Math.Max(0, Engine.Prefs.GetInt(WaitBreaksKey, 0)),
                                              Math.Max(0, Engine.Prefs.GetInt(WaitSecondsKey, 0)));
        AdService.Current.Initialize(_ => { });
        var request = new AdRequest.Builder().Build();
        interstitialADS = new InterstitialAd(GameSettings.InterstitialAdUnit);
        interstitialADS.LoadAd(request);
        interstitialADS.OnAdClosed += HandleOnAdClosed;
        reloadRewardAds();
    }

    public void reloadRewardAds()
    {
        rewardedAd = new RewardedAd(GameSettings.RewardedAdUnit);
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(new AdRequest.Builder().Build());
    }

    /// <summary>A level has ended: shows the interstitial when one is loaded and the first one's
    /// wait is over, this level end counted.</summary>
    public void showADS()
    {
        var layer = AdService.Current;
        if (!layer.FirstWaitOver)
        {
            layer.NoteBreak();
            Engine.Prefs.SetInt(WaitBreaksKey, layer.Waited.Breaks);
        }
        if (interstitialADS is not null && interstitialADS.IsLoaded()) interstitialADS.Show();
    }

    /// <summary>Counts the time a level is played towards the first interstitial's wait; the
    /// saves and the quit that follow write it.</summary>
    protected override void Update()
    {
        if (!ReferenceEquals(Instance, this)) return;
        var layer = AdService.Current;
        var game = GameController.Instance;
        if (layer.FirstWaitOver || !game.IsAlive() || game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING) return;
        int before = (int)layer.Waited.Seconds;
        layer.NoteUse(Engine.Time.DeltaTime);
        int after = (int)Math.Min(layer.Waited.Seconds, int.MaxValue);
        if (after != before) Engine.Prefs.SetInt(WaitSecondsKey, after);
    }

    /// <summary>The first interstitial's wait so far, in the game's preferences.</summary>
    public const string WaitBreaksKey = "first advert level ends";
    public const string WaitSecondsKey = "first advert play seconds";

    /// <summary>Shows the rewarded advert when one is loaded.</summary>
    public void showRewardAds()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded()) rewardedAd.Show();
    }

    public void HandleOnAdClosed(object? sender, EventArgs e) => interstitialADS?.LoadAd(new AdRequest.Builder().Build());

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => rewardedAd?.LoadAd(new AdRequest.Builder().Build());

    /// <summary>The game decides what a reward refills; the advert's own type and amount are ignored.</summary>
    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        var game = GameController.Instance;
        // The player may have left the level (or a network reported late): nobody to refill.
        if (!game.IsAlive())
        {
            Log.Write("advert reward arrived with no level running; dropped");
            return;
        }
        game.userEarnReward();
    }
}
