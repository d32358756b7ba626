using Critterbolt.Tests.Game;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;

namespace Critterbolt.Tests.Save;

/// <summary>What a lost level leaves in the store: the counts as they stand at the loss, the
/// level number, and no board, time or mode; and that the board is kept until the level is lost
/// and forgotten in the frame the loss is decided.</summary>
public class LossSaveTests
{
    [Fact]
    public void TheLossStoresTheBoosterCountsSpentSinceTheLastSave()
    {
        // Two seconds to play, and nothing saved since the start-up restored the board.
        var world = GameWorld.WithBoard("AB-C/BA-C/DDEE", time: -98f);
        world.WaitForPlay();
        var hinted = world.Board.getHintPair()![0];
        world.Tap(world.Game.btHint.GameObject);
        // A tap stops the pulse on one of the pair: the second hint has something to show.
        world.Tap(hinted.x, hinted.y);
        world.Tap(world.Game.btHint.GameObject);
        world.Game.timeLeft -= 1f;   // Room on the time bar: a clock at full time is refused.
        world.Tap(world.Game.btClock.GameObject);
        world.Tap(world.Game.btSwap.GameObject);
        world.WaitForPlay();
        Assert.Equal((4, 3, 4), (world.Game.btClock.count, world.Game.btHint.count, world.Game.btSwap.count));
        foreach (var key in new[] { GameController.KEY_HINT, GameController.KEY_SWAP, GameController.KEY_BONUS_TIME })
            Assert.False(world.Prefs.HasKey(key), key);

        Assert.True(world.RunUntil(() => world.Game.gameOverPn.ActiveSelf, 6f));

        var kept = Saved.Read(world.Prefs);
        Assert.Equal((3, 4, 4), (kept.Hint, kept.Swap, kept.Clock));
    }

    [Fact]
    public void TheSavedBoardIsKeptUntilTheLevelIsLostAndForgottenWhenTheLossIsDecided()
    {
        var store = SaveFixture.Store("AB/BA", level: 3, time: 0.5f, mode: 2);
        var stored = IntArrayPrefs.GetIntArray(store, GameController.CLASSIC_KEY_ITEM_MATRIX);
        var world = GameWorld.Start(levels: GameWorld.OneLevel(2, 2, 2), store: store);

        var wiped = new[] { GameController.CLASSIC_KEY_ITEM_MATRIX, GameController.CLASSIC_KEY_TIMELEFT, GameController.CLASSIC_KEY_SWAPMODE };
        while (world.State != State.GAME_OVER)
        {
            Assert.Equal(stored, IntArrayPrefs.GetIntArray(store, GameController.CLASSIC_KEY_ITEM_MATRIX));
            Assert.True(store.HasKey(GameController.CLASSIC_KEY_TIMELEFT));
            Assert.True(store.HasKey(GameController.CLASSIC_KEY_SWAPMODE));
            Assert.True(world.Game.timeLeft > 0f);
            world.Step();
            Assert.True(Engine.Time.Time < 5f, "the level was never lost");
        }

        // Forgotten in the frame the loss is decided, under the notice, and still so at the panel.
        Assert.True(world.Game.timeOutPn.ActiveSelf);
        Assert.All(wiped, key => Assert.False(store.HasKey(key), key));
        Assert.True(world.RunUntil(() => world.Game.gameOverPn.ActiveSelf, 3.2f));
        Assert.All(wiped, key => Assert.False(store.HasKey(key), key));
        Assert.Equal(3, store.GetInt(GameController.CLASSIC_KEY_LV));
    }
}
