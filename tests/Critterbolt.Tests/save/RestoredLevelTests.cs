/*
 * Starts games from prepared boards and clocks and checks the state they settle into. One test
 * compares the tiles before and after start-up and uses the swap sound as the sign of a reshuffle;
 * the other runs a spent clock through to the game-over panel.
 */
using Critterbolt.Tests.Game;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Services;

namespace Critterbolt.Tests.Save;

/// <summary>A restored level is made playable before play starts: a stuck board gets a move, a
/// level whose time is up ends once.</summary>
public class RestoredLevelTests
{
    [Theory]
    [InlineData("AB/BA", true)]
    [InlineData("AB--/BA--", true)]
    [InlineData("AB/AB", false)]
    [InlineData("ABC/CBA", false)]
    public void ARestoredBoardWithoutAMoveIsReshuffledBeforePlay(string rows, bool stuck)
    {
        var world = GameWorld.WithBoard(rows);
        // One swap sound means exactly one reshuffle; a board such as AB/AB, where equal tiles
        // touch, must start silently and unchanged.
        Assert.Equal(stuck ? 1 : 0, world.Sound.audioSwap.PlayCount);
        if (stuck) Assert.True(world.Board.getTotalResults());
        else Assert.Equal(rows, world.Text);
        // The same tiles, only moved about.
        Assert.Equal(Sorted(rows), Sorted(world.Text));
        world.WaitForPlay();
        Assert.Null(world.GridsDisagree());
    }

    /// <summary>
    /// Drops the row separators and empty cells, so AB--/BA-- gives AABB and only the tiles count,
    /// not their places.
    /// </summary>
    private static string Sorted(string rows) => new(rows.Where(char.IsLetter).Order().ToArray());

    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    public void ALevelRestoredWithItsTimeUpEndsOnce(float stored)
    {
        using var log = Log.Capture();
        var world = GameWorld.Start(levels: new[] { SaveFixture.Level(2, 3, 3) }, store: SaveFixture.Store("ABC/CBA", time: stored));
        Assert.True(world.RunUntil(() => world.Game.gameOverPn.ActiveSelf, 8f));
        // One more second after the panel gives a second ending time to show up in the log or the
        // sound count.
        world.RunFor(1f);
        Assert.Equal(State.GAME_OVER, world.State);
        Assert.Single(log.Lines, l => l == "gameover roi nhe");
        Assert.Equal(1, world.Sound.audioGameOver.PlayCount);
    }
}
