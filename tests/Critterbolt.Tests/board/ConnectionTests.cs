namespace Critterbolt.Tests.Board;

public class ConnectionTests
{
    [Theory]
    // Neighbours in a row: the path keeps the order of the arguments.
    [InlineData("AA", "1,2", "1,1", "1,2 1,1", false)]
    // Straight blocked; the side detours fail for one row; below through the ring.
    [InlineData("ABA", "1,1", "1,3", "1,1 2,1 2,3 1,3", false)]
    // One turn at (2, 1), found at A's own column: the first two points are equal.
    [InlineData("A-B/--A", "1,1", "2,3", "1,1 1,1 2,1 2,3", true)]
    [InlineData("A--/XXA", "1,1", "2,3", "1,1 1,3 2,3", true)]
    [InlineData("A-X/X-A", "1,1", "2,3", "1,1 1,2 2,2 2,3", true)]
    // The path starts at the tile with the smaller column, here the second argument.
    [InlineData("XA/A-", "1,2", "2,1", "2,1 2,2 1,2", true)]
    [InlineData("AX-/XXA", "1,1", "2,3", "1,1 0,1 0,3 2,3", true)]
    // The detour to the right is tried before the one to the left.
    [InlineData("A-/B-/A-", "1,1", "3,1", "1,1 1,2 3,2 3,1", false)]
    [InlineData("-A/-B/-A", "1,2", "3,2", "1,2 1,3 3,3 3,2", false)]
    // Downward before upward.
    [InlineData("ABA/---", "1,1", "1,3", "1,1 2,1 2,3 1,3", false)]
    [InlineData("---/ABA", "2,1", "2,3", "2,1 3,1 3,3 2,3", false)]
    public void ExampleBoardsGiveTheirExactPath(string board, string item1, string item2, string path, bool eitherOrder)
    {
        var world = BoardWorld.With(board);
        Assert.True(world.Board.check2Item(Boards.Cell(item1), Boards.Cell(item2)));
        Assert.Equal(path, Boards.Describe(world.Board.lineConnect!.Path));

        if (!eitherOrder) return;
        world.Board.lineConnect = null;
        Assert.True(world.Board.check2Item(Boards.Cell(item2), Boards.Cell(item1)));
        Assert.Equal(path, Boards.Describe(world.Board.lineConnect!.Path));
    }

    [Theory]
    [InlineData("XXX/ABA/XXX", "2,1", "2,3")]
    [InlineData("AB", "1,1", "1,2")]
    [InlineData("A-/-B", "1,1", "2,2")]
    // Enclosed tile: every side of the centre A is taken.
    [InlineData("XXX/XAX/XXX/A--", "2,2", "4,1")]
    public void BlockedOrDifferentPairsDoNotConnect(string board, string item1, string item2)
    {
        var world = BoardWorld.With(board);
        Assert.False(world.Board.check2Item(Boards.Cell(item1), Boards.Cell(item2)));
        Assert.False(world.Board.check2Item(Boards.Cell(item2), Boards.Cell(item1)));
        Assert.Null(world.Board.lineConnect);
    }

    [Fact]
    public void CountingModeOnlyAnswers()
    {
        var world = BoardWorld.With("A-B/--A");
        world.Board.isGetTotalResult = true;
        Assert.True(world.Board.check2Item(new CellPos(1, 1), new CellPos(2, 3)));
        world.RunFor(1f);
        Assert.Null(world.Board.lineConnect);
        Assert.Equal(0, world.Board.counter);
        Assert.Equal("A-B/--A", world.Text);
    }

    [Fact]
    public void PlayerConnectionStartsARemovalSequenceThatEndsInACompaction()
    {
        var world = BoardWorld.With("A/-/A");
        world.Game.swapMode = GameController.SWAP_GAME_MODE.SWAP_UP;
        world.Game.curentStateGame = GameController.STATE_GAME.GAME_PLAYING;

        Assert.True(world.Board.check2Item(new CellPos(1, 1), new CellPos(3, 1)));
        Assert.NotNull(world.Board.lineConnect);
        // The controller empties the cells in the same tap; the compaction then finds them so.
        world.Board.matrixAnimal[1, 1] = -1;
        world.Board.matrixAnimal[3, 1] = -1;

        world.RunFor(0.5f);
        Assert.Equal(0, world.Board.counter);
        Assert.Equal(GameController.STATE_GAME.GAME_PLAYING, world.Game.curentStateGame);

        // The compaction lands by 0.6 s; in that frame the controller is sliding the tiles.
        for (int frame = 0; frame < 12 && world.Board.counter == 0; frame++) world.RunFor(1f / 60f);
        Assert.Equal(1, world.Board.counter);
        Assert.Equal(GameController.STATE_GAME.GAME_PULLING_ITEM, world.Game.curentStateGame);
    }

    [Fact]
    public void EachConnectionRunsItsOwnSequenceAndStopCoroEndsThemAll()
    {
        var world = BoardWorld.With("AB/AB");
        Assert.True(world.Board.check2Item(new CellPos(1, 1), new CellPos(2, 1)));
        var first = world.Board.lineConnect;
        Assert.True(world.Board.check2Item(new CellPos(1, 2), new CellPos(2, 2)));
        Assert.NotSame(first, world.Board.lineConnect);
        world.RunFor(1f);
        Assert.Equal(2, world.Board.counter);

        Assert.True(world.Board.check2Item(new CellPos(1, 1), new CellPos(2, 1)));
        world.RunFor(0.2f);
        world.Board.stopCoro();
        world.RunFor(1f);
        Assert.Equal(2, world.Board.counter);
    }

    [Theory]
    [InlineData("0,1", "1,1")]
    [InlineData("1,1", "1,3")]
    [InlineData("-5,2", "1,1")]
    public void CellsOutsideTheTilesAnswerFalse(string item1, string item2)
    {
        var world = BoardWorld.With("AA");
        Assert.False(world.Board.check2Item(Boards.Cell(item1), Boards.Cell(item2)));
    }
}
