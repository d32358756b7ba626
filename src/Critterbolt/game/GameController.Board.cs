using System.Numerics;
using Platform.Core;
using Platform.Services;

namespace Critterbolt;

// Fitting the board to the screen, building the tile views and the three entrances.
public sealed partial class GameController
{
    private const float AppearDelay = 0.01f;

    /// <summary>How long the gliding entrance settles before play starts.</summary>
    public const float SpecialAppearSeconds = 1.5f;

    // Set as the entrance starts, so a setting changed under it does not stretch or cut it.
    private float specialAppearSeconds = SpecialAppearSeconds;

    // Whether "board settled" was logged for the board that entered last.
    private bool settledReported;

    private void getLevelDataAndSetupView()
    {
        getCurrentLevelConfig();
        var board = MatrixManager.Instance!;
        float h = board.SUM_ROW * SIZE;
        float w = board.SUM_COL * SIZE;
        playGround.Transform.SetHeight(h);
        playGround.Transform.SetWidth(w);
        yStartSave = h * 0.5f - 100f;
        FitBoard();
        getStartPn.GetComponent<GetStart>()?.resetView();
    }

    // The screen the board was last fitted to: a turn of the screen fits it again.
    private bool fittedLandscape;

    /// <summary>The board's fit as last made: the play area's scale and place, and how much of
    /// the ring's room a path through each side has.</summary>
    public BoardFit.Fit Fit { get; private set; } = new(1f, Vector2.Zero);

    /// <summary>Scales and places the play area for the board and the screen; tiles, bolts and
    /// coins are its children and follow it.</summary>
    private void FitBoard()
    {
        var board = MatrixManager.Instance!;
        Fit = BoardFit.For(board.SUM_ROW, board.SUM_COL, yStartSave, Engine.Screen);
        var (s, centre) = Fit;
        playGround.Transform.LocalScale = new Vector2(s, s);
        playGround.Transform.LocalPosition = centre;
        fittedLandscape = Engine.Screen.Landscape;
    }

    private void RefitWhenTurned()
    {
        if (fittedLandscape != Engine.Screen.Landscape) FitBoard();
    }

    /// <summary>Replaces every tile view by new ones for the current grid, with a random entrance.</summary>
    private void initCellItem()
    {
        specialAppearUpdate = false;
        settledReported = false;
        curentStateGame = STATE_GAME.GAME_GETSTART;
        sumItemInMap = 0;
        // New views on their cells: nothing left over from a removal that ended under a panel.
        SlidUnderPanel = false;
        checkUnderPanel = false;
        foreach (var old in Engine.Loop.FindAll<Item>().ToArray()) SceneObject.Destroy(old.GameObject);
        var board = MatrixManager.Instance!;
        cellObjectMatrix = new Item?[board.SUM_ROW + 2, board.SUM_COL + 2];
        int e = Engine.Random.Range(0, 3);
        if (e == 0) StartSequence(classicAppear());
        else if (e == 1) StartSequence(randomPosAppear());
        else moveSpecialAppear();
    }

    private IEnumerator<Wait> classicAppear()
    {
        var board = MatrixManager.Instance!;
        int di = Engine.Random.Range(0, 2) == 1 ? 1 : -1;
        int dj = Engine.Random.Range(0, 2) == 1 ? 1 : -1;
        Log.Detail("huong " + di + "   " + dj);
        // Reduced motion: every tile at once, fading in on its cell, in the same order.
        bool still = PlayerSettings.ReducedMotion;
        int rows = board.SUM_ROW, cols = board.SUM_COL;
        for (int i = 0; i < rows; i++)
        {
            int r = di == 1 ? 1 + i : rows - i;
            for (int j = 0; j < cols; j++)
            {
                int c = dj == 1 ? 1 + j : cols - j;
                if (board.matrixAnimal![r, c] < 0) continue;
                CreateItemView(r, c, CellCentre(r, c));
                if (!still) yield return Wait.For(AppearDelay);
            }
        }
        if (still && sumItemInMap > 0) yield return Wait.For(PlayerSettings.ReducedEntrance);
        if (countFirstTime > 0) firstGameSuggest();
        curentStateGame = STATE_GAME.GAME_PLAYING;
    }

    private IEnumerator<Wait> randomPosAppear()
    {
        var board = MatrixManager.Instance!;
        bool still = PlayerSettings.ReducedMotion;
        var posList = new List<CellPos>();
        for (int r = 1; r <= board.SUM_ROW; r++)
            for (int c = 1; c <= board.SUM_COL; c++)
                if (board.matrixAnimal![r, c] >= 0) posList.Add(new CellPos(r, c));
        while (posList.Count > 0)
        {
            int k = Engine.Random.Range(0, posList.Count);
            var p = posList[k];
            posList.RemoveAt(k);
            CreateItemView(p.x, p.y, CellCentre(p.x, p.y));
            if (!still) yield return Wait.For(AppearDelay);
        }
        if (still && sumItemInMap > 0) yield return Wait.For(PlayerSettings.ReducedEntrance);
        if (countFirstTime > 0) firstGameSuggest();
        curentStateGame = STATE_GAME.GAME_PLAYING;
    }

    private void moveSpecialAppear()
    {
        var board = MatrixManager.Instance!;
        int e = Engine.Random.Range(0, 3);
        for (int r = 1; r <= board.SUM_ROW; r++)
        {
            float y = yStartSave + (r - 1) * -BoardGeometry.Pitch;
            for (int c = 1; c <= board.SUM_COL; c++)
            {
                if (board.matrixAnimal![r, c] < 0) continue;
                var start = PlayerSettings.ReducedMotion ? CellCentre(r, c) : e switch
                {
                    0 => Vector2.Zero,
                    1 => new Vector2(-900f, y),
                    _ => new Vector2(900f, y),
                };
                CreateItemView(r, c, start);
            }
        }
        counterTimeAppear = 0f;
        specialAppearUpdate = true;
        specialAppearSeconds = PlayerSettings.ReducedMotion ? PlayerSettings.ReducedEntrance : SpecialAppearSeconds;
    }

    private Item CreateItemView(int r, int c, Vector2 start)
    {
        var item = itemPrefab!.Instantiate();
        item.animalType = MatrixManager.Instance!.matrixAnimal![r, c];
        item.Transform.SetParent(playGround.Transform, keepWorld: false);
        item.posItem = new CellPos(r, c);
        item.Transform.LocalPosition = start;
        item.Transform.LocalScale = Vector2.One;
        cellObjectMatrix[r, c] = item;
        sumItemInMap++;
        if (PlayerSettings.ReducedMotion) item.FadeIn();
        return item;
    }
}
