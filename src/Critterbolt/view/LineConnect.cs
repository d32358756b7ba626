using System.Numerics;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Critterbolt;

/// <summary>
/// The lightning line and coins of one connection, and the removal sequence that shows them,
/// hides them, then compacts the board and hands back to the controller.
/// </summary>
public sealed class LineConnect
{
    public List<CellPos> listDotIndex = new();
    public List<SceneObject> listThunder = new();
    public List<SceneObject> listCoin = new();
    private List<CellPos> listPosCoin = new();

    /// <summary>The cells that got a coin, in order (tests read it).</summary>
    public IReadOnlyList<CellPos> CoinCells => listPosCoin;

    /// <summary>The path as it was handed over; the drawing consumes <see cref="listDotIndex"/>.</summary>
    public IReadOnlyList<CellPos> Path { get; private set; } = Array.Empty<CellPos>();

    /// <summary>The size its coins and bolt are drawn at: 1, or less through a ring the fit
    /// left short of room (a tall board on the turned canvas), where its coins stay put
    /// (<see cref="Still"/>) and so take only their own size of the room.</summary>
    public float PathSize { get; private set; } = 1f;

    public bool Still { get; private set; }

    public void setDotList(CellPos[] listDot)
    {
        listDotIndex = new List<CellPos>(listDot);
        Path = listDot.ToArray();
    }

    public void initThunder()
    {
        listThunder = new List<SceneObject>();
        listCoin = new List<SceneObject>();
        listPosCoin = new List<CellPos>();
        (PathSize, Still) = SizeThrough(listDotIndex);
        while (listDotIndex.Count > 1)
        {
            drawThunderConnect2Pos(listDotIndex[0], listDotIndex[1]);
            listDotIndex.RemoveAt(0);
        }
        if (listDotIndex.Count == 1) listPosCoin.Add(listDotIndex[0]);
        var game = GameController.Instance!;
        if (game.coinPrefab is null) return;
        foreach (var p in listPosCoin)
        {
            var c = game.coinPrefab.Instantiate();
            Place(c, DrawnCentre(p), 0f, PathSize, PathSize);
            if (Still && c.GetComponent<Animator>() is { } spin) spin.Idle = null;
            listCoin.Add(c);
        }
    }

    private void drawThunderConnect2Pos(CellPos firstP, CellPos secondP)
    {
        if (firstP.x == secondP.x)
        {
            int lo = Math.Min(firstP.y, secondP.y), hi = Math.Max(firstP.y, secondP.y);
            int d = secondP.y < firstP.y ? 1 : 0;
            for (int i = lo; i < hi; i++)
            {
                listPosCoin.Add(new CellPos(firstP.x, i + d));
                drawThunderVerticalCell(firstP.x, i);
            }
        }
        else
        {
            int lo = Math.Min(firstP.x, secondP.x), hi = Math.Max(firstP.x, secondP.x);
            int d = secondP.x < firstP.x ? 1 : 0;
            for (int i = lo; i < hi; i++)
            {
                listPosCoin.Add(new CellPos(i + d, firstP.y));
                drawThunderHollizentalCell(i, firstP.y);
            }
        }
    }

    /// <summary>A piece on the boundary between (x, y) and (x, y + 1) of a row.</summary>
    private void drawThunderVerticalCell(int x, int y)
    {
        var piece = NewPiece();
        if (piece is null) return;
        Vector2 from = DrawnCentre(new CellPos(x, y)), to = DrawnCentre(new CellPos(x, y + 1));
        // Spans the gap between the two drawn centres: a pitch, or less when an end is drawn
        // inside the free area's edge.
        Place(piece, (from + to) / 2f, 90f, PathSize, Math.Max(0f, to.X - from.X) / BoardGeometry.Pitch);
        listThunder.Add(piece);
    }

    /// <summary>A piece on the boundary between (x, y) and (x + 1, y) of a column.</summary>
    private void drawThunderHollizentalCell(int x, int y)
    {
        var piece = NewPiece();
        if (piece is null) return;
        Vector2 from = DrawnCentre(new CellPos(x, y)), to = DrawnCentre(new CellPos(x + 1, y));
        Place(piece, (from + to) / 2f, 0f, PathSize, Math.Max(0f, from.Y - to.Y) / BoardGeometry.Pitch);
        listThunder.Add(piece);
    }

    public void hideThunder()
    {
        foreach (var t in listThunder) SceneObject.Destroy(t);
    }

    /// <summary>The removal sequence.</summary>
    public IEnumerator<Wait> collectCoint()
    {
        initThunder();
        yield return Wait.For(0.45f);
        hideThunder();
        foreach (var c in listCoin)
            if (c.IsAlive()) c.GetComponent<coin>()?.finished();
        yield return Wait.For(0.15f);
        var game = GameController.Instance;
        var board = MatrixManager.Instance;
        if (!game.IsAlive() || !board.IsAlive()) yield break;
        board.updateMatrixWithSwapMode(game.swapMode);
        game.checkAfterGetPoint();
        // The pair's views are gone by now: tests that play the real window wait for this line
        // before the next pair, which clicked sooner would only move the selection.
        Log.Detail("pair removed");
    }

    private static SceneObject? NewPiece() => GameController.Instance?.thunderCellPrefab?.Instantiate();

    /// <summary>Places a piece or coin in the play area, scaled by <paramref name="across"/> and
    /// <paramref name="along"/> on its own x and y axes. A thinner bolt flickers by as much less.</summary>
    private static void Place(SceneObject obj, Vector2 position, float rotation, float across, float along)
    {
        var game = GameController.Instance!;
        obj.Transform.SetParent(game.playGround.Transform, keepWorld: false);
        obj.Transform.SetAsLastSibling();
        obj.Transform.LocalRotation = rotation;
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = new Vector2(across, along);
        if (across < 1f && obj.GetComponent<Animator>() is { Idle: { } idle } animator)
            animator.Idle = new AnimationClip(idle.Name, idle.Loop,
                idle.Keys.Select(k => k with { OffsetX = k.OffsetX * across, OffsetY = k.OffsetY * across }).ToArray());
    }

    /// <summary>The size a path is drawn at, and whether its coins stay put: through a ring
    /// the fit left short of room, the largest still coin that room takes.</summary>
    private static (float Size, bool Still) SizeThrough(IReadOnlyList<CellPos> path)
    {
        var game = GameController.Instance!;
        var board = MatrixManager.Instance;
        if (board is null) return (1f, false);
        var fit = game.Fit;
        float share = 1f;
        bool sideRing = false;
        foreach (var cell in path)
        {
            if ((cell.y == 0 || cell.y == board.SUM_COL + 1) && fit.SidePath < share) (share, sideRing) = (fit.SidePath, true);
            if ((cell.x == 0 || cell.x == board.SUM_ROW + 1) && fit.EndPath < share) (share, sideRing) = (fit.EndPath, false);
        }
        return share < 1f ? (BoardFit.StillCoin(share, sideRing), true) : (1f, false);
    }

    /// <summary>
    /// Where the pieces and coin of a cell are drawn: its centre, except for a ring cell that the
    /// fit leaves too near the edge of the free area (the window's edge, the time bar, the
    /// boosters, a column beside the board). That line of the ring is drawn just inside it, so a
    /// bolt through it stays in sight and off everything else; the fit keeps it clear of the
    /// tiles (at <see cref="PathSize"/>, still coins in the middle of the room). The cell itself
    /// is where it always was.
    /// </summary>
    private Vector2 DrawnCentre(CellPos cell)
    {
        var game = GameController.Instance!;
        var centre = game.CellCentre(cell.x, cell.y);
        var board = MatrixManager.Instance;
        if (board is null) return centre;
        bool sideRing = cell.y == 0 || cell.y == board.SUM_COL + 1;
        bool endRing = cell.x == 0 || cell.x == board.SUM_ROW + 1;
        if (!sideRing && !endRing) return centre;
        var toCanvas = game.playGround.Transform.WorldMatrix();
        if (!Matrix3x2.Invert(toCanvas, out var toLocal)) return centre;
        var origin = game.mainCanvas.Transform.Position;
        var area = BoardFit.FreeArea(Engine.Screen.Landscape);
        var onCanvas = Vector2.Transform(centre, toCanvas);
        var drawn = centre;
        if (sideRing)
        {
            float side = Math.Sign(centre.X);
            var edge = new Vector2(origin.X + (side > 0 ? area.Right : area.Left), onCanvas.Y);
            float inside = Vector2.Transform(edge, toLocal).X - side * (Still ? BoardFit.CoinHalf * PathSize : BoardFit.CoinAcross);
            if (side * centre.X > side * inside) drawn.X = inside;
        }
        if (endRing)
        {
            float side = cell.x == 0 ? 1f : -1f;
            var edge = new Vector2(onCanvas.X, origin.Y + (side > 0 ? area.Top : area.Bottom));
            float reach = Still ? BoardFit.CoinHalf * PathSize : side > 0 ? BoardFit.CoinUp : BoardFit.CoinDown;
            float inside = Vector2.Transform(edge, toLocal).Y - side * reach;
            if (side * centre.Y > side * inside) drawn.Y = inside;
        }
        return drawn;
    }
}
