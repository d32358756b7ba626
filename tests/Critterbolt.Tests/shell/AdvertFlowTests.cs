/*
 * Runs the game with the real advertising layer and simulated frames, and checks what adverts do
 * to the level, the boosters and the panels. World starts a level whose adverts may show at once,
 * WaitForLoads brings both adverts out of loading, and Watch, Win and Close then open and shut
 * them. Loading is answered on another thread in real time while the game's time moves by frames,
 * so a test that needs an advert has to wait for loads first. Adverts and engine are reached
 * through shared statics, which refer to the world started last.
 */
using Critterbolt.Tests.Game;
using Critterbolt.Tests.Save;
using State = Critterbolt.GameController.STATE_GAME;
using Type = Critterbolt.BottomButton.BUTTON_TYPE;
using Platform.Ads;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Tests.Shell;

/// <summary>The game's adverts through the real advertising layer: refills by a rewarded advert,
/// interstitials after a level, the cap, failed loads, and the game standing still underneath.</summary>
public sealed class AdvertFlowTests : IDisposable
{
    private readonly Log.LogCapture log;

    /// <summary>
    /// The test runner builds a new instance for each test, so capturing here covers one test from
    /// before its world starts, including what is logged while adverts load.
    /// </summary>
    public AdvertFlowTests()
    {
        Log.ToStderr = false;
        log = Log.Capture();
    }

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Looked up at each use rather than kept, since each world brings its own manager.
    /// </summary>
    private static AdmobManager Ads => AdmobManager.Instance!;

    /// <summary>A level with adverts that load at once (the network still answers on its own
    /// thread), for a player past the first interstitial's wait unless told otherwise.</summary>
    private static GameWorld World(string rows = "AB/BA", Action<AdSettings>? more = null)
    {
        var world = GameWorld.WithBoard(rows, adverts: s =>
        {
            s.LoadLatency = TimeSpan.Zero;
            s.FirstInterstitialBreaks = 0;
            s.FirstInterstitialUse = TimeSpan.Zero;
            // Runs last, so a test can override the settings above, such as the zero latency.
            more?.Invoke(s);
        });
        world.WaitForPlay();
        return world;
    }

    /// <summary>Frames, with a little real time between them, until no advert is loading.</summary>
    private static void WaitForLoads(GameWorld world)
    {
        // The limit is in real time because no number of simulated frames can hurry the network's
        // thread.
        var until = DateTime.UtcNow.AddSeconds(10);
        // Ends on a failed load as well as a finished one, so callers that need an advert check
        // for it themselves.
        while (Ads.interstitialADS!.State == AdState.Loading || Ads.rewardedAd!.State == AdState.Loading)
        {
            Assert.True(DateTime.UtcNow < until, "the adverts never finished loading");
            // The pause gives the loading thread a chance to run; the frame after it lets the game
            // take up the answer.
            Thread.Sleep(1);
            world.Step();
        }
    }

    /// <summary>
    /// Anything but the clock and the hint means the swap booster.
    /// </summary>
    private static BottomButton Button(GameWorld world, Type type) => type switch
    {
        Type.BT_TIME => world.Game.btClock,
        Type.BT_HINT => world.Game.btHint,
        _ => world.Game.btSwap,
    };

    /// <summary>Empties a booster, taps it and accepts the panel's Watch.</summary>
    private static void Watch(GameWorld world, Type type)
    {
        var bt = Button(world, type);
        // A tap opens the advert panel only on an empty booster; with items left it would use one
        // up.
        bt.setItemCount(0);
        world.Tap(bt.GameObject);
        world.TapButton(world.Game.wathAdsPN, "Watch");
    }

    private static void Close(GameWorld world)
    {
        // Needs an advert on screen; without one there is no view and the test fails here.
        world.Tap(AdService.Current.View!.CloseButton.GameObject);
        // The close takes effect over the following frame, so callers find the game already
        // resumed.
        world.Step();
    }

    /// <summary>Clears a one-pair board and runs until the win sequence has shown its panel.</summary>
    private static void Win(GameWorld world)
    {
        // Needs the board "AA": positions count the border, so its two tiles are at (1, 1) and (1,
        // 2).
        world.Tap(1, 1);
        world.Tap(1, 2);
        Assert.True(world.RunUntil(() => world.Game.winPn.ActiveSelf, 3f));
    }

    [Fact]
    public void WatchingARewardedAdvertPausesTheGameRefillsTheBoosterAndLoadsAgain()
    {
        var world = World();
        WaitForLoads(world);
        // Counted before the advert, as later checks compare against this number rather than
        // against zero.
        int rewards = world.Sound.audioReward.PlayCount;
        world.Game.btHint.setItemCount(0);
        world.Tap(world.Game.btHint.GameObject);
        // With the key gone, a time found after the advert opens must come from the save made by
        // the pause.
        world.Prefs.DeleteKey(GameController.CLASSIC_KEY_TIMELEFT);

        world.TapButton(world.Game.wathAdsPN, "Watch");
        var view = AdService.Current.View;
        Assert.NotNull(view);
        Assert.Equal(AdState.Showing, Ads.rewardedAd!.State);
        // The game's state does not change under an advert. It is the app that is held, as the
        // next frame shows.
        Assert.Equal(State.GAME_PLAYING, world.State);
        float time = world.Game.timeLeft;
        float clock = Engine.Time.Time;

        // The pause notification follows, and saves the level being played.
        world.Step();
        Assert.True(Engine.App.IsPaused);
        Assert.Equal(PauseReason.Held, Engine.App.PauseReason);
        Assert.Equal(time, world.Prefs.GetFloat(GameController.CLASSIC_KEY_TIMELEFT, -1f));
        // An advert holds the app without opening the pause panel, so the player need not press
        // Continue afterwards.
        Assert.False(world.Game.settingPn.ActiveSelf);

        // Under the advert: no clock, no taps, no boosters, no keys.
        var board = world.Text;
        world.Host.Tap(world.View(1, 1).GameObject);
        world.Host.Press(Key.H);
        world.RunFor(2f);
        // About 2 seconds of the 5 needed for the reward have gone, so 3 are left. The advert's
        // countdown runs on although the game stands still.
        Assert.Equal("Reward in 3 s", view!.Countdown!.Value);
        // Both the level's clock and the engine's time must stand exactly where they were.
        Assert.Equal((time, clock), (world.Game.timeLeft, Engine.Time.Time));
        // The tap on the tile did not reach the board, or that tile would now be the first of a
        // pair.
        Assert.Null(world.Game.firstItem);
        Assert.Equal(board, world.Text);
        Assert.Equal(0, world.Game.btHint.count);

        // 2 + 3.1 seconds take the advert just past its 5, and the reward is paid while it is
        // still open.
        world.RunFor(3.1f);
        Assert.Equal(HouseAdvertView.PaidText, view.Countdown.Value);
        Assert.Equal(2, world.Game.btHint.count);
        Assert.Equal("2", world.Game.btHint.txtCount!.Value);
        Assert.Equal(rewards + 1, world.Sound.audioReward.PlayCount);
        Assert.Equal(time, world.Game.timeLeft);

        Close(world);
        Assert.False(Engine.App.IsPaused);
        Assert.False(world.Game.settingPn.ActiveSelf);
        // Just not showing: the reload begins on closing and may be loading or loaded by now,
        // depending on the other thread.
        Assert.NotEqual(AdState.Showing, Ads.rewardedAd.State);
        world.Step();
        Assert.True(world.Game.timeLeft < time);
        WaitForLoads(world);
        Assert.True(Ads.rewardedAd.IsLoaded());
        // Repeated after the reload, which must not pay the reward a second time.
        Assert.Equal(2, world.Game.btHint.count);
        Assert.Equal(rewards + 1, world.Sound.audioReward.PlayCount);
    }

    [Fact]
    public void ARewardedAdvertClosedBeforeItsRewardRefillsNothingButLoadsAgain()
    {
        var world = World();
        WaitForLoads(world);
        Watch(world, Type.BT_SWAP);
        // Half a second short of the reward.
        world.RunFor(4.5f);

        Close(world);
        // Time enough for the reward to have come due had the advert stayed open, so a countdown
        // that ran on after closing would be noticed.
        world.RunFor(2f);

        Assert.Equal((0, "+"), (world.Game.btSwap.count, world.Game.btSwap.txtCount!.Value));
        WaitForLoads(world);
        Assert.True(Ads.rewardedAd!.IsLoaded());
        // The booster is still empty, so the same offer can be accepted again with the newly
        // loaded advert.
        Watch(world, Type.BT_SWAP);
        Assert.NotNull(AdService.Current.View);
    }

    [Theory]
    [InlineData(Type.BT_TIME, 2)]
    [InlineData(Type.BT_HINT, 2)]
    [InlineData(Type.BT_SWAP, 1)]
    public void TheRewardRefillsTheLastOpenedPanelsBoosterWhateverTheLayerReports(Type type, int refill)
    {
        // The layer is made to report a different reward and a far larger amount. The refill must
        // still be the game's own: 2 for the clock and the hint, 1 for the swap.
        var world = World(more: s =>
        {
            s.RewardType = "gold";
            s.RewardAmount = 500;
        });
        WaitForLoads(world);
        // Another booster's panel opened and was turned down first.
        var other = type == Type.BT_SWAP ? Type.BT_HINT : Type.BT_SWAP;
        // Opening and cancelling another booster's offer leaves a wrong answer lying ready: if the
        // type were not updated by the second panel, this booster would be refilled.
        Button(world, other).setItemCount(0);
        world.Tap(Button(world, other).GameObject);
        world.TapButton(world.Game.wathAdsPN, "Cancel");

        Watch(world, type);
        world.RunFor(5.2f);
        Close(world);

        Assert.Equal(refill, Button(world, type).count);
        Assert.Equal(0, Button(world, other).count);
        // The third booster was never touched and keeps the 5 it started with.
        foreach (var t in new[] { Type.BT_TIME, Type.BT_HINT, Type.BT_SWAP }.Where(t => t != type && t != other))
            Assert.Equal(5, Button(world, t).count);
    }

    [Fact]
    public void ARewardReportedLateStillGoesToThePanelTheAdvertWasAcceptedFor()
    {
        var world = World();
        WaitForLoads(world);
        Watch(world, Type.BT_HINT);
        // Closed at once, before the reward is due, so that the test can deliver it by hand later.
        Close(world);
        world.Step();
        // Another panel opens before the network gets round to the reward.
        world.Game.btClock.setItemCount(0);
        world.Tap(world.Game.btClock.GameObject);
        // Opening the clock's panel changes the current reward type, so a late reward that looked
        // it up now would go to the clock.
        Assert.Equal(Type.BT_TIME, world.Game.RewardType);

        // Calls the handler as the network would. The booster has to be the one noted when the
        // advert was accepted.
        Ads.HandleUserEarnedReward(Ads.rewardedAd, new Reward("coins", 10));

        Assert.Equal((2, 0), (world.Game.btHint.count, world.Game.btClock.count));
        // The clock's own offer is still open and has not been answered by the hint's reward.
        Assert.True(world.Game.wathAdsPN.ActiveSelf);
    }

    [Fact]
    public void ARewardWithNoLevelRunningIsDroppedWithOneLine()
    {
        var world = World();
        world.TapButton(world.Canvas(), "Home");
        // The change of scene needs a frame before the level is gone.
        world.Step();
        Assert.Null(GameController.Instance);

        Ads.HandleUserEarnedReward(Ads.rewardedAd, new Reward("coins", 10));

        // Comparing the full list also shows that the reward was not logged in any other way.
        Assert.Equal(new[] { "advert reward arrived with no level running; dropped" },
                     log.Lines.Where(l => l.Contains("reward", StringComparison.Ordinal)));
    }

    [Fact]
    public void ACopyOfTheAdvertManagerStartsNoAdvertsAndOneAdvertPaysOnce()
    {
        var world = World();
        AdmobManager copy = null!;
        Engine.Scenes.Build(() => copy = new SceneObject("AdmobManager").AddComponent<AdmobManager>());
        // Gives the copy time to notice the existing manager and destroy itself.
        world.Step(2);
        Assert.True(copy.IsDestroyed);
        Assert.Null(copy.interstitialADS);
        Assert.Null(copy.rewardedAd);
        WaitForLoads(world);
        int rewards = world.Sound.audioReward.PlayCount;

        // If the copy had hooked up adverts too, this one advert could pay twice: 4 hints and two
        // sounds instead of 2 and one.
        Watch(world, Type.BT_HINT);
        world.RunFor(6f);
        Close(world);
        world.Step(3);

        Assert.Single(Engine.Loop.FindAll<AdmobManager>());
        Assert.Equal(2, world.Game.btHint.count);
        Assert.Equal(rewards + 1, world.Sound.audioReward.PlayCount);
    }

    [Fact]
    public void AWinWhileTheInterstitialIsStillLoadingShowsThePanelWithoutAnAdvert()
    {
        // The load never finishes, so WaitForLoads must not be called here; it would run into its
        // limit.
        var world = World("AA", s => s.LoadLatency = Timeout.InfiniteTimeSpan);

        Win(world);

        // The win does not wait for an advert, and none may turn up later over the panel.
        Assert.Null(AdService.Current.Showing);
        Assert.Equal(AdState.Loading, Ads.interstitialADS!.State);
        Assert.Equal(State.GAME_WIN, world.State);
    }

    [Fact]
    public void AWinShowsTheInterstitialOverTheWinPanelAndClosingItLoadsItAgain()
    {
        var world = World("AA");
        WaitForLoads(world);

        Win(world);

        // The interstitial is up by the time the win panel is active, with the panel beneath it.
        Assert.Same(Ads.interstitialADS, AdService.Current.Showing);
        Assert.True(world.Game.winPn.ActiveSelf);
        world.Step();
        Assert.Equal(PauseReason.Held, Engine.App.PauseReason);
        Assert.False(world.Game.settingPn.ActiveSelf);
        // The win panel's buttons lie under the advert.
        world.Host.Tap(SaveFixture.Find(world.Game.winPn, "Next"));
        world.RunFor(1f);
        // Had the tap reached Next, the game would have left the win state.
        Assert.Equal(State.GAME_WIN, world.State);

        Close(world);
        Assert.True(world.Game.winPn.ActiveSelf);
        WaitForLoads(world);
        Assert.Equal(AdState.Loaded, Ads.interstitialADS!.State);
        // The same button works once the advert is gone, so it was the advert that blocked it.
        world.TapButton(world.Game.winPn, "Next");
        Assert.False(world.Game.winPn.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(180, false)]
    public void TheNextLevelEndShowsTheInterstitialAgainOnlyOnceTheCapAllows(int capSeconds, bool shownAgain)
    {
        // A cap of 0 seconds allows an advert at every level end; 180 seconds is far longer than
        // the test takes.
        var world = World("AA", s => s.InterstitialInterval = TimeSpan.FromSeconds(capSeconds));
        WaitForLoads(world);
        Win(world);
        Assert.NotNull(AdService.Current.Showing);
        Close(world);
        // The next interstitial must be loaded before the level ends, or its absence below could
        // be due to loading rather than to the cap.
        WaitForLoads(world);

        // The next level times out.
        world.TapButton(world.Game.winPn, "Next");
        world.WaitForPlay();
        // Nearly no time left, so the level is lost within the first frames. The cap must cover
        // losses as well as wins.
        world.Game.timeLeft = 0.01f;
        Assert.True(world.RunUntil(() => world.Game.gameOverPn.ActiveSelf, 5f));

        Assert.Equal(shownAgain, AdService.Current.Showing is not null);
        // The panel appears whether or not an advert covers it.
        Assert.True(world.Game.gameOverPn.ActiveSelf);
    }

    [Fact]
    public void AFailedLoadLeavesTheAdvertsUnavailableUntilTheNextLaunch()
    {
        var world = World("AA", s => s.FailLoads = true);
        WaitForLoads(world);
        Assert.Equal((AdState.Failed, AdState.Failed), (Ads.interstitialADS!.State, Ads.rewardedAd!.State));

        // Accepting the offer with no advert loaded closes nothing off: the level goes on and the
        // booster stays empty.
        Watch(world, Type.BT_HINT);
        Assert.Null(AdService.Current.View);
        Assert.Equal((State.GAME_PLAYING, 0), (world.State, world.Game.btHint.count));
        // From here a new load would succeed, so adverts that still read as failed after the win
        // show that nothing tried again.
        AdService.Current.Settings.FailLoads = false;
        world.RunFor(3f);
        Win(world);

        Assert.Null(AdService.Current.Showing);
        Assert.Equal((AdState.Failed, AdState.Failed), (Ads.interstitialADS.State, Ads.rewardedAd.State));
        // One line for each of the two adverts, so each was tried once.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("failed to load: no fill", StringComparison.Ordinal)));
    }

    /// <summary>Keyboard only: the Esc that closes an advert is not also the game's pause key,
    /// and the panel under the advert takes Enter again.</summary>
    [Fact]
    public void AKeyboardPlayerClosesEachAdvertWithEscAndGoesOnWithoutThePausePanel()
    {
        var world = World("AA");
        WaitForLoads(world);
        world.Game.btHint.setItemCount(0);
        // The hint's key on an empty booster opens the offer, as a tap does.
        world.Host.Press(Key.H);
        world.Step();
        Assert.True(world.Game.wathAdsPN.ActiveSelf);
        world.Host.Press(Key.Enter);
        // Past the 5 seconds of the reward, so Esc below closes an advert that has already paid.
        world.RunFor(6f);
        Assert.Equal(2, world.Game.btHint.count);

        world.Host.Press(Key.Escape);
        // Run on for a while, since the pause panel might open a few frames after the key was
        // pressed.
        world.RunFor(0.5f);
        Assert.Null(AdService.Current.View);
        Assert.False(world.Game.settingPn.ActiveSelf);
        Assert.Equal(State.GAME_PLAYING, world.State);

        Win(world);
        Assert.Same(Ads.interstitialADS, AdService.Current.Showing);
        world.Host.Press(Key.Escape);
        world.RunFor(0.5f);
        Assert.Null(AdService.Current.View);
        Assert.False(world.Game.settingPn.ActiveSelf);
        // With the advert closed, Enter presses Next on the win panel, which is why level 2 is
        // expected.
        world.Host.Press(Key.Enter);
        world.Step();
        Assert.Equal(2, world.Game.LEVEL);
        Assert.False(world.Game.winPn.ActiveSelf);
    }

    /// <summary>One press acts once: the Esc or B that closes the advert over an end panel is the
    /// advert's, not also the panel's way back (its Home) in the same frame or after; the next
    /// press is the panel's. In a tall window and a wide one.</summary>
    [Theory]
    [InlineData("win", 540, 960, "Esc")]
    [InlineData("win", 1280, 720, "Esc")]
    [InlineData("win", 1920, 1080, "B")]
    [InlineData("game over", 540, 960, "B")]
    [InlineData("game over", 1280, 720, "Esc")]
    public void ThePressThatClosesAnAdvertOverAnEndPanelDoesNotAlsoPressItsHome(string end, int width, int height, string key)
    {
        var world = World("AA");
        world.Host.Window.RenderWidth = width;
        world.Host.Window.RenderHeight = height;
        world.Host.Pads.Connect(0);
        WaitForLoads(world);
        var panel = end == "win" ? world.Game.winPn : world.Game.gameOverPn;
        if (end == "win") Win(world);
        else
        {
            // The level is lost by the clock; both ends must lead to an advert over their panel.
            world.Game.timeLeft = 0.01f;
            Assert.True(world.RunUntil(() => panel.ActiveSelf, 5f));
        }
        // Makes sure the window size has taken effect, or the wide cases would silently repeat the
        // tall one.
        Assert.Equal(width > height, Engine.Screen.Landscape);
        Assert.Same(Ads.interstitialADS, AdService.Current.Showing);
        world.RunFor(0.5f);

        // One press on the keyboard or the first pad, followed by the frame that handles it.
        void Press()
        {
            if (key == "Esc") world.Host.Press(Key.Escape);
            else world.Host.Pads.Tap(0, PadButton.B);
            world.Step();
        }
        Press();
        Assert.Null(AdService.Current.View);
        // A full second, so that a press passed on to the panel late would still be caught.
        world.RunFor(1f);
        Assert.True(panel.ActiveInHierarchy, $"the {end} panel went with the advert");
        Assert.Equal(GameScene.Index, Engine.Scenes.ActiveIndex);

        // The same key again, now with no advert to take it, has to act as Home. This also shows
        // that the first press could have left the level.
        Press();
        world.RunFor(0.5f);
        Assert.Equal(TitleScene.Index, Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void TheAdUnitSettingsAreInTheNetworksFormatAndShareOneAccount()
    {
        // The two units must differ, since one is for interstitials and the other for rewarded
        // adverts, but they must belong to the same account.
        Assert.True(AdUnitId.IsValid(GameSettings.InterstitialAdUnit));
        Assert.True(AdUnitId.IsValid(GameSettings.RewardedAdUnit));
        Assert.NotEqual(GameSettings.InterstitialAdUnit, GameSettings.RewardedAdUnit);
        Assert.Equal(AdUnitId.Account(GameSettings.InterstitialAdUnit), AdUnitId.Account(GameSettings.RewardedAdUnit));
    }
}
