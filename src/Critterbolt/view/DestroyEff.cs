using Platform.Skeletal;
using Platform.Core;

namespace Critterbolt;

/// <summary>The burst where a tile was removed: created hidden, shown with its animation half a
/// second later, gone one and a half seconds after its start.</summary>
public sealed class DestroyEff : Component
{
    /// <summary>The removal animations; entry <see cref="count"/> is played. A missing one plays nothing.</summary>
    internal SkeletalAnimation?[] runningListEff = Array.Empty<SkeletalAnimation?>();
    private SkeletonGraphic? skeletonDestroyGraphic;
    public int count;

    /// <summary>With reduced motion a burst is smaller, plays faster and goes sooner.</summary>
    public const float ReducedScale = 0.5f;
    public const float ReducedSpeed = 1.8f;
    public const float ReducedLife = 1.0f;

    private bool hurried;

    protected override void Awake()
    {
        skeletonDestroyGraphic = GetComponent<SkeletonGraphic>();
        if (skeletonDestroyGraphic is not null) skeletonDestroyGraphic.DrawingEnabled = false;
    }

    protected override void Start()
    {
        hurried = PlayerSettings.ReducedMotion;
        StartSequence(running());
        SceneObject.Destroy(GameObject, hurried ? ReducedLife : 1.5f);
    }

    // The skeleton steps its own clock; a hurried burst gets the rest of the step on top.
    protected override void Update()
    {
        if (!hurried || skeletonDestroyGraphic?.AnimationState?.GetCurrent(0) is not { } track) return;
        track.Time += Engine.Time.DeltaTime * (ReducedSpeed - 1f);
    }

    private IEnumerator<Wait> running()
    {
        yield return Wait.For(0.5f);
        if (skeletonDestroyGraphic is null) yield break;
        skeletonDestroyGraphic.DrawingEnabled = true;
        var animation = count >= 0 && count < runningListEff.Length ? runningListEff[count] : null;
        if (animation is not null) skeletonDestroyGraphic.AnimationState?.SetAnimation(0, animation, false);
    }
}
