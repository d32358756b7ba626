using Platform.UI;

namespace Critterbolt;

/// <summary>The tile's clips that move, and their still forms for reduced motion.</summary>
public static class TileClips
{
    // Four beats over two seconds: big enough to catch the eye anywhere on the board.
    private static readonly AnimationClip HintMoving = new(Triggers.Hint, false,
        new AnimKey(0f), new AnimKey(0.25f, Scale: 1.24f, Rotation: 7f), new AnimKey(0.5f),
        new AnimKey(0.75f, Scale: 1.24f, Rotation: -7f), new AnimKey(1f),
        new AnimKey(1.25f, Scale: 1.24f, Rotation: 7f), new AnimKey(1.5f),
        new AnimKey(1.75f, Scale: 1.2f, Rotation: -5f), new AnimKey(2f));

    // The same four beats as blinks in place.
    private static readonly AnimationClip HintStill = new(Triggers.Hint, false,
        new AnimKey(0f), new AnimKey(0.25f, Alpha: 0.35f), new AnimKey(0.5f), new AnimKey(0.75f, Alpha: 0.35f),
        new AnimKey(1f), new AnimKey(1.25f, Alpha: 0.35f), new AnimKey(1.5f), new AnimKey(1.75f, Alpha: 0.35f), new AnimKey(2f));

    // A quick side-to-side shake: this pair cannot be linked.
    private static readonly AnimationClip NoLinkMoving = new(Triggers.NoLink, false,
        new AnimKey(0f), new AnimKey(0.05f, OffsetX: -16f), new AnimKey(0.12f, OffsetX: 16f),
        new AnimKey(0.19f, OffsetX: -11f), new AnimKey(0.26f, OffsetX: 6f), new AnimKey(0.32f));

    private static readonly AnimationClip NoLinkStill = new(Triggers.NoLink, false,
        new AnimKey(0f), new AnimKey(0.12f, Alpha: 0.45f), new AnimKey(0.32f));

    public static AnimationClip Hint => PlayerSettings.ReducedMotion ? HintStill : HintMoving;

    public static AnimationClip NoLink => PlayerSettings.ReducedMotion ? NoLinkStill : NoLinkMoving;

    /// <summary>A tile fading in on its cell: the board's entrance with reduced motion.</summary>
    public static readonly AnimationClip Appear = new(Triggers.Appear, false,
        new AnimKey(0f, Alpha: 0f), new AnimKey(PlayerSettings.ReducedEntrance));
}
