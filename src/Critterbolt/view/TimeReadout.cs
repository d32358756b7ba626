using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>
/// The seconds left written on the time bar, shown in high contrast so the time does not rest
/// on the bar's colours alone. The label changes only when the whole second does.
/// </summary>
public sealed class TimeReadout : Component
{
    public SceneObject Plate = null!;
    public Text Label = null!;
    private int shownSeconds = -1;

    protected override void Update()
    {
        var game = GameController.Instance;
        bool show = PlayerSettings.HighContrast && game.IsAlive();
        if (Plate.ActiveSelf != show) Plate.SetActive(show);
        if (!show) return;
        int seconds = SecondsOf(game!.timeLeft);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        Label.Value = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Seconds left as a player counts them: 0.4 s left still shows 1.</summary>
    public static int SecondsOf(float timeLeft) =>
        float.IsFinite(timeLeft) && timeLeft > 0f ? (int)MathF.Ceiling(Math.Min(timeLeft, 1e9f)) : 0;
}
