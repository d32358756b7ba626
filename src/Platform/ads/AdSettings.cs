using Platform.Core;

namespace Platform.Ads;

/// <summary>One card of the house adverts the layer shows: a picture, a title, a line or two of
/// text, and where its button leads (none: the button only closes nothing and does nothing).</summary>
public sealed record HouseAdvert(string Title, string Line1, string Line2, Sprite? Picture, string? Link = null);

/// <summary>How the advertising layer behaves: the network's latency and failures (slow or failing
/// loads are settings, for tests), the frequency cap, the reward countdown and the house adverts.</summary>
public sealed class AdSettings
{
    /// <summary>How long a load takes; <see cref="Timeout.InfiniteTimeSpan"/> never finishes (an
    /// advert that is forever loading).</summary>
    public TimeSpan LoadLatency { get; set; } = TimeSpan.FromSeconds(0.6);

    /// <summary>Every load fails (no fill, no network).</summary>
    public bool FailLoads { get; set; }

    /// <summary>Least time between two interstitials; until it has passed since the last one was
    /// shown, a loaded interstitial reports itself as not loaded.</summary>
    public TimeSpan InterstitialInterval { get; set; } = TimeSpan.FromMinutes(3);

    /// <summary>A new user's first interstitial waits: none before this many breaks
    /// (<see cref="AdService.NoteBreak"/>) and this much time in use (<see cref="AdService.NoteUse"/>),
    /// whichever comes later. The app keeps the progress across launches (<see cref="AdService.Waited"/>).</summary>
    public int FirstInterstitialBreaks { get; set; }

    public TimeSpan FirstInterstitialUse { get; set; } = TimeSpan.Zero;

    /// <summary>Seconds a rewarded advert plays before it grants its reward.</summary>
    public float RewardSeconds { get; set; } = 5f;

    /// <summary>The reward the network reports (the game may ignore it).</summary>
    public string RewardType { get; set; } = "coins";
    public double RewardAmount { get; set; } = 10;

    /// <summary>Closes a shown advert by itself after this many seconds (a demo that nobody
    /// watches); null waits for the close button.</summary>
    public float? AutoCloseSeconds { get; set; }

    /// <summary>The cards shown in turn; none gives a plain card.</summary>
    public IReadOnlyList<HouseAdvert> HouseAdverts { get; set; } = Array.Empty<HouseAdvert>();

    /// <summary>Pictures of the advert's card and buttons (null: plain colour).</summary>
    public Sprite? CardSprite { get; set; }
    public Sprite? ButtonSprite { get; set; }
}
