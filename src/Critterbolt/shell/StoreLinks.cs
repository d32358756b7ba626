using Platform.Core;
using Platform.Services;

namespace Critterbolt;

/// <summary>The store links of the menus.</summary>
public static class StoreLinks
{
    /// <summary>Rating page of this game's own store listing.</summary>
    public static string RateLink() => "market://details?id=" + Engine.App.PackageIdentifier;

    /// <summary>The same listing on the store's web site, for a desktop that knows no market: links.</summary>
    public static string RateWebLink() =>
        "https://" + GameSettings.MoreGamesHost + "/store/apps/details?id=" + Engine.App.PackageIdentifier;

    /// <summary>The maker's developer page.</summary>
    public static string MoreGamesLink() => "https://" + GameSettings.MoreGamesHost + "/store/apps/developer?id=Wrenfold";

    /// <summary>Opens the rating link; when nothing takes it, the listing's web page instead.</summary>
    public static void OpenRateLink()
    {
        string rate = RateLink();
        Engine.App.OpenLink(rate, taken =>
        {
            if (taken) return;
            string web = RateWebLink();
            Log.Write($"nothing opens {rate}; opening {web} instead");
            Engine.App.OpenLink(web, webTaken =>
            {
                if (!webTaken) Log.Write($"cannot open {web} either; the rating link is left");
            });
        });
    }
}
