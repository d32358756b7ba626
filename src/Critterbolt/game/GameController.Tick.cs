using System.Numerics;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Critterbolt;

// Frame tick, timer and time bar, the check after a removal, win and game over.
public sealed partial class GameController
{
    /// <summary>A tile that moved less than this in a frame counts as arrived.</summary>
    private const float StillDistance = 0.1f;

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        var board = MatrixManager.Instance;
        if (board?.matrixAnimal is null) return;
        RefitWhenTurned();
        PauseIfAway();

        if (specialAppearUpdate)
        {
            counterTimeAppear += dt;
            SettleViews(dt, 0.03f);
            if (counterTimeAppear > specialAppearSeconds)
            {
                curentStateGame = STATE_GAME.GAME_PLAYING;
                specialAppearUpdate = false;
                SnapViews();
                if (countFirstTime >= 1) firstGameSuggest();
            }
        }
        else if (curentStateGame == STATE_GAME.GAME_PULLING_ITEM)
        {
            if (SettleViews(dt, 0.02f))
            {
                if (!playPullingSound)
                {
                    SoundManager.Instance?.playSoundUpdateMatrix();
                    playPullingSound = true;
                }
            }
            else
            {
                SnapViews();
                curentStateGame = STATE_GAME.GAME_PLAYING;
                updateTime();
                return;
            }
        }

        if (curentStateGame is STATE_GAME.GAME_PLAYING or STATE_GAME.GAME_PULLING_ITEM) updateTime();
        ReportSettled();
    }

    /// <summary>Once a new board has entered and the level card is gone, the log says so:
    /// tools and tests that play the real window wait for this line, not for a guess.</summary>
    private void ReportSettled()
    {
        if (settledReported || curentStateGame != STATE_GAME.GAME_PLAYING || getStartPn.ActiveSelf) return;
        settledReported = true;
        Log.Detail("board settled");
    }

    /// <summary>One timer step.</summary>
    public void updateTime()
    {
        timeLeft -= Engine.Time.DeltaTime;
        if (timeLeft <= 0f)
        {
            Log.Detail("gameover roi nhe");
            timeLeft = 0f;
            if (sumItemInMap > 0) StartSequence(gameOver());
        }
        updateSlider();
    }

    public void updateSlider()
    {
        sliderSur.Value = Math.Min(timeLeft / TIME, 1f);
        float v = sliderSur.Value;
        int index = v > 0.7f ? 2 : v > 0.3f ? 1 : 0;
        if (index != currentSliderIndex)
        {
            currentSliderIndex = index;
            if (sliderSur.FillImage.IsAlive()) sliderSur.FillImage.Sprite = spriteSliderList[index];
        }
    }

    /// <summary>After each removal: a win, a reshuffle of a board without moves, or nothing.</summary>
    public void checkAfterGetPoint()
    {
        // A level that has already ended keeps its end state: a late removal neither
        // reshuffles under the panel nor wins a second time.
        if (curentStateGame is STATE_GAME.GAME_OVER or STATE_GAME.GAME_WIN) return;
        // Under an open panel the check waits for the panel to close: a win or a rebuilt
        // board must not start behind it.
        if (curentStateGame == STATE_GAME.GAME_SETTING)
        {
            checkUnderPanel = true;
            return;
        }
        var board = MatrixManager.Instance!;
        if (sumItemInMap > 0)
        {
            if (board.getTotalResults()) return;
            board.reGenerateMapWithValidSolution();
            initCellItem();
        }
        else
        {
            StartSequence(winN());
        }
    }

    public IEnumerator<Wait> winN()
    {
        Log.Detail("win ok");
        playGround.SetActive(false);
        curentStateGame = STATE_GAME.GAME_WIN;
        // The record is on disk before the save that moves past the level, so no stop between
        // the two writes can pass the level without it.
        var record = PlayerRecords.RecordWin(LEVEL, timeLeft, BoostersUsed, Stars.Earned(timeLeft, TIME, BoostersUsed));
        LastWin = record;
        // The win is kept from this moment: leaving in the second before the panel (home,
        // quit, pause) must not bring back the board just cleared.
        saveGame();
        ShowRecord(record);
        yield return Wait.For(1f);
        SoundManager.Instance?.stopBackGroundSound();
        SoundManager.Instance?.playWinSound();
        AdmobManager.Instance?.showADS();
        winPn.SetActive(true);
        if (WinStars.IsAlive()) WinStars.Show(record.Stars);
        if (record.Beaten && NewBestMark.IsAlive())
        {
            NewBestMark.SetActive(true);
            NewBestMark.GetComponent<Animator>()?.Add(Triggers.Flourish, WinClips.Flourish).SetTrigger(Triggers.Flourish);
        }
        saveGame();
    }

    private void ShowRecord(PlayerRecords.Win record)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (TxtWinTime.IsAlive()) TxtWinTime.Value = "Time left: " + record.Seconds.ToString(inv) + " s";
        if (TxtWinBest.IsAlive())
        {
            TxtWinBest.Value = "Best: " + record.Best.Seconds.ToString(inv) + " s";
            // Beside the badge when there is one, in the middle otherwise.
            TxtWinBest.Transform.LocalPosition = TxtWinBest.Transform.LocalPosition with { X = record.Beaten ? -150f : 0f };
        }
        if (NewBestMark.IsAlive()) NewBestMark.SetActive(false);
    }

    public IEnumerator<Wait> gameOver()
    {
        curentStateGame = STATE_GAME.GAME_OVER;
        // The loss stands from this moment: quitting under the notice must not bring back an
        // earlier save with time left.
        deleteWhenGameOver();
        timeOutPn.SetActive(true);
        yield return Wait.For(3f);
        timeOutPn.SetActive(false);
        SoundManager.Instance?.stopBackGroundSound();
        SoundManager.Instance?.playGameOverSound();
        AdmobManager.Instance?.showADS();
        gameOverPn.SetActive(true);
        deleteWhenGameOver();
    }

    public void tapNextAtWin()
    {
        playGround.SetActive(true);
        SoundManager.Instance?.playBackGroundSound();
        SoundManager.Instance?.playSoundClick();
        winPn.SetActive(false);
        nextLevel();
    }

    public void tapHomeAtWin()
    {
        winPn.SetActive(false);
        tapHome();
    }

    public void tapReloadFromGameOver()
    {
        SoundManager.Instance?.playBackGroundSound();
        getStartPn.SetActive(true);
        SoundManager.Instance?.playSoundClick();
        gameOverPn.SetActive(false);
        startNewGAme();
    }

    public void tapHomeFromGameOver()
    {
        gameOverPn.SetActive(false);
        tapHome();
    }

    /// <summary>Centre of cell (r, c) in the play area's units.</summary>
    public Vector2 CellCentre(int r, int c)
    {
        int cols = MatrixManager.Instance!.SUM_COL;
        const float pitch = BoardGeometry.Pitch;
        return new Vector2((cols - 1) * -0.5f * pitch + (c - 1) * pitch, yStartSave - (r - 1) * pitch);
    }

    /// <summary>A critically damped step toward the target whose velocity starts at zero.</summary>
    public static Vector2 SmoothStep(Vector2 p, Vector2 q, float dt, float smoothTime)
    {
        float x = 2f * dt / smoothTime;
        float k = (1f + x) / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        return q + (p - q) * k;
    }

    /// <summary>One smoothing step for the view of every tile cell, in reading order; true when
    /// any view moved more than <see cref="StillDistance"/>. Cells without a view are skipped.</summary>
    private bool SettleViews(float dt, float smoothTime)
    {
        bool moving = false;
        var grid = MatrixManager.Instance!.matrixAnimal!;
        int rows = ViewRows(grid), cols = ViewCols(grid);
        for (int r = 1; r <= rows; r++)
            for (int c = 1; c <= cols; c++)
            {
                if (grid[r, c] < 0) continue;
                var item = cellObjectMatrix[r, c];
                if (!item.IsAlive()) continue;
                var before = item.Transform.LocalPosition;
                var after = SmoothStep(before, CellCentre(r, c), dt, smoothTime);
                item.Transform.LocalPosition = after;
                if (Vector2.Distance(before, after) > StillDistance) moving = true;
            }
        return moving;
    }

    /// <summary>Puts every tile view exactly on its cell centre.</summary>
    private void SnapViews()
    {
        var grid = MatrixManager.Instance!.matrixAnimal!;
        int rows = ViewRows(grid), cols = ViewCols(grid);
        for (int r = 1; r <= rows; r++)
            for (int c = 1; c <= cols; c++)
            {
                var item = cellObjectMatrix[r, c];
                if (grid[r, c] >= 0 && item.IsAlive()) item.Transform.LocalPosition = CellCentre(r, c);
            }
    }

    // The two grids always share a shape; the bounds guard against a board swapped mid-frame.
    private int ViewRows(int[,] grid) =>
        Math.Min(MatrixManager.Instance!.SUM_ROW, Math.Min(grid.GetLength(0), cellObjectMatrix.GetLength(0)) - 2);

    private int ViewCols(int[,] grid) =>
        Math.Min(MatrixManager.Instance!.SUM_COL, Math.Min(grid.GetLength(1), cellObjectMatrix.GetLength(1)) - 2);
}
