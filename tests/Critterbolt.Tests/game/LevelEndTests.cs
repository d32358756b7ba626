/*
 * Checks how a level ends: the clock and its bar, the win, the game over, and the panels that
 * follow. Tests start from tiny saved boards, so one or two pairs finish a level, and use negative
 * table times because the game adds 100 seconds to them. Delays are pinned by running to just
 * before the expected moment, checking that nothing has happened, then running just past it.
 * Removals continue while the clock runs, so some tests make the two overlap and check that the
 * first result stands.
 */
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Tests.Game;

/// <summary>Timer, time bar, win and game over with their panels and timings.</summary>
public class LevelEndTests
{
    /// <summary>
    /// The pairs sit on both sides of the limits: a ratio must be above 0.70 for picture 2 and
    /// above 0.30 for picture 1, so 0.70 itself still gives picture 1.
    /// </summary>
    [Theory]
    [InlineData(0.70f, 1)]
    [InlineData(0.71f, 2)]
    [InlineData(0.30f, 0)]
    [InlineData(0.31f, 1)]
    [InlineData(1.00f, 2)]
    [InlineData(0.00f, 0)]
    public void TheTimeBarShowsItsThreeFillPictures(float ratio, int picture)
    {
        var world = GameWorld.WithBoard("AB/BA");
        var game = world.Game;
        // The time is set and the bar updated with no frame between them, so the running clock
        // cannot shift a ratio that lies on a limit.
        game.timeLeft = game.TIME * ratio;
        game.updateSlider();
        Assert.Same(game.spriteSliderList[picture], game.sliderSur.FillImage!.Sprite);
        Assert.Equal(picture, game.currentSliderIndex);
    }

    [Fact]
    public void AStalledFrameCostsTheTimerAtMostATenthOfASecond()
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        float before = world.Game.timeLeft;
        // One frame now claims five seconds, yet the clock may lose no more than
        // GameTime.MaxDeltaTime.
        world.Host.FrameStep = 5f;
        world.Step();
        Assert.Equal(before - GameTime.MaxDeltaTime, world.Game.timeLeft, 4);
    }

    [Fact]
    public void ClearingTheBoardWinsAfterTheRemovalAndASecondWithTheBoardHidden()
    {
        var world = GameWorld.WithBoard("AA");
        world.WaitForPlay();
        // Capturing starts before the taps so that the line written at the win is caught.
        using var log = Log.Capture();
        world.Tap(1, 1);
        world.Tap(1, 2);
        // The tile count drops as soon as the pair is matched, while the win waits for the removal
        // to finish.
        Assert.Equal(0, world.Game.sumItemInMap);

        Assert.True(world.RunUntil(() => world.State == State.GAME_WIN, 0.7f));
        Assert.Contains("win ok", log.Lines);
        Assert.False(world.Game.playGround.ActiveSelf);
        Assert.False(world.Game.winPn.ActiveSelf);

        // 0.95 s is too short and 1.05 s is enough, which pins the panel's delay to about one
        // second after the win.
        world.RunFor(0.95f);
        Assert.False(world.Game.winPn.ActiveSelf);
        world.RunFor(0.1f);
        Assert.True(world.Game.winPn.ActiveSelf);
        Assert.Equal(1, world.Sound.audioWin.PlayCount);
        // The won level is saved with its cleared board.
        Assert.Equal(1, world.Prefs.GetInt(GameController.CLASSIC_KEY_LV));
        // Negative values are empty cells, so no saved value may be 0 or more.
        Assert.DoesNotContain(IntArrayPrefs.GetIntArray(world.Prefs, GameController.CLASSIC_KEY_ITEM_MATRIX), v => v >= 0);

        // Looks among the children of the panel's first child; Single throws if the button is
        // missing or its name occurs twice.
        world.Tap(world.Game.winPn.Transform.GetChild(0).Owner.Transform.Children.Single(c => c.Owner.Name == "Next").Owner);
        Assert.Equal(2, world.Game.LEVEL);
        Assert.Equal("LV: 2", world.Game.txtLevel.Value);
        Assert.True(world.Game.playGround.ActiveSelf);
        Assert.False(world.Game.winPn.ActiveSelf);
        Assert.True(world.Game.getStartPn.ActiveSelf);
        Assert.Equal("LEVEL 2", world.Game.getStartPn.GetComponent<GetStart>()!.txtWc.Value);
        // The level number is saved as the next level begins; on the win panel it was still 1.
        Assert.Equal(2, world.Prefs.GetInt(GameController.CLASSIC_KEY_LV));
        world.WaitForPlay();
        Assert.Null(world.GridsDisagree());
    }

    [Fact]
    public void TheLevelIntroPlaysItsSoundPartWayAndHidesItself()
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        var intro = world.Game.getStartPn;
        // The start-up intro has to finish first, or its own sound could be counted as part of the
        // second showing.
        Assert.True(world.RunUntil(() => !intro.ActiveSelf, 5f));
        int before = world.Sound.audioUpdateMatrix.PlayCount;

        // Shown again, it plays the board-update sound once while it is up, not at once, then
        // hides itself within a few seconds and stays quiet.
        intro.SetActive(true);
        Assert.Equal(before, world.Sound.audioUpdateMatrix.PlayCount);
        int frame = 0, soundAt = -1;
        while (intro.ActiveSelf)
        {
            world.Step();
            frame++;
            Assert.True(frame < 5 * 60, "the intro never hid itself");
            int played = world.Sound.audioUpdateMatrix.PlayCount - before;
            Assert.InRange(played, 0, 1);
            if (played == 1 && soundAt < 0) soundAt = frame;
        }
        // The sound has to come after the first frame and before the one in which the intro hides.
        // A sound that never played leaves -1 and fails here too.
        Assert.InRange(soundAt, 2, frame - 1);
        world.RunFor(2f);
        Assert.Equal(before + 1, world.Sound.audioUpdateMatrix.PlayCount);
        Assert.False(intro.ActiveSelf);
    }

    [Fact]
    public void RunningOutOfTimeShowsTheNoticeForThreeSecondsThenTheGameOverPanel()
    {
        // A level of one second: time + 100 = 1.
        var world = GameWorld.WithBoard("AB/BA", time: -99f);
        using var log = Log.Capture();
        world.WaitForPlay();
        // The level lasts one second; the limit of 1.5 s leaves some slack.
        Assert.True(world.RunUntil(() => world.State == State.GAME_OVER, 1.5f));
        Assert.Contains("gameover roi nhe", log.Lines);
        Assert.Equal(0f, world.Game.timeLeft);
        Assert.True(world.Game.timeOutPn.ActiveSelf);

        // Checks at 2.95 s and 3.05 s put the change of panels at about three seconds.
        world.RunFor(2.95f);
        Assert.False(world.Game.gameOverPn.ActiveSelf);
        world.RunFor(0.1f);
        Assert.False(world.Game.timeOutPn.ActiveSelf);
        Assert.True(world.Game.gameOverPn.ActiveSelf);
        // The lost board is dropped from the save but the level number stays, so a later start has
        // no finished board to restore.
        Assert.False(world.Prefs.HasKey(GameController.CLASSIC_KEY_ITEM_MATRIX));
        Assert.True(world.Prefs.HasKey(GameController.CLASSIC_KEY_LV));

        world.Tap(world.Game.gameOverPn.Transform.GetChild(0).Owner.Transform.Children.Single(c => c.Owner.Name == "Retry").Owner);
        Assert.False(world.Game.gameOverPn.ActiveSelf);
        Assert.Equal(1, world.Game.LEVEL);
        // Full time, less the level set-up's own timer step.
        Assert.InRange(world.Game.timeLeft, world.Game.TIME - 2 * GameWorld.Frame, world.Game.TIME);
        world.WaitForPlay();
        Assert.Null(world.GridsDisagree());
    }

    /// <summary>
    /// The four taps take four frames, about 0.07 s, so the second pair is matched while the first
    /// is still being removed and two removals finish on an empty board.
    /// </summary>
    [Fact]
    public void TwoLastPairsWithinTheRemovalTimeWinOnceAndKeepTheWin()
    {
        var world = GameWorld.WithBoard("AABB");
        world.WaitForPlay();
        using var log = Log.Capture();
        world.Tap(1, 1);
        world.Tap(1, 2);
        world.Tap(1, 3);
        world.Tap(1, 4);
        Assert.Equal(0, world.Game.sumItemInMap);
        // 150 frames are 2.5 s, enough for both removals and the second before the win panel.
        for (int frame = 0; frame < 150; frame++)
        {
            world.Step();
            // The counter rises as removals finish. The first one already wins, and the second
            // must not change that state.
            if (world.Board.counter >= 1) Assert.Equal(State.GAME_WIN, world.State);
        }
        Assert.Equal(2, world.Board.counter);
        Assert.Single(log.Lines, l => l == "win ok");
        Assert.True(world.Game.winPn.ActiveSelf);
        Assert.Equal(State.GAME_WIN, world.State);
    }

    [Fact]
    public void TimeRunningOutDuringARemovalKeepsTheGameOver()
    {
        // A third of a second to play: the time is up before the pair's 0.6 s removal ends.
        var world = GameWorld.WithBoard("ABC/BAC", time: -99.7f);
        world.WaitForPlay();
        world.Tap(1, 3);
        world.Tap(2, 3);
        Assert.True(world.RunUntil(() => world.State == State.GAME_OVER, 1f));
        // The removal still completes after the time is up, and this is the moment when its
        // follow-up could overwrite the game over.
        Assert.True(world.RunUntil(() => world.Board.counter == 1, 1f));
        // AB/BA has no move, yet a lost level is not reshuffled under its notice.
        for (int frame = 0; frame < 240; frame++)
        {
            world.Step();
            Assert.Equal(State.GAME_OVER, world.State);
        }
        Assert.True(world.Game.gameOverPn.ActiveSelf);
        Assert.Equal("AB-/BA-", world.Text);
    }

    [Fact]
    public void LevelsPastTheTableUseItsLastRowWithAnyCompactionMode()
    {
        var modes = new HashSet<GameController.SWAP_GAME_MODE>();
        // The rows differ in all their fields, so the checks below can tell which one was used.
        var table = new[]
        {
            new Level { row = 2, col = 2, maxItem = 1, time = 10, swapModeLv = GameController.SWAP_GAME_MODE.SWAP_UP },
            new Level { row = 4, col = 6, maxItem = 5, time = 20, swapModeLv = GameController.SWAP_GAME_MODE.SWAP_DOWN },
        };
        for (int seed = 1; seed <= 30; seed++)
        {
            var store = PreferenceStore.InMemory();
            // Level 5 lies beyond a table of two rows.
            store.SetInt(GameController.CLASSIC_KEY_LV, 5);
            var world = GameWorld.Start(seed, table, store);
            Assert.Equal((4, 6, 5), (world.Board.SUM_ROW, world.Board.SUM_COL, world.Board.MAX_ITEM));
            // The last row's 20 plus the 100 the game adds.
            Assert.Equal(120f, world.Game.TIME);
            Assert.InRange((int)world.Game.swapMode, 0, 7);
            modes.Add(world.Game.swapMode);
        }
        // Using the row's own mode would give one value in all 30 starts. The seeds are fixed, so
        // the number of modes found is repeatable.
        Assert.True(modes.Count >= 5, $"only {modes.Count} modes in 30 starts");
    }
}
