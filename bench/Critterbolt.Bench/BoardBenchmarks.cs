using BenchmarkDotNet.Attributes;
using Platform.Core;

namespace Critterbolt.Bench;

/// <summary>
/// The board's hot paths on the largest boards the level table uses (10 rows × 8 columns).
/// Goals: a full no-move scan within 1 % of a 60 fps frame (150 µs), no allocation by the
/// connection test or the scan in counting mode, a valid deal with 20 types under 2 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BoardBenchmarks
{
    private const int Rows = 10;
    private const int Cols = 8;

    private MatrixManager board = null!;
    private int[,] stuckBoard = null!;
    private int[,] freshBoard = null!;
    private CellPos worstFrom;
    private CellPos worstTo;

    private void Setup()
    {
        Engine.Reset(random: new SeededRandom(20240611));
        MatrixManager.Instance = null;
        board = new SceneObject("board").AddComponent<MatrixManager>();
        board.SUM_ROW = Rows;
        board.SUM_COL = Cols;
        board.MAX_ITEM = 20;

        board.genAValidMatrix();
        freshBoard = (int[,])board.matrixAnimal.Clone();
        stuckBoard = FullBoardWithoutMove();
        board.matrixAnimal = stuckBoard;
        if (board.getTotalResults()) throw new InvalidOperationException("the stuck board has a move");

        // Worst single test: one type in opposite corners, the other two corners taken and a
        // full row above the bottom one. Every case runs its longest scan and all fail.
        board.matrixAnimal = WorstPairBoard();
        worstFrom = new CellPos(1, 1);
        worstTo = new CellPos(Rows, Cols);
        board.isGetTotalResult = true;
        if (board.check2Item(worstFrom, worstTo)) throw new InvalidOperationException("the worst pair connects");
        board.isGetTotalResult = false;
    }

    /// <summary>No two equal neighbours and distinct types along every side: nothing connects.</summary>
    private static int[,] FullBoardWithoutMove()
    {
        var grid = new int[Rows + 2, Cols + 2];
        for (int r = 0; r < Rows + 2; r++)
            for (int c = 0; c < Cols + 2; c++)
                grid[r, c] = r == 0 || c == 0 || r == Rows + 1 || c == Cols + 1 ? -1 : (r + 3 * c) % 10;
        return grid;
    }

    private static int[,] WorstPairBoard()
    {
        var grid = new int[Rows + 2, Cols + 2];
        for (int r = 0; r < Rows + 2; r++)
            for (int c = 0; c < Cols + 2; c++)
                grid[r, c] = -1;
        for (int c = 1; c <= Cols; c++) grid[Rows - 1, c] = 1;
        grid[1, Cols] = 2;
        grid[Rows, 1] = 3;
        grid[1, 1] = 0;
        grid[Rows, Cols] = 0;
        return grid;
    }

    [GlobalSetup(Target = nameof(check2ItemWorstCase))]
    public void UseWorstPairBoard()
    {
        Setup();
        board.matrixAnimal = WorstPairBoard();
        board.isGetTotalResult = true;
    }

    [Benchmark]
    public bool check2ItemWorstCase() => board.check2Item(worstFrom, worstTo);

    [GlobalSetup(Target = nameof(getTotalResultsFullBoardWithoutMove))]
    public void UseStuckBoard()
    {
        Setup();
        board.matrixAnimal = stuckBoard;
    }

    [Benchmark]
    public bool getTotalResultsFullBoardWithoutMove() => board.getTotalResults();

    [GlobalSetup(Targets = new[] { nameof(getTotalResultsFreshBoard), nameof(genAValidMatrixTwentyTypes) })]
    public void UseFreshBoard()
    {
        Setup();
        board.matrixAnimal = freshBoard;
    }

    [Benchmark]
    public bool getTotalResultsFreshBoard() => board.getTotalResults();

    [Benchmark]
    public bool genAValidMatrixTwentyTypes() => board.genAValidMatrix();

    // Every reshuffle of a full board leaves it full, so each call has the same work.
    [GlobalSetup(Target = nameof(reshuffleFullBoard))]
    public void UseCopyOfFreshBoard()
    {
        Setup();
        board.matrixAnimal = (int[,])freshBoard.Clone();
    }

    [Benchmark]
    public void reshuffleFullBoard() => board.reGenerateMapWithValidSolution();
}
