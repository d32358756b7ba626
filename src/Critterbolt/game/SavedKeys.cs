using Platform.Services;

namespace Critterbolt;

/// <summary>
/// What each key the game keeps means to a player. The stored names are the game's own (and
/// cannot change without losing saves); a log line about one of them says which setting it is
/// and in which file.
/// </summary>
public static class SavedKeys
{
    /// <summary>Gives the store the meaning of every key of the save, the records and the settings.</summary>
    public static void DescribeAll()
    {
        StoreKeys.Describe(GameController.CLASSIC_KEY_LV, "the saved level");
        StoreKeys.Describe(GameController.CLASSIC_KEY_TIMELEFT, "the saved level's time left");
        StoreKeys.Describe(GameController.CLASSIC_KEY_SWAPMODE, "the saved level's way of closing gaps");
        StoreKeys.Describe(GameController.CLASSIC_KEY_ITEM_MATRIX, "the saved board");
        StoreKeys.Describe(GameController.KEY_HINT, "the hints left");
        StoreKeys.Describe(GameController.KEY_SWAP, "the swaps left");
        StoreKeys.Describe(GameController.KEY_BONUS_TIME, "the clocks left");
        StoreKeys.Describe(GameController.KEY_FIRST_TIME, "whether the first level's hints were shown");
        StoreKeys.Describe(SoundManager.KEY_SETTING_SOUND, "the sound setting");
        StoreKeys.Describe(PlayerSettings.ReducedMotionKey, "the reduced motion setting");
        StoreKeys.Describe(PlayerSettings.HighContrastKey, "the high contrast setting");
        StoreKeys.Describe(PlayerSettings.LargerTextKey, "the larger text setting");
        StoreKeys.Describe(PlayerRecords.MeaningOf);
    }
}
