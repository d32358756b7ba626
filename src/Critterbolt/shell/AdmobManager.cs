using System.Diagnostics.CodeAnalysis;
using Platform.Ads;
using Platform.Core;
using Platform.Services;

namespace Critterbolt;

/// <summary>
/// Keeps one interstitial and one rewarded advert loaded through the advertising layer. The
/// interstitial follows a won or lost level, the rewarded one refills an empty booster; each is
/// loaded again once closed. A failed load is left alone until the next launch. The game keeps no
/// state about them and asks the layer whether one is loaded.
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

    /// <summary>Shows the interstitial when one is loaded.</summary>
    public void showADS()
    {
        if (interstitialADS is not null && interstitialADS.IsLoaded()) interstitialADS.Show();
    }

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
