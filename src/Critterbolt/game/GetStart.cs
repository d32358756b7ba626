using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>
/// The level intro panel. Each time it is shown it pops its card in, plays the board-update
/// sound part-way and hides itself at the end, so it never stays over the board.
/// </summary>
public sealed class GetStart : Component
{
    public Text txtWc = null!;

    /// <summary>The card that pops in (the panel's child); the panel itself when unset.</summary>
    public SceneObject? Card;

    public const float EndStartAt = 0.55f;
    public const float FinishAt = 1.3f;

    public void resetView() => txtWc.Value = "LEVEL " + GameController.Instance!.LEVEL;

    public void endStart() => SoundManager.Instance?.playSoundUpdateMatrix();

    public void finish() => GameObject.SetActive(false);

    protected override void OnEnable()
    {
        StopAllSequences();
        StartSequence(Play());
    }

    private IEnumerator<Wait> Play()
    {
        var t = (Card ?? GameObject).Transform;
        float elapsed = 0f;
        bool ended = false;
        bool still = PlayerSettings.ReducedMotion;
        while (elapsed < FinishAt)
        {
            if (still)
            {
                // Reduced motion: the card fades in and out where it is, on the same timing.
                t.AnimAlpha = Math.Clamp(Math.Min(elapsed / 0.2f, (FinishAt - elapsed) / 0.2f), 0f, 1f);
            }
            else
            {
                // Pop in with a slight overshoot, hold, then shrink away.
                float s = elapsed < 0.25f ? 1.1f * (elapsed / 0.25f)
                        : elapsed < 0.35f ? 1.1f - (elapsed - 0.25f)
                        : elapsed < FinishAt - 0.25f ? 1f
                        : Math.Max(0f, (FinishAt - elapsed) / 0.25f);
                t.AnimScale = new Vector2(s, s);
                t.AnimAlpha = 1f;
            }
            if (!ended && elapsed >= EndStartAt)
            {
                ended = true;
                endStart();
            }
            yield return Wait.NextFrame;
            elapsed += Engine.Time.DeltaTime;
        }
        t.AnimScale = Vector2.One;
        t.AnimAlpha = 1f;
        if (!ended) endStart();
        finish();
    }
}
