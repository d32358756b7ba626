using Platform.Core;

namespace Critterbolt;

// After each removal the remaining tiles slide toward one side, in both the board grid and
// the controller's grid of tile views; the frame tick then glides the views to their cells.
public partial class MatrixManager
{
    public void updateMatrixWithSwapMode(GameController.SWAP_GAME_MODE swapMode)
    {
        counter++;
        // A removal that ends while a rebuilt board is entering leaves that board alone: its
        // views are being made from the grid as it stands, so sliding now would leave tiles
        // without views, and settling would open the board to taps before it is complete.
        // The next removal's compaction slides whatever this one left.
        if (GameController.Instance.IsAlive() &&
            GameController.Instance.curentStateGame == GameController.STATE_GAME.GAME_GETSTART) return;
        switch (swapMode)
        {
            case GameController.SWAP_GAME_MODE.SWAP_UP:
                updateMatrixUpMode();
                break;
            case GameController.SWAP_GAME_MODE.SWAP_DOWN:
                updateMatrixDownMode();
                break;
            case GameController.SWAP_GAME_MODE.SWAP_LEFT:
                updateMatrixLeftMode();
                break;
            case GameController.SWAP_GAME_MODE.SWAP_RIGHT:
                updateMatrixRightMode();
                break;
        }

        var game = GameController.Instance;
        if (!game.IsAlive()) return;
        // A removal that ends after the level was won or lost, or under an open panel, still
        // compacts the grid, but the state stands: sliding would hand the board back to play
        // under the panel. Closing the panel lets the moved views glide then.
        switch (game.curentStateGame)
        {
            case GameController.STATE_GAME.GAME_WIN or GameController.STATE_GAME.GAME_OVER:
                break;
            case GameController.STATE_GAME.GAME_SETTING:
                game.SlidUnderPanel = true;
                break;
            default:
                game.curentStateGame = GameController.STATE_GAME.GAME_PULLING_ITEM;
                break;
        }
        game.playPullingSound = false;
    }

    private void updateMatrixUpMode()
    {
        if (!GridFitsSettings()) return;
        var views = ViewGrid();
        for (int c = 1; c <= SUM_COL; c++)
        {
            int t = 1;
            for (int r = 1; r <= SUM_ROW; r++)
            {
                if (matrixAnimal[r, c] < 0) continue;
                MoveTile(views, r, c, t, c);
                t++;
            }
        }
    }

    private void updateMatrixDownMode()
    {
        if (!GridFitsSettings()) return;
        var views = ViewGrid();
        for (int c = 1; c <= SUM_COL; c++)
        {
            int t = SUM_ROW;
            for (int r = SUM_ROW; r >= 1; r--)
            {
                if (matrixAnimal[r, c] < 0) continue;
                MoveTile(views, r, c, t, c);
                t--;
            }
        }
    }

    private void updateMatrixLeftMode()
    {
        if (!GridFitsSettings()) return;
        var views = ViewGrid();
        for (int r = 1; r <= SUM_ROW; r++)
        {
            int t = 1;
            for (int c = 1; c <= SUM_COL; c++)
            {
                if (matrixAnimal[r, c] < 0) continue;
                MoveTile(views, r, c, r, t);
                t++;
            }
        }
    }

    private void updateMatrixRightMode()
    {
        if (!GridFitsSettings()) return;
        var views = ViewGrid();
        for (int r = 1; r <= SUM_ROW; r++)
        {
            int t = SUM_COL;
            for (int c = SUM_COL; c >= 1; c--)
            {
                if (matrixAnimal[r, c] < 0) continue;
                MoveTile(views, r, c, r, t);
                t--;
            }
        }
    }

    /// <summary>The controller's view grid when it has the board's shape, else none.</summary>
    private Item?[,]? ViewGrid()
    {
        var game = GameController.Instance;
        if (!game.IsAlive()) return null;
        var views = game.cellObjectMatrix;
        return views.GetLength(0) == matrixAnimal.GetLength(0) && views.GetLength(1) == matrixAnimal.GetLength(1)
            ? views
            : null;
    }

    private void MoveTile(Item?[,]? views, int sx, int sy, int tx, int ty)
    {
        int type = matrixAnimal[sx, sy];
        matrixAnimal[sx, sy] = Empty;
        matrixAnimal[tx, ty] = type;

        var view = views?[sx, sy];
        // While the swap booster rebuilds the views a tile can be without one: it moves alone.
        if (views is null || !view.IsAlive()) return;
        views[sx, sy] = null;
        views[tx, ty] = view;
        view.posItem = new CellPos(tx, ty);
    }
}
