using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>
/// The keyboard and gamepad cursor over the board. It appears on the first move, steps one cell
/// at a time (empty cells included, so every tile can be reached), stays within the tiles' rows
/// and columns, and taps the tile under it through the same handler a click reaches. A mouse
/// click hides it again.
/// </summary>
public sealed class BoardCursor : Component
{
    public Image Frame = null!;

    /// <summary>Board row and column (1-based, inside the empty ring).</summary>
    public int Row = 1, Col = 1;

    public bool Visible { get; private set; }

    /// <summary>Shows the cursor, or moves it by one step once shown.</summary>
    public void Move(int dRow, int dCol)
    {
        var board = MatrixManager.Instance;
        if (board is null || board.SUM_ROW < 1 || board.SUM_COL < 1) return;
        if (Visible)
        {
            Row += dRow;
            Col += dCol;
        }
        Row = Math.Clamp(Row, 1, board.SUM_ROW);
        Col = Math.Clamp(Col, 1, board.SUM_COL);
        Visible = true;
        Place();
    }

    /// <summary>Taps the tile under the cursor, if it shows and a tile is there.</summary>
    public void Tap()
    {
        var game = GameController.Instance;
        if (!Visible || !game.IsAlive()) return;
        var m = game.cellObjectMatrix;
        if (Row >= m.GetLength(0) || Col >= m.GetLength(1)) return;
        var item = m[Row, Col];
        if (item.IsAlive()) item!.clickItem();
    }

    public void Hide()
    {
        Visible = false;
        if (Frame.IsAlive()) Frame.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Engine.Input.Clicks.Count > 0) Hide();
        if (Visible) Place();
    }

    // Each frame while shown: the board may have been rebuilt or resized, and new tiles
    // would otherwise draw over the frame.
    private void Place()
    {
        var game = GameController.Instance;
        var board = MatrixManager.Instance;
        if (!game.IsAlive() || board is null || !Frame.IsAlive()) return;
        Row = Math.Clamp(Row, 1, Math.Max(1, board.SUM_ROW));
        Col = Math.Clamp(Col, 1, Math.Max(1, board.SUM_COL));
        var obj = Frame.GameObject;
        obj.SetActive(true);
        obj.Transform.LocalPosition = game.CellCentre(Row, Col);
        obj.Transform.SetAsLastSibling();
    }
}
