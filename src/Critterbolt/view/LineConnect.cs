using System.Numerics;
using Platform;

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
            place(c, p, 0f, Vector2.Zero);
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
        var piece = newPiece();
        if (piece is null) return;
        place(piece, new CellPos(x, y), 90f, new Vector2(BoardGeometry.HalfPitch, 0f));
        listThunder.Add(piece);
    }

    /// <summary>A piece on the boundary between (x, y) and (x + 1, y) of a column.</summary>
    private void drawThunderHollizentalCell(int x, int y)
    {
        var piece = newPiece();
        if (piece is null) return;
        place(piece, new CellPos(x, y), 0f, new Vector2(0f, -BoardGeometry.HalfPitch));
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
    }

    private static SceneObject? newPiece() => GameController.Instance?.thunderCellPrefab?.Instantiate();

    private static void place(SceneObject obj, CellPos cell, float rotation, Vector2 offset)
    {
        var game = GameController.Instance!;
        obj.Transform.SetParent(game.playGround.Transform, keepWorld: false);
        obj.Transform.SetAsLastSibling();
        obj.Transform.LocalRotation = rotation;
        obj.Transform.LocalPosition = game.cellCentre(cell.x, cell.y) + offset;
        obj.Transform.LocalScale = Vector2.One;
    }
}
