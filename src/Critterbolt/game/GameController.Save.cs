using Platform.Core;
using Platform.Services;

namespace Critterbolt;

// The saved game: the running level, its board, time, mode and the booster counts.
public sealed partial class GameController
{
    public void saveGame()
    {
        var prefs = Engine.Prefs;
        prefs.SetInt(CLASSIC_KEY_LV, LEVEL);
        prefs.SetFloat(CLASSIC_KEY_TIMELEFT, timeLeft);
        // A board that cannot be stored is dropped silently; the other keys are still written.
        IntArrayPrefs.SetIntArray(prefs, CLASSIC_KEY_ITEM_MATRIX, To1DArray(MatrixManager.Instance!.matrixAnimal));
        prefs.SetInt(CLASSIC_KEY_SWAPMODE, (int)swapMode);
        SaveBoosterCounts();
        prefs.Flush();
    }

    /// <summary>Restores time, mode and counts; true when a saved board was rebuilt.</summary>
    public bool loadGame()
    {
        var prefs = Engine.Prefs;
        timeLeft = ReadTimeLeft();
        swapMode = ReadSwapMode();
        bool restored = false;
        var saved = IntArrayPrefs.GetIntArray(prefs, CLASSIC_KEY_ITEM_MATRIX);
        if (saved.Length >= 1 && SavedBoardFits(saved))
        {
            foreach (var old in Engine.Loop.FindAll<Item>().ToArray()) SceneObject.Destroy(old.GameObject);
            restored = MatrixManager.Instance!.getDataFromSaveArray(saved);
        }
        foreach (var kind in Booster.All)
        {
            if (ButtonOf(kind.Type) is not { } button) continue;
            button.count = ReadCount(kind.PrefKey);
            button.updateText();
        }
        return restored;
    }

    public void deleteWhenGameOver()
    {
        var prefs = Engine.Prefs;
        prefs.DeleteKey(CLASSIC_KEY_TIMELEFT);
        prefs.DeleteKey(CLASSIC_KEY_ITEM_MATRIX);
        prefs.DeleteKey(CLASSIC_KEY_SWAPMODE);
        SaveBoosterCounts();
        prefs.Flush();
    }

    private void SaveBoosterCounts()
    {
        foreach (var kind in Booster.All)
            if (ButtonOf(kind.Type) is { } button) Engine.Prefs.SetInt(kind.PrefKey, button.count);
    }

    public int[] To1DArray(int[,] input)
    {
        var result = new int[input.Length];
        int rows = input.GetLength(0), cols = input.GetLength(1);
        Log.Detail(" hehe " + input.GetUpperBound(0) + " tete " + input.GetUpperBound(1));
        int k = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                result[k++] = input[r, c];
        return result;
    }

    /// <summary>The app pauses or resumes. When the window lost focus or was minimised, play stops
    /// behind the pause panel, as with Esc or the pause button, so the clock stands still while
    /// the player is away; coming back shows the panel. An advert of the game's own advertising
    /// layer also pauses the app (and the level is saved), but the player is watching it: it
    /// holds the game still by itself and opens no panel.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        bool away = paused && Engine.App.PauseReason == PauseReason.Window;
        // A board that is entering or settling goes on to play by itself; the panel waits for that.
        pauseWhenPlayable = away && curentStateGame is STATE_GAME.GAME_GETSTART or STATE_GAME.GAME_PULLING_ITEM;
        if (away && curentStateGame == STATE_GAME.GAME_PLAYING) OpenSettingPanel();
        else SaveIfUnderWay();
    }

    /// <summary>Opens the pause panel once play begins while the window is still away.</summary>
    private void PauseIfAway()
    {
        if (!pauseWhenPlayable || curentStateGame != STATE_GAME.GAME_PLAYING) return;
        pauseWhenPlayable = false;
        OpenSettingPanel();
    }

    protected override void OnApplicationQuit() => SaveIfUnderWay();

    /// <summary>The level is under way: played, its tiles sliding after a removal, or held behind
    /// the pause panel or an offer opened over it. Leaving then keeps the board as it stands;
    /// a level that is entering, won or lost has been saved (or wiped) already.</summary>
    private bool LevelUnderWay =>
        curentStateGame is STATE_GAME.GAME_PLAYING or STATE_GAME.GAME_PULLING_ITEM or STATE_GAME.GAME_SETTING;

    private void SaveIfUnderWay()
    {
        if (LevelUnderWay) saveGame();
    }

    /// <summary>Looks at the saved level and board when the game starts: the title shows the
    /// level to resume, and a save that cannot be resumed is said then, not only once play
    /// begins. Nothing is changed; play reads them again (and says nothing more).</summary>
    public static void CheckSavedGame()
    {
        _ = ReadLevelNumber();
        _ = IntArrayPrefs.GetIntArray(Engine.Prefs, CLASSIC_KEY_ITEM_MATRIX);
    }

    private static int ReadLevelNumber()
    {
        int level = Engine.Prefs.GetInt(CLASSIC_KEY_LV, 1);
        if (level is >= 1 and <= MaxLevel) return level;
        RefusedValues.Say(Engine.Prefs, CLASSIC_KEY_LV, $"{CLASSIC_KEY_LV}{Engine.Prefs.About(CLASSIC_KEY_LV)} holds {level}, not a level number; starting level 1");
        return 1;
    }

    private float ReadTimeLeft()
    {
        float t = Engine.Prefs.GetFloat(CLASSIC_KEY_TIMELEFT, TIME);
        if (float.IsFinite(t) && t >= 0f && t <= TIME) return t;
        Log.Write($"{CLASSIC_KEY_TIMELEFT}{Engine.Prefs.About(CLASSIC_KEY_TIMELEFT)} holds {t}, not a time in 0 .. {TIME}; the level gets its full time");
        return TIME;
    }

    private SWAP_GAME_MODE ReadSwapMode()
    {
        int m = Engine.Prefs.GetInt(CLASSIC_KEY_SWAPMODE, (int)swapMode);
        if (m is >= 0 and <= 7) return (SWAP_GAME_MODE)m;
        Log.Write($"{CLASSIC_KEY_SWAPMODE}{Engine.Prefs.About(CLASSIC_KEY_SWAPMODE)} holds {m}, not a compaction mode 0 .. 7; keeping the level's mode {(int)swapMode}");
        return swapMode;
    }

    private static int ReadCount(string key)
    {
        int n = Engine.Prefs.GetInt(key, Booster.StartCount);
        if (n >= 0) return n;
        Log.Write($"{key}{Engine.Prefs.About(key)} holds {n}, a negative booster count; using {Booster.StartCount}");
        return Booster.StartCount;
    }

    /// <summary>A stored board must match the level it was saved in; anything else would deal
    /// tiles that cannot be matched or read past the array. A refusal is logged in one line.</summary>
    private bool SavedBoardFits(int[] saved)
    {
        string? fault = SavedBoardFault(saved);
        if (fault is null) return true;
        Log.Write($"{CLASSIC_KEY_ITEM_MATRIX}{Engine.Prefs.About(CLASSIC_KEY_ITEM_MATRIX)} holds {fault}; dealing a fresh board");
        return false;
    }

    private string? SavedBoardFault(int[] saved)
    {
        var board = MatrixManager.Instance!;
        int rows = board.SUM_ROW + 2, cols = board.SUM_COL + 2;
        if (saved.Length != (long)rows * cols) return $"{saved.Length} cells, level {LEVEL} needs {(long)rows * cols}";
        var counts = new int[Math.Max(board.MAX_ITEM, 1)];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int v = saved[r * cols + c];
                bool ring = r == 0 || c == 0 || r == rows - 1 || c == cols - 1;
                if (ring && v != -1) return $"{v} in its border at ({r}, {c})";
                if (v < -1 || v >= board.MAX_ITEM) return $"{v} at ({r}, {c}), not a tile of level {LEVEL}";
                if (v >= 0) counts[v]++;
            }
        for (int t = 0; t < counts.Length; t++)
            if (counts[t] % 2 != 0) return $"an odd number ({counts[t]}) of tiles of type {t}";
        return null;
    }
}
