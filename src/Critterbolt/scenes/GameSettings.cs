namespace Critterbolt;

/// <summary>Settings of the shell: advert units and the more-games host.</summary>
public static class GameSettings
{
    /// <summary>Host of the maker's developer page.</summary>
    public static string MoreGamesHost = "play.google.com";

    public static string InterstitialAdUnit = "ca-app-pub-7261045839201734/4815162342";
    public static string RewardedAdUnit = "ca-app-pub-7261045839201734/2718281828";
}
