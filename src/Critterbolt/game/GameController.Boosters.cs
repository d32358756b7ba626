using Platform.Core;
using Platform.UI;

namespace Critterbolt;

// Clock, hint and swap boosters and the rewarded refill panel.
public sealed partial class GameController
{
    private const float ClockBonusSeconds = 15f;

    /// <summary>A clock that would add less than this is refused: the bar is as good as full.</summary>
    public const float ClockLeastGain = 1f;

    // The booster of the panel accepted for the advert on its way: a reward that arrives after
    // another panel opened still goes where the player asked for it.
    private BottomButton.BUTTON_TYPE? rewardFor;

    /// <summary>The booster buttons by type, as the scene made them from <see cref="Booster.All"/>.</summary>
    public readonly Dictionary<BottomButton.BUTTON_TYPE, BottomButton> BoosterButtons = new();

    public BottomButton btClock => ButtonOf(BottomButton.BUTTON_TYPE.BT_TIME)!;
    public BottomButton btHint => ButtonOf(BottomButton.BUTTON_TYPE.BT_HINT)!;
    public BottomButton btSwap => ButtonOf(BottomButton.BUTTON_TYPE.BT_SWAP)!;

    /// <summary>The button of a booster, or null when the scene has none for it.</summary>
    public BottomButton? ButtonOf(BottomButton.BUTTON_TYPE type) =>
        BoosterButtons.TryGetValue(type, out var button) && button.IsAlive() ? button : null;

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

    /// <summary>The clock would add time a player can see: the bar is not (nearly) full.</summary>
    public bool ClockWouldAdd => TIME - timeLeft >= ClockLeastGain;

    /// <summary>The pair a hint would mark is marked already, its pulse still running.</summary>
    public bool HintShowing
    {
        get
        {
            var pair = MatrixManager.Instance?.getHintPair();
            if (pair is null) return false;
            foreach (var p in pair)
                if (cellObjectMatrix[p.x, p.y].OrNone()?.GetComponent<Animator>()?.CurrentClip != Triggers.Hint) return false;
            return true;
        }
    }

    /// <summary>A reshuffle would move something: the board holds more than one animal.</summary>
    public bool SwapWouldChange
    {
        get
        {
            var m = MatrixManager.Instance?.matrixAnimal;
            if (m is null) return false;
            int seen = -1;
            foreach (int v in m)
            {
                if (v < 0) continue;
                if (seen >= 0 && v != seen) return true;
                seen = v;
            }
            return false;
        }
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
        // The offer opens over a running level: it is kept as it stands, as the pause panel keeps it.
        SaveIfUnderWay();
        SoundManager.Instance?.playSoundClick();
        wathAdsPN.SetActive(true);
        if (AllSpriteData.Instance?.RewardPictures.TryGetValue(typeReward, out var picture) == true)
            imgReward.Sprite = picture;
        curentStateGame = STATE_GAME.GAME_SETTING;
        rewardType = typeReward;
    }

    public void tapCancelWathAds()
    {
        SoundManager.Instance?.playSoundClick();
        wathAdsPN.SetActive(false);
        ResumeFromPanel();
    }

    public void tapOKWatchAds()
    {
        SoundManager.Instance?.playSoundClick();
        wathAdsPN.SetActive(false);
        ResumeFromPanel();
        rewardFor = rewardType;
        AdmobManager.Instance?.showRewardAds();
    }

    public void userEarnReward()
    {
        SoundManager.Instance?.playRewardSound();
        var type = rewardFor ?? rewardType;
        if (Booster.Of(type) is not { } kind || ButtonOf(type) is not { } button) return;
        button.count += kind.Refill;
        button.updateText();
        button.runAddReward();
    }
}
