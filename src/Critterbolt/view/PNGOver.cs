using Platform.Skeletal;
using Platform.Core;

namespace Critterbolt;

/// <summary>Replays a panel's skeletal animation from its start each time the panel is shown.</summary>
public sealed class PNGOver : Component
{
    public SkeletalAnimation? animationS;
    private SkeletonGraphic? mySke;

    protected override void Awake() => mySke = GetComponent<SkeletonGraphic>();

    protected override void OnEnable()
    {
        var state = mySke?.AnimationState;
        if (state is null) return;
        state.ClearTrack(0);
        // Reduced motion: the panel shows still, without its bounce.
        if (animationS is not null && !PlayerSettings.ReducedMotion) state.SetAnimation(0, animationS, false);
    }
}
