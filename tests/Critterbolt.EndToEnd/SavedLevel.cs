using Platform.Core;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>A level in play written into a data folder as the game saves one, so a test starts
/// on a board it chose. Rows top to bottom, a letter an animal ('A' the first), '-' an empty cell.</summary>
internal static class SavedLevel
{
    public static void Write(string dataDir, string board, int level = 1, int? hints = null)
    {
        var store = PreferenceStore.Open(dataDir);
        var rows = board.Split('/');
        int cols = rows[0].Length;
        var flat = new List<int>();
        // The saved grid has the empty ring around the board.
        for (int r = 0; r < rows.Length + 2; r++)
            for (int c = 0; c < cols + 2; c++)
            {
                bool inside = r >= 1 && r <= rows.Length && c >= 1 && c <= cols;
                flat.Add(inside && rows[r - 1][c - 1] != '-' ? rows[r - 1][c - 1] - 'A' : -1);
            }
        store.SetInt(GameController.CLASSIC_KEY_LV, level);
        // No compaction: tiles stay where the test put them.
        store.SetInt(GameController.CLASSIC_KEY_SWAPMODE, 0);
        store.SetInt(GameController.KEY_FIRST_TIME, 0);
        if (hints is int h) store.SetInt(GameController.KEY_HINT, h);
        store.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, IntArrayPrefs.Encode(flat.ToArray()));
        Assert.True(store.Flush());
    }

    /// <summary>A value the game stored in the data folder's save.</summary>
    public static int Stored(string dataDir, string key) => PreferenceStore.Open(dataDir).GetInt(key, int.MinValue);
}
