/*
 * Checks the three helpers that work on a board in play: getHintPair,
 * reGenerateMapWithValidSolution and findItemPair. A hint must leave the board and its flags
 * untouched, while a reshuffle rewrites the types in the same array, keeps the occupied cells, and
 * repeats until a move exists. The pair picker fills p1 to p4 and leaves the tiles it did not pick
 * in its lists. Scripted draws fix exact results; seeded runs check the general rules.
 */
using Platform.Core;

namespace Critterbolt.Tests.Board;

public class HintAndReshuffleTests
{
    /// <summary>
    /// An empty bottom row does not rescue "AB/BA/--": from A at (1, 1) the way round to (2, 2)
    /// goes left, down, right and up, which is four segments.
    /// </summary>
    [Theory]
    [InlineData("AB/BA", "")]
    [InlineData("AB/BA/--", "")]
    [InlineData("--/--", "")]
    [InlineData("A-B/--A/B--", "1,1 2,3")]
    // The earliest tile with a partner wins over the neighbouring B tiles.
    [InlineData("ABBA", "1,1 1,4")]
    [InlineData("BAB/ACA/CBC", "1,1 1,3")]
    // Reading order: row 1 before row 2, whatever the columns.
    [InlineData("----A/A----", "1,5 2,1")]
    public void HintNamesTheFirstConnectablePair(string board, string expected)
    {
        var world = BoardWorld.With(board);
        var pair = world.Board.getHintPair();
        if (expected.Length == 0) Assert.Null(pair);
        else Assert.Equal(expected, Boards.Describe(pair!));
        // A hint tries pairs without playing one, so counting mode must be off again and no line
        // may remain.
        Assert.False(world.Board.isGetTotalResult);
        Assert.Null(world.Board.lineConnect);
        Assert.Equal(board, world.Text);
    }

    private static Dictionary<int, int> CountTypes(int[,] m)
    {
        var counts = new Dictionary<int, int>();
        foreach (int v in m)
            if (v != -1) counts[v] = counts.GetValueOrDefault(v) + 1;
        return counts;
    }

    /// <summary>
    /// The ring is scanned too, so a tile that strays there changes the set.
    /// </summary>
    private static HashSet<CellPos> Occupied(int[,] m)
    {
        var cells = new HashSet<CellPos>();
        for (int r = 0; r < m.GetLength(0); r++)
            for (int c = 0; c < m.GetLength(1); c++)
                if (m[r, c] != -1) cells.Add(new CellPos(r, c));
        return cells;
    }

    [Fact]
    public void ReshuffleKeepsCellsAndCountsAndLeavesAMove()
    {
        var boards = new Random(99);
        for (int seed = 0; seed < 200; seed++)
        {
            var world = BoardWorld.Create(new SeededRandom(seed));
            var board = world.Board;
            board.SUM_ROW = boards.Next(1, 7);
            // An even number of columns keeps the cell count even for any number of rows, which a
            // deal needs.
            board.SUM_COL = 2 * boards.Next(1, 4);
            board.MAX_ITEM = boards.Next(1, 9);
            board.genAValidMatrix();
            // Take pairs away until few are left, as play would, often leaving no move.
            var m = board.matrixAnimal;
            // The upper bound is exclusive, so at least one pair stays: a 2 by 4 board has four
            // pairs and loses at most three. With no tiles left, the demand for a move below could
            // not be met.
            int pairsToRemove = boards.Next(0, board.SUM_ROW * board.SUM_COL / 2);
            for (int k = 0; k < pairsToRemove; k++)
            {
                var tiles = Occupied(m).ToList();
                var first = tiles[boards.Next(tiles.Count)];
                // Removing equal tiles two at a time keeps each type's count even, so a partner
                // can be found each time.
                var partner = tiles.First(p => p != first && m[p.x, p.y] == m[first.x, first.y]);
                m[first.x, first.y] = -1;
                m[partner.x, partner.y] = -1;
            }
            var cellsBefore = Occupied(m);
            var countsBefore = CountTypes(m);

            board.reGenerateMapWithValidSolution();

            Assert.Same(m, board.matrixAnimal);
            Assert.True(cellsBefore.SetEquals(Occupied(m)));
            // Sorted by type, because the two dictionaries may list the same counts in different
            // orders.
            Assert.Equal(countsBefore.OrderBy(e => e.Key), CountTypes(m).OrderBy(e => e.Key));
            Assert.True(Boards.RingIsEmpty(m));
            Assert.True(board.getTotalResults());
            Assert.Equal(1, world.SwapChannel.PlayCount);
        }
    }

    /// <summary>
    /// Each tile costs two draws, so two attempts on four tiles make 16. In the last case the cells
    /// in reading order hold A, B, B, A: draw 3 picks (3, 2) and draw 1 gives it B, then 0 and 1
    /// give B to (1, 1), and the A tiles fill the rest.
    /// </summary>
    [Theory]
    // The first attempt leaves AB/BA without a move; the second gives AA/BB. One sound for both.
    [InlineData("AB/BA", "0 0 0 0 0 0 0 0 0 0 0 2 0 0 0 0", "AA/BB", 16)]
    // Two tiles of one type: nothing visible changes, one attempt.
    [InlineData("A--/--A", "1 0 0 0", "A--/--A", 4)]
    [InlineData("AB-/--B/-A-", "3 1 0 1 0 0 0 0", "BA-/--A/-B-", 8)]
    public void ReshuffleDrawsPositionThenTypeAndRetriesUntilAMoveExists(string board, string script, string after, int draws)
    {
        var random = ScriptedRandom.Parse(script);
        var world = BoardWorld.With(board, random);
        world.Board.reGenerateMapWithValidSolution();
        Assert.Equal(after, world.Text);
        Assert.Equal(draws, random.Calls.Count);
        Assert.All(random.Calls, c => Assert.Equal(0, c.Lo));
        Assert.Equal(1, world.SwapChannel.PlayCount);
    }

    /// <summary>
    /// No type occurs twice on these boards, so retrying until a move exists would never end; the
    /// call must return before it draws or plays a sound.
    /// </summary>
    [Theory]
    [InlineData("---/---")]
    [InlineData("AB/--")]
    [InlineData("ABC/D--")]
    public void ReshuffleOfABoardThatCanNeverMoveReturnsAtOnce(string board)
    {
        var random = new ScriptedRandom();
        var world = BoardWorld.With(board, random);
        world.Board.reGenerateMapWithValidSolution();
        Assert.Equal(board, world.Text);
        Assert.Empty(random.Calls);
        Assert.Equal(0, world.SwapChannel.PlayCount);
    }

    /// <summary>
    /// A count of 4 or more asks for two pairs, 2 or 3 for one, and 1 for none.
    /// </summary>
    [Theory]
    [InlineData("AB/BA/CC", 4, 2)]
    [InlineData("AB/BA/CC", 3, 1)]
    [InlineData("AB/BA/CC", 2, 1)]
    [InlineData("AB/BA/CC", 1, 0)]
    // The count can claim more tiles than the board holds; only what is there is picked.
    [InlineData("A-/-A", 6, 1)]
    public void PairPickerTakesSameTypePairsForTheTileCount(string board, int sumItemInMap, int pairs)
    {
        var world = BoardWorld.With(board, new SeededRandom(5));
        world.Game.sumItemInMap = sumItemInMap;
        world.Board.findItemPair();

        var m = world.Board.matrixAnimal;
        // Cell (0, 0) is a corner of the ring and cannot hold a tile, so it can stand for a pair
        // that was not picked.
        var unset = new CellPos(0, 0);
        var picked = new[] { world.Board.p1, world.Board.p2, world.Board.p3, world.Board.p4 };
        for (int k = 0; k < 2; k++)
        {
            CellPos a = picked[2 * k], b = picked[2 * k + 1];
            if (k < pairs)
            {
                Assert.NotEqual(unset, a);
                Assert.NotEqual(a, b);
                Assert.Equal(m[a.x, a.y], m[b.x, b.y]);
                Assert.DoesNotContain(a, world.Board.listPosTT);
                Assert.DoesNotContain(b, world.Board.listPosTT);
            }
            else
            {
                Assert.Equal(unset, a);
                Assert.Equal(unset, b);
            }
        }
        Assert.Equal(world.Board.listPosTT.Count, world.Board.listItemTypeTT.Count);
        // Picked tiles leave the list: six tiles less two pairs leave two, and "A-/-A" less its
        // one pair leaves none.
        Assert.Equal(Occupied(m).Count - 2 * pairs, world.Board.listPosTT.Count);
    }
}
