using Platform;

namespace Critterbolt;

/// <summary>The burst where a tile was removed: hidden at first, shown half a second later,
/// gone after one and a half.</summary>
public sealed class DestroyEff : Component
{
    /// <summary>The burst's look; shown when the burst starts.</summary>
    public SceneObject? graphic;

    /// <summary>Clips of the burst, one per effect index.</summary>
    public AnimationClip[] runningListEff = Array.Empty<AnimationClip>();
    public int count;

    protected override void Awake() => graphic?.SetActive(false);

    protected override void Start()
    {
        StartSequence(running());
        SceneObject.Destroy(GameObject, 1.5f);
    }

    private IEnumerator<Wait> running()
    {
        yield return Wait.For(0.5f);
        if (graphic is null) yield break;
        graphic.SetActive(true);
        var anim = graphic.GetComponent<Animator>();
        if (anim is not null && runningListEff.Length > 0)
        {
            anim.Add(Triggers.Burst, runningListEff[Math.Clamp(count, 0, runningListEff.Length - 1)]);
            anim.SetTrigger(Triggers.Burst);
        }
    }
}
