namespace Critterbolt;

/// <summary>The pause panel's toggle labels, each saying what the setting is now.</summary>
public static class SettingLabels
{
    public static string ReducedMotion() => "Reduced motion: " + onOff(PlayerSettings.ReducedMotion);

    public static string HighContrast() => "High contrast: " + onOff(PlayerSettings.HighContrast);

    public static string LargerText() => "Larger text: " + onOff(PlayerSettings.LargerText);

    private static string onOff(bool on) => on ? "on" : "off";
}
