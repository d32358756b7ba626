using System.Diagnostics.CodeAnalysis;
using Platform.Core;
using Platform.Services;

namespace Critterbolt;

/// <summary>
/// The board of the running level: tile types on a grid surrounded by a ring of empty cells.
/// It deals boards, answers whether two tiles connect and whether any move is left, gives
/// hints, reshuffles and compacts. It draws nothing: a connection the player makes is handed
/// to a <see cref="LineConnect"/>, whose removal sequence this component owns.
/// </summary>
public partial class MatrixManager : Component
{
    /// <summary>The value of an empty cell; the ring holds nothing else.</summary>
    private const int Empty = -1;

    public int SUM_ROW;
    public int SUM_COL;
    public int MAX_ITEM;
    [SuppressMessage("Usage", "CA2211", Justification = "Each manager is reached through its own static Instance, which it claims when created.")]
    public static MatrixManager? Instance;

    /// <summary>[row, column], ring included. Empty (0 × 0) until the first deal or restore.</summary>
    public int[,] matrixAnimal = new int[0, 0];

    public LineConnect? lineConnect;
    public int counter;

    /// <summary>Reshuffles since the board manager was made (the balance report reads it).</summary>
    public int ReshuffleCount;
    public bool isGetTotalResult;
    public CellPos p1;
    public CellPos p2;
    public CellPos p3;
    public CellPos p4;
    public List<CellPos> listPosTT = new();
    public List<int> listItemTypeTT = new();

    protected override void Awake() => SingleInstance.Claim(ref Instance, this);

    protected override void OnDestroy() => SingleInstance.Release(ref Instance, this);

    /// <summary>
    /// Deals boards until one has a move. False, with one log line and the old grid kept, when
    /// the settings break the board limits: such a deal could never fill the grid in pairs.
    /// </summary>
    public bool genAValidMatrix()
    {
        if (!SettingsWithinLimits())
        {
            Log.Write($"no board dealt: SUM_ROW {SUM_ROW}, SUM_COL {SUM_COL}, MAX_ITEM {MAX_ITEM} are outside the board limits");
            return false;
        }
        do initAnimalType();
        while (!getTotalResults());
        return true;
    }

    private bool SettingsWithinLimits() =>
        SUM_ROW >= 1 && SUM_COL >= 1 && (long)SUM_ROW * SUM_COL % 2 == 0 && MAX_ITEM >= 1;

    /// <summary>One deal: every type gets the even share of pairs, a few random types one more.</summary>
    private void initAnimalType()
    {
        int cells = SUM_ROW * SUM_COL;
        var free = new List<CellPos>(cells);
        for (int r = 1; r <= SUM_ROW; r++)
            for (int c = 1; c <= SUM_COL; c++)
                free.Add(new CellPos(r, c));

        matrixAnimal = new int[SUM_ROW + 2, SUM_COL + 2];

        int share = (int)(cells / (2L * MAX_ITEM));
        for (int type = MAX_ITEM - 1; type >= 0; type--)
        {
            for (int k = 0; k < share; k++)
            {
                var first = TakeRandom(free);
                var second = TakeRandom(free);
                matrixAnimal[first.x, first.y] = type;
                matrixAnimal[second.x, second.y] = type;
            }
        }

        // Fewer pairs are left than there are types, so the pool never runs dry.
        var pool = new List<int>(MAX_ITEM);
        for (int type = 0; type < MAX_ITEM; type++) pool.Add(type);
        while (free.Count > 0)
        {
            var first = TakeRandom(free);
            var second = TakeRandom(free);
            int index = Engine.Random.Range(0, pool.Count);
            matrixAnimal[first.x, first.y] = pool[index];
            matrixAnimal[second.x, second.y] = pool[index];
            pool.RemoveAt(index);
        }

        initMatrixWithBound();
    }

    private static CellPos TakeRandom(List<CellPos> list)
    {
        int index = Engine.Random.Range(0, list.Count);
        var pos = list[index];
        list.RemoveAt(index);
        return pos;
    }

    private void initMatrixWithBound()
    {
        int lastRow = SUM_ROW + 1;
        int lastCol = SUM_COL + 1;
        for (int c = 0; c <= lastCol; c++)
        {
            matrixAnimal[0, c] = Empty;
            matrixAnimal[lastRow, c] = Empty;
        }
        for (int r = 0; r <= lastRow; r++)
        {
            matrixAnimal[r, 0] = Empty;
            matrixAnimal[r, lastCol] = Empty;
        }
    }

    /// <summary>True when some pair of tiles connects. Changes nothing and draws nothing.</summary>
    public bool getTotalResults()
    {
        isGetTotalResult = true;
        bool found = FindFirstPair(out _, out _);
        isGetTotalResult = false;
        return found;
    }

    /// <summary>
    /// The move scan: pairs (i, j), i before j in reading order, the first that connects.
    /// Allocates nothing, so it can run after every removal and in every deal.
    /// </summary>
    private bool FindFirstPair(out CellPos first, out CellPos second)
    {
        first = default;
        second = default;
        if (!GridFitsSettings()) return false;
        var m = matrixAnimal;
        int rows = SUM_ROW;
        int cols = SUM_COL;
        for (int ri = 1; ri <= rows; ri++)
        {
            for (int ci = 1; ci <= cols; ci++)
            {
                int type = m[ri, ci];
                if (type == Empty) continue;
                var a = new CellPos(ri, ci);
                int rj = ri;
                int cj = ci + 1;
                if (cj > cols)
                {
                    rj++;
                    cj = 1;
                }
                for (; rj <= rows; rj++, cj = 1)
                {
                    for (; cj <= cols; cj++)
                    {
                        // A different type (or an empty cell) can never connect: one comparison.
                        if (m[rj, cj] != type) continue;
                        var b = new CellPos(rj, cj);
                        if (Connect(a, b))
                        {
                            first = a;
                            second = b;
                            return true;
                        }
                    }
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Rebuilds the grid from a saved flat array (row after row, ring included). False, with the
    /// grid left as it was, when the array is missing or too short for the current size.
    /// </summary>
    public bool getDataFromSaveArray(int[]? tmp) => TO2DArray(tmp);

    private bool TO2DArray(int[]? input)
    {
        if (SUM_ROW < 1 || SUM_COL < 1 || input is null) return false;
        int rows = SUM_ROW + 2;
        int cols = SUM_COL + 2;
        if (input.Length < (long)rows * cols) return false;
        var grid = new int[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                grid[r, c] = input[r * cols + c];
        matrixAnimal = grid;
        return true;
    }

    /// <summary>Whether the grid has the shape of the current settings; the controller writes new
    /// settings just before it deals or restores, and nothing must index past a stale grid.</summary>
    private bool GridFitsSettings() =>
        SUM_ROW >= 1 && SUM_COL >= 1 &&
        matrixAnimal.GetLength(0) == SUM_ROW + 2 && matrixAnimal.GetLength(1) == SUM_COL + 2;
}
