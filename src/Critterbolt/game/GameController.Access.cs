using Platform.Core;
using Platform.UI;

namespace Critterbolt;

// Boosters counted for the records, and the player's settings on the pause panel: each takes
// effect at once, on the board under the panel too.
public sealed partial class GameController
{
    public Text txtReducedMotion = null!;
    public Text txtHighContrast = null!;
    public Text txtLargerText = null!;

    public void noteBoosterUsed()
    {
        boostersUsed++;
        PlayerRecords.SetRunBoosters(LEVEL, boostersUsed);
    }

    public void tapReducedMotion()
    {
        SoundManager.Instance?.playSoundClick();
        PlayerSettings.SetReducedMotion(!PlayerSettings.ReducedMotion);
        refreshLook();
    }

    public void tapHighContrast()
    {
        SoundManager.Instance?.playSoundClick();
        PlayerSettings.SetHighContrast(!PlayerSettings.HighContrast);
        refreshLook();
    }

    public void tapLargerText()
    {
        SoundManager.Instance?.playSoundClick();
        PlayerSettings.SetLargerText(!PlayerSettings.LargerText);
        refreshLook();
    }

    /// <summary>The toggles' labels and every tile as the settings now are.</summary>
    public void refreshLook()
    {
        if (txtReducedMotion.IsAlive()) txtReducedMotion.Value = SettingLabels.ReducedMotion();
        if (txtHighContrast.IsAlive()) txtHighContrast.Value = SettingLabels.HighContrast();
        if (txtLargerText.IsAlive()) txtLargerText.Value = SettingLabels.LargerText();
        foreach (var item in Engine.Loop.FindAll<Item>()) item.applyLook();
    }
}
