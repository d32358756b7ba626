/*
 * Drives adverts frame by frame and checks what they do to the game around them. A typical test
 * gets a ready advert from LoadedInterstitial or LoadedRewarded, calls Show, reaches the view on
 * screen through AdService.Current.View, taps it, and compares what its handlers collected.
 * Handlers run from a queue emptied by the frame loop, so a Host.Step has to come between an
 * action and the check of its event. The settings live on the shared AdService.Current, and a test
 * changes them before the load or show that reads them.
 */
using Platform.Ads;
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

/// <summary>The advertising layer on the headless host: loads on the network's thread, the house
/// advert that holds the frame loop, the reward countdown, the frequency cap and the notifications,
/// which all arrive on the frame thread.</summary>
public class AdvertTests : EngineTest
{
    /// <summary>
    /// Well formed, with 16 digits, a slash and 10 digits, so loads with it fail only when a test
    /// asks for that. Expected log lines are built from it too.
    /// </summary>
    private const string Unit = "ca-app-pub-1234567890123456/1234567890";

    public AdvertTests()
    {
        // xUnit makes a new instance for each test case, so these values are set again before each
        // one. Zero latency lets the loading helpers finish quickly; tests about slow loads raise
        // it before calling LoadAd.
        AdService.Current.Settings.LoadLatency = TimeSpan.Zero;
        // Long enough that a second interstitial in one test is held back, unless the test
        // shortens the interval first, as the cap test and the cards test do.
        AdService.Current.Settings.InterstitialInterval = TimeSpan.FromSeconds(180);
    }

    /// <summary>
    /// The refused identifiers each break one rule: a digit too few or too many, a tilde for the
    /// slash, a letter among the digits, a digit that is not ASCII (which char.IsDigit would
    /// accept), capitals in the prefix, a leading space. Empty and null must give false, not throw.
    /// All zeros pass, since only the form is checked.
    /// </summary>
    [Theory]
    [InlineData("ca-app-pub-1234567890123456/1234567890", true)]
    [InlineData("ca-app-pub-0000000000000000/0000000000", true)]
    [InlineData("ca-app-pub-123456789012345/1234567890", false)]
    [InlineData("ca-app-pub-12345678901234567/1234567890", false)]
    [InlineData("ca-app-pub-1234567890123456/123456789", false)]
    [InlineData("ca-app-pub-1234567890123456~1234567890", false)]
    [InlineData("ca-app-pub-12345678901234x6/1234567890", false)]
    [InlineData("ca-app-pub-1234567890123456/12345678٣0", false)]
    [InlineData("CA-APP-PUB-1234567890123456/1234567890", false)]
    [InlineData(" ca-app-pub-1234567890123456/1234567890", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void AdUnitIdentifiersAreCheckedAgainstTheNetworksFormat(string? id, bool valid)
    {
        Assert.Equal(valid, AdUnitId.IsValid(id));
        // The prefix "ca-app-pub-" is 11 characters long, so the account is the 16 digits from
        // index 11. A malformed identifier has no account and gives null.
        Assert.Equal(valid ? id!.Substring(11, 16) : null, AdUnitId.Account(id));
    }

    [Fact]
    public void AMalformedUnitIsLoggedWhenCreatedAndItsLoadsFailOnTheFrameThread()
    {
        Host.Step();
        // Marks where the log stands, so the comparison at the end sees only lines written from
        // the constructor call on.
        int lines = LogLines.Lines.Count;
        var ad = new InterstitialAd("ca-app-pub-12/34");
        var failures = new List<(string Message, int Thread)>();
        ad.OnAdFailedToLoad += (_, e) => failures.Add((e.Message, Environment.CurrentManagedThreadId));

        ad.LoadAd(new AdRequest.Builder().Build());
        // The failure is not raised inside LoadAd, even though the identifier is known to be bad
        // already. It waits for the next step, so callers see one order of events for every kind
        // of failure.
        Assert.Empty(failures);
        Host.Step();

        Assert.Equal(("invalid ad unit 'ca-app-pub-12/34'", Environment.CurrentManagedThreadId), Assert.Single(failures));
        Assert.Equal(AdState.Failed, ad.State);
        Assert.False(ad.IsLoaded());
        // Compared as a whole sequence: the constructor's warning first, the failed load second,
        // and nothing else logged in between or after.
        Assert.Equal(new[]
        {
            "ad unit 'ca-app-pub-12/34' is not of the form ca-app-pub-<16 digits>/<10 digits>; its loads will fail",
            "advert ca-app-pub-12/34 failed to load: invalid ad unit 'ca-app-pub-12/34'",
        }, LogLines.Lines.Skip(lines));
    }

    [Fact]
    public void ALoadFinishesLaterOnTheFrameThreadDuringTheQueuePhase()
    {
        // Keeps the load pending across the first step, so that the Loading state can be seen;
        // with no latency it might be over by then.
        AdService.Current.Settings.LoadLatency = TimeSpan.FromMilliseconds(50);
        var ad = new RewardedAd(Unit);
        var heard = new List<(int Thread, bool InFrame, long Frame)>();
        ad.OnAdLoaded += (_, _) => heard.Add((Environment.CurrentManagedThreadId, Engine.Loop.InFrame, Engine.Time.FrameCount));

        ad.LoadAd(new AdRequest.Builder().Build());
        Host.Step();
        Assert.Equal(AdState.Loading, ad.State);
        Assert.False(ad.IsLoaded());

        Assert.True(StepUntil(() => heard.Count > 0));
        var (thread, inFrame, _) = Assert.Single(heard);
        // InFrame is true only if the handler ran from inside the frame loop. The right thread
        // alone would not show that, because the test itself runs on the same thread between
        // steps.
        Assert.Equal((Environment.CurrentManagedThreadId, true), (thread, inFrame));
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void AFailedLoadStaysFailedAndEveryShowIsDroppedUntilTheNextLoad()
    {
        AdService.Current.Settings.FailLoads = true;
        var ad = new InterstitialAd(Unit);
        int failed = 0;
        ad.OnAdFailedToLoad += (_, _) => failed++;
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.True(StepUntil(() => failed > 0));

        // Thirty frames after each Show leave time for a late view or a second failure notice to
        // turn up. The checks below expect one failure in all and one log line for each of the
        // three calls.
        for (int i = 0; i < 3; i++)
        {
            ad.Show();
            Host.Step(30);
        }

        Assert.Equal((1, AdState.Failed), (failed, ad.State));
        Assert.Null(AdService.Current.Showing);
        Assert.Null(Engine.Loop.HeldBy);
        Assert.Equal(3, LogLines.Lines.Count(l => l == $"advert {Unit} is not ready to show (failed)"));

        // The same object recovers: a failed advert needs another LoadAd, not a new instance.
        AdService.Current.Settings.FailLoads = false;
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.True(StepUntil(ad.IsLoaded));
    }

    [Fact]
    public void AnAdvertThatIsStillLoadingIsNotShown()
    {
        // A load that never ends makes the Loading state certain after any number of frames, with
        // no race against a timer.
        AdService.Current.Settings.LoadLatency = Timeout.InfiniteTimeSpan;
        var ad = new RewardedAd(Unit);
        ad.LoadAd(new AdRequest.Builder().Build());
        Host.Step(60);

        ad.Show();

        Assert.Equal(AdState.Loading, ad.State);
        Assert.Null(AdService.Current.View);
        Assert.Contains($"advert {Unit} is not ready to show (loading)", LogLines.Lines);
    }

    [Fact]
    public void AShownAdvertHoldsTheGameUntilItIsClosedAndThePauseSaysItIsAnAdvert()
    {
        var game = new SceneObject("Game");
        game.AddComponent<Probe>();
        var button = NewCanvas();
        // As large as the canvas, so a tap at the centre would land on it if the advert let the
        // tap through.
        var gameButton = Box("GameButton", button, 1080, 1920);
        int gameClicks = 0;
        gameButton.AddComponent<Button>().OnClick = () => gameClicks++;
        var sequenceSteps = new List<float>();
        game.GetComponent<Probe>()!.StartSequence(Ticks(sequenceSteps));
        var reasons = new List<string>();
        var watcher = new SceneObject("Watcher").AddComponent<PauseWatcher>();
        watcher.Reasons = reasons;
        var ad = LoadedInterstitial();
        var events = new List<string>();
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        Host.Step();
        // Start and the first Update have already run in the step above. Clearing them here means
        // that any such entry found later came from the time under the advert.
        Probe.Journal.Clear();
        int steps = sequenceSteps.Count;
        float clock = Engine.Time.Time;

        ad.Show();
        Assert.Equal(AdState.Showing, ad.State);
        var view = AdService.Current.View!;
        // Show takes hold of the loop at once, before any frame runs, while the opening event and
        // the pause message are looked for only after the next step.
        Assert.Same(view.GameObject, Engine.Loop.HeldBy);
        Host.Step();
        Assert.Equal(new[] { "opening" }, events);
        Assert.Equal(new[] { "True:Held" }, reasons);
        Assert.True(Engine.App.IsPaused);

        Host.TapAt(System.Numerics.Vector2.Zero);
        Host.Step(120);

        Assert.DoesNotContain(Probe.EventsOf("Game"), e => e is "Update" or "Start");
        Assert.Equal(steps, sequenceSteps.Count);
        // The game clock stands still with a delta of 0 while the unscaled delta stays one frame
        // long. Whatever has to move during an advert must therefore use unscaled time.
        Assert.Equal(clock, Engine.Time.Time);
        Assert.Equal(0f, Engine.Time.DeltaTime);
        Assert.Equal(Frame, Engine.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0, gameClicks);

        Host.Tap(view.CloseButton.GameObject);
        Host.Step();
        // One step after the tap the view is gone, the hold released and the advert back to Idle,
        // so it must be loaded again before another show. The closed event and the resume are
        // checked a step later.
        Assert.True(view.GameObject.IsDestroyed);
        Assert.Null(Engine.Loop.HeldBy);
        Assert.Equal(AdState.Idle, ad.State);
        Host.Step();
        Assert.Equal(new[] { "opening", "closed" }, events);
        Assert.Equal(new[] { "True:Held", "False:Held" }, reasons);
        Assert.Equal(PauseReason.None, Engine.App.PauseReason);
        Assert.Contains("Update", Probe.EventsOf("Game"));
        Assert.True(Engine.Time.Time > clock);
        Host.Step(60);
        Assert.True(sequenceSteps.Count > steps);
        Host.TapAt(System.Numerics.Vector2.Zero);
        Host.Step();
        // The same tap as before now counts. This shows that the earlier zero was the advert's
        // doing and not a tap that missed the button.
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void TheAdvertIsDrawnOverTheGameFromItsBackdropUp()
    {
        var game = NewCanvas();
        var thing = Box("GameThing", game, 1080, 1920).AddComponent<Image>();
        thing.PlainColor = true;
        var ad = LoadedRewarded();

        ad.Show();
        Host.Step();

        var calls = Host.Renderer!.Calls;
        var view = AdService.Current.View!.GameObject;
        int gameAt = calls.ToList().FindIndex(c => c.Owner.Name == "GameThing");
        int backdropAt = calls.ToList().FindIndex(c => c.Owner.Name == "Backdrop");
        // FindIndex gives -1 for something not drawn, so the lower bound of 0 also demands that
        // the game was drawn at all, and not only that it came before the backdrop.
        Assert.InRange(gameAt, 0, backdropAt - 1);
        Assert.Equal(Color.FromHex(0x243B55), calls[backdropAt].Color);
        // From the backdrop on, every draw call must belong to the advert's own tree; one game
        // object drawn later would show on top of it.
        Assert.All(calls.Skip(backdropAt), c => Assert.Same(view, Root(c.Owner)));
        var texts = calls.Select(c => c.Text).OfType<string>().ToList();
        Assert.Contains("Close", texts);
        Assert.Contains("Reward in 5 s", texts);
    }

    /// <summary>
    /// Climbs to the topmost ancestor; an object without a parent is its own root.
    /// </summary>
    private static SceneObject Root(SceneObject obj)
    {
        var t = obj.Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.Owner;
    }

    [Fact]
    public void TheWindowGoingAwayUnderAnAdvertSendsNothingAndAfterTheAdvertItPausesForTheWindow()
    {
        var reasons = new List<string>();
        new SceneObject("Watcher").AddComponent<PauseWatcher>().Reasons = reasons;
        var ad = LoadedInterstitial();
        ad.Show();
        Host.Step();

        // The window goes away, comes back and goes away again, ending absent. Nothing is sent
        // while the advert holds the game, but the last state has to be remembered for when it
        // closes.
        Engine.App.NotifyPause(true);
        Engine.App.NotifyPause(false);
        Engine.App.NotifyPause(true);
        Assert.Equal(new[] { "True:Held" }, reasons);

        Host.Tap(AdService.Current.View!.CloseButton.GameObject);
        Host.Step(2);
        // The hold is ended before the window's pause begins, so a listener gets matched pairs and
        // never two pauses in a row.
        Assert.Equal(new[] { "True:Held", "False:Held", "True:Window" }, reasons);
        Assert.Equal(PauseReason.Window, Engine.App.PauseReason);

        Engine.App.NotifyPause(false);
        Assert.Equal(new[] { "True:Held", "False:Held", "True:Window", "False:Window" }, reasons);
        Assert.False(Engine.App.IsPaused);
    }

    [Fact]
    public void InterstitialsAreKeptApartByTheFrequencyCap()
    {
        AdService.Current.Settings.InterstitialInterval = TimeSpan.FromSeconds(10);
        var ad = LoadedInterstitial();
        ad.Show();
        // Read from the unscaled clock, because the game clock stops while the advert is up and
        // would leave that time out of the interval.
        double shownAt = Engine.Time.UnscaledTime;
        Host.Step();
        Host.Tap(AdService.Current.View!.CloseButton.GameObject);
        Host.Step();

        ad.LoadAd(new AdRequest.Builder().Build());
        // Waits on State rather than IsLoaded, which stays false inside the interval even though
        // the load is done. For the same reason LoadedInterstitial could not be used here.
        Assert.True(StepUntil(() => ad.State == AdState.Loaded));
        Assert.False(ad.IsLoaded());
        ad.Show();
        Assert.Null(AdService.Current.Showing);
        Assert.Contains($"advert {Unit} is not ready to show (too soon after the last one)", LogLines.Lines);

        // Ten seconds after it was shown, the time it was on screen included.
        Assert.True(Host.RunUntil(() => Engine.Time.UnscaledTime - shownAt >= 9.95, 20f));
        // The run stops on the first frame at or past 9.95 s, just short of the 10 s interval; the
        // further 0.1 s carries it across.
        Assert.False(ad.IsLoaded());
        Host.Advance(0.1f);
        Assert.True(ad.IsLoaded());
        ad.Show();
        Assert.Same(ad, AdService.Current.Showing);
    }

    [Fact]
    public void TheRewardedAdvertCountsDownPaysOnceThenCloses()
    {
        var ad = LoadedRewarded();
        var rewards = new List<(string Type, double Amount, int Thread)>();
        ad.OnUserEarnedReward += (_, r) => rewards.Add((r.Type, r.Amount, Environment.CurrentManagedThreadId));
        int closed = 0;
        ad.OnAdClosed += (_, _) => closed++;
        // Set after the load, so the reward paid must be read from the settings at the show or
        // later, not fixed when the advert was loaded.
        AdService.Current.Settings.RewardType = "gems";
        AdService.Current.Settings.RewardAmount = 3;

        ad.Show();
        var view = AdService.Current.View!;
        Host.Step();
        Assert.Equal("Reward in 5 s", view.Countdown!.Value);
        Host.Advance(2.5f);
        // The seconds left are rounded up: about 2.5 of 5 s have gone, and the 2.5 left read as 3.
        // After 4.9 s the last 0.1 s still reads as 1, so 0 is not shown before the reward is
        // paid.
        Assert.Equal("Reward in 3 s", view.Countdown.Value);
        Host.Advance(2.4f);
        Assert.Equal("Reward in 1 s", view.Countdown.Value);
        Assert.Empty(rewards);

        Host.Advance(0.2f);
        Assert.Equal(HouseAdvertView.PaidText, view.Countdown.Value);
        Assert.Equal(("gems", 3.0, Environment.CurrentManagedThreadId), Assert.Single(rewards));
        // Paying does not close the advert; the player still has to do that.
        Assert.Same(view, AdService.Current.View);

        // However often the view reports the end, from whichever thread.
        OnAnotherThread(ad.Completed);
        ad.Completed();
        Host.Advance(3f);
        Host.Tap(view.CloseButton.GameObject);
        Host.Step(3);
        Assert.Single(rewards);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void ClosingTheRewardedAdvertEarlyPaysNothing()
    {
        var ad = LoadedRewarded();
        int rewards = 0, closed = 0;
        ad.OnUserEarnedReward += (_, _) => rewards++;
        ad.OnAdClosed += (_, _) => closed++;

        ad.Show();
        // Half a second short of the 5 s countdown. The 3 s run after closing go well past its
        // end, so a countdown that outlived its view would pay and be caught.
        Host.Advance(4.5f);
        Host.Tap(AdService.Current.View!.CloseButton.GameObject);
        Host.Advance(3f);

        Assert.Equal((0, 1), (rewards, closed));
        Assert.Null(AdService.Current.View);
        // Late reports from the closed view do not pay either.
        ad.Completed();
        // A reward would arrive through the queue, so without these steps the count would be 0
        // whether or not one had been raised.
        Host.Step(2);
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void ANotificationRaisedOnAnotherThreadReachesItsHandlerOnTheFrameThread()
    {
        var ad = LoadedRewarded();
        var heard = new List<(int Thread, bool InFrame)>();
        ad.OnUserEarnedReward += (_, _) => heard.Add((Environment.CurrentManagedThreadId, Engine.Loop.InFrame));
        ad.Show();
        Host.Step();

        int worker = OnAnotherThread(ad.Completed);
        // The worker has already finished, as OnAnotherThread waits for it, so an empty list means
        // the reward is queued and not merely late.
        Assert.Empty(heard);
        Host.Step();

        // Guards the test itself: had the call run on the frame thread, the check below would
        // prove nothing.
        Assert.NotEqual(worker, Environment.CurrentManagedThreadId);
        Assert.Equal((Environment.CurrentManagedThreadId, true), Assert.Single(heard));
    }

    [Fact]
    public void TheHouseAdvertShowsTheCardsInTurnWithTheirPicturesAndOnlyOneAdvertAtATime()
    {
        var dog = new Sprite("dog", "dog.png", 10, 10);
        var cat = new Sprite("cat", "cat.png", 10, 10);
        // Without an interval the same interstitial can be shown again on the second round
        // straight after its reload.
        AdService.Current.Settings.InterstitialInterval = TimeSpan.Zero;
        AdService.Current.Settings.HouseAdverts = new[]
        {
            new HouseAdvert("Dog game", "a", "b", dog, "https://example.com/dog"),
            new HouseAdvert("Cat game", "c", "d", cat),
        };
        var opened = new List<string>();
        // Records the link instead of handing it to the system, and reports success as a real
        // opener would.
        Engine.App.LinkOpener = u =>
        {
            opened.Add(u);
            return Task.FromResult(true);
        };
        var first = LoadedInterstitial();
        var second = LoadedRewarded();
        var titles = new List<string>();
        var pictures = new List<Sprite?>();

        for (int i = 0; i < 2; i++)
        {
            first.Show();
            // Refused because the first advert is up. The second is never reloaded, yet the second
            // round logs the same refusal and not "not ready", so being refused does not use up
            // its load.
            second.Show();
            Assert.Same(first, AdService.Current.Showing);
            var view = AdService.Current.View!;
            titles.Add(view.Card!.Title);
            // The card (after the backdrop and the "Ad" mark) with the picture on it.
            var card = view.GameObject.Transform.GetChild(2);
            pictures.Add(card.GetChild(0).Owner.GetComponent<Image>()!.Sprite);
            Host.Step();
            Host.Tap(view.ActionButton.GameObject);
            Host.Step();
            Host.Tap(view.CloseButton.GameObject);
            Host.Step();
            first.LoadAd(new AdRequest.Builder().Build());
            Assert.True(StepUntil(first.IsLoaded));
        }

        Assert.Equal(2, titles.Distinct().Count());
        // Sorting by a bool puts false first, so the dog leads whichever card was shown first. The
        // test asks that both cards get their turn, not which one starts.
        Assert.Equal(new Sprite?[] { dog, cat }, pictures.OrderBy(p => p!.Name == "cat"));
        // Both cards' buttons were tapped, but only the dog's card has a link to open.
        Assert.Equal(new[] { "https://example.com/dog" }, opened);
        Assert.Equal(2, LogLines.Lines.Count(l => l == $"advert {Unit} not shown: another advert is showing"));
    }

    /// <summary>A player at the keyboard or a pad is not stuck behind an advert: Esc or B closes
    /// it as Close does; Enter, Space, A and the "Nice!" of a card without a link close it only when that loses
    /// nothing (an interstitial, or a rewarded one that has paid).</summary>
    [Theory]
    [InlineData(false, "Escape", 1f, true, 0)]
    [InlineData(false, "Enter", 1f, true, 0)]
    [InlineData(false, "Space", 1f, true, 0)]
    [InlineData(false, "Nice", 1f, true, 0)]
    [InlineData(true, "Escape", 2f, true, 0)]
    [InlineData(true, "Enter", 2f, false, 0)]
    [InlineData(true, "Space", 2f, false, 0)]
    [InlineData(true, "Nice", 2f, false, 0)]
    [InlineData(true, "Enter", 5.5f, true, 1)]
    [InlineData(true, "Nice", 5.5f, true, 1)]
    [InlineData(false, "pad B", 1f, true, 0)]
    [InlineData(false, "pad A", 1f, true, 0)]
    [InlineData(true, "pad B", 2f, true, 0)]
    [InlineData(true, "pad A", 2f, false, 0)]
    [InlineData(true, "pad A", 5.5f, true, 1)]
    public void KeysAndALinklessCardsButtonCloseTheAdvertWhenThatLosesNothing(bool rewarded, string press, float after,
                                                                                bool closes, int paid)
    {
        Advert ad = rewarded ? LoadedRewarded() : LoadedInterstitial();
        int rewards = 0, closed = 0;
        // Only a rewarded advert has this event, so for an interstitial the count stays 0, as its
        // rows expect.
        if (ad is RewardedAd r) r.OnUserEarnedReward += (_, _) => rewards++;
        ad.OnAdClosed += (_, _) => closed++;
        ad.Show();
        var view = AdService.Current.View!;
        // Two seconds is in the middle of the 5 s countdown, and 5.5 s is just after the reward
        // was paid.
        Host.Advance(after);

        if (press == "Nice")
        {
            // No house adverts are set here, so the view has no card and its action button has no
            // link to follow.
            Assert.Null(view.Card);
            Host.Tap(view.ActionButton.GameObject);
        }
        else if (press.StartsWith("pad ", StringComparison.Ordinal))
        {
            Host.Pads.Connect(0);
            // Cuts off the four characters of "pad ", so "pad B" is parsed as the button B.
            Host.Pads.Tap(0, Enum.Parse<PadButton>(press[4..]));
        }
        else
        {
            Host.Press(Enum.Parse<Key>(press));
        }
        Host.Step(2);

        // For example, Escape at 2 s on a rewarded advert gives (1, 0): closed and unpaid. Enter
        // at the same moment gives (0, 0), as it would have cost the player the reward.
        Assert.Equal((closes ? 1 : 0, paid), (closed, rewards));
        Assert.Equal(closes, AdService.Current.View is null);
    }

    /// <summary>A button that does nothing at the moment looks it: a linkless card's "Nice!"
    /// while the reward is counted down.</summary>
    [Theory]
    // rewarded, the card has a link, seconds shown, and whether its button can be pressed
    [InlineData(false, false, 0f, true)]
    [InlineData(true, false, 0f, false)]
    [InlineData(true, false, 4.5f, false)]
    [InlineData(true, false, 5.5f, true)]
    [InlineData(true, true, 0f, true)]
    public void ALinklessCardsButtonCannotBePressedWhileTheRewardIsCountedDown(bool rewarded, bool link, float after, bool pressable)
    {
        AdService.Current.Settings.HouseAdverts = new[] { new HouseAdvert("Game", "a", "b", null, link ? "https://example.com/game" : null) };
        Engine.App.LinkOpener = _ => Task.FromResult(true);
        Advert ad = rewarded ? LoadedRewarded() : LoadedInterstitial();
        ad.Show();
        var view = AdService.Current.View!;
        Host.Step();
        Host.Advance(after);

        // With 4.5 s gone and no link the button is off, since pressing it could only close the
        // advert unpaid. With a link it works from the start, because it has something to open.
        Assert.Equal(pressable, view.ActionButton.Interactable);
        Assert.Equal(pressable ? 1f : Button.DisabledAlpha, view.ActionButton.Transform.StateAlpha);
    }

    [Fact]
    public void AnAutoCloseSettingClosesTheAdvertByItself()
    {
        AdService.Current.Settings.AutoCloseSeconds = 1f;
        var ad = LoadedInterstitial();
        int closed = 0;
        ad.OnAdClosed += (_, _) => closed++;
        ad.Show();
        // The checks at 0.9 s and 1.2 s lie on either side of the 1 s setting, with room for time
        // moving in whole frames.
        Host.Advance(0.9f);
        Assert.NotNull(AdService.Current.View);
        Host.Advance(0.3f);
        Assert.Null(AdService.Current.View);
        Assert.Equal(1, closed);
    }

    private InterstitialAd LoadedInterstitial()
    {
        var ad = new InterstitialAd(Unit);
        ad.LoadAd(new AdRequest.Builder().Build());
        // Asserted here so that a load that never finishes fails at this point and not in some
        // later check. IsLoaded also obeys the frequency cap, so this helper does not succeed soon
        // after another interstitial was shown.
        Assert.True(StepUntil(ad.IsLoaded));
        return ad;
    }

    private RewardedAd LoadedRewarded()
    {
        var ad = new RewardedAd(Unit);
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.True(StepUntil(ad.IsLoaded));
        return ad;
    }

    // Runs the action on a thread of its own and waits for it; that thread's id.
    private static int OnAnotherThread(Action action)
    {
        int id = 0;
        var thread = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            action();
        });
        thread.Start();
        thread.Join();
        // Join makes the id written by the thread visible here, and ensures that the action has
        // ended before the caller checks its effects.
        return id;
    }

    /// <summary>
    /// Never ends by itself. It adds one entry each time it is resumed, so the length of the list
    /// tells whether the sequence ran.
    /// </summary>
    private static IEnumerator<Wait> Ticks(List<float> steps)
    {
        while (true)
        {
            steps.Add(Engine.Time.Time);
            // Every frame: only the hold, not the stopped clock, keeps it waiting.
            yield return Wait.NextFrame;
        }
    }

    private sealed class PauseWatcher : Component
    {
        public List<string> Reasons { get; set; } = new();

        /// <summary>
        /// The reason is read during the callback, so a resume still names the pause that is
        /// ending, as in "False:Held"; it becomes None only afterwards.
        /// </summary>
        protected internal override void OnApplicationPause(bool paused) => Reasons.Add($"{paused}:{Engine.App.PauseReason}");
    }
}
