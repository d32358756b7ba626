using Platform.UI;

namespace Critterbolt;

/// <summary>The win panel's "New best!" flourish, and its still form for reduced motion.</summary>
public static class WinClips
{
    // Pops in past its size with a wiggle, then settles.
    private static readonly AnimationClip Moving = new(Triggers.Flourish, false,
        new AnimKey(0f, Scale: 0f), new AnimKey(0.18f, Scale: 1.35f, Rotation: -8f), new AnimKey(0.3f, Scale: 0.92f, Rotation: 5f),
        new AnimKey(0.42f, Scale: 1.08f, Rotation: -2f), new AnimKey(0.55f));

    private static readonly AnimationClip Still = new(Triggers.Flourish, false,
        new AnimKey(0f, Alpha: 0f), new AnimKey(0.3f));

    public static AnimationClip Flourish => PlayerSettings.ReducedMotion ? Still : Moving;
}
