using System.Diagnostics.CodeAnalysis;
using Platform;

namespace Critterbolt;

/// <summary>
/// Keeps one interstitial and one rewarded advert. The advertising layer arrives with its
/// own change; until then nothing is ever loaded, so every show request is dropped, which
/// is exactly what the game does while an advert is still loading.
/// </summary>
public sealed class AdmobManager : Component
{
    [SuppressMessage("Usage", "CA2211", Justification = "Each manager is reached through its own static Instance, which it claims when created.")]
    public static AdmobManager? Instance;

    protected override void Awake() => SingleInstance.Claim(ref Instance, this);

    protected override void OnDestroy() => SingleInstance.Release(ref Instance, this);

    /// <summary>Shows the interstitial when one is loaded.</summary>
    public void showADS() { }

    /// <summary>Shows the rewarded advert when one is loaded.</summary>
    public void showRewardAds() { }
}
