using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Services;

namespace Critterbolt.Tests.Game;

/// <summary>The level clock while tiles slide and while a removal runs: it keeps running, a loss
/// can come during a slide, and a clock that runs out while the last pair goes still ends in a win.</summary>
public class ClockDuringRemovalTests
{
    /// <summary>A slide of two cells: row 2's right B moves left once the two A are gone.</summary>
    private static GameWorld Sliding()
    {
        var world = GameWorld.WithBoard("A-A-/B--B", Mode.SWAP_LEFT);
        world.WaitForPlay();
        world.Tap(1, 1);
        world.Tap(1, 3);
        Assert.True(world.RunUntil(() => world.State == State.GAME_PULLING_ITEM, 1f));
        return world;
    }

    [Fact]
    public void TheClockRunsEveryFrameWhileTilesSlide()
    {
        var world = Sliding();
        int frames = 0;
        while (world.State == State.GAME_PULLING_ITEM)
        {
            float before = world.Game.timeLeft;
            world.Step();
            Assert.Equal(before - GameWorld.Frame, world.Game.timeLeft, 4);
            frames++;
        }
        Assert.InRange(frames, 5, 30);
    }

    [Fact]
    public void TimeRunningOutWhileTilesSlideLosesTheLevel()
    {
        var world = Sliding();
        world.Game.timeLeft = 2.5f * GameWorld.Frame;
        world.Step(2);
        Assert.Equal(State.GAME_PULLING_ITEM, world.State);

        world.Step();
        Assert.Equal(State.GAME_OVER, world.State);
        Assert.Equal(0f, world.Game.timeLeft);
        Assert.True(world.Game.timeOutPn.ActiveSelf);
        Assert.True(world.RunUntil(() => world.Game.gameOverPn.ActiveSelf, 3.2f));
        Assert.Equal(State.GAME_OVER, world.State);
        Assert.False(world.Game.winPn.ActiveSelf);
    }

    [Fact]
    public void TimeRunningOutWhileTheLastPairGoesIsNoLossAndTheWinFollows()
    {
        var world = GameWorld.WithBoard("AA");
        world.WaitForPlay();
        world.Tap(1, 1);
        world.Tap(1, 2);
        Assert.Equal(0, world.Game.sumItemInMap);
        // Less time than the removal takes.
        world.Game.timeLeft = 0.2f;

        var saved = Critterbolt.Tests.Save.SaveFixture.SevenKeys.Where(world.Prefs.HasKey).ToArray();
        Assert.Contains(GameController.CLASSIC_KEY_ITEM_MATRIX, saved);
        using var log = Log.Capture();
        int outOfTime = 0;
        while (world.State != State.GAME_WIN)
        {
            int lines = log.Lines.Count(l => l == "gameover roi nhe");
            world.Step();
            Assert.NotEqual(State.GAME_OVER, world.State);
            Assert.False(world.Game.timeOutPn.ActiveSelf);
            // Nothing of the save is forgotten: this level is not lost.
            Assert.All(saved, key => Assert.True(world.Prefs.HasKey(key), key));
            if (world.Game.timeLeft > 0f) continue;
            // Out of time: the clock stays at 0 and says so once a frame until the win.
            outOfTime++;
            Assert.Equal(0f, world.Game.timeLeft);
            Assert.Equal(lines + 1, log.Lines.Count(l => l == "gameover roi nhe"));
            Assert.True(outOfTime < 60, "the removal never ended");
        }
        Assert.InRange(outOfTime, 10, 30);

        Assert.True(world.RunUntil(() => world.Game.winPn.ActiveSelf, 1.1f));
        Assert.False(world.Game.gameOverPn.ActiveSelf);
        Assert.Equal(State.GAME_WIN, world.State);
        Assert.DoesNotContain(IntArrayPrefs.GetIntArray(world.Prefs, GameController.CLASSIC_KEY_ITEM_MATRIX), v => v >= 0);
    }
}
