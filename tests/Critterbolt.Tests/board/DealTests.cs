/*
 * Checks genAValidMatrix, which fills a new grid from SUM_ROW, SUM_COL and MAX_ITEM. Scripted
 * draws pin down the exact board and the range of each request, while seeded runs check the share
 * of each type and that a move exists. Settings that cannot be dealt must return false, log one
 * line and leave the old grid in place.
 */
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Tests.Board;

public class DealTests
{
    /// <summary>
    /// Positions index the cells still free, in reading order. In the first case B draws 0 of four
    /// cells, then 2 of the remaining 1, 2, 3, which is cell 3, and A fills the middle. In the
    /// third case draws 5 and 0 take the last and first cells, and pool index 3 makes them D; the
    /// pool then shrinks from four types to three and two.
    /// </summary>
    [Theory]
    // Even phase, types from the highest down, two position draws per pair.
    [InlineData(1, 4, 2, "0 2 0 0", "BAAB", "0..4 0..3 0..2 0..1")]
    // a = 2 with one type: all four cells, and the first deal already has a move.
    [InlineData(2, 2, 1, "0 0 0 0", "AA/AA", "0..4 0..3 0..2 0..1")]
    // a = 0: only the rest phase; per pair two positions, then the pool index. B stays out.
    [InlineData(2, 3, 4, "5 0 3 0 2 0 1 0 1", "DAC/CAD", "0..6 0..5 0..4 0..4 0..3 0..3 0..2 0..1 0..2")]
    // AB/BA has no move, so a second deal follows.
    [InlineData(2, 2, 2, "1 1 0 0 0 0 0 0", "BB/AA", "0..4 0..3 0..2 0..1 0..4 0..3 0..2 0..1")]
    public void DealFollowsTheDrawOrder(int rows, int cols, int types, string script, string board, string draws)
    {
        var random = ScriptedRandom.Parse(script);
        var world = BoardWorld.Create(random);
        world.Board.SUM_ROW = rows;
        world.Board.SUM_COL = cols;
        world.Board.MAX_ITEM = types;

        Assert.True(world.Board.genAValidMatrix());

        Assert.Equal(board, world.Text);
        Assert.True(Boards.RingIsEmpty(world.Board.matrixAnimal));
        // Comparing the full list also fixes the number of draws, so a deal that stops before the
        // script is used up fails.
        Assert.Equal(draws, random.CallText);
        Assert.False(world.Board.isGetTotalResult);
    }

    /// <summary>
    /// Counts are even, since tiles come in pairs: 20 cells over 3 types give 6 each and one extra
    /// pair, hence "6 6 8".
    /// </summary>
    [Theory]
    [InlineData(4, 5, 3, "6 6 8")]
    [InlineData(2, 3, 4, "0 2 2 2")]
    [InlineData(2, 2, 1, "4")]
    [InlineData(10, 8, 20, "4 4 4 4 4 4 4 4 4 4 4 4 4 4 4 4 4 4 4 4")]
    [InlineData(3, 6, 4, "4 4 4 6")]
    public void EveryTypeGetsItsShareAndTheBoardHasAMove(int rows, int cols, int types, string sortedCounts)
    {
        for (int seed = 0; seed < 25; seed++)
        {
            var world = BoardWorld.Create(new SeededRandom(seed));
            world.Board.SUM_ROW = rows;
            world.Board.SUM_COL = cols;
            world.Board.MAX_ITEM = types;
            Assert.True(world.Board.genAValidMatrix());

            var m = world.Board.matrixAnimal;
            Assert.Equal(rows + 2, m.GetLength(0));
            Assert.Equal(cols + 2, m.GetLength(1));
            Assert.True(Boards.RingIsEmpty(m));
            var counts = new int[types];
            for (int r = 1; r <= rows; r++)
            {
                for (int c = 1; c <= cols; c++)
                {
                    Assert.InRange(m[r, c], 0, types - 1);
                    counts[m[r, c]]++;
                }
            }
            // Sorted because the seed decides which type receives an extra pair.
            Assert.Equal(sortedCounts, string.Join(" ", counts.Order()));
            Assert.True(world.Board.getTotalResults());
        }
    }

    [Fact]
    public void EachDealMakesANewGrid()
    {
        var world = BoardWorld.Create(new SeededRandom(3));
        world.Board.SUM_ROW = 2;
        world.Board.SUM_COL = 2;
        world.Board.MAX_ITEM = 1;
        world.Board.genAValidMatrix();
        var first = world.Board.matrixAnimal;
        world.Board.genAValidMatrix();
        // A reference to the earlier grid does not follow a new deal.
        Assert.NotSame(first, world.Board.matrixAnimal);
    }

    /// <summary>
    /// The cases cover an odd number of cells, a side of zero or less, and no types.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 2)]
    [InlineData(3, 3, 1)]
    [InlineData(0, 4, 1)]
    [InlineData(4, 0, 1)]
    [InlineData(-2, 4, 1)]
    [InlineData(2, 2, 0)]
    [InlineData(2, 2, -1)]
    public void SettingsOutsideTheLimitsDealNothing(int rows, int cols, int types)
    {
        // With an empty script, a single draw would throw.
        var random = new ScriptedRandom();
        var world = BoardWorld.With("AA/BB", random);
        var before = world.Board.matrixAnimal;
        world.Board.SUM_ROW = rows;
        world.Board.SUM_COL = cols;
        world.Board.MAX_ITEM = types;

        // Capture starts after the world is built, so lines logged during set-up are not counted.
        using var log = Log.Capture();
        Assert.False(world.Board.genAValidMatrix());

        Assert.Same(before, world.Board.matrixAnimal);
        Assert.Equal("AA/BB", world.Text);
        Assert.Empty(random.Calls);
        var line = Assert.Single(log.Lines);
        Assert.Contains($"SUM_ROW {rows}, SUM_COL {cols}, MAX_ITEM {types}", line);
    }
}
