using Platform;

namespace Critterbolt;

/// <summary>The store links of the menus.</summary>
public static class StoreLinks
{
    /// <summary>Rating page of this game's own store listing.</summary>
    public static string rateLink() => "market://details?id=" + Engine.App.PackageIdentifier;

    /// <summary>The maker's developer page.</summary>
    public static string moreGamesLink() => "https://" + GameSettings.MoreGamesHost + "/store/apps/developer?id=Wrenfold";
}
