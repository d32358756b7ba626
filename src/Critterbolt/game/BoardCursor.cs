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
    public Image frame = null!;

    /// <summary>Board row and column (1-based, inside the empty ring).</summary>
    public int row = 1, col = 1;

    public bool Visible { get; private set; }

    /// <summary>Shows the cursor, or moves it by one step once shown.</summary>
    public void move(int dRow, int dCol)
    {
        var board = MatrixManager.Instance;
        if (board is null || board.SUM_ROW < 1 || board.SUM_COL < 1) return;
        if (Visible)
        {
            row += dRow;
            col += dCol;
        }
        row = Math.Clamp(row, 1, board.SUM_ROW);
        col = Math.Clamp(col, 1, board.SUM_COL);
        Visible = true;
        place();
    }

    /// <summary>Taps the tile under the cursor, if it shows and a tile is there.</summary>
    public void tap()
    {
        var game = GameController.Instance;
        if (!Visible || !game.IsAlive()) return;
        var m = game.cellObjectMatrix;
        if (row >= m.GetLength(0) || col >= m.GetLength(1)) return;
        var item = m[row, col];
        if (item.IsAlive()) item!.clickItem();
    }

    public void hide()
    {
        Visible = false;
        if (frame.IsAlive()) frame.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Engine.Input.Clicks.Count > 0) hide();
        if (Visible) place();
    }

    // Each frame while shown: the board may have been rebuilt or resized, and new tiles
    // would otherwise draw over the frame.
    private void place()
    {
        var game = GameController.Instance;
        var board = MatrixManager.Instance;
        if (!game.IsAlive() || board is null || !frame.IsAlive()) return;
        row = Math.Clamp(row, 1, Math.Max(1, board.SUM_ROW));
        col = Math.Clamp(col, 1, Math.Max(1, board.SUM_COL));
        var obj = frame.GameObject;
        obj.SetActive(true);
        obj.Transform.LocalPosition = game.cellCentre(row, col);
        obj.Transform.SetAsLastSibling();
    }
}
