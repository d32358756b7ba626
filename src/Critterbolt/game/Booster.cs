using Platform.Core;

namespace Critterbolt;

/// <summary>
/// One booster, as the buttons, the save, the refill panel and the keys see it. A new booster
/// is a row of <see cref="All"/> (with its <see cref="BottomButton.BUTTON_TYPE"/> value, its
/// effect on the controller and its picture).
/// </summary>
/// <param name="Type">Which booster.</param>
/// <param name="Name">Its button's object name.</param>
/// <param name="PrefKey">Where its count is stored.</param>
/// <param name="Picture">Its button's picture, shown on the refill panel too.</param>
/// <param name="Refill">What a rewarded advert adds to its count.</param>
/// <param name="Slot">Its place on the booster row, from the left.</param>
/// <param name="Key">The desktop key that taps it, if any.</param>
/// <param name="Pads">The gamepad buttons that tap it.</param>
/// <param name="Apply">Its effect, once its count was spent.</param>
/// <param name="WouldChange">Whether its effect would change anything now; one that would not
/// is refused, with the button's "no", and its count kept.</param>
public sealed record Booster(BottomButton.BUTTON_TYPE Type, string Name, string PrefKey, string Picture, int Refill,
                             int Slot, Key? Key, PadButton[] Pads, Action<GameController> Apply,
                             Func<GameController, bool> WouldChange)
{
    /// <summary>A button's count before the save says otherwise.</summary>
    public const int StartCount = 5;

    public static readonly IReadOnlyList<Booster> All = new Booster[]
    {
        new(BottomButton.BUTTON_TYPE.BT_TIME, "Clock", GameController.KEY_BONUS_TIME, "ui/booster-clock.png", 2, 0, Platform.Core.Key.C, new[] { PadButton.X }, g => g.tapClock(), g => g.ClockWouldAdd),
        new(BottomButton.BUTTON_TYPE.BT_HINT, "Hint", GameController.KEY_HINT, "ui/booster-hint.png", 2, 1, Platform.Core.Key.H, new[] { PadButton.Y }, g => g.tapHint(), g => !g.HintShowing),
        new(BottomButton.BUTTON_TYPE.BT_SWAP, "Swap", GameController.KEY_SWAP, "ui/booster-swap.png", 1, 2, Platform.Core.Key.S, new[] { PadButton.LeftShoulder, PadButton.RightShoulder }, g => g.tapSwap(), g => g.SwapWouldChange),
    };

    /// <summary>The row of a type, or null for a value no booster has.</summary>
    public static Booster? Of(BottomButton.BUTTON_TYPE type)
    {
        foreach (var b in All)
            if (b.Type == type) return b;
        return null;
    }
}
