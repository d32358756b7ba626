using Critterbolt.Tests.Save;
using Platform.Core;

namespace Critterbolt.Tests.Game;

/// <summary>Home on the win panel and on the game-over panel: back to the title, nothing saved
/// on the way, and the next visit starts where the level's end left the save.</summary>
public class EndPanelHomeTests
{
    [Theory]
    // The moment, the panel's board size, and the level the next visit starts.
    [InlineData("win", 1, 2, 2)]
    [InlineData("game over", 2, 2, 1)]
    public void HomeOnTheEndPanelLeavesForTheTitleWithoutSaving(string moment, int rows, int cols, int nextLevel)
    {
        var world = SaveFixture.Reach(moment);
        var panel = moment == "win" ? world.Game.winPn : world.Game.gameOverPn;
        var game = world.Game;
        var store = world.Prefs;
        var before = Saved.Read(store);

        world.TapButton(panel, "Home");

        Assert.Equal(0, Engine.Scenes.ActiveIndex);
        Assert.Null(GameController.Instance);
        Assert.False(game.IsAlive());
        Saved.Read(store).AssertEqual(before);

        var again = GameWorld.Start(seed: 9, levels: GameWorld.OneLevel(rows, cols, rows * cols / 2, moment == "win" ? 100f : -99f), store: store);
        Assert.Equal(nextLevel, again.Game.LEVEL);
        Assert.InRange(again.Game.timeLeft, again.Game.TIME - 2 * GameWorld.Frame, again.Game.TIME);
        Assert.True(again.Board.getTotalResults());
        again.WaitForPlay();
        Assert.Equal(rows * cols, again.Game.sumItemInMap);
    }
}
