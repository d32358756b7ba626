namespace Critterbolt;

// The connection rule: two tiles of one type joined by at most three straight segments through
// empty cells, ring included. The cases run in a fixed order and walk in fixed directions, so the
// same board and arguments always give the same path.
public partial class MatrixManager
{
    /// <summary>
    /// True when the two cells hold the same type and a path of at most three segments joins them.
    /// Outside counting mode a success also starts the removal sequence of a new LineConnect.
    /// </summary>
    public bool check2Item(CellPos item1, CellPos item2)
    {
        if (!IsInterior(item1) || !IsInterior(item2)) return false;
        return Connect(item1, item2);
    }

    private bool IsInterior(CellPos p) =>
        p.x >= 1 && p.y >= 1 && p.x <= matrixAnimal.GetLength(0) - 2 && p.y <= matrixAnimal.GetLength(1) - 2;

    private bool Connect(CellPos item1, CellPos item2)
    {
        var m = matrixAnimal;
        if (m[item1.x, item1.y] != m[item2.x, item2.y]) return false;
        if (item1.x == item2.x && checkLineX(item1.y, item2.y, item1.x)) return HandOff(item1, item2);
        if (item1.y == item2.y && checkLineY(item1.x, item2.x, item1.y)) return HandOff(item1, item2);
        return checkRectX(item1, item2)
            || checkRectY(item1, item2)
            || checkMoreLineX(item1, item2, 1)
            || checkMoreLineX(item1, item2, -1)
            || checkMoreLineY(item1, item2, 1)
            || checkMoreLineY(item1, item2, -1);
    }

    /// <summary>Middle segment vertical, at a column inside the span, nearest to A first.</summary>
    private bool checkRectX(CellPos item1, CellPos item2)
    {
        OrderByColumn(item1, item2, out var a, out var b);
        var m = matrixAnimal;
        for (int c = a.y; c <= b.y; c++)
        {
            // A's row is blocked here, so no column further on can be reached either.
            if (c > a.y && m[a.x, c] != Empty) return false;
            if (c != b.y && m[b.x, c] != Empty) continue;
            if (!checkLineY(a.x, b.x, c)) continue;
            if (!checkLineX(c, b.y, b.x)) continue;
            return c == b.y
                ? HandOff(a, new CellPos(a.x, b.y), b)
                : HandOff(a, new CellPos(a.x, c), new CellPos(b.x, c), b);
        }
        return false;
    }

    /// <summary>Middle segment horizontal, at a row inside the span, nearest to A first.</summary>
    private bool checkRectY(CellPos item1, CellPos item2)
    {
        OrderByRow(item1, item2, out var a, out var b);
        var m = matrixAnimal;
        for (int r = a.x; r <= b.x; r++)
        {
            if (r > a.x && m[r, a.y] != Empty) return false;
            if (r != b.x && m[r, b.y] != Empty) continue;
            if (!checkLineX(a.y, b.y, r)) continue;
            if (!checkLineY(r, b.x, b.y)) continue;
            return r == b.x
                ? HandOff(a, new CellPos(b.x, a.y), b)
                : HandOff(a, new CellPos(r, a.y), new CellPos(r, b.y), b);
        }
        return false;
    }

    /// <summary>Middle segment vertical, outside the span: to the right (+1) or the left (-1).</summary>
    private bool checkMoreLineX(CellPos p1, CellPos p2, int type)
    {
        OrderByColumn(p1, p2, out var a, out var b);
        var m = matrixAnimal;
        var corner = type > 0 ? new CellPos(a.x, b.y) : new CellPos(b.x, a.y);
        if (a.y != b.y && m[corner.x, corner.y] != Empty) return false;
        if (!checkLineX(a.y, b.y, corner.x)) return false;

        int cols = m.GetLength(1);
        int c = type > 0 ? b.y : a.y;
        while (true)
        {
            c += type;
            // The empty ring stops every walk; only a ring holding tiles could run past it.
            if (c < 0 || c >= cols) return false;
            if (m[a.x, c] != Empty || m[b.x, c] != Empty) return false;
            if (checkLineY(a.x, b.x, c)) break;
        }
        return HandOff(a, new CellPos(a.x, c), new CellPos(b.x, c), b);
    }

    /// <summary>Middle segment horizontal, outside the span: downward (+1) or upward (-1).</summary>
    private bool checkMoreLineY(CellPos p1, CellPos p2, int type)
    {
        OrderByRow(p1, p2, out var a, out var b);
        var m = matrixAnimal;
        var corner = type > 0 ? new CellPos(b.x, a.y) : new CellPos(a.x, b.y);
        if (a.x != b.x && m[corner.x, corner.y] != Empty) return false;
        if (!checkLineY(a.x, b.x, corner.y)) return false;

        int rows = m.GetLength(0);
        int r = type > 0 ? b.x : a.x;
        while (true)
        {
            r += type;
            if (r < 0 || r >= rows) return false;
            if (m[r, a.y] != Empty || m[r, b.y] != Empty) return false;
            if (checkLineX(a.y, b.y, r)) break;
        }
        return HandOff(a, new CellPos(r, a.y), new CellPos(r, b.y), b);
    }

    /// <summary>Every cell of row x strictly between the two columns is empty.</summary>
    private bool checkLineX(int y1, int y2, int x)
    {
        var m = matrixAnimal;
        int hi = Math.Max(y1, y2);
        for (int y = Math.Min(y1, y2) + 1; y < hi; y++)
            if (m[x, y] != Empty) return false;
        return true;
    }

    /// <summary>Every cell of column y strictly between the two rows is empty.</summary>
    private bool checkLineY(int x1, int x2, int y)
    {
        var m = matrixAnimal;
        int hi = Math.Max(x1, x2);
        for (int x = Math.Min(x1, x2) + 1; x < hi; x++)
            if (m[x, y] != Empty) return false;
        return true;
    }

    /// <summary>A is the smaller column; on equal columns the first argument.</summary>
    private static void OrderByColumn(CellPos first, CellPos second, out CellPos a, out CellPos b)
    {
        bool swap = second.y < first.y;
        a = swap ? second : first;
        b = swap ? first : second;
    }

    /// <summary>A is the smaller row; on equal rows the first argument.</summary>
    private static void OrderByRow(CellPos first, CellPos second, out CellPos a, out CellPos b)
    {
        bool swap = second.x < first.x;
        a = swap ? second : first;
        b = swap ? first : second;
    }

    // The hand-off of a found path. Counting mode only answers, so the path array is built
    // only for a connection the player made.

    private bool HandOff(CellPos a, CellPos b) =>
        isGetTotalResult || StartRemoval(new[] { a, b });

    private bool HandOff(CellPos a, CellPos b, CellPos c) =>
        isGetTotalResult || StartRemoval(new[] { a, b, c });

    private bool HandOff(CellPos a, CellPos b, CellPos c, CellPos d) =>
        isGetTotalResult || StartRemoval(new[] { a, b, c, d });

    private bool StartRemoval(CellPos[] listDot)
    {
        var line = new LineConnect();
        lineConnect = line;
        line.setDotList(listDot);
        StartSequence(line.collectCoint());
        return true;
    }
}
