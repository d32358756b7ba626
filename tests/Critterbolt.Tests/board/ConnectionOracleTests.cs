/*
 * Checks check2Item against an independent search on 3000 random boards. SearchFindsPath gives the
 * expected answer for each ordered pair of equal tiles, and the board is asked first in counting
 * mode and then in normal mode. When the normal answer is yes, PathFault also judges the path left
 * in lineConnect, which need not be the one the search met. Once the pairs of a board are done,
 * getTotalResults must agree on whether any pair connects.
 */
namespace Critterbolt.Tests.Board;

/// <summary>
/// The connection rule against a plain search: a breadth-first search over (cell, direction,
/// segments used) through empty cells, ring included, with at most three segments.
/// </summary>
public class ConnectionOracleTests
{
    /// <summary>
    /// The index into this table serves as the direction number in the search, so the size 4 of the
    /// last dimension of best must match its length.
    /// </summary>
    private static readonly (int Dr, int Dc)[] Directions = { (-1, 0), (1, 0), (0, -1), (0, 1) };

    private static bool SearchFindsPath(int[,] m, CellPos from, CellPos to)
    {
        if (m[from.x, from.y] != m[to.x, to.y]) return false;
        int rows = m.GetLength(0);
        int cols = m.GetLength(1);
        // Fewest segments with which a cell was entered in each direction. The direction belongs
        // to the key because going straight on is free while a turn costs a segment, so two
        // arrivals at one cell are not interchangeable.
        var best = new int[rows, cols, 4];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                for (int d = 0; d < 4; d++)
                    best[r, c, d] = int.MaxValue;

        var queue = new Queue<(int R, int C, int D, int Segments)>();
        // Direction -1 equals no real direction, so the first step counts as segment 1 whichever
        // way it goes.
        queue.Enqueue((from.x, from.y, -1, 0));
        while (queue.Count > 0)
        {
            var (r, c, d, segments) = queue.Dequeue();
            for (int nd = 0; nd < 4; nd++)
            {
                int next = nd == d ? segments : segments + 1;
                // Three segments allow two turns.
                if (next > 3) continue;
                int nr = r + Directions[nd].Dr;
                int nc = c + Directions[nd].Dc;
                if (nr < 0 || nc < 0 || nr >= rows || nc >= cols) continue;
                // The target is tested before the emptiness check below, which would reject it
                // because it holds a tile.
                if (nr == to.x && nc == to.y) return true;
                // A state is queued again only with fewer segments than before, which also makes
                // the search end.
                if (m[nr, nc] != -1 || best[nr, nc, nd] <= next) continue;
                best[nr, nc, nd] = next;
                queue.Enqueue((nr, nc, nd, next));
            }
        }
        return false;
    }

    /// <summary>Why a path is not a legal connection of the two cells, or null when it is.</summary>
    private static string? PathFault(int[,] m, IReadOnlyList<CellPos> path, CellPos item1, CellPos item2)
    {
        if (path.Count < 2 || path.Count > 4) return $"{path.Count} points";
        // Compared as a set because a path may start at either tile; two equal ends fail, as the
        // set then has one member.
        var ends = new HashSet<CellPos> { path[0], path[^1] };
        if (!ends.SetEquals(new[] { item1, item2 })) return "ends are not the two tiles";
        var cell = path[0];
        for (int i = 1; i < path.Count; i++)
        {
            var target = path[i];
            if (target.x != cell.x && target.y != cell.y) return $"segment {i} is not straight";
            if (target.x < 0 || target.y < 0 || target.x >= m.GetLength(0) || target.y >= m.GetLength(1))
                return $"point {i} is off the grid";
            // One of the two signs is zero after the straightness check, so the walk steps cell by
            // cell and must land on the target: (1, 1) to (1, 4) uses steps of (0, 1).
            int dr = Math.Sign(target.x - cell.x);
            int dc = Math.Sign(target.y - cell.y);
            // A repeated point makes a segment of no length, which skips this loop and is
            // accepted.
            while (cell != target)
            {
                cell = new CellPos(cell.x + dr, cell.y + dc);
                // Only the arrival at the final point may meet a tile. The start is never tested,
                // since the walk moves before it looks.
                bool lastCell = i == path.Count - 1 && cell == target;
                if (!lastCell && m[cell.x, cell.y] != -1) return $"passes the tile at {cell}";
            }
        }
        return null;
    }

    [Fact]
    public void AnswersExactlyWhenASearchFindsAPathAndEveryPathIsLegal()
    {
        // The fixed seed gives the same boards on each run, so a reported failure can be repeated.
        var random = new Random(20240611);
        int connected = 0;
        int refused = 0;
        for (int boardIndex = 0; boardIndex < 3000; boardIndex++)
        {
            int rows = random.Next(1, 7);
            int cols = random.Next(1, 7);
            int types = random.Next(1, 5);
            double density = 0.2 + random.NextDouble() * 0.75;
            var grid = new int[rows + 2, cols + 2];
            // The ring conditions come first and cut the test short, so ring cells use no random
            // numbers. Density is the chance of a tile and runs from 0.2 to just under 0.95.
            for (int r = 0; r < rows + 2; r++)
                for (int c = 0; c < cols + 2; c++)
                    grid[r, c] = r == 0 || c == 0 || r == rows + 1 || c == cols + 1 || random.NextDouble() > density
                        ? -1
                        : random.Next(types);

            var world = BoardWorld.Create();
            world.Load(grid);
            var board = world.Board;
            var tiles = new List<CellPos>();
            for (int r = 1; r <= rows; r++)
                for (int c = 1; c <= cols; c++)
                    if (grid[r, c] != -1) tiles.Add(new CellPos(r, c));

            bool anyPair = false;
            foreach (var a in tiles)
            {
                foreach (var b in tiles)
                {
                    // Both (a, b) and (b, a) come through here, so the answer is checked in either
                    // order.
                    if (a == b || grid[a.x, a.y] != grid[b.x, b.y]) continue;
                    bool expected = SearchFindsPath(grid, a, b);
                    anyPair |= expected;

                    board.isGetTotalResult = true;
                    Assert.True(expected == board.check2Item(a, b), $"counting mode, {Boards.Format(grid)}, {a} with {b}");
                    board.isGetTotalResult = false;
                    // Cleared so that a path from an earlier pair cannot be mistaken for the
                    // result of this call.
                    board.lineConnect = null;
                    bool answer = board.check2Item(a, b);
                    Assert.True(expected == answer, $"{Boards.Format(grid)}, {a} with {b}: search says {expected}");
                    if (answer)
                    {
                        connected++;
                        var fault = PathFault(grid, board.lineConnect!.Path, a, b);
                        Assert.True(fault is null, $"{Boards.Format(grid)}, {a} with {b}: {fault}");
                    }
                    else
                    {
                        refused++;
                        Assert.Null(board.lineConnect);
                    }
                    // A yes in normal mode starts a removal sequence; it is stopped before the
                    // next pair.
                    board.stopCoro();
                }
            }

            Assert.True(anyPair == board.getTotalResults(), $"move scan on {Boards.Format(grid)}");
            Assert.False(board.isGetTotalResult);
        }
        // The boards must exercise both answers, or the comparison proves little.
        Assert.True(connected > 10000 && refused > 10000, $"{connected} connected, {refused} refused");
    }
}
