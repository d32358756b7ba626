using Platform;

namespace Critterbolt;

/// <summary>
/// The line of one found connection and its removal sequence. One is made per connection, so
/// pairs matched in quick succession each run their own sequence.
/// </summary>
public class LineConnect
{
    /// <summary>The path's turning points, from one end to the other.</summary>
    public List<CellPos> listDotIndex = new();

    public void setDotList(CellPos[] listDot) => listDotIndex = new List<CellPos>(listDot);

    /// <summary>The removal sequence: line on show, line gone, then the board slides and the
    /// controller looks at what is left.</summary>
    public IEnumerator<Wait> collectCoint()
    {
        yield return Wait.For(0.45f);
        yield return Wait.For(0.15f);
        var board = MatrixManager.Instance;
        var game = GameController.Instance;
        if (!board.IsAlive() || !game.IsAlive()) yield break;
        board.updateMatrixWithSwapMode(game.swapMode);
        game.checkAfterGetPoint();
    }
}
