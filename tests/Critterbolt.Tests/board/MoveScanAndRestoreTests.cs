/*
 * Covers what MatrixManager does on its own: scanning for a pair that still connects, rebuilding
 * the grid from a flat saved array, and keeping one instance. Boards come as text, with "/"
 * between rows and "-" for an empty cell, or as grids with a ring of empty cells around them.
 * SUM_ROW and SUM_COL must be set before a restore, since they decide how many values it needs.
 */
using Platform.Core;

namespace Critterbolt.Tests.Board;

public class MoveScanAndRestoreTests
{
    /// <summary>A full board with no move: no two equal neighbours, and every side of it holds
    /// distinct types, so no pair can meet through the ring either.</summary>
    internal static int[,] FullBoardWithoutMove(int rows, int cols, int types)
    {
        // Types step by 1 down a column and by 3 along a row, modulo types. With 10 types, row 1
        // of eight columns reads 4, 7, 0, 3, 6, 9, 2, 5, with no repeat; another size needs the
        // same check.
        var grid = new int[rows + 2, cols + 2];
        for (int r = 0; r < rows + 2; r++)
            for (int c = 0; c < cols + 2; c++)
                grid[r, c] = r == 0 || c == 0 || r == rows + 1 || c == cols + 1 ? -1 : (r + 3 * c) % types;
        return grid;
    }

    [Theory]
    [InlineData("A---/----/---A", true)]
    [InlineData("-A-/---/---/A--", true)]
    [InlineData("AB/BA", false)]
    [InlineData("AB/BA/--", false)]
    [InlineData("----/----", false)]
    [InlineData("A", false)]
    [InlineData("ABCDA", true)]
    public void MoveScanAnswersWhetherAnyPairConnects(string board, bool expected)
    {
        var world = BoardWorld.With(board);
        Assert.Equal(expected, world.Board.getTotalResults());
        Assert.False(world.Board.isGetTotalResult);
        Assert.Null(world.Board.lineConnect);
        Assert.Equal(board, world.Text);
    }

    [Fact]
    public void FullTenByEightBoardWithoutMoveIsFoundStuck()
    {
        var world = BoardWorld.Create();
        world.Load(FullBoardWithoutMove(10, 8, 10));
        Assert.False(world.Board.getTotalResults());

        // Two equal neighbours deep inside give it a move.
        world.Board.matrixAnimal[5, 5] = world.Board.matrixAnimal[5, 4];
        // Cell [5, 5] held (5 + 15) % 10 = 0 and now holds its neighbour's (5 + 12) % 10 = 7.
        Assert.True(world.Board.getTotalResults());
    }

    private static int[] Flatten(int[,] grid)
    {
        int cols = grid.GetLength(1);
        var flat = new int[grid.Length];
        for (int r = 0; r < grid.GetLength(0); r++)
            for (int c = 0; c < cols; c++)
                flat[r * cols + c] = grid[r, c];
        return flat;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void RestoreRebuildsTheGridCellForCell(int extraValues)
    {
        var world = BoardWorld.Create(new SeededRandom(11));
        world.Board.SUM_ROW = 4;
        world.Board.SUM_COL = 5;
        world.Board.MAX_ITEM = 3;
        world.Board.genAValidMatrix();
        var saved = world.Board.matrixAnimal;
        saved[2, 3] = -1;
        var flat = Flatten(saved).Concat(Enumerable.Repeat(7, extraValues)).ToArray();

        // The live grid is emptied first, so the match below can only come from the values in
        // flat.
        world.Board.matrixAnimal = new int[0, 0];
        Assert.True(world.Board.getDataFromSaveArray(flat));

        Assert.NotSame(saved, world.Board.matrixAnimal);
        Assert.Equal(saved, world.Board.matrixAnimal);
    }

    /// <summary>
    /// 25 values would fill the 3 × 3 board in play with its ring, but the size set before the
    /// restore is what counts; 55 is one value short of it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    [InlineData(55)]
    public void RestoreRefusesAShortArrayAndKeepsTheGrid(int length)
    {
        var world = BoardWorld.With("ABC/CBA/AAB");
        var before = world.Board.matrixAnimal;
        // A 5 × 6 board with its ring needs 7 × 8 = 56 values.
        world.Board.SUM_ROW = 5;
        world.Board.SUM_COL = 6;
        Assert.False(world.Board.getDataFromSaveArray(new int[length]));
        Assert.False(world.Board.getDataFromSaveArray(null));
        Assert.Same(before, world.Board.matrixAnimal);
        Assert.Equal("ABC/CBA/AAB", world.Text);
    }

    [Fact]
    public void ASecondBoardManagerRemovesItself()
    {
        var world = BoardWorld.Create();
        var second = new SceneObject("second board").AddComponent<MatrixManager>();
        Assert.Same(world.Board, MatrixManager.Instance);
        // Instance must be right at once, while the removal is checked only after a frame has run.
        Engine.Loop.RunFrame(1f / 60, InputSnapshot.Empty);
        Assert.False(second.GameObject.IsAlive());
        Assert.Same(world.Board, MatrixManager.Instance);
        Assert.Same(Engine.Scenes.Persistent, world.Board.GameObject.Scene);
    }
}
