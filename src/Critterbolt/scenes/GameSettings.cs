namespace Critterbolt;

/// <summary>Settings of the shell: advert units, how often interstitials come, and the more-games host.</summary>
public static class GameSettings
{
    /// <summary>Host of the store's web pages: the maker's developer page, and the listing a
    /// desktop opens when it has no handler for the rating link.</summary>
    public const string MoreGamesHost = "play.google.com";

    // In the advertising network's form (the layer checks it): one account, one unit per advert.
    public const string InterstitialAdUnit = "ca-app-pub-7261045839201734/4815162342";
    public const string RewardedAdUnit = "ca-app-pub-7261045839201734/2718281828";

    /// <summary>The least time between two interstitials.</summary>
    public static readonly TimeSpan InterstitialInterval = TimeSpan.FromMinutes(3);

    /// <summary>A new player sees no interstitial before this many level ends (won or lost) and
    /// this much time playing, whichever comes later; the count goes on across launches.</summary>
    public const int FirstInterstitialLevelEnds = 5;
    public static readonly TimeSpan FirstInterstitialPlay = TimeSpan.FromMinutes(5);
}
