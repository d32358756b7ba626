using Platform.Core;
using Platform.UI;

namespace Critterbolt;

// Boosters counted for the records, and the player's settings on the pause panel: each takes
// effect at once, on the board under the panel too.
public sealed partial class GameController
{
    public Text TxtReducedMotion = null!;
    public Text TxtHighContrast = null!;
    public Text TxtLargerText = null!;

    public void NoteBoosterUsed()
    {
        BoostersUsed++;
        PlayerRecords.SetRunBoosters(LEVEL, BoostersUsed);
    }

    public void TapReducedMotion()
    {
        SoundManager.Instance?.playSoundClick();
        PlayerSettings.SetReducedMotion(!PlayerSettings.ReducedMotion);
        RefreshLook();
    }

    public void TapHighContrast()
    {
        SoundManager.Instance?.playSoundClick();
        PlayerSettings.SetHighContrast(!PlayerSettings.HighContrast);
        RefreshLook();
    }

    public void TapLargerText()
    {
        SoundManager.Instance?.playSoundClick();
        PlayerSettings.SetLargerText(!PlayerSettings.LargerText);
        RefreshLook();
    }

    /// <summary>The toggles' labels and every tile as the settings now are.</summary>
    public void RefreshLook()
    {
        if (TxtReducedMotion.IsAlive()) TxtReducedMotion.Value = SettingLabels.ReducedMotion();
        if (TxtHighContrast.IsAlive()) TxtHighContrast.Value = SettingLabels.HighContrast();
        if (TxtLargerText.IsAlive()) TxtLargerText.Value = SettingLabels.LargerText();
        foreach (var item in Engine.Loop.FindAll<Item>()) item.ApplyLook();
    }
}
