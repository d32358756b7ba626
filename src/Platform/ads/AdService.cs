using Platform.Core;

namespace Platform.Ads;

/// <summary>
/// The advertising layer, standing in on the desktop for a phone's advertising SDK: initialise,
/// create interstitial and rewarded adverts for ad unit identifiers, load and show them. A shown
/// advert covers the window with a house advert (<see cref="HouseAdvertView"/>) and holds the
/// frame loop: the app gets its pause notification (<see cref="PauseReason.Held"/>) and the
/// game's own frame work stands still until the advert closes and the app resumes.
/// Reached as <see cref="Current"/>; one thread, except the network's answers, which come
/// through the frame queue.
/// </summary>
public sealed class AdService
{
    private static AdService? current;
    private double? lastInterstitialAt;

    /// <summary>The layer of the running world. The core knows nothing of adverts, so a fresh world
    /// (<see cref="Engine.Reset"/>, a new frame loop) gets a fresh layer the first time it asks.</summary>
    public static AdService Current
    {
        get
        {
            var loop = Engine.Loop;
            if (current is not { } layer || !ReferenceEquals(layer.Loop, loop)) current = layer = new AdService(loop);
            return layer;
        }
    }

    internal AdService(FrameLoop loop) => Loop = loop;

    public AdSettings Settings { get; set; } = new();

    /// <summary>The advert on screen, or null.</summary>
    public Advert? Showing { get; private set; }

    /// <summary>The view of the advert on screen, or null.</summary>
    public HouseAdvertView? View { get; private set; }

    internal FrameLoop Loop { get; }

    /// <summary>Starts the layer; <paramref name="onComplete"/> hears on the frame thread once it is
    /// ready. Loads need not wait for it.</summary>
    public void Initialize(Action<AdInitStatus>? onComplete)
    {
        Task.Run(() => Loop.Post(() => onComplete?.Invoke(new AdInitStatus(true))));
    }

    /// <summary>How far the user has come towards the first interstitial
    /// (<see cref="AdSettings.FirstInterstitialBreaks"/>); the app reads it back at each launch.</summary>
    public AdWait Waited { get; set; }

    /// <summary>The first interstitial has waited long enough; from then on only the cap holds one back.</summary>
    public bool FirstWaitOver =>
        Waited.Breaks >= Settings.FirstInterstitialBreaks && Waited.Seconds >= Settings.FirstInterstitialUse.TotalSeconds - 1e-9;

    /// <summary>A moment the app would show an interstitial (the end of a round, say); it counts
    /// towards the first one's wait whether one is shown or not.</summary>
    public void NoteBreak() => Waited = Waited with { Breaks = Waited.Breaks + 1 };

    /// <summary>Time the app was in use, towards the first interstitial's wait.</summary>
    public void NoteUse(double seconds)
    {
        if (double.IsFinite(seconds) && seconds > 0) Waited = Waited with { Seconds = Waited.Seconds + seconds };
    }

    internal bool InterstitialAllowed => FirstWaitOver &&
        (lastInterstitialAt is not double at || Engine.Time.UnscaledTime - at >= Settings.InterstitialInterval.TotalSeconds - 1e-9);

    internal void InterstitialShown() => lastInterstitialAt = Engine.Time.UnscaledTime;

    // Covers the window and holds the loop; the app's pause comes in the next frame, as a phone's does.
    internal bool TryOpen(Advert advert)
    {
        if (Showing is not null) return false;
        Showing = advert;
        View = HouseAdvertView.Open(advert, Settings);
        Loop.Hold(View.GameObject);
        Loop.Post(() => Engine.App.NotifyHeld(true));
        return true;
    }

    /// <summary>Closes the advert on screen (its close button does this).</summary>
    public void CloseShowing()
    {
        if (Showing is not { } advert) return;
        var view = View!;
        Showing = null;
        View = null;
        Loop.Release(view.GameObject);
        SceneObject.Destroy(view.GameObject);
        Loop.Post(() => Engine.App.NotifyHeld(false));
        advert.Closed();
    }
}

/// <summary>The first interstitial's wait so far: breaks counted and seconds of use.</summary>
public readonly record struct AdWait(int Breaks, double Seconds);

/// <summary>What initialisation reports.</summary>
public readonly record struct AdInitStatus(bool Ready);
