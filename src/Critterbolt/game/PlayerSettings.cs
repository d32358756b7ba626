using Platform.Services;
using Platform.UI;

namespace Critterbolt;

/// <summary>
/// The settings a player changes on the pause panel: reduced motion, high contrast and larger
/// text. They live in the desktop's own settings file in the data folder, apart from the game's
/// preference keys, and each takes effect at once.
/// </summary>
public static class PlayerSettings
{
    public const string FileName = "settings.json";

    public const string KEY_REDUCED_MOTION = "reduced-motion";
    public const string KEY_HIGH_CONTRAST = "high-contrast";
    public const string KEY_LARGER_TEXT = "larger-text";

    /// <summary>How much larger labels are drawn with larger text on.</summary>
    public const float LargerTextScale = 1.3f;

    /// <summary>The longest an entrance of the board takes with reduced motion, in seconds.</summary>
    public const float ReducedEntrance = 0.25f;

    private static PreferenceStore store = PreferenceStore.InMemory();

    public static bool ReducedMotion { get; private set; }
    public static bool HighContrast { get; private set; }
    public static bool LargerText { get; private set; }

    /// <summary>Takes the settings from this store (the desktop opens <see cref="FileName"/>);
    /// anything but 1 reads as off.</summary>
    public static void Use(PreferenceStore settings)
    {
        store = settings;
        ReducedMotion = settings.GetInt(KEY_REDUCED_MOTION, 0) == 1;
        HighContrast = settings.GetInt(KEY_HIGH_CONTRAST, 0) == 1;
        LargerText = settings.GetInt(KEY_LARGER_TEXT, 0) == 1;
        apply();
    }

    public static void SetReducedMotion(bool on)
    {
        ReducedMotion = on;
        write(KEY_REDUCED_MOTION, on);
    }

    public static void SetHighContrast(bool on)
    {
        HighContrast = on;
        write(KEY_HIGH_CONTRAST, on);
    }

    public static void SetLargerText(bool on)
    {
        LargerText = on;
        write(KEY_LARGER_TEXT, on);
    }

    private static void write(string key, bool on)
    {
        store.SetInt(key, on ? 1 : 0);
        store.Flush();
        apply();
    }

    private static void apply() => Text.SizeScale = LargerText ? LargerTextScale : 1f;
}
