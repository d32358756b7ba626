/*
 * Launches the game in a headless world and checks what is on screen and in the preference store
 * straight afterwards, then what leaving a running level writes. The expectations come from the
 * live board, the first entry of the level table and the store, so the tests compare memory with
 * saved state.
 */
using Platform.Core;
using Platform.UI;

namespace Critterbolt.Tests.Game;

public class StartupTests
{
    [Fact]
    public void FirstLaunchStartsLevelOneWithTwoHintsDue()
    {
        var world = GameWorld.Start();
        Assert.Equal(1, world.Game.LEVEL);
        Assert.Equal(2, world.Game.CountFirstTime);
        // The fallback of 1 makes a key that was never written fail here, just as an uncleared one
        // would.
        Assert.Equal(0, world.Prefs.GetInt(GameController.KEY_FIRST_TIME, 1));
        Assert.Equal("LV: 1", world.Game.txtLevel.Value);
        var first = LevelConfig.Instance!.listLV[0];
        Assert.Equal(first.row, world.Board.SUM_ROW);
        Assert.Equal(first.col, world.Board.SUM_COL);
        Assert.True(world.Board.getTotalResults());
        world.WaitForPlay();
        Assert.Null(world.GridsDisagree());
    }

    [Fact]
    public void AFreshlyDealtBoardIsSavedAtOnce()
    {
        var world = GameWorld.Start();
        Assert.Equal(GameWorld.Flatten(world.Board.matrixAnimal),
            IntArrayPrefs.GetIntArray(world.Prefs, GameController.CLASSIC_KEY_ITEM_MATRIX));
        Assert.Equal(world.Game.timeLeft, world.Prefs.GetFloat(GameController.CLASSIC_KEY_TIMELEFT));
    }

    [Fact]
    public void TheHomeButtonOnTheBarSavesTheRunningLevelAndLeaves()
    {
        var world = GameWorld.WithBoard("AB-/BA-/CC-");
        world.WaitForPlay();
        world.Tap(3, 1);
        world.Tap(3, 2);
        world.RunUntil(() => world.Board.counter == 1 && world.State == GameController.STATE_GAME.GAME_PLAYING);
        var home = Engine.Loop.FindAll<Button>().Single(b => b.GameObject.Name == "Home" && b.GameObject.ActiveInHierarchy);
        world.Tap(home.GameObject);
        Assert.Equal(0, Engine.Scenes.ActiveIndex);
        Assert.False(GameController.Instance.IsAlive());
        var saved = IntArrayPrefs.GetIntArray(world.Prefs, GameController.CLASSIC_KEY_ITEM_MATRIX);
        // Tile letters count from A as 0, so the removed C pair was type 2. The two A and two B
        // tiles remain as the four values of zero or more.
        Assert.DoesNotContain(2, saved);
        Assert.Equal(4, saved.Count(v => v >= 0));
    }
}
