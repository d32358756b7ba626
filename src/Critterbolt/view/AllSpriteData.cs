using System.Diagnostics.CodeAnalysis;
using Platform.Core;

namespace Critterbolt;

/// <summary>The pictures the board needs, set by the scene; one live instance for the run.</summary>
public sealed class AllSpriteData : Component
{
    [SuppressMessage("Usage", "CA2211", Justification = "Each manager is reached through its own static Instance, which it claims when created.")]
    public static AllSpriteData? Instance;

    /// <summary>The animal of each tile type, indexed by animalType.</summary>
    public Sprite[] spriteAnimalList = Array.Empty<Sprite>();
    public Sprite? bgNormal;
    public Sprite? bgSellected;

    /// <summary>The refill panel's picture of each booster.</summary>
    public readonly Dictionary<BottomButton.BUTTON_TYPE, Sprite> RewardPictures = new();

    public Sprite? rewardHint => RewardPictures.GetValueOrDefault(BottomButton.BUTTON_TYPE.BT_HINT);
    public Sprite? rewardTime => RewardPictures.GetValueOrDefault(BottomButton.BUTTON_TYPE.BT_TIME);
    public Sprite? rewardSwap => RewardPictures.GetValueOrDefault(BottomButton.BUTTON_TYPE.BT_SWAP);

    protected override void Awake() => SingleInstance.Claim(ref Instance, this);

    protected override void OnDestroy() => SingleInstance.Release(ref Instance, this);
}
