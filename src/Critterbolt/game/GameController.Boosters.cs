using Platform;

namespace Critterbolt;

// Clock, hint and swap boosters and the rewarded refill panel.
public sealed partial class GameController
{
    private const float ClockBonusSeconds = 15f;

    public void tapClock()
    {
        if (curentStateGame != STATE_GAME.GAME_PLAYING) return;
        SoundManager.Instance?.playSoundClick();
        bonusTime();
    }

    public void bonusTime()
    {
        SoundManager.Instance?.playSoundSwap();
        timeLeft = Math.Min(timeLeft + ClockBonusSeconds, TIME);
    }

    public void tapHint()
    {
        if (curentStateGame != STATE_GAME.GAME_PLAYING) return;
        SoundManager.Instance?.playSoundClick();
        // The same hint the first launch gives.
        firstGameSuggest();
    }

    public void tapSwap()
    {
        if (curentStateGame != STATE_GAME.GAME_PLAYING) return;
        SoundManager.Instance?.playSoundClick();
        MatrixManager.Instance!.reGenerateMapWithValidSolution();
        initCellItem();
    }

    public void ShowWatchAdsPN(BottomButton.BUTTON_TYPE typeReward)
    {
        SoundManager.Instance?.playSoundClick();
        wathAdsPN.SetActive(true);
        var data = AllSpriteData.Instance;
        if (data is not null)
        {
            switch (typeReward)
            {
                case BottomButton.BUTTON_TYPE.BT_SWAP: imgReward.Sprite = data.rewardSwap; break;
                case BottomButton.BUTTON_TYPE.BT_HINT: imgReward.Sprite = data.rewardHint; break;
                case BottomButton.BUTTON_TYPE.BT_TIME: imgReward.Sprite = data.rewardTime; break;
            }
        }
        curentStateGame = STATE_GAME.GAME_SETTING;
        rewardType = typeReward;
    }

    public void tapCancelWathAds()
    {
        SoundManager.Instance?.playSoundClick();
        wathAdsPN.SetActive(false);
        resumeFromPanel();
    }

    public void tapOKWatchAds()
    {
        SoundManager.Instance?.playSoundClick();
        wathAdsPN.SetActive(false);
        resumeFromPanel();
        AdmobManager.Instance?.showRewardAds();
    }

    public void userEarnReward()
    {
        SoundManager.Instance?.playRewardSound();
        BottomButton button;
        switch (rewardType)
        {
            case BottomButton.BUTTON_TYPE.BT_TIME: button = btClock; button.count += 2; break;
            case BottomButton.BUTTON_TYPE.BT_HINT: button = btHint; button.count += 2; break;
            case BottomButton.BUTTON_TYPE.BT_SWAP: button = btSwap; button.count += 1; break;
            default: return;
        }
        button.updateText();
        button.runAddReward();
    }
}
