/*
 * Sends the app's pause and held notifications at different moments of a level and checks the
 * state, the settings panel, the clock and the save. NotifyPause stands for the window going away
 * and coming back, NotifyHeld for an advert covering the game. A pause that arrives during play
 * acts at once; one that arrives under an advert or before play begins waits, and takes effect
 * only if the window is still away by then.
 */
using Critterbolt.Tests.Save;
using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;

namespace Critterbolt.Tests.Game;

/// <summary>The window losing focus or being minimised stops the clock: while playing it opens
/// the pause panel, which is still there when the window comes back.</summary>
public class FocusLossTests
{
    [Fact]
    public void GoingAwayWhilePlayingSavesAndStopsTheClockBehindThePausePanel()
    {
        var world = GameWorld.WithBoard("AB/AB/CC");
        world.WaitForPlay();
        world.RunFor(0.5f);
        // Taken before the notification, so the match below shows that going away saved the game
        // just as it stood.
        var expected = Saved.Of(world.Game);

        Engine.App.NotifyPause(true);
        Assert.Equal(State.GAME_SETTING, world.State);
        Assert.True(world.Game.settingPn.ActiveSelf);
        expected.AssertEqual(Saved.Read(world.Prefs));

        float time = world.Game.timeLeft;
        // Five seconds away and one second back must not cost any time: the comparison is exact,
        // and the return alone neither closes the panel nor restarts the clock. Only Continue
        // does.
        world.RunFor(5f);
        Engine.App.NotifyPause(false);
        world.RunFor(1f);
        Assert.Equal(time, world.Game.timeLeft);
        Assert.True(world.Game.settingPn.ActiveSelf);
        Assert.Equal(State.GAME_SETTING, world.State);

        world.TapButton(world.Game.settingPn, "Continue");
        Assert.Equal(State.GAME_PLAYING, world.State);
        world.RunFor(0.5f);
        Assert.True(world.Game.timeLeft < time);
    }

    [Fact]
    public void AnAdvertPausesWithoutThePanelButAWindowStillAwayWhenItClosesOpensIt()
    {
        var world = GameWorld.WithBoard("AB/AB/CC");
        world.WaitForPlay();
        // Emptying the store first means that the board key found below can only have been written
        // by the held notification.
        world.Prefs.DeleteAll();

        Engine.App.NotifyHeld(true);
        Assert.Equal(State.GAME_PLAYING, world.State);
        Assert.False(world.Game.settingPn.ActiveSelf);
        Assert.True(world.Prefs.HasKey(GameController.CLASSIC_KEY_ITEM_MATRIX));

        // The player switches away while the advert shows, and is still away when it closes.
        Engine.App.NotifyPause(true);
        Assert.False(world.Game.settingPn.ActiveSelf);
        // The end of the advert opens the panel because the pause sent meanwhile was never taken
        // back.
        Engine.App.NotifyHeld(false);
        Assert.Equal(State.GAME_SETTING, world.State);
        Assert.True(world.Game.settingPn.ActiveSelf);
    }

    [Theory]
    [InlineData("watch-ads")]
    [InlineData("settings")]
    [InlineData("win")]
    [InlineData("game over")]
    public void GoingAwayWithAPanelOnTheWayOrOpenChangesNothing(string moment)
    {
        var world = SaveFixture.Reach(moment);
        var state = world.State;
        // Both panels are compared with what they showed before, so this holds whether the moment
        // has one open or not.
        bool settings = world.Game.settingPn.ActiveSelf, ads = world.Game.wathAdsPN.ActiveSelf;
        float time = world.Game.timeLeft;

        Engine.App.NotifyPause(true);
        world.RunFor(2f);
        Assert.Equal(state, world.State);
        Assert.Equal((settings, ads), (world.Game.settingPn.ActiveSelf, world.Game.wathAdsPN.ActiveSelf));
        Assert.Equal(time, world.Game.timeLeft);
    }

    [Theory]
    [InlineData("entrance")]
    [InlineData("sliding")]
    public void GoingAwayWhileTheBoardEntersOrSettlesPausesAsSoonAsPlayWouldBegin(string moment)
    {
        var world = SaveFixture.Reach(moment);
        var state = world.State;
        // Arrives while the board is not yet in play, so nothing may change now; the pause must be
        // remembered until play begins.
        Engine.App.NotifyPause(true);
        Assert.Equal(state, world.State);
        Assert.False(world.Game.settingPn.ActiveSelf);

        // Play begins, and in the frame after it the panel is up.
        Assert.True(world.RunUntil(() => world.State != state, 3f));
        float begun = world.Game.timeLeft;
        world.Step();
        Assert.Equal(State.GAME_SETTING, world.State);
        // The frame that opens the panel takes nothing off the clock, and the save below must hold
        // this same time.
        Assert.Equal(begun, world.Game.timeLeft);
        Assert.True(world.Game.settingPn.ActiveSelf);
        float time = world.Game.timeLeft;
        Assert.Equal(time, Saved.Read(world.Prefs).Time);
        world.RunFor(3f);
        Assert.Equal(time, world.Game.timeLeft);
    }

    [Fact]
    public void ComingBackBeforePlayBeginsLeavesPlayRunning()
    {
        var world = GameWorld.WithBoard("AB/AB/CC", Mode.SWAP_LEFT);
        Assert.Equal(State.GAME_GETSTART, world.State);
        Engine.App.NotifyPause(true);
        // The return cancels the waiting pause. The full second of play afterwards would show a
        // panel that opened late.
        Engine.App.NotifyPause(false);
        world.WaitForPlay();
        world.RunFor(1f);
        Assert.Equal(State.GAME_PLAYING, world.State);
        Assert.False(world.Game.settingPn.ActiveSelf);
    }
}
