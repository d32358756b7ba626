using Platform.Core;
using Platform.UI;

namespace Critterbolt;

// The class keeps the lower-case name the game's scene data has always used.
#pragma warning disable CS8981
/// <summary>A coin on a cell of a connection path. It goes with its path, or with the controller.</summary>
public sealed class coin : Component
{
    /// <summary>With reduced motion a coin is smaller, stays put and fades out early.</summary>
    public const float ReducedScale = 0.65f;

    private static readonly AnimationClip StillFade = new("Fade", false,
        new AnimKey(0f), new AnimKey(0.1f), new AnimKey(0.3f, Alpha: 0f), new AnimKey(60f, Alpha: 0f));

    protected override void Start()
    {
        if (!PlayerSettings.ReducedMotion) return;
        Transform.LocalScale *= ReducedScale;
        if (GetComponent<Animator>() is { } animator)
        {
            animator.Idle = null;
            animator.Add(StillFade.Name, StillFade).SetTrigger(StillFade.Name);
        }
    }

    protected override void Update()
    {
        if (!GameController.Instance.IsAlive()) SceneObject.Destroy(GameObject);
    }

    public void finished() => SceneObject.Destroy(GameObject);
}
#pragma warning restore CS8981
