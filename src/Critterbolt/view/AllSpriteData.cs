using Platform;

namespace Critterbolt;

/// <summary>The pictures the board needs, set by the scene; one live instance for the run.</summary>
public sealed class AllSpriteData : Component
{
    public static AllSpriteData? Instance;

    /// <summary>The animal of each tile type, indexed by animalType.</summary>
    public Sprite[] spriteAnimalList = Array.Empty<Sprite>();
    public Sprite? bgNormal;
    public Sprite? bgSellected;
    public Sprite? rewardHint;
    public Sprite? rewardTime;
    public Sprite? rewardSwap;

    protected override void Awake() => SingleInstance.Claim(ref Instance, this);

    protected override void OnDestroy() => SingleInstance.Release(ref Instance, this);
}
