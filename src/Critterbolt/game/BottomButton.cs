using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>A booster button: its type, its count and the label that shows it.</summary>
public sealed class BottomButton : Component
{
    public enum BUTTON_TYPE
    {
        BT_TIME = 0,
        BT_HINT = 1,
        BT_SWAP = 2,
    }

    public BUTTON_TYPE btType;
    public Text? txtCount;
    public int count;
    private Image? myImg;

    protected override void Awake()
    {
        count = Booster.StartCount;
        myImg = GetComponent<Image>();
        updateText();
    }

    public void tapBt()
    {
        var game = GameController.Instance;
        if (!game.IsAlive() || game.curentStateGame != GameController.STATE_GAME.GAME_PLAYING) return;
        if (count < 1)
        {
            game.ShowWatchAdsPN(btType);
            return;
        }
        var kind = Booster.Of(btType);
        if (kind is not null && !kind.WouldChange(game))
        {
            Refuse();
            return;
        }
        count--;
        updateText();
        game.NoteBoosterUsed();
        kind?.Apply(game);
    }

    /// <summary>The "no" of a booster that would change nothing now: a click and the shake a
    /// tile gives, nothing spent.</summary>
    private void Refuse()
    {
        SoundManager.Instance?.playSoundClick();
        GetComponent<Animator>()?.Add(Triggers.NoLink, TileClips.NoLink).SetTrigger(Triggers.NoLink);
    }

    public void updateText()
    {
        if (txtCount.IsAlive()) txtCount.Value = count <= 0 ? "+" : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void setItemCount(int c)
    {
        count = c;
        updateText();
    }

    public void runAddReward() => GetComponentInChildren<Animator>()?.SetTrigger(Triggers.Run);
}
