namespace Critterbolt;

/// <summary>Settings of the shell: advert units and the more-games host.</summary>
public static class GameSettings
{
    /// <summary>Host of the store's web pages: the maker's developer page, and the listing a
    /// desktop opens when it has no handler for the rating link.</summary>
    public const string MoreGamesHost = "play.google.com";

    // In the advertising network's form (the layer checks it): one account, one unit per advert.
    public const string InterstitialAdUnit = "ca-app-pub-7261045839201734/4815162342";
    public const string RewardedAdUnit = "ca-app-pub-7261045839201734/2718281828";
}
