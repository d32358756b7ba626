using Platform.Core;

namespace Critterbolt;

// Settings panel, rating link, the music toggle and leaving for the title scene.
public sealed partial class GameController
{
    public void tapSetting()
    {
        if (curentStateGame != STATE_GAME.GAME_PLAYING) return;
        SoundManager.Instance?.playSoundClick();
        OpenSettingPanel();
    }

    /// <summary>Opens the pause panel over the running level, kept as it stands: a quit or a
    /// crash behind the panel brings back this board, time and booster counts.</summary>
    private void OpenSettingPanel()
    {
        saveGame();
        settingPn.SetActive(true);
        curentStateGame = STATE_GAME.GAME_SETTING;
    }

    public void tapPlayAtSetting()
    {
        SoundManager.Instance?.playSoundClick();
        ResumeFromPanel();
        settingPn.SetActive(false);
    }

    /// <summary>Back to play as a panel closes, picking up a removal that ended under it: its
    /// moved views glide to their cells, then its check runs.</summary>
    private void ResumeFromPanel()
    {
        curentStateGame = SlidUnderPanel ? STATE_GAME.GAME_PULLING_ITEM : STATE_GAME.GAME_PLAYING;
        SlidUnderPanel = false;
        if (!checkUnderPanel) return;
        checkUnderPanel = false;
        checkAfterGetPoint();
    }

    public void tapResetAtSetting()
    {
        SoundManager.Instance?.playSoundClick();
        settingPn.SetActive(false);
        getStartPn.SetActive(true);
        curentStateGame = STATE_GAME.GAME_PLAYING;
        startNewGAme();
    }

    public void tapRate() => StoreLinks.OpenRateLink();

    public void tapHome()
    {
        SaveIfUnderWay();
        SoundManager.Instance?.playSoundClick();
        SoundManager.Instance?.stopBackGroundSound();
        StopAllSequences();
        MatrixManager.Instance?.stopCoro();
        curentStateGame = STATE_GAME.GAME_GETSTART;
        Engine.Scenes.Load(0);
        Instance = null;
        SceneObject.Destroy(GameObject);
    }

    public void tapMusic()
    {
        var sound = SoundManager.Instance;
        if (sound is null) return;
        sound.playSoundClick();
        sound.isEnableSound = !sound.isEnableSound;
        ShowMusicPicture();
        if (sound.isEnableSound) sound.playBackGroundSound();
        else sound.stopBackGroundSound();
        Engine.Prefs.SetInt(SoundManager.KEY_SETTING_SOUND, sound.isEnableSound ? 1 : 0);
        Engine.Prefs.Flush();
    }
}
