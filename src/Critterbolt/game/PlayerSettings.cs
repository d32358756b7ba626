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

    public const string ReducedMotionKey = "reduced-motion";
    public const string HighContrastKey = "high-contrast";
    public const string LargerTextKey = "larger-text";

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
        ReducedMotion = settings.GetInt(ReducedMotionKey, 0) == 1;
        HighContrast = settings.GetInt(HighContrastKey, 0) == 1;
        LargerText = settings.GetInt(LargerTextKey, 0) == 1;
        Apply();
    }

    public static void SetReducedMotion(bool on)
    {
        ReducedMotion = on;
        Write(ReducedMotionKey, on);
    }

    public static void SetHighContrast(bool on)
    {
        HighContrast = on;
        Write(HighContrastKey, on);
    }

    public static void SetLargerText(bool on)
    {
        LargerText = on;
        Write(LargerTextKey, on);
    }

    private static void Write(string key, bool on)
    {
        store.SetInt(key, on ? 1 : 0);
        store.Flush();
        Apply();
    }

    private static void Apply() => Text.SizeScale = LargerText ? LargerTextScale : 1f;
}
