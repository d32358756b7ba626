namespace Critterbolt;

/// <summary>Settings of the shell: advert units and the more-games host.</summary>
public static class GameSettings
{
    /// <summary>Host of the maker's developer page.</summary>
    public const string MoreGamesHost = "play.google.com";

    public const string InterstitialAdUnit = "ca-app-pub-7261045839201734/4815162342";
    public const string RewardedAdUnit = "ca-app-pub-7261045839201734/2718281828";
}
