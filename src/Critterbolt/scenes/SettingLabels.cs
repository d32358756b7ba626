namespace Critterbolt;

/// <summary>The pause panel's toggle labels, each saying what the setting is now.</summary>
public static class SettingLabels
{
    public static string ReducedMotion() => "Reduced motion: " + OnOff(PlayerSettings.ReducedMotion);

    public static string HighContrast() => "High contrast: " + OnOff(PlayerSettings.HighContrast);

    public static string LargerText() => "Larger text: " + OnOff(PlayerSettings.LargerText);

    private static string OnOff(bool on) => on ? "on" : "off";
}
